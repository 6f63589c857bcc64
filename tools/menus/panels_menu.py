"""The four panels of the menu's panel stack, and the level button."""
from common import write, node, comp, template
from ui import *

MM = "MainMenuListner"


def showroom():
    return node("Showroom", children=[
        node("MenuCamera", [comp("Camera", fieldOfView=42, clearFlags="SolidColor", backgroundColor="#0E1424", depth=0)],
             position=[-2.2, 2.4, 12.5], rotation=[-9, 0, 0]),
        node("KeyLight", [comp("Light", intensity=1.1)], rotation=[-48, 35, 0]),
        node("Floor", [comp("MeshRenderer", mesh="Plane", size=[60, 1, 60], color="#161C2A")], position=[0, 0, 0]),
        node("Turntable", [comp("MeshRenderer", mesh="Cylinder", size=[6.4, 0.12, 6.4], color="#232B3D", segments=48)], position=[0, 0.0, 0]),
        node("TurntableRing", [comp("MeshRenderer", mesh="Cylinder", size=[6.7, 0.06, 6.7], color="#2EC4B6", unlit=True, segments=48)], position=[0, -0.02, 0]),
        node("BackWall", [comp("MeshRenderer", size=[40, 12, 0.4], color="#121828")], position=[0, 6, -9]),
        node("DisplayCar", template="Prefabs/PlayerSelectionVehicles/01- Sedan", position=[0, 0.06, 0], rotation=[0, -125, 0]),
    ])


def main_menu():
    small = lambda name, x, cap, method: button(name, "bl", (x, 34), (150, 58), cap, CARD2, [call(MM, method)], fsize=20, tcolor=TEXT, radius=14)
    root = node("MainMenu", [
        canvas(0, first="Menu/PlayButton"),
        full(),
        comp(MM, coinsTxt="TopBar/Coins/Value", versionTxt="Footer/AdTestButton/Label", Main_Camera="Showroom/MenuCamera",
             rateButton="Menu/RateButton", moreGamesButton="Menu/MoreGamesButton", socialButton="Footer/SocialButton",
             promotion="Promotion", quitButton="Menu/QuitButton",
             Main_menu_Garaje_car="Showroom/DisplayCar", cameraPosition=[-2.2, 2.4, 12.5]),
    ], [
        showroom(),
        node("TopShade", [hstretch(1, 0, 150, 1), image("#0B102099", ray=False)]),
        node("BottomShade", [hstretch(0, 0, 130, 0), image("#0B1020B0", ray=False)]),
        node("TopBar", [hstretch(1, 0, 130, 1)], [
            label("Logo", "VORTELLO", "tl", (40, -18), (520, 70), 64, TEXT, "MiddleLeft", bold=True, outline=3),
            label("Tagline", "STUNT DRIVING", "tl", (44, -86), (400, 30), 24, GOLD, "MiddleLeft", bold=True),
            coin_pill("Coins", "tr", (-210, -34)),
            button("SettingsButton", "tr", (-28, -32), (160, 64), "SETTINGS", CARD2, [call(MM, "OnPress_Settings")], fsize=20, tcolor=TEXT),
        ]),
        # Our other games, from the built-in promotion list (and the own-promotion icon where the
        # configuration names one); both sit in the free corner right of the showroom car.
        node("Promotion", [rect("tr", (-10, -60), (320, 300), pivot=(1, 1))], [
            node("AdIcon", template="UI/AdIcon"),
            node("OwnAdIcon", template="UI/OwnAdIcon"),
        ]),
        node("Menu", [rect("l", (40, 10), (400, 330), pivot=(0, 0.5))], [
            button("PlayButton", "t", (0, 0), (400, 110), "PLAY \u25B6", ACCENT, [call(MM, "On_Play", target="")], fsize=46),
            label("PlayHint", "Pick a mode and hit the ramps", "t", (0, -118), (400, 30), 20, SUB),
            button("RateButton", "t", (-103, -170), (194, 64), "\u2605 RATE US", GOLD, [call(MM, "OnPress_RateUs", target="")], fsize=22),
            button("MoreGamesButton", "t", (103, -170), (194, 64), "MORE GAMES", CARD2, [call(MM, "OnPress_MoreGames", target="")], fsize=22, tcolor=TEXT),
            button("QuitButton", "t", (0, -250), (400, 64), "QUIT", "#2A1620FF", [call(MM, "OnPress_Quit", target="")], fsize=22, tcolor="#FF8A94FF"),
        ]),
        node("Footer", [hstretch(0, 34, 58, 0)], [
            button("PrivacyButton", "bl", (40, 0), (190, 52), "PRIVACY POLICY", CARD2, [call(MM, "OnPress_PrivacyPolicy", target="")], fsize=18, tcolor=TEXT, radius=12),
            button("SocialButton", "bl", (246, 0), (150, 52), "COMMUNITY", CARD2, [call(MM, "OnPress_FB", target="")], fsize=18, tcolor=TEXT, radius=12),
            # The version text is filled in from the build; in developer mode the label also leads to the ad test screen.
            button("AdTestButton", "br", (-40, 0), (180, 40), "v", "#00000000", [call(MM, "OnPress_AdsScene", target="")], fsize=16, tcolor="#A8B0C280", radius=8),
        ]),
    ])
    kids = root["children"]
    kids.insert(3, kids.pop(kids.index(next(k for k in kids if k["name"] == "Menu"))))
    # The handlers live on the panel root: calls without a target go to the button's own object.
    fix_targets(root, MM)
    return template(root)


def fix_targets(n, comp_name, path=""):
    """Points calls to comp_name at the panel root ("" is the root of the template)."""
    for c in n.get("components", []):
        for key in ("onClick",):
            for cl in c.get("fields", {}).get(key, []):
                if cl["component"] == comp_name:
                    cl["target"] = ""
    for ch in n.get("children", []):
        fix_targets(ch, comp_name)


MS = "ModeSelectionListner"


def mode_card(name, x, title, desc, picture, method, locked=False):
    kids = [
        node("Picture", [rect("t", (0, -14), (332, 190)), image("#FFFFFFFF" if not locked else "#343D52FF", 14, texture=picture, ray=False)]),
        label("Title", title, "t", (0, -220), (330, 44), 34, TEXT if not locked else SUB, bold=True),
        label("Desc", desc, "t", (0, -266), (320, 70), 20, SUB),
    ]
    if locked:
        kids.append(node("LockBadge", [rect("t", (0, -80), (200, 56)), image("#0B1020E0", 28, ray=False)], [
            label("Text", "LOCKED", "c", (0, 0), (200, 56), 26, ORANGE, bold=True)]))
        kids.append(label("Action", "COMING SOON", "b", (0, 26), (300, 44), 24, SUB, bold=True))
    else:
        kids.append(node("Action", [rect("b", (0, 18), (300, 60)), image(ACCENT, 14, ray=False)], [
            label("Text", "SELECT \u25B6", "c", (0, 0), (300, 60), 26, DARK, bold=True)]))
    return node(name, [rect("c", (x, 10), (360, 430)), image(CARD2 if not locked else "#161B26FF", 22), comp("UIButton", onClick=[call(MS, method, target="")])], kids)


def mode_selection():
    root = node("ModeSelection", [canvas(0, first="Modes/MegaRamp"), full(), comp(MS, coinUpdate="TopBar/Coins/Value")], [
        node("Background", [full(), image("#0E1424FF", ray=False)]),
        node("TopBar", [hstretch(1, 0, 120, 1)], [
            back_button([call(MS, "OnPress_Back", target="")]),
            *header("SELECT MODE", "WHERE DO YOU WANT TO DRIVE?"),
            coin_pill("Coins", "tr", (-28, -30)),
        ]),
        node("Modes", [rect("c", (0, -6), (1180, 440))], [
            mode_card("MegaRamp", -390, "MEGA RAMP", "Giant ramps and stunts. Every level brings its own car.", "Pictures/Menus/Mode_MegaRamp", "OnPress_Mode1"),
            mode_card("Classic", 0, "CLASSIC", "Drive your own car from the garage to the parking spot.", "Pictures/Menus/Mode_Classic", "OnPress_Mode2"),
            mode_card("Multiplayer", 390, "MULTIPLAYER", "Race your friends online.", None, "OnPress_Mode3", locked=True),
        ]),
        node("Bottom", [hstretch(0, 30, 76, 0)], [
            button("DailyRewardButton", "bl", (40, 0), (320, 76), "DAILY REWARD", GOLD, [call(MS, "OnPress_DailyReward", target="")], fsize=28),
            button("GarageButton", "br", (-40, 0), (320, 76), "GARAGE", CARD2, [call(MS, "OnPress_Shop", target="")], fsize=28, tcolor=TEXT),
        ]),
    ])
    kids = root["children"]
    kids.insert(1, kids.pop(kids.index(next(k for k in kids if k["name"] == "Modes"))))
    return template(root)


LS = "LevelSelectionListner"
TILE_W, TILE_GAP = 200, 20


def level_button():
    lb = "LevelButtonListner"
    star = lambda n, x: node(n, [rect("c", (x, 0), (44, 44)), text("\u2605", 40, GOLD, bold=True)], active=False)
    dim = lambda n, x: node(n, [rect("c", (x, 0), (44, 44)), text("\u2605", 40, "#FFFFFF26", bold=True)])
    root = node("Level", [
        rect((0, 0.5), (0, 0), (TILE_W, 270), pivot=(0, 0.5)),
        image("#00000000"),
        comp("UIButton", onClick=[call(lb, "OnPress_LevelButton")], targetGraphic="Card"),
        comp(lb, nameTxt="Card/Number", nameTxtShadow="Card/NumberShadow", levelStatusTxt="Card/Status",
             levelStatusTxtShadow="Card/StatusShadow", lockObj="Lock", starsParent="Card/Stars",
             stars=["Card/Stars/Star1", "Card/Stars/Star2", "Card/Stars/Star3"], Outline="Outline",
             watchVideoUnlockBtn="Card/WatchVideo", recordObj="Card/Record", bestTimeTxt="Card/Record/Time",
             medalBadge="Card/Record/Badge"),
    ], [
        node("Outline", [full(-6), image(GOLD, 26, ray=False)], active=False),
        node("Card", [full(), image(CARD2, 22, ray=False)], [
            node("Top", [hstretch(1, 0, 8, 1, inset=30), image(ACCENT, 4, ray=False)]),
            label("StatusShadow", "LEVEL", "t", (2, -32), (180, 34), 26, "#00000080", bold=True),
            label("Status", "LEVEL", "t", (0, -30), (180, 34), 26, TEXT, bold=True),
            label("NumberShadow", "1", "c", (3, 3), (180, 110), 96, "#00000080", bold=True),
            label("Number", "1", "c", (0, 6), (180, 110), 96, TEXT, bold=True),
            node("Stars", [rect("b", (0, 30), (160, 44))], [
                dim("Dim1", -50), dim("Dim2", 0), dim("Dim3", 50),
                star("Star1", -50), star("Star2", 0), star("Star3", 50),
            ]),
            # Best time and medal of an open level that was finished.
            node("Record", [rect("b", (0, 80), (184, 30))], [
                node("Badge", [rect("l", (6, 0), (28, 28), pivot=(0, 0.5)), image(GOLD, 14, ray=False)], [
                    node("Glyph", [full(), text("", 16, DARK, bold=True)])]),
                node("Time", [rect("r", (-6, 0), (140, 30), pivot=(1, 0.5)), text("", 22, TEXT, "MiddleRight", bold=True)]),
            ], active=False),
            node("WatchVideo", [rect("b", (0, 20), (160, 40)), image(ORANGE, 10)], [label("Text", "UNLOCK", "c", (0, 0), (160, 40), 18, DARK, bold=True)], active=False),
        ]),
        node("Lock", [full(), image("#0B1020C8", 22), comp("UIButton", onClick=[call(lb, "OnPress_LevelLockButton", target="")])], [
            node("Shackle", [rect("c", (0, 6), (64, 70)), image("#A8B0C2FF", 32, ray=False)], [
                node("Hole", [rect("c", (0, 4), (36, 52)), image("#1D2535FF", 18, ray=False)])]),
            node("Body", [rect("c", (0, -30), (92, 70)), image("#A8B0C2FF", 12, ray=False)], [
                node("Key", [rect("c", (0, 4), (14, 26)), image("#1D2535FF", 7, ray=False)])]),
        ], active=False),
    ])
    # Calls without a target go to the button's own object.
    root["components"][2]["fields"]["onClick"][0]["target"] = ""
    root["children"][2]["components"][2]["fields"]["onClick"][0]["target"] = ""
    return template(root)


def level_selection():
    root = node("LevelSelection", [
        canvas(0, first="Strip/Viewport/Content"), full(),
        comp(LS, content="Strip/Viewport/Content", coinsTxt="TopBar/Coins/Value", mainImg="Banner/Picture",
             mainImgSprites=["Pictures/Menus/Mode_MegaRamp", "Pictures/Menus/Mode_Classic"], tileWidth=TILE_W, tileSpacing=TILE_GAP,
             levelButtonPrefab="UI/Parts/LevelButton", visibleTiles=5, scrollLeftBtn="Strip/ScrollLeft", scrollRightBtn="Strip/ScrollRight"),
    ], [
        node("Background", [full(), image("#0E1424FF", ray=False)]),
        node("Banner", [rect("t", (0, -120), (1180, 150))], [
            node("Picture", [rect("l", (0, 0), (266, 150), pivot=(0, 0.5)), image("#FFFFFFFF", 16, ray=False)]),
            label("Hint", "Finish a level to open the next one.", "l", (290, 22), (700, 36), 24, TEXT, "MiddleLeft", bold=True),
            label("Hint2", "Park on the goal before the clock runs out.", "l", (290, -20), (700, 30), 20, SUB, "MiddleLeft"),
        ]),
        node("TopBar", [hstretch(1, 0, 120, 1)], [
            back_button([call(LS, "OnPress_Back", target="")]),
            *header("SELECT LEVEL"),
            coin_pill("Coins", "tr", (-28, -30)),
        ]),
        node("Strip", [rect("c", (0, -90), (1280, 300))], [
            node("Viewport", [rect("c", (0, 0), (1100, 300)), comp("UIMask")], [
                node("Content", [rect((0, 0.5), (0, 0), (10, 280), pivot=(0, 0.5))]),
            ]),
            button("ScrollLeft", "l", (30, 0), (60, 120), "\u2190", CARD2, [call(LS, "OnPress_ScrollStrip", -1, target="")], fsize=34, tcolor=TEXT),
            button("ScrollRight", "r", (-30, 0), (60, 120), "\u2192", CARD2, [call(LS, "OnPress_ScrollStrip", 1, target="")], fsize=34, tcolor=TEXT),
        ]),
    ])
    # Scroll arrows hang by their outer edge.
    for b in root["children"][3]["children"][1:]:
        r = b["components"][0]["fields"]
        r["pivot"] = [0, 0.5] if b["name"] == "ScrollLeft" else [1, 0.5]
        r["anchoredPosition"] = [10, 0] if b["name"] == "ScrollLeft" else [-10, 0]
    root["components"][0]["fields"].pop("firstSelected")
    kids = root["children"]
    kids.insert(1, kids.pop(3))
    # Best times and medals of the mode's levels, under the strip.
    kids.append(button("RecordsButton", "b", (0, 56), (280, 64), "RECORDS", CARD2, [call(LS, "OnPress_Records", target="")], fsize=26, tcolor=TEXT))
    # A course of the player's own, in the editor.
    kids.append(button("CreateButton", "b", (300, 56), (280, 64), "CREATE", CARD2, [call(LS, "OnPress_Create", target="")], fsize=26, tcolor=TEXT))
    kids.append(button("MyLevelsButton", "b", (-300, 56), (280, 64), "MY LEVELS", CARD2, [call(LS, "OnPress_MyLevels", target="")], fsize=26, tcolor=TEXT))
    return template(root)


VS = "VehicleSelectionListner"


def vehicle_selection():
    stage = node("Stage", children=[
        node("Camera", [comp("Camera", fieldOfView=46, clearFlags="SolidColor", backgroundColor="#0E1424", depth=5),
                        # Shifted left of the turntable, so the vehicle stands right of the stats card.
                        comp("VehicleSelCameraHandler", target="Stage/Spot", updatePosition=True, cameraDistance=9.0, targetOffset=[-1.25, 1, 0],
                             yMinLimit=6, yMaxLimit=40, xSensitivity=120, ySensitivity=80)],
             position=[0, 2.8, 9.0], rotation=[-14, 0, 0]),
        node("KeyLight", [comp("Light", intensity=1.15)], rotation=[-45, -30, 0]),
        node("Floor", [comp("MeshRenderer", mesh="Plane", size=[60, 1, 60], color="#141A27")]),
        node("Pad", [comp("MeshRenderer", mesh="Cylinder", size=[5.7, 0.1, 5.7], color="#222A3B", segments=48)], position=[0, 0.0, 0]),
        node("PadRing", [comp("MeshRenderer", mesh="Cylinder", size=[5.95, 0.05, 5.95], color="#FF8C42", unlit=True, segments=48)], position=[0, -0.02, 0]),
        node("BackWall", [comp("MeshRenderer", size=[60, 14, 0.4], color="#111726")], position=[0, 7, -12]),
        node("Spot", [comp("Rigidbody", isKinematic=True, useGravity=False)], position=[0, 0.06, 0], rotation=[0, -145, 0]),
    ], position=[200, 0, 0])
    root = node("VehicleSelection", [
        canvas(0, first="Actions/PlayButton"), full(),
        comp(VS, unlockVehicle="Actions/BuyButton", play="Actions/PlayButton", Vehicle_Camera="Stage/Camera",
             Cameraposition=[0, 2.8, 9.0], lockPanel="LockBadge", unlockBtn="Info/PriceRow", adIconObj="AdIcon",
             vehicleName="Info/Name", vehicleCost="Info/PriceRow/Price", coinsTxt="TopBar/Coins/Value",
             attributeFillImg=["Info/Speed/Fill", "Info/Accel/Fill", "Info/Brake/Fill"], vehicleSpawnPosition="Stage/Spot"),
    ], [
        stage,
        node("TopShade", [hstretch(1, 0, 130, 1), image("#0B102099", ray=False)]),
        node("TopBar", [hstretch(1, 0, 120, 1)], [
            back_button([call(VS, "OnPress_Back", target="")]),
            *header("GARAGE", "DRAG TO LOOK AROUND"),
            coin_pill("Coins", "tr", (-28, -30)),
        ]),
        card("Info", "l", (36, -20), (360, 400), extra=[], children=[
            label("Caption", "VEHICLE", "t", (0, -22), (300, 26), 20, ACCENT, bold=True),
            label("Name", "Sedan", "t", (0, -52), (320, 56), 44, TEXT, bold=True, auto=True),
            bar("Speed", "t", (0, -140), 300, "SPEED", ACCENT),
            bar("Accel", "t", (0, -200), 300, "ACCELERATION", ORANGE),
            bar("Brake", "t", (0, -260), 300, "BRAKING", BLUE),
            node("PriceRow", [rect("b", (0, 26), (300, 56)), image("#0B1020CC", 28, ray=False)], [
                label("Caption", "PRICE", "l", (18, 0), (100, 40), 20, SUB, "MiddleLeft", bold=True),
                coin_icon("Icon", "l", (120, 0), 36),
                node("Price", [rect("l", (166, 0), (120, 44), pivot=(0, 0.5)), text("0", 30, GOLD, "MiddleLeft", bold=True)]),
            ]),
        ]),
        node("LockBadge", [rect("t", (130, -140), (260, 60)), image("#0B1020E0", 30, ray=False)], [
            label("Text", "LOCKED", "c", (0, 0), (260, 60), 28, ORANGE, bold=True)]),
        # Narrow enough that the left arrow keeps clear of the stats card.
        node("Paging", [rect("b", (0, 84), (440, 90))], [
            button("PrevButton", "l", (0, 0), (90, 90), "\u2190", ACCENT, [call(VS, "OnPress_Prev", target="")], fsize=44, radius=45),
            button("NextButton", "r", (0, 0), (90, 90), "\u2192", ACCENT, [call(VS, "OnPress_Next", target="")], fsize=44, radius=45),
        ]),
        node("Actions", [rect("br", (-36, 36), (320, 110), pivot=(1, 0))], [
            button("PlayButton", "c", (0, 0), (320, 110), "PLAY \u25B6", ACCENT, [call(VS, "OnPress_Play", target="")], fsize=44),
            button("BuyButton", "c", (0, 0), (320, 110), "BUY", GOLD, [call(VS, "OnPress_BuyRequest", target="")], fsize=44, sub="UNLOCK THIS VEHICLE"),
        ]),
        node("AdIcon", [rect("bl", (36, 36), (1, 1))], active=False),
    ])
    # The paging buttons hang inside their row.
    hang_row(root["children"][5]["children"], "PrevButton")
    kids = root["children"]
    kids.insert(1, kids.pop(kids.index(next(k for k in kids if k["name"] == "Actions"))))
    return template(root)


if __name__ == "__main__":
    write("UI/MainMenu.json", main_menu())
    write("UI/ModeSelection.json", mode_selection())
    write("UI/LevelSelection.json", level_selection())
    write("UI/Parts/LevelButton.json", level_button())
    write("UI/VehicleSelection.json", vehicle_selection())
