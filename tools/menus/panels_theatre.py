"""The replay theatre's controls (UI/Theatre) and the screenshot toast (UI/Toast)."""
from common import write, node, comp, template
from ui import *

TP = "TheatrePanel"
SORT = 70


def tbutton(name, x, caption, method, width=104, color=CARD2, tcolor=TEXT):
    return button(name, "c", (x, 0), (width, 56), caption, color, [call(TP, method, target="")], fsize=20, tcolor=tcolor, radius=12)


def scrub():
    return node("Scrub", [rect("t", (0, -26), (1140, 24)), image("#FFFFFF1F", 12),
                          comp("UISlider", value=0.0, keyStep=0.02, fillRect="Controls/Scrub/Fill", handleRect="Controls/Scrub/Handle",
                               onValueChanged=[call(TP, "OnScrub", target="")])], [
        node("Fill", [full(), image(ACCENT, 12, ray=False)]),
        # The marks lie over the bar and under the handle.
        node("Marks", [full()]),
        node("Handle", [rect("c", (0, 0), (30, 30)), image("#FFFFFFFF", 15, ray=False)]),
    ])


def controls():
    names = [("BackButton", "\u2190 BACK", "OnPress_Close"), ("StepBackButton", "|<", "OnPress_StepBack"),
             ("PlayButton", "PAUSE", "OnPress_Play"), ("StepForwardButton", ">|", "OnPress_StepForward"),
             ("SpeedButton", "1x", "OnPress_Speed"), ("NextEventButton", "NEXT \u25B6\u25B6", "OnPress_NextEvent"),
             ("CameraButton", "CHASE", "OnPress_Camera"), ("HudButton", "HIDE", "OnPress_Hud"),
             ("PhotoButton", "PHOTO", "OnPress_Photo"), ("RaceButton", "RACE THIS", "OnPress_Race")]
    w, gap = 104, 8
    x0 = -((len(names) - 1) * (w + gap)) / 2
    row = []
    for i, (n, cap, m) in enumerate(names):
        color, tcolor = (ACCENT, DARK) if n == "PlayButton" else (ORANGE, DARK) if n == "RaceButton" else (CARD2, TEXT)
        row.append(tbutton(n, x0 + i * (w + gap), cap, m, w, color, tcolor))
    return node("Controls", [rect("b", (0, 14), (1180, 136)), image("#0B1020DD", 20)], [
        scrub(),
        node("Buttons", [rect("b", (0, 14), (1160, 56))], row),
    ])


def overlay():
    return node("Overlay", [rect("tl", (24, -24), (330, 92)), image("#0B1020CC", 16, ray=False)], [
        node("Dot", [rect("tl", (16, -13), (14, 14)), image(RED, 7, ray=False)]),
        label("Tag", "REPLAY", "tl", (38, -8), (200, 26), 18, RED, "MiddleLeft", bold=True),
        label("Time", "0:00.00 / 0:00.00", "l", (16, -6), (300, 34), 26, TEXT, "MiddleLeft", bold=True),
        label("Speed", "0 km/h", "bl", (16, 6), (200, 26), 20, GOLD, "MiddleLeft", bold=True),
    ])


def photo_bar():
    b = lambda n, x, cap, m, w=170, col=CARD2, tc=TEXT: button(n, "c", (x, -18), (w, 56), cap, col, [call(TP, m, target="")], fsize=20, tcolor=tc, radius=12)
    return node("PhotoBar", [rect("b", (0, 14), (820, 124)), image("#0B1020DD", 20)], [
        label("Hint", "WASD move \u00B7 R/F up/down \u00B7 drag or Q/E T/G look \u00B7 Z/X zoom \u00B7 L look \u00B7 V vignette",
              "t", (0, -10), (800, 28), 18, SUB, bold=True, auto=True),
        b("TakePhotoButton", -285, "TAKE PHOTO", "OnPress_TakePhoto", 220, ACCENT, DARK),
        b("LookButton", -70, "LOOK: PLAIN", "OnPress_Look", 190),
        b("VignetteButton", 120, "VIGNETTE", "OnPress_Vignette", 170),
        b("PhotoBackButton", 305, "\u2190 BACK", "OnPress_Close", 170),
    ], active=False)


def vignette():
    rings = [(0, 150, "#00000040"), (0, 90, "#00000040"), (0, 44, "#00000050")]
    return node("Vignette", [full()], [
        node(f"Ring{i}", [full(), image(c, 240, ray=False, ringWidth=w)]) for i, (_, w, c) in enumerate(rings)
    ], active=False)


def theatre():
    fields = dict(controls="Controls", overlay="Overlay", photoBar="PhotoBar", scrub="Controls/Scrub", marks="Controls/Scrub/Marks",
                  timeTxt="Overlay/Time", speedTxt="Overlay/Speed", playTxt="Controls/Buttons/PlayButton/Label",
                  rateTxt="Controls/Buttons/SpeedButton/Label", cameraTxt="Controls/Buttons/CameraButton/Label",
                  photoLookTxt="PhotoBar/LookButton/Label", lookTint="LookTint", vignette="Vignette",
                  playButton="Controls/Buttons/PlayButton", takePhotoButton="PhotoBar/TakePhotoButton", raceButton="Controls/Buttons/RaceButton")
    # Only the bars take the pointer: a drag across the view turns the free and orbit cameras.
    root = node("Theatre", [canvas(SORT, back="Controls/Buttons/BackButton", first="Controls/Buttons/PlayButton"), full(), comp(TP, **fields)], [
        node("LookTint", [full(), image("#00000000", ray=False)], active=False),
        vignette(),
        overlay(),
        controls(),
        photo_bar(),
    ])
    return template(root)


def toast():
    root = node("Toast", [comp("Canvas", sortOrder=95, keyboardNavigation=False, blocksRaycasts=False), full(),
                          comp("ScreenshotToast", label="Pill/Label")], [
        node("Pill", [rect("t", (0, -22), (620, 52)), image("#0B1020E6", 26, ray=False)], [
            node("Label", [full(8), text("Saved", 22, TEXT, bold=True, auto=True)]),
        ]),
    ])
    return template(root)


if __name__ == "__main__":
    write("UI/Theatre.json", theatre())
    write("UI/Toast.json", toast())
