"""UI node helpers for the menu panels (canvas units of the 1280x720 reference, Y up)."""
from common import node, comp

BG = "#0B1020"
CARD = "#151B27FF"
CARD2 = "#2A3347FF"
EDGE = "#FFFFFF14"
ACCENT = "#2EC4B6FF"
TEXT = "#F3F5F9FF"
SUB = "#A8B0C2FF"
DARK = "#11141BFF"
GOLD = "#FFC93CFF"
ORANGE = "#FF8C42FF"
RED = "#E63946FF"
GREEN = "#3DDC97FF"
BLUE = "#3A86FFFF"

ANCHORS = {
    "c": (0.5, 0.5), "t": (0.5, 1), "b": (0.5, 0), "l": (0, 0.5), "r": (1, 0.5),
    "tl": (0, 1), "tr": (1, 1), "bl": (0, 0), "br": (1, 0),
}


def rect(anchor="c", pos=(0, 0), size=(100, 100), pivot=None, amax=None):
    a = ANCHORS[anchor] if isinstance(anchor, str) else anchor
    f = {"anchorMin": list(a), "anchorMax": list(amax if amax else a),
         "pivot": list(pivot if pivot else a), "anchoredPosition": list(pos), "sizeDelta": list(size)}
    return comp("UIRect", **f)


def full(inset=0):
    return comp("UIRect", anchorMin=[0, 0], anchorMax=[1, 1], pivot=[0.5, 0.5], anchoredPosition=[0, 0], sizeDelta=[-2 * inset, -2 * inset])


def hstretch(anchor_y, pos_y, height, pivot_y=None, inset=0):
    py = anchor_y if pivot_y is None else pivot_y
    return comp("UIRect", anchorMin=[0, anchor_y], anchorMax=[1, anchor_y], pivot=[0.5, py], anchoredPosition=[0, pos_y], sizeDelta=[-2 * inset, height])


def image(color, radius=0, texture=None, ray=True, **extra):
    f = {"color": color}
    if radius:
        f["cornerRadius"] = radius
    if texture:
        f["texture"] = texture
    if not ray:
        f["raycastTarget"] = False
    f.update(extra)
    return comp("UIImage", **f)


def text(t, size=28, color=TEXT, align="MiddleCenter", bold=False, outline=0, auto=False):
    f = {"text": t, "fontSize": size, "color": color, "alignment": align}
    if bold:
        f["bold"] = True
    if outline:
        f["outlineWidth"] = outline
        f["outlineColor"] = "#000000B0"
    if auto:
        f["autoSize"] = True
        # Never below 12 px at the 720-line reference, so it stays readable on a handheld.
        f["minFontSize"] = max(12, size * 0.5)
    return comp("UIText", **f)


def call(component, method, arg=None, target=None):
    c = {"component": component, "method": method}
    if target is not None:
        c["target"] = target
    if arg is not None:
        c["arg"] = arg
    return c


def label(name, t, anchor="c", pos=(0, 0), size=(200, 40), fsize=28, color=TEXT, align="MiddleCenter", bold=False, outline=0, auto=False, active=None):
    return node(name, [rect(anchor, pos, size), text(t, fsize, color, align, bold, outline, auto)], active=active)


def button(name, anchor, pos, size, caption, color, onclick, fsize=30, tcolor=DARK, radius=16, back=False, children=None, active=None, sub=None):
    comps = [rect(anchor, pos, size), image(color, radius), comp("UIButton", onClick=onclick)]
    if back:
        comps.append(comp("UIBackButton"))
    kids = []
    if caption is not None:
        if sub:
            kids.append(node("Label", [rect("c", (0, 10), (size[0] - 16, size[1] * 0.5)), text(caption, fsize, tcolor, bold=True, auto=True)]))
            kids.append(node("Sub", [rect("c", (0, -size[1] * 0.26), (size[0] - 16, size[1] * 0.3)), text(sub, fsize * 0.5, tcolor)]))
        else:
            kids.append(node("Label", [full(6), text(caption, fsize, tcolor, bold=True, auto=True)]))
    kids += children or []
    return node(name, comps, kids, active=active)


def hang_row(buttons, left_name):
    """A row's buttons hang by their outer edge: the one named left_name by its left, the others by their right."""
    for b in buttons:
        b["components"][0]["fields"]["pivot"] = [0, 0.5] if b["name"] == left_name else [1, 0.5]


def coin_icon(name, anchor, pos, d):
    return node(name, [rect(anchor, pos, (d, d)), image(GOLD, d / 2, ray=False)], [
        node("Inner", [rect("c", (0, 0), (d * 0.64, d * 0.64)), image("#E0A800FF", d * 0.32, ray=False)]),
        node("Shine", [rect("c", (0, 0), (d * 0.3, d * 0.3)), image("#FFE68AFF", d * 0.15, ray=False)]),
    ])


def coin_pill(name, anchor, pos, value_name="Value"):
    return node(name, [rect(anchor, pos, (230, 64)), image("#0B1020CC", 32)], [
        coin_icon("Icon", "l", (10, 0), 46),
        node(value_name, [rect("l", (66, 0), (150, 50), pivot=(0, 0.5)), text("0", 32, GOLD, "MiddleLeft", bold=True)]),
    ])


def back_button(onclick, name="BackButton"):
    return button(name, "tl", (28, -28), (170, 68), "\u2190 BACK", CARD2, onclick, fsize=26, tcolor=TEXT, back=True)


def header(title, subtitle=None):
    kids = [label("Title", title, "t", (0, -30), (700, 64), 48, TEXT, bold=True, outline=2)]
    if subtitle:
        kids.append(label("Subtitle", subtitle, "t", (0, -86), (700, 32), 22, ACCENT, bold=True))
    return kids


def card(name, anchor, pos, size, color=CARD, radius=22, children=None, active=None, extra=None):
    comps = [rect(anchor, pos, size), image(color, radius)]
    comps += extra or []
    return node(name, comps, [node("Edge", [full(-2), image(EDGE, radius + 2, ray=False)])] + (children or []), active=active)


def backdrop(name="Backdrop", color="#04060BB8"):
    return node(name, [full(), image(color)])


def canvas(sort, back=None, first=None, nav=True):
    f = {"sortOrder": sort}
    if back:
        f["backButton"] = back
    if first:
        f["firstSelected"] = first
    if not nav:
        f["keyboardNavigation"] = False
    return comp("Canvas", **f)


def bar(name, anchor, pos, width, caption, color):
    return node(name, [rect(anchor, pos, (width, 46))], [
        node("Caption", [rect("tl", (0, 0), (width, 20), pivot=(0, 1)), text(caption, 18, SUB, "MiddleLeft", bold=True)]),
        node("Track", [rect("bl", (0, 0), (width, 16), pivot=(0, 0)), image("#FFFFFF1F", 8, ray=False)]),
        node("Fill", [rect("bl", (0, 0), (width, 16), pivot=(0, 0)), image(color, 8, ray=False, fillMethod="Horizontal", fillAmount=0.5)]),
    ])
