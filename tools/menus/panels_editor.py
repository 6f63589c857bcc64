"""The course editor (UI/Editor): a 3D view of the course being built over a grid, the palette, the pieces
with the selected one's numbers, the level's look, vehicle and time limit, and a status line."""
from common import write, node, comp, template
from ui import *

CE = "CourseEditor"


def side_card(name, anchor, pos, size, caption, body):
    return card(name, anchor, pos, size, color="#0B1020D8", children=[
        label("Caption", caption, "t", (0, -16), (size[0] - 24, 26), 18, ACCENT, bold=True),
        node("Body", [rect("t", (0, -44), (size[0] - 28, size[1] - 56), pivot=(0.5, 1)), text(body, 18, TEXT, "UpperLeft")]),
    ])


def editor():
    stage = node("Stage", children=[
        node("Camera", [comp("Camera", fieldOfView=55, clearFlags="SolidColor", backgroundColor="#1B2A44", depth=30, farClip=4000)]),
        node("KeyLight", [comp("Light", intensity=1.15)], rotation=[-50, -30, 0]),
        node("Course"),
        node("Grid"),
        node("Selection", [comp("MeshRenderer", mesh="Box", size=[1.6, 1.6, 1.6], color="#FFC93CC0", unlit=True)]),
        # A tall red post over the piece that does not build or where validation failed.
        node("Fault", [comp("MeshRenderer", mesh="Box", size=[2.5, 10, 2.5], color="#E63946E0", unlit=True)], active=False),
        # The open end: a flat arrow on the road where the palette's piece goes.
        node("OpenEnd", children=[
            node("Bar", [comp("MeshRenderer", mesh="Box", size=[1.2, 0.25, 5], color="#2EC4B6E0", unlit=True)], position=[0, 0, -2.5]),
            node("Head", [comp("MeshRenderer", mesh="Box", size=[3.2, 0.25, 3.2], color="#2EC4B6E0", unlit=True)], position=[0, 0, -5], rotation=[0, 45, 0]),
        ]),
        # Where a piece dragged by the mouse would go in.
        node("Drop", [comp("MeshRenderer", mesh="Box", size=[12, 0.4, 1.2], color="#FFC93CE0", unlit=True)], active=False),
    ], position=[0, 0, 20000])
    root = node("Editor", [
        canvas(90, nav=False), full(),
        comp(CE, stage="Stage", view="Stage/Camera", course="Stage/Course", grid="Stage/Grid", selection="Stage/Selection", fault="Stage/Fault", openEnd="Stage/OpenEnd", drop="Stage/Drop", viewArea="View",
             paletteTxt="Palette/Body", piecesTxt="Pieces/Body", numbersTxt="Numbers/Body", levelTxt="Level/Body",
             statusTxt="Status/Text", titleTxt="TopBar/Title"),
    ], [
        stage,
        # Under the panels: the mouse in the 3D view (picks, drags, turns the view).
        node("View", [full()]),
        node("TopBar", [hstretch(1, 0, 64, 1), image("#0B1020C8", ray=False)], [
            label("Title", "NEW COURSE", "l", (24, 0), (700, 44), 28, TEXT, "MiddleLeft", bold=True),
        ]),
        side_card("Palette", "tl", (16, -80), (230, 470), "PALETTE  Q / E", ""),
        side_card("Pieces", "tr", (-16, -80), (300, 300), "PIECES  \u2191 / \u2193", ""),
        side_card("Numbers", "tr", (-16, -392), (300, 170), "NUMBERS  TAB, \u2190 / \u2192", ""),
        side_card("Level", "tl", (16, -562), (230, 130), "LEVEL  L, V, T", ""),
        node("Status", [hstretch(0, 0, 40, 0), image("#0B1020D8", ray=False)], [
            node("Text", [full(8), text("", 18, TEXT, "MiddleLeft")]),
        ]),
        node("Actions", [rect("b", (0, 52), (900, 56), pivot=(0.5, 0))], [
            button("ValidateButton", "l", (0, 0), (200, 56), "VALIDATE F6", CARD2, [call(CE, "OnPress_Validate", target="")], fsize=20, tcolor=TEXT),
            button("TestButton", "l", (220, 0), (220, 56), "TEST DRIVE F5", ACCENT, [call(CE, "OnPress_TestDrive", target="")], fsize=20),
            button("SaveButton", "l", (460, 0), (200, 56), "SAVE CTRL+S", CARD2, [call(CE, "OnPress_Save", target="")], fsize=20, tcolor=TEXT),
            button("BackButton", "l", (680, 0), (200, 56), "BACK ESC", CARD2, [call(CE, "OnPress_Back", target="")], fsize=20, tcolor=TEXT, back=True),
        ]),
    ])
    for b in root["children"][-1]["children"]:
        b["components"][0]["fields"]["pivot"] = [0, 0.5]
    for c in root["children"]:
        if c["name"] in ("Palette", "Level"):
            c["components"][0]["fields"]["pivot"] = [0, 1]
        if c["name"] in ("Pieces", "Numbers"):
            c["components"][0]["fields"]["pivot"] = [1, 1]
    return template(root)




ML = "MyLevelsPanel"


def my_levels():
    root = node("MyLevels", [
        canvas(85, nav=False), full(),
        comp(ML, listTxt="Card/List", statusTxt="Card/Status"),
    ], [
        node("Backdrop", [full(), image("#0B1020F2")]),
        card("Card", "c", (0, 0), (1040, 600), children=[
            label("Title", "MY LEVELS", "t", (0, -36), (600, 50), 40, TEXT, bold=True),
            node("List", [rect("t", (0, -90), (980, 380), pivot=(0.5, 1)), text("", 22, TEXT, "UpperLeft")]),
            node("Status", [rect("b", (0, 104), (980, 44), pivot=(0.5, 0)), text("", 18, SUB, "MiddleLeft")]),
            button("PlayButton", "b", (-400, 36), (188, 60), "PLAY  ENTER", ACCENT, [call(ML, "OnPress_Play", target="")], fsize=22),
            button("RaceButton", "b", (-200, 36), (188, 60), "RACE AUTHOR  G", CARD2, [call(ML, "OnPress_RaceAuthor", target="")], fsize=22, tcolor=TEXT),
            button("EditButton", "b", (0, 36), (188, 60), "EDIT  E", CARD2, [call(ML, "OnPress_Edit", target="")], fsize=22, tcolor=TEXT),
            button("ImportButton", "b", (200, 36), (188, 60), "IMPORT  I", CARD2, [call(ML, "OnPress_Import", target="")], fsize=22, tcolor=TEXT),
            button("CloseButton", "b", (400, 36), (188, 60), "CLOSE  ESC", CARD2, [call(ML, "OnPress_Close", target="")], fsize=22, tcolor=TEXT, back=True),
        ]),
    ])
    return template(root)


if __name__ == "__main__":
    write("UI/Editor.json", editor())
    write("UI/MyLevels.json", my_levels())
