"""Scene 4: the ad test screen reached from the main menu's build label."""
import json
from common import write, node, comp
from ui import *

TS = "TestAdsScript"


def scene():
    b = lambda n, pos, cap, m, col=CARD2, tc=TEXT: button(n, "c", pos, (300, 70), cap, col, [call(TS, m, target="AdsTest")], fsize=24, tcolor=tc)
    root = node("AdsTest", [canvas(0, back="AdsTest/Panel/BackButton", first="AdsTest/Panel/Banner"), full(),
                            comp(TS, SceneIndex=1, BigSceneIndex=8, loadingAd="AdsTest/LoadingAd")], [
        node("Background", [full(), image("#0E1424FF", ray=False)]),
        node("Camera", [comp("Camera", clearFlags="SolidColor", backgroundColor="#0E1424")]),
        node("Panel", [full()], [
            label("Title", "AD TEST", "t", (0, -40), (600, 60), 48, TEXT, bold=True),
            label("Subtitle", "Requests go to the ad service at the placements below.", "t", (0, -100), (900, 30), 22, SUB),
            b("Banner", (-170, 150), "BANNER", "OnPress_Banner", ACCENT, DARK),
            b("BigBanner", (170, 150), "BIG BANNER", "OnPress_BigBanner", ACCENT, DARK),
            b("HideBanner", (-170, 60), "HIDE BANNER", "OnPress_HideBanner"),
            b("Interstitial", (170, 60), "INTERSTITIAL", "OnPress_Interstitial", GOLD, DARK),
            b("Rewarded", (-170, -30), "REWARDED VIDEO", "OnPress_RewardedVideo", GOLD, DARK),
            button("MoreApps", "c", (170, -30), (300, 70), "MORE APPS", CARD2, [], fsize=24, tcolor=TEXT),
            button("Rate", "c", (-170, -120), (300, 70), "RATE US", CARD2, [], fsize=24, tcolor=TEXT),
            b("BackButton", (170, -120), "BACK TO MENU", "OnPress_Reload", RED, DARK),
        ]),
        node("LoadingAd", [full(), image("#04060BE0")], [label("Text", "Loading...", "c", (0, 0), (400, 60), 36, TEXT, bold=True)], active=False),
    ])
    panel = root["children"][2]["children"]
    for n in panel:
        if n["name"] == "MoreApps":
            n["components"].append(comp("MoreGames"))
        if n["name"] == "Rate":
            n["components"].append(comp("RateUS"))
    for n in panel:
        for c in n.get("components", []):
            if c["type"] == "UIButton":
                c["fields"]["onClick"] = [dict(cl, target="AdsTest") for cl in c["fields"]["onClick"]]
    return {"kind": "scene", "objects": [root]}


if __name__ == "__main__":
    write("Scenes/AdsTest.json", scene())
