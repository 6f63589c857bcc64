"""The Records panel (UI/Records): best time and medal of every level of the mode, medal totals, the ghost switch."""
from common import write, node, comp
from ui import *
from panels_popups import popup, title_block, accent

RL = "RecordsListner"
ROWS = 10


def badge(name, anchor, pos, size, color=GOLD):
    return node(name, [rect(anchor, pos, (size, size)), image(color, size / 2, ray=False)], [
        node("Glyph", [full(), text("", size * 0.55, DARK, bold=True)])])


def record_row(i):
    x = -200 if i < ROWS // 2 else 200
    y = -130 - (i % (ROWS // 2)) * 52
    return node(f"Row{i + 1}", [rect("t", (x, y), (380, 46)), image("#FFFFFF0A", 12, ray=False)], [
        node("Level", [rect("l", (14, 0), (110, 40), pivot=(0, 0.5)), text(f"LEVEL {i + 1}", 20, SUB, "MiddleLeft", bold=True)]),
        badge("Badge", "l", (122, 0), 30),
        node("Time", [rect("l", (160, 0), (110, 40), pivot=(0, 0.5)), text("--:--.--", 24, TEXT, "MiddleLeft", bold=True)]),
        node("Medals", [rect("r", (-54, 0), (100, 40), pivot=(1, 0.5)), text("", 14, SUB, "MiddleRight")]),
        # The best run again, in the theatre (shown when the level has one; the view tells it its level).
        button("Watch", "r", (-6, 0), (42, 36), "\u25B6", CARD2, [], fsize=18, tcolor=TEXT, radius=10, active=False),
    ])


def total(name, x, color, caption):
    return node(name, [rect("b", (x, 118), (200, 44))], [
        badge("Badge", "l", (0, 0), 36, color),
        node("Count", [rect("l", (46, 0), (60, 40), pivot=(0, 0.5)), text("0", 30, TEXT, "MiddleLeft", bold=True)]),
        node("Caption", [rect("l", (96, 0), (110, 40), pivot=(0, 0.5)), text(caption, 18, SUB, "MiddleLeft", bold=True)]),
    ])


def records():
    kids = [
        accent(color=GOLD),
        *title_block("RECORDS", "Best time and medal of every level. * = with bought help.", TEXT, top=-30),
        *[record_row(i) for i in range(ROWS)],
        total("GoldTotal", -230, "#FFCC33FF", "GOLD"),
        total("SilverTotal", 0, "#CCD6E6FF", "SILVER"),
        total("BronzeTotal", 230, "#CC8040FF", "BRONZE"),
        node("Ghost", [rect("b", (-110, 40), (420, 56)), image("#FFFFFF0A", 14),
                       comp("UIToggle", isOn=True, graphic="Card/Ghost/Box/Check", onValueChanged=[call(RL, "OnPress_Ghost", target="")])], [
            node("Label", [rect("l", (14, 0), (320, 40), pivot=(0, 0.5)), text("Race against my best (ghost)", 22, TEXT, "MiddleLeft", bold=True)]),
            node("Box", [rect("r", (-12, 0), (40, 40), pivot=(1, 0.5)), image("#FFFFFF24", 10, ray=False)], [
                node("Check", [full(), text("\u2713", 32, ACCENT, bold=True)])]),
        ]),
        button("CloseButton", "b", (230, 40), (200, 64), "CLOSE", ACCENT, [call(RL, "OnPress_Close", target="")], fsize=26, back=True),
    ]
    for t in ("GoldTotal", "SilverTotal", "BronzeTotal"):
        for k in kids:
            if k["name"] == t:
                k["children"][0]["children"][0]["components"][1]["fields"]["text"] = t[0]
    fields = dict(titleTxt="Card/Title", rows=[f"Card/Row{i + 1}" for i in range(ROWS)], rowPrefab="UI/Parts/RecordRow", goldTotalTxt="Card/GoldTotal/Count",
                  silverTotalTxt="Card/SilverTotal/Count", bronzeTotalTxt="Card/BronzeTotal/Count", ghostToggle="Card/Ghost")
    return popup("Records", RL, fields, (860, 620), kids, back="Card/CloseButton", first="Card/CloseButton", sort=60)


if __name__ == "__main__":
    write("UI/Records.json", records())
    # The row the view makes for each level past the laid-out ten.
    write("UI/Parts/RecordRow.json", {"kind": "template", "root": record_row(0)})
