"""Pop-up panels: daily reward, level end, pause, out of time, revive, quit, rate us, privacy, and the panels whose cards are built in code."""
from common import write, node, comp, template
import vehicle_table
from ui import *

SORT = 60


def popup(name, listener, fields, card_size, kids, back=None, first=None, extra_root=None, sort=SORT):
    comps = [canvas(sort, back=back, first=first), full()]
    if listener:
        comps.append(comp(listener, **fields))
    comps += extra_root or []
    return template(node(name, comps, [
        backdrop(),
        card("Card", "c", (0, 0), card_size, children=kids),
    ]))


def title_block(title, subtitle, color=TEXT, top=-28):
    kids = [label("Title", title, "t", (0, top), (640, 60), 46, color, bold=True, auto=True)]
    if subtitle:
        kids.append(label("Subtitle", subtitle, "t", (0, top - 58), (640, 30), 22, SUB))
    return kids


def accent(y=-14, color=ACCENT):
    return node("Accent", [rect("t", (0, y), (300, 6)), image(color, 3, ray=False)])


# ---------------- daily reward ----------------
DR = "DailyRewardListner"
TILE, GAP = 150, 14
TP = "Card/Strip/Tiles/"


def day_tile(i):
    day = i + 1
    vehicle = i in (2, 5)
    kids = [
        node("ClaimNow", [full(-6), image(ACCENT, 22, ray=False)], active=False),
        node("Face", [full(), image("#2A2417FF" if day == 7 else CARD2, 18, ray=False)]),
        label("Day", f"DAY {day}", "t", (0, -12), (140, 30), 22, GOLD if day == 7 else TEXT, bold=True),
        coin_icon("Coin", "c", (0, 18), 64 if day < 7 else 78),
        node("Coins", [rect("b", (0, 40), (140, 28)), text("0 Coins", 20, GOLD, bold=True, auto=True)]),
        node("Status", [rect("b", (0, 8), (140, 26)), text("Locked", 18, TEXT, bold=True)]),
    ]
    if vehicle:
        n = 1 if i == 2 else 2
        kids.append(node(f"Vehicle{n}", [rect("c", (0, -6), (144, 148)), image(CARD2, 12, ray=False)], [
            node("Picture", [rect("c", (0, 22), (136, 68)), image("#FFFFFFFF", texture="Pictures/Menus/MysteryVehicle", ray=False, preserveAspect=True)]),
            label("Caption", "NEW CAR", "b", (0, 14), (140, 26), 20, ACCENT, bold=True),
        ]))
    kids.append(node("Claimed", [full(), image("#0B1020B8", 18, ray=False)], [
        node("Badge", [rect("c", (0, 18), (84, 84)), image(GREEN, 42, ray=False)], [
            label("Tick", "\u2713", "c", (0, 0), (84, 84), 50, DARK, bold=True)]),
    ], active=False))
    return node(f"Day{day}", [rect((0, 0.5), (i * (TILE + GAP), 0), (TILE, 230), pivot=(0, 0.5)), comp("DailyRewardBtnListner",
        claimedImg=f"{TP}Day{day}/Claimed", claimNowObj=f"{TP}Day{day}/ClaimNow", statusTxt=f"{TP}Day{day}/Status", coinsTxt=f"{TP}Day{day}/Coins")], kids)


def daily_reward():
    tiles = [day_tile(i) for i in range(7)]
    # The coin picture of the vehicle days is what shows when there is no vehicle to give.
    width = 7 * TILE + 6 * GAP
    kids = [
        accent(),
        *title_block("DAILY REWARD", "Come back every day: day 7 pays the most!", GOLD),
        coin_pill("Coins", "tr", (-24, -24)),
        node("Strip", [rect("c", (0, 10), (width, 240))], [node("Tiles", [rect((0, 0.5), (0, 0), (width, 240), pivot=(0, 0.5))], tiles)]),
        button("ClaimButton", "b", (0, 30), (320, 80), "CLAIM", ACCENT, [call(DR, "OnPress_Claim", target="")], fsize=34),
        # Escape and Back close the panel without claiming, whether the reward is due or not.
        button("XButton", "tl", (24, -24), (56, 56), "\u2715", CARD2, [call(DR, "OnPress_Close", target="")], fsize=26, tcolor=TEXT, radius=28),
        button("CloseButton", "b", (0, 30), (320, 80), "CLOSE", CARD2, [call(DR, "OnPress_Close", target="")], fsize=30, tcolor=TEXT),
        button("NextDayVideo", "br", (-24, 30), (200, 60), "WATCH VIDEO", ORANGE, [call(DR, "OnPress_WatchVideo", target="")], fsize=20, active=False),
    ]
    tpath = "Card/Strip/Tiles/"
    fields = dict(coinsTxt="Card/Coins/Value", nextDayRewardVideoBtn="Card/NextDayVideo", buttonsParent="Card/Strip/Tiles",
                  dynamicRewardImg1=tpath + "Day3/Vehicle1/Picture", dynamicRewardImg2=tpath + "Day6/Vehicle2/Picture",
                  dynamicRewardObj1=tpath + "Day3/Vehicle1", dynamicRewardObj2=tpath + "Day6/Vehicle2",
                  inPlaceOfDynamicRewardObj1=tpath + "Day3/Coin", inPlaceOfDynamicRewardObj2=tpath + "Day6/Coin",
                  claimBtn="Card/ClaimButton", closeBtn="Card/CloseButton", tileWidth=TILE, tileSpacing=GAP,
                  dynamicRewardDay1=2, dynamicRewardDay2=5, scrollToDay=False,
                  dynamicRewardImages=[f"Pictures/Menus/Vehicles/{v['file']}" for v in vehicle_table.VEHICLES],
                  unknownVehiclePicture="Pictures/Menus/MysteryVehicle")
    return popup("DailyReward", DR, fields, (1200, 540), kids, back="Card/XButton", first="Card/ClaimButton")


# ---------------- level complete / fail ----------------
LC = "LevelCompleteListner"


def row(name, caption, y, value_name, big=False):
    return node(name, [rect("t", (0, y), (520, 54 if big else 44)), image("#0B1020AA" if big else "#00000000", 14, ray=False)], [
        label("Caption", caption, "l", (20, 0), (300, 40), 30 if big else 24, TEXT if big else SUB, "MiddleLeft", bold=True),
        coin_icon("Icon", "r", (-150, 0), 34 if big else 28),
        node(value_name, [rect("r", (-20, 0), (120, 44), pivot=(1, 0.5)), text("0", 36 if big else 28, GOLD, "MiddleRight", bold=True)]),
    ])


def medal_badge(name, anchor, pos, size):
    """A round badge in the medal's colour (set by the game) with a ribbon-like ring."""
    return node(name, [rect(anchor, pos, (size, size)), image("#FFC93CFF", size / 2, ray=False)], [
        node("Ring", [full(size * 0.14), image("#FFFFFF99", size / 2, ray=False, ringWidth=3)]),
        label("Glyph", "", "c", (0, 1), (size, size), size * 0.5, DARK, bold=True),
    ])


def run_block(y):
    """This run's time, the level's best, the medal earned and the "new best" moment."""
    return node("RunBlock", [rect("t", (0, y), (680, 92)), image("#0B1020AA", 14, ray=False),
                             comp("RunTimePanel", runTimeTxt="Card/RunBlock/Time/Value", bestTimeTxt="Card/RunBlock/Best/Value",
                                  medalBadge="Card/RunBlock/Medal/Badge", medalTxt="Card/RunBlock/Medal/Name",
                                  newBestObj="Card/RunBlock/NewBest", assistedObj="Card/RunBlock/Time/Assisted")], [
        node("Time", [rect("l", (20, 0), (220, 80), pivot=(0, 0.5))], [
            label("Caption", "TIME", "t", (0, -4), (220, 24), 20, SUB, "MiddleLeft", bold=True),
            label("Value", "0:00.00", "b", (0, 8), (220, 46), 40, TEXT, "MiddleLeft", bold=True),
            # Beside the caption, clear of the best time's caption to the right.
            label("Assisted", "* helped", "tl", (62, -4), (140, 24), 18, ORANGE, "MiddleLeft", active=False),
        ]),
        node("Best", [rect("c", (-20, 0), (180, 80))], [
            label("Caption", "BEST", "t", (0, -4), (180, 24), 20, SUB, "MiddleLeft", bold=True),
            label("Value", "0:00.00", "b", (0, 8), (180, 46), 32, GOLD, "MiddleLeft", bold=True),
        ]),
        node("Medal", [rect("r", (-16, 0), (200, 80), pivot=(1, 0.5))], [
            medal_badge("Badge", "l", (0, 0), 64),
            label("Name", "NO MEDAL", "r", (0, 0), (126, 40), 24, TEXT, "MiddleLeft", bold=True),
        ]),
        node("NewBest", [rect("b", (0, -46), (300, 38)), image("#FF8C42FF", 19, ray=False), comp("SizeAnimation", enabled=False)], [
            label("Label", "NEW BEST!", "c", (0, 0), (300, 38), 24, DARK, bold=True, auto=True),
        ], active=False),
    ])


def level_complete():
    b = lambda n, x, cap, m, col, tc=DARK: button(n, "c", (x, 0), (200, 80), cap, col, [call(LC, m, target="")], fsize=28, tcolor=tc)
    kids = [
        accent(color=GOLD),
        *title_block("LEVEL COMPLETE!", "Great driving. Here is your reward:", TEXT, top=-50),
        row("TimeRow", "TIME BONUS", -178, "Value"),
        row("StuntRow", "STUNT BONUS", -228, "Value"),
        # Halfway between the stunt row and the total, touching neither.
        node("Divider", [rect("t", (0, -283), (520, 2)), image("#FFFFFF26", ray=False)]),
        row("TotalRow", "TOTAL", -296, "Value", big=True),
        run_block(-384),
        # Shown only while a rewarded video can be played (not on the desktop); without it the card
        # loses this row, so the buttons close up under the new-best badge.
        button("DoubleReward", "t", (0, -532), (340, 52), "2X REWARD", ORANGE, [call(LC, "OnPress_2xVideoReward", target="")], fsize=24, active=False,
               children=[coin_icon("Icon", "r", (-74, 0), 28),
                         node("Value", [rect("r", (-14, 0), (60, 40), pivot=(1, 0.5)), text("0", 24, DARK, "MiddleRight", bold=True)])]),
        # This run again in the theatre, in the card's corner clear of the reward and the new-best badge.
        button("WatchReplayButton", "tr", (-16, -16), (150, 44), "\u25B6 REPLAY", CARD2, [call("EndPanelReplay", "OnPress_WatchReplay", target="")], fsize=18, tcolor=TEXT, radius=12),
        node("Buttons3", [rect("b", (0, 24), (660, 80))], [
            b("HomeButton", -220, "HOME", "Home" and "OnPress_Home", CARD2, TEXT),
            b("RestartButton", 0, "RESTART", "OnPress_Restart", CARD2, TEXT),
            button("NextButton", "c", (220, 0), (200, 80), "NEXT \u25B6", ACCENT, [call(LC, "OnPress_Next", target="")], fsize=28),
        ]),
        node("Buttons2", [rect("b", (0, 24), (660, 80))], [
            b("HomeButton", -110, "HOME", "OnPress_Home", CARD2, TEXT),
            b("RestartButton", 110, "RESTART", "OnPress_Restart", ACCENT),
        ], active=False),
    ]
    # Fix the Label/DoubleReward layout: caption on the left part of the control.
    named = {k["name"]: k for k in kids}
    dr = named["DoubleReward"]
    dr["children"][0]["components"][0] = rect("l", (20, 0), (220, 50), pivot=(0, 0.5))
    dr["children"][0]["components"][1]["fields"]["alignment"] = "MiddleLeft"
    nxt = named["Buttons3"]["children"][2]
    nxt["components"].append(comp("SizeAnimation", enabled=False))
    fields = dict(panel_3Buttons="Card/Buttons3", panel_2Buttons="Card/Buttons2", doubleRewardBtn="Card/DoubleReward",
                  nextButton="Card/Buttons3/NextButton", timeBonusTxt="Card/TimeRow/Value", stuntsBonusTxt="Card/StuntRow/Value",
                  totalCoinsTxt="Card/TotalRow/Value", doubleRewardCoinsTxt="Card/DoubleReward/Value")
    fields["rewardRowHeight"] = 64
    return popup("LevelComplete", LC, fields, (760, 700), kids, first="Card/Buttons3/NextButton",
                 extra_root=[comp("EndPanelReplay", watchButton="Card/WatchReplayButton")])


LF = "LevelFailListner"


def level_fail():
    kids = [
        accent(color=RED),
        node("Icon", [rect("t", (0, -40), (96, 96)), image(RED, 48, ray=False)], [label("Glyph", "\u2715", "c", (0, 0), (96, 96), 56, DARK, bold=True)]),
        *title_block("LEVEL FAILED", "So close! Try again, you have got this.", TEXT, top=-150),
        button("WatchReplayButton", "b", (0, 140), (300, 56), "\u25B6 WATCH REPLAY", CARD2, [call("EndPanelReplay", "OnPress_WatchReplay", target="")], fsize=22, tcolor=TEXT),
        node("Buttons", [rect("b", (0, 40), (460, 84))], [
            button("HomeButton", "l", (0, 0), (210, 84), "HOME", CARD2, [call(LF, "OnPress_Home", target="")], fsize=30, tcolor=TEXT),
            button("RestartButton", "r", (0, 0), (210, 84), "RESTART", ACCENT, [call(LF, "OnPress_Restart", target="")], fsize=30),
        ]),
    ]
    hang_row(kids[-1]["children"], "HomeButton")
    return popup("LevelFail", LF, {}, (620, 440), kids, first="Card/Buttons/RestartButton",
                 extra_root=[comp("EndPanelReplay", watchButton="Card/WatchReplayButton")])


PA = "PauseListner"


def pause():
    kids = [
        accent(),
        *title_block("PAUSED", "Take a breather.", TEXT, top=-40),
        button("ResumeButton", "t", (0, -160), (380, 84), "RESUME \u25B6", ACCENT, [call(PA, "OnPress_Resume", target="")], fsize=32, back=True),
        button("RestartButton", "t", (0, -262), (380, 72), "RESTART", CARD2, [call(PA, "OnPress_Restart", target="")], fsize=28, tcolor=TEXT),
        button("HomeButton", "t", (0, -352), (380, 72), "HOME", CARD2, [call(PA, "OnPress_Home", target="")], fsize=28, tcolor=TEXT),
        button("PhotoButton", "t", (0, -442), (380, 64), "PHOTO MODE", CARD2, [call("PausePhoto", "OnPress_Photo", target="")], fsize=24, tcolor=TEXT),
    ]
    return popup("Pause", PA, {}, (520, 550), kids, back="Card/ResumeButton", first="Card/ResumeButton", extra_root=[comp("PausePhoto")])


OT = "OutOfTimeListner"


def out_of_time():
    kids = [
        accent(color=ORANGE),
        *title_block("OUT OF TIME!", "Keep going with extra time?", ORANGE, top=-34),
        button("BuyTimeButton", "t", (-150, -150), (280, 110), "+30 SEC", GOLD, [call(OT, "OnPress_CoinsReward", target="")], fsize=32,
               children=[coin_icon("Icon", "b", (-30, 16), 26), label("Price", "100", "b", (22, 14), (80, 30), 24, DARK, bold=True)]),
        button("VideoButton", "t", (150, -150), (280, 110), "+60 SEC", ACCENT, [call(OT, "OnPress_WatchVideoReward", target="")], fsize=32,
               sub="WATCH A VIDEO"),
        node("Buttons", [rect("b", (0, 36), (580, 72))], [
            button("HomeButton", "l", (0, 0), (270, 72), "HOME", CARD2, [call(OT, "OnPress_Home", target="")], fsize=26, tcolor=TEXT),
            button("RestartButton", "r", (0, 0), (270, 72), "RESTART", CARD2, [call(OT, "OnPress_Restart", target="")], fsize=26, tcolor=TEXT),
        ]),
    ]
    buy = kids[3]
    buy["children"][0]["components"][0] = rect("c", (0, 14), (260, 50))
    hang_row(kids[-1]["children"], "HomeButton")
    return popup("OutOfTime", OT, dict(videoButton="Card/VideoButton", coinsButton="Card/BuyTimeButton"), (680, 420), kids,
                 first="Card/BuyTimeButton")


RV = "ReviveListner"


def revive():
    kids = [
        accent(color=RED),
        *title_block("CRASHED!", "Continue from here?", TEXT, top=-30),
        node("Ring", [rect("t", (0, -130), (150, 150)), image("#FFFFFF1F", 75, ray=False)], [
            node("Fill", [full(), image(ACCENT, 75, ray=False, fillMethod="Radial360", fillOrigin=2, fillAmount=1)]),
            node("Hole", [rect("c", (0, 0), (118, 118)), image(CARD, 59, ray=False)]),
            label("Seconds", "17", "c", (0, 0), (100, 80), 52, TEXT, bold=True),
        ]),
        button("CoinsButton", "b", (-140, 120), (260, 84), "REVIVE", GOLD, [call(RV, "OnPress_UseCoins", target="")], fsize=28,
               children=[coin_icon("Icon", "r", (-70, 0), 28), node("Price", [rect("r", (-14, 0), (56, 40), pivot=(1, 0.5)), text("100", 24, DARK, "MiddleRight", bold=True)])]),
        button("VideoButton", "b", (140, 120), (260, 84), "FREE", ACCENT, [call(RV, "OnPress_Revive", target="")], fsize=28, sub="WATCH A VIDEO"),
        button("NoThanksButton", "b", (0, 32), (260, 60), "NO THANKS", CARD2, [call(RV, "OnPress_Close", target="")], fsize=22, tcolor=TEXT, back=True),
    ]
    kids[4]["children"][0]["components"][0] = rect("l", (20, 0), (150, 50), pivot=(0, 0.5))
    kids[4]["children"][0]["components"][1]["fields"]["alignment"] = "MiddleLeft"
    return popup("Revive", RV, dict(timeRing="Card/Ring/Fill", coinsTxt="Card/CoinsButton/Price", videoButton="Card/VideoButton",
                                    timeLeftTxt="Card/Ring/Seconds", coinsButton="Card/CoinsButton"), (640, 520), kids,
                 back="Card/NoThanksButton", first="Card/CoinsButton")


def yes_no(name, listener, title, subtitle, yes, no, yes_method="OnPress_Yes", no_method="OnPress_No", color=ACCENT, extra=None, size=(620, 380)):
    kids = [
        accent(color=color),
        *title_block(title, None, TEXT, top=-40),
        label("Body", subtitle, "t", (0, -112), (540, 90), 24, SUB),
    ] + (extra or []) + [
        node("Buttons", [rect("b", (0, 36), (500, 80))], [
            button("NoButton", "l", (0, 0), (235, 80), no, CARD2, [call(listener, no_method, target="")], fsize=26, tcolor=TEXT, back=True),
            button("YesButton", "r", (0, 0), (235, 80), yes, color, [call(listener, yes_method, target="")], fsize=26),
        ]),
    ]
    hang_row(kids[-1]["children"], "NoButton")
    return popup(name, listener, {}, size, kids, back="Card/Buttons/NoButton", first="Card/Buttons/NoButton", sort=65)


def quit_panel():
    return yes_no("Quit", "QuitListner", "QUIT GAME?", "Your progress is saved. See you on the ramps!", "QUIT", "STAY", color=RED)


def rate_us():
    return yes_no("RateUs", "RateUsListner", "ENJOYING VORTELLO?", "A quick rating helps us build more levels.", "RATE \u2605", "LATER",
                  yes_method="OnPress_Rate", no_method="OnPress_Close", color=GOLD,
                  extra=[label("Stars", "\u2605 \u2605 \u2605 \u2605 \u2605", "t", (0, -200), (400, 50), 44, GOLD, bold=True)], size=(640, 440))


def privacy():
    t = yes_no("PrivacyPolicy", "PrivacyPolicyListner", "YOUR PRIVACY",
               "We use your data to show ads that fit you. You can change this any time in Settings.",
               "I AGREE", "NO, THANKS",
               extra=[button("LinkButton", "t", (0, -216), (320, 52), "READ THE PRIVACY POLICY", "#00000000",
                             [call("PrivacyPolicyListner", "OnPress_PrivacyLink", target="")], fsize=20, tcolor=ACCENT, radius=10),
                      button("CloseButton", "tr", (-16, -16), (56, 56), "\u2715", CARD2,
                             [call("PrivacyPolicyListner", "Close", target="")], fsize=26, tcolor=TEXT, radius=28)],
               size=(680, 420))
    # Escape closes without answering.
    t["root"]["components"][0]["fields"]["backButton"] = "Card/CloseButton"
    for n in t["root"]["children"][1]["children"]:
        if n["name"] == "Buttons":
            for bt in n["children"]:
                bt["components"] = [c for c in bt["components"] if c["type"] != "UIBackButton"]
    return t


def built_in_code(name, listener, sort):
    """A panel whose listener builds its card from data in its Awake (PanelKit): the canvas, the listener, the dimmed backdrop."""
    return template(node(name, [canvas(sort), full(), comp(listener)], [backdrop(color="#000000A6")]))


def privacy_text():
    kids = [
        label("Header", "PRIVACY", "t", (0, -36), (700, 44), 30, TEXT, bold=True),
        node("Text", [rect("c", (0, 10), (820, 420)), comp("UIText", text="", fontSize=20, color=SUB, alignment="UpperLeft", autoSize=True, minFontSize=12)]),
        button("BackButton", "b", (0, 32), (300, 58), "BACK", ACCENT, [call("PrivacyTextPanel", "OnPress_Back", target="")], fsize=24, back=True),
    ]
    return popup("PrivacyText", "PrivacyTextPanel", {"body": "Card/Text"}, (900, 620), kids, back="Card/BackButton", first="Card/BackButton", sort=700)


if __name__ == "__main__":
    write("UI/DailyReward.json", daily_reward())
    write("UI/LevelComplete.json", level_complete())
    write("UI/LevelFail.json", level_fail())
    write("UI/Pause.json", pause())
    write("UI/OutOfTime.json", out_of_time())
    write("UI/Revive.json", revive())
    write("UI/Quit.json", quit_panel())
    write("UI/RateUs.json", rate_us())
    write("UI/PrivacyPolicy.json", privacy())
    write("UI/PrivacyText.json", privacy_text())
    write("UI/DesktopSettings.json", built_in_code("DesktopSettings", "DesktopSettingsPanel", 600))
    write("UI/Assists.json", built_in_code("Assists", "AssistsPanel", 640))
    write("UI/KeyBindings.json", built_in_code("KeyBindings", "KeyBindingsPanel", 650))
    write("UI/BuyConfirm.json", built_in_code("BuyConfirm", "BuyConfirmPanel", 700))
    write("UI/VehicleBought.json", built_in_code("VehicleBought", "VehicleBoughtPanel", 700))
