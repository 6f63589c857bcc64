"""The course editor (UI/Editor): a 3D view of the course being built over a grid, the palette, the pieces
with the selected one's numbers, the level's look, vehicle and time limit, and a status line."""
from common import write, node, comp, template
from ui import *

CE = "CourseEditor"


PANEL = "#151B27EE"
ROW_ON = "#2EC4B630"
PALETTE_ROWS, PIECE_ROWS, NUMBER_ROWS = 18, 12, 5


def side_card(name, anchor, pos, size, caption, keys, rows, row_h, fsize=16, top=46, body=None, foot=False):
    """A card like the menus' cards: a bold caption with its keys beside it, then rows that can each be lit."""
    kids = [
        label("Caption", caption, "tl", (16, -12), (size[0] - 32, 24), 16, TEXT, "MiddleLeft", bold=True),
        label("Keys", keys, "tr", (-16, -12), (size[0] - 32, 24), 14, SUB, "MiddleRight"),
        node("Rule", [rect("t", (0, -40), (size[0] - 24, 1), pivot=(0.5, 1)), image("#FFFFFF1A", ray=False)]),
    ]
    for i in range(rows):
        y = -top - i * row_h
        kids.append(node(f"Row{i:02d}", [rect("tl", (8, y), (size[0] - 16, row_h), pivot=(0, 1))], [
            node("Lit", [full(), image(ROW_ON, 6, ray=False)], active=False),
            node("Mark", [rect("l", (0, 0), (4, row_h - 6), pivot=(0, 0.5)), image(ACCENT, 2, ray=False)], active=False),
            node("Text", [rect("c", (4, 0), (size[0] - 40, row_h)), one_line(text("", fsize, TEXT, "MiddleLeft", auto=True))]),
        ]))
    if body:
        kids.append(body)
    if foot:
        # More keys of the card, set by the editor for the device used last.
        kids.append(node("Foot", [rect("bl", (16, 12), (size[0] - 32, 20), pivot=(0, 0)), text("", 13, SUB, "MiddleLeft", auto=True)]))
    for k in kids[:2]:
        k["components"][0]["fields"]["pivot"] = [0, 1] if k["name"] == "Caption" else [1, 1]
    return card(name, anchor, pos, size, color=PANEL, children=kids)


def one_line(t):
    t["fields"]["wrap"] = False
    return t


def action(name, x, w, caption, key, color, method, tcolor=TEXT, back=False):
    b = button(name, "r", (x, 0), (w, 44), None, color, [call(CE, method, target="")], radius=12, back=back, children=[
        node("Label", [rect("c", (0, 7), (w - 12, 22)), text(caption, 16, tcolor, bold=True, auto=True)]),
        node("Key", [rect("c", (0, -12), (w - 12, 16)), text(key, 12, tcolor if tcolor != TEXT else SUB, auto=True)]),
    ])
    b["components"][0]["fields"]["pivot"] = [1, 0.5]
    return b


def editor():
    stage = node("Stage", children=[
        # The view is never nearer than 15 m: a far near plane keeps the depth fine enough that a street does not flicker into the grass.
        node("Camera", [comp("Camera", fieldOfView=55, clearFlags="SolidColor", backgroundColor="#1B2A44", depth=30, nearClip=2, farClip=4000)]),
        node("KeyLight", [comp("Light", intensity=1.15)], rotation=[-50, -30, 0]),
        node("Course"),
        node("Grid"),
        # The selected piece: its road drawn over in yellow, and a beacon over it.
        node("Highlight"),
        node("Selection", children=[
            node("Post", [comp("MeshRenderer", mesh="Box", size=[0.35, 7, 0.35], color="#FFC93CFF", unlit=True)], position=[0, 3.5, 0]),
            node("Top", [comp("MeshRenderer", mesh="Box", size=[2.2, 2.2, 2.2], color="#FFC93CFF", unlit=True)], position=[0, 7.8, 0], rotation=[45, 0, 45]),
        ]),
        # A tall red post over the piece that does not build or where validation failed.
        node("Fault", [comp("MeshRenderer", mesh="Box", size=[2.5, 10, 2.5], color="#E63946E0", unlit=True)], active=False),
        # The open end: a flat arrow on the road where the palette's piece goes.
        node("OpenEnd", children=[
            node("Bar", [comp("MeshRenderer", mesh="Box", size=[1.6, 0.3, 6], color="#2EC4B6FF", unlit=True)], position=[0, 0, -3]),
            node("Head", [comp("MeshRenderer", mesh="Box", size=[4, 0.3, 4], color="#2EC4B6FF", unlit=True)], position=[0, 0, -6], rotation=[0, 45, 0]),
        ]),
        # Where a piece dragged by the mouse would go in.
        node("Drop", [comp("MeshRenderer", mesh="Box", size=[12, 0.4, 1.2], color="#FFC93CE0", unlit=True)], active=False),
    ], position=[0, 0, 20000])
    number_title = label("Piece", "", "tl", (16, -48), (252, 26), 18, ACCENT, "MiddleLeft", bold=True)
    number_title["components"][0]["fields"]["pivot"] = [0, 1]
    root = node("Editor", [
        canvas(90, nav=False), full(),
        comp(CE, stage="Stage", view="Stage/Camera", course="Stage/Course", grid="Stage/Grid", selection="Stage/Selection", fault="Stage/Fault",
             openEnd="Stage/OpenEnd", drop="Stage/Drop", highlight="Stage/Highlight", viewArea="View",
             paletteRows="Palette", pieceRows="Pieces", numberRows="Numbers", pieceTxt="Numbers/Piece", levelTxt="Level/Body",
             statusTxt="BottomBar/Status", hintsTxt="BottomBar/Hints", titleTxt="TopBar/Title",
             keyTxts=["TopBar/TestButton/Key", "TopBar/ValidateButton/Key", "TopBar/SaveButton/Key", "TopBar/BackButton/Key",
                      "Palette/Keys", "Pieces/Keys", "Numbers/Keys", "Level/Keys", "Numbers/Foot", "Level/Foot"]),
    ], [
        stage,
        # Under the panels: the mouse in the 3D view (picks, drags, turns the view).
        node("View", [full()]),
        node("TopBar", [hstretch(1, 0, 64, 1), image("#0B1020F0", ray=False)], [
            label("Kicker", "COURSE EDITOR", "l", (24, 14), (420, 18), 13, ACCENT, "MiddleLeft", bold=True),
            label("Title", "NEW COURSE", "l", (24, -8), (420, 30), 24, TEXT, "MiddleLeft", bold=True, auto=True),
            action("TestButton", -412, 150, "TEST DRIVE", "F5", ACCENT, "OnPress_TestDrive", tcolor=DARK),
            action("ValidateButton", -284, 120, "VALIDATE", "F6", CARD2, "OnPress_Validate"),
            action("SaveButton", -156, 120, "SAVE", "Ctrl+S", CARD2, "OnPress_Save"),
            action("BackButton", -28, 120, "BACK", "Esc", CARD2, "OnPress_Back", back=True),
        ]),
        side_card("Palette", "tl", (12, -76), (232, 404), "PALETTE", "Q / E", PALETTE_ROWS, 19),
        side_card("Level", "tl", (12, -492), (232, 156), "LEVEL", "L  V  T", 0, 0,
                  body=node("Body", [rect("tl", (16, -48), (200, 70), pivot=(0, 1)), text("", 16, TEXT, "UpperLeft")]), foot=True),
        side_card("Pieces", "tr", (-12, -76), (292, 318), "COURSE", "\u2191 / \u2193", PIECE_ROWS, 22),
        side_card("Numbers", "tr", (-12, -406), (292, 242), "SELECTED PIECE", "Tab  \u2190 / \u2192", NUMBER_ROWS, 26, fsize=17, top=78,
                  body=number_title, foot=True),
        # One line each, shrunk to fit and never past the bar.
        node("BottomBar", [hstretch(0, 0, 60, 0), image("#0B1020F0", ray=False), comp("UIMask")], [
            node("Status", [rect("tl", (20, -6), (-40, 26), pivot=(0, 1), amax=(1, 1)), one_line(text("", 17, TEXT, "MiddleLeft", auto=True))]),
            node("Hints", [rect("bl", (20, 6), (-40, 22), pivot=(0, 0), amax=(1, 0)), one_line(text("", 14, SUB, "MiddleLeft", auto=True))]),
        ]),
    ])
    for c in root["children"]:
        if c["name"] in ("Palette", "Level"):
            c["components"][0]["fields"]["pivot"] = [0, 1]
        if c["name"] in ("Pieces", "Numbers"):
            c["components"][0]["fields"]["pivot"] = [1, 1]
    return template(root)


ML = "MyLevelsPanel"


def my_levels_buttons():
    """One row under the list, 12 apart, each as wide as its caption needs."""
    row = [("PlayButton", "PLAY  ENTER", "OnPress_Play", 150), ("RaceButton", "RACE AUTHOR  G", "OnPress_RaceAuthor", 196),
           ("WatchButton", "WATCH  W", "OnPress_Watch", 140), ("EditButton", "EDIT  E", "OnPress_Edit", 120),
           ("ImportButton", "IMPORT  I", "OnPress_Import", 140), ("CloseButton", "CLOSE  ESC", "OnPress_Close", 150)]
    gap = 12
    x = -(sum(w for *_, w in row) + gap * (len(row) - 1)) / 2
    made = []
    for name, caption, method, w in row:
        first = name == "PlayButton"
        made.append(button(name, "b", (x + w / 2, 36), (w, 60), caption, ACCENT if first else CARD2, [call(ML, method, target="")],
                           fsize=20, tcolor=DARK if first else TEXT, back=name == "CloseButton"))
        x += w + gap
    return made


def my_levels():
    root = node("MyLevels", [
        canvas(85, nav=False), full(),
        comp(ML, listTxt="Card/List", statusTxt="Card/Status", raceButton="Card/RaceButton", watchButton="Card/WatchButton"),
    ], [
        node("Backdrop", [full(), image("#0B1020F2")]),
        card("Card", "c", (0, 0), (1040, 600), children=[
            label("Title", "MY LEVELS", "t", (0, -36), (600, 50), 40, TEXT, bold=True),
            node("List", [rect("t", (0, -90), (980, 380), pivot=(0.5, 1)), text("", 22, TEXT, "UpperLeft")]),
            node("Status", [rect("b", (0, 104), (980, 44), pivot=(0.5, 0)), text("", 18, SUB, "MiddleLeft")]),
        ] + my_levels_buttons()),
    ])
    return template(root)


if __name__ == "__main__":
    write("UI/Editor.json", editor())
    write("UI/MyLevels.json", my_levels())
