#!/usr/bin/env python3
"""Writes the templates of the lifter, tutorial, minimap, direction arrow, traffic and scenery props.

Run from the repository root: python3 tools/gameplay_extras.py
The gameplay scenes and the HUD refer to these templates (tools/gameplay_content.py).
"""
import functools

from gameplay_content import CARGO_LAYER, full, image, mesh, node, rect, text, write

MAP_LAYER = 10


# Over the dimmed tutorial backdrop a lighter outline than the HUD's reads better.
tutorial_text = functools.partial(text, outline=1.5, outline_color="#000000AA")


# ---------------------------------------------------------------- tutorial

# Heading, the text while the touch buttons are drawn, the text while keys or a pad drive, whether the
# highlight frames a touch button, and that control's place (anchor, position, size as in the HUD).
# "{Gas}" and the like become the bound keys (or pad buttons) when the step is shown.
TUTORIAL_STEPS = [
    ("Accelerate", "Hold the gas pedal, or press {Gas}, to speed up.", "Hold {Gas} to speed up.",
     True, [1, 0], [-30, 30], [170, 210]),
    ("Steer", "Use the left and right buttons, or {SteerLeft} and {SteerRight}, to steer.", "Use {SteerLeft} and {SteerRight} to steer.",
     True, [0, 0], [30, 30], [340, 170]),
    ("Brake", "Press the brake, or {Brake}, to slow down. Keep holding it to reverse.", "Press {Brake} to slow down. Keep holding it to reverse.",
     True, [1, 0], [-200, 30], [160, 150]),
    ("Boost", "Tap the NOS button, or {Boost}, for a burst of speed on the ramps.", "Press {Boost} for a burst of speed on the ramps.",
     True, [1, 0], [-30, 240], [170, 110]),
    ("Handbrake", "Pull the handbrake, or hold {Handbrake}, to stop fast and slide around tight corners.",
     "Hold {Handbrake} to stop fast and slide around tight corners.", True, [1, 0], [-200, 180], [160, 100]),
    ("Finish", "Reach the finish before the clock runs out. Good luck! {Okay} closes this tip.",
     "Reach the finish before the clock runs out. Good luck! {Okay} closes this tip.", False, [0.5, 1], [0, -6], [440, 86]),
]


# The control whose use completes each step (empty: only okay moves on).
TUTORIAL_DONE_BY = ["Gas", "Steer", "Brake", "Boost", "Handbrake", ""]


def make_tutorial():
    steps = []
    for i, (heading, _, _, _, anchor, pos, size) in enumerate(TUTORIAL_STEPS):
        steps.append(node(f"Step{i + 1}", active=False, comps=[rect(anchor, anchor, anchor, pos, size),
                                                              image("#FFD23F1A", 26, False)], children=[
            # An outline, so the control's own label stays readable under the highlight.
            node("Frame", comps=[rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [8, 8]), image("#FFD23FE6", 30, False, ringWidth=5)]),
        ]))
    # A tip at the left, under the map: clear of the road ahead, the car and the countdown in the middle.
    box = node("Description", comps=[rect([0, 1], [0, 1], [0, 1], [24, -332], [330, 150]), image("#000000C8", 18, False)], children=[
        node("Heading", comps=[rect([0, 1], [1, 1], [0.5, 1], [0, -8], [-28, 38]), tutorial_text("", 26, "#FFD23F", align="UpperLeft")]),
        node("Body", comps=[rect([0, 0], [1, 1], [0.5, 0.5], [0, -2], [-24, -88]), tutorial_text("", 18, bold=False, align="MiddleLeft")]),
        node("Okay", comps=[rect([1, 0], [1, 0], [1, 0], [-10, 8], [100, 36]), image("#2ECC71", 12, True),
                            {"type": "UIButton", "fields": {"normalColor": "#FFFFFF", "pressedColor": "#B0B0B0",
                                                            "onClick": [{"target": "", "component": "TutorialListner", "method": "OnPress_Okay"}]}},
                            {"type": "HUDKeyBinding", "fields": {"button": "Skip"}}], children=[
            node("Label", comps=[full(), tutorial_text("OKAY", 18)]),
            node("KeyHint", comps=[rect([0, 0], [0, 0], [1, 0], [-6, 2], [80, 20]), tutorial_text("Enter", 13, "#FFFFFFB0", False, "LowerRight", outline=1)]),
        ]),
    ])
    root = node("TutorialPanel", active=False, comps=[
        full(),
        {"type": "TutorialListner", "fields": {
            "steps": [f"Step{i + 1}" for i in range(len(TUTORIAL_STEPS))],
            "stepDescriptionHeadingVal": [s[0] for s in TUTORIAL_STEPS],
            "stepDescriptionBodyVal": [s[1] for s in TUTORIAL_STEPS],
            "stepKeysBodyVal": [s[2] for s in TUTORIAL_STEPS],
            "stepOnTouchControl": [s[3] for s in TUTORIAL_STEPS],
            "stepDoneBy": TUTORIAL_DONE_BY,
            "stepVoiceover": [f"Sounds/Tutorial/tutorial_step_{i + 1}" for i in range(len(TUTORIAL_STEPS))],
            "descriptionObj": "Description", "descriptionHeadingTxt": "Description/Heading", "descriptionBodyTxt": "Description/Body",
            "okayKeyHintTxt": "Description/Okay/KeyHint"}},
    ], children=steps + [box])
    write("UI/Tutorial.json", {"kind": "template", "root": root})


# ---------------------------------------------------------------- minimap

def arrow_mesh(length, width, color):
    """A flat arrow head pointing forward (-Z), seen from above."""
    v = [[0, 0, -length / 2], [-width / 2, 0, length / 2], [0, 0, length / 4],
         [0, 0, -length / 2], [0, 0, length / 4], [width / 2, 0, length / 2]]
    # Both windings, so it shows whichever way the camera looks.
    v += [v[0], v[2], v[1], v[3], v[5], v[4]]
    return mesh("Custom", [1, 1, 1], color, unlit=True, vertices=v)


def make_minimap():
    player = node("PlayerMarker", layer=MAP_LAYER, children=[
        node("Icon", pos=[0, 60, 0], layer=MAP_LAYER, comps=[arrow_mesh(22, 16, "#FFD23F")]),
        node("Outline", pos=[0, 59.5, 0], layer=MAP_LAYER, comps=[arrow_mesh(28, 21, "#1B1B1B")]),
    ])
    goal = node("GoalMarker", layer=MAP_LAYER, children=[
        node("Ring", pos=[0, 59.5, 0], layer=MAP_LAYER, comps=[mesh("Cylinder", [24, 0.2, 24], "#FFFFFF", unlit=True)]),
        node("Dot", pos=[0, 60, 0], layer=MAP_LAYER, comps=[mesh("Cylinder", [17, 0.2, 17], "#2ECC71", unlit=True)]),
    ])
    write("Prefabs/Gameplay/MiniMap/PlayerMarker.json", {"kind": "template", "root": player})
    write("Prefabs/Gameplay/MiniMap/GoalMarker.json", {"kind": "template", "root": goal})
    items = node("MiniMapItems", children=[
        node("Player", comps=[{"type": "MiniMapItem", "fields": {
            "IsPlayer": True, "FollowThisTranform": True, "RepresentativePrefab": "Prefabs/Gameplay/MiniMap/PlayerMarker",
            "FollowPosition": True, "FollowRotation": True, "ClampCam": True, "Radius": 185}}]),
        node("Goal", comps=[{"type": "MiniMapItem", "fields": {
            "FollowGoal": True, "RepresentativePrefab": "Prefabs/Gameplay/MiniMap/GoalMarker",
            "FollowPosition": True, "ClampCam": True, "Radius": 185}}]),
    ])
    write("Prefabs/Gameplay/MiniMap.json", {"kind": "template", "root": items})


def make_arrow():
    root = node("DirectionArrow", comps=[{"type": "AttachToPlayerVehicle", "fields": {"localOffset": [0, 3.4, 0]}}], children=[
        node("Dummy"),
        node("Arrow", comps=[{"type": "LookatTarget", "fields": {"DummyArrow": "Dummy", "followRoute": True, "reachDistance": 14}}], children=[
            node("Head", comps=[arrow_mesh(1.6, 1.1, "#3DDC84")]),
        ]),
    ])
    write("Prefabs/Gameplay/DirectionArrow.json", {"kind": "template", "root": root})


# ---------------------------------------------------------------- traffic and props

def make_traffic():
    write("Prefabs/Gameplay/TrafficSpawner.json", {"kind": "template", "root": node("TrafficSpawner", comps=[
        {"type": "TrafficSpawner", "fields": {"maxCars": 8, "spawnRadius": 150, "minSpawnDistance": 40, "despawnRadius": 200}}])})
    # A straight two-way road of 400 m; levels place it and move or add its points.
    points = [node(f"P{i}", pos=[0, 0.03, -i * 100]) for i in range(5)]
    write("Prefabs/Gameplay/Props/TrafficRoad.json", {"kind": "template", "root": node("TrafficRoad", comps=[
        {"type": "TrafficPath", "fields": {"buildRoad": True, "speedKmh": 50, "roadWidth": 9}}], children=points)})


def make_props():
    lamp = node("FlickerLamp", children=[
        node("Pole", pos=[0, 3, 0], comps=[mesh("Cylinder", [0.25, 6, 0.25], "#4A4F58")]),
        node("Arm", pos=[0.7, 5.9, 0], comps=[mesh("Box", [1.5, 0.15, 0.15], "#4A4F58")]),
        node("Bulb", pos=[1.35, 5.7, 0], comps=[mesh("Sphere", [0.5, 0.35, 0.5], "#FFE9A8", unlit=True),
                                                {"type": "FlickeringLight", "fields": {"waveform": "noise", "baseStart": 0.75, "amplitude": 0.25,
                                                                                       "frequency": 8, "glow": "Bulb"}}]),
    ])
    write("Prefabs/Gameplay/Props/FlickerLamp.json", {"kind": "template", "root": lamp})
    windmill = node("Windmill", children=[
        node("Tower", pos=[0, 7, 0], comps=[mesh("Cylinder", [1.6, 14, 1.6], "#E8E2D4")]),
        node("Rotor", pos=[0, 13.5, -1.0], comps=[{"type": "RotateAlways", "fields": {"speed": 1.2, "zRotation": True}}], children=[
            node("Hub", comps=[mesh("Cylinder", [0.8, 0.6, 0.8], "#B8BEC6")], rot=[90, 0, 0]),
            node("Blade1", pos=[0, 3, 0], comps=[mesh("Box", [0.6, 6, 0.1], "#FFFFFF")]),
            node("Blade2", pos=[2.6, -1.5, 0], rot=[0, 0, 120], comps=[mesh("Box", [0.6, 6, 0.1], "#FFFFFF")]),
            node("Blade3", pos=[-2.6, -1.5, 0], rot=[0, 0, -120], comps=[mesh("Box", [0.6, 6, 0.1], "#FFFFFF")]),
        ]),
    ])
    write("Prefabs/Gameplay/Props/Windmill.json", {"kind": "template", "root": windmill})
    write("Prefabs/Gameplay/Props/Balloon.json", {"kind": "template", "root": node("Balloon", comps=[
        {"type": "MoveInDir", "fields": {"state": "pos_Y", "speed": 0.6, "global": True}},
        {"type": "RotateAlways", "fields": {"speed": 0.1, "yRotation": True}}], children=[
        node("Envelope", pos=[0, 6, 0], comps=[mesh("Sphere", [7, 8, 7], "#E74C3C")]),
        node("Basket", pos=[0, 0.6, 0], comps=[mesh("Box", [1.4, 1.2, 1.4], "#8B5A2B")]),
    ])})
    write("Prefabs/Gameplay/Props/Water.json", {"kind": "template", "root": node("Water", comps=[
        mesh("Plane", [40, 0, 40], "#2E86C1"), {"type": "WaterScroll"}])})
    write("Prefabs/Gameplay/Props/Conveyor.json", {"kind": "template", "root": node("Conveyor", comps=[
        mesh("Box", [2, 0.3, 12], "#3A3D44"), {"type": "AnimateMaterial", "fields": {"xSpeed": 0, "ySpeed": 0.01}}])})
    bystander = node("Bystander", comps=[
        {"type": "Animator", "fields": {"parameters": [{"name": "anim1", "type": "Bool", "defaultValue": True}, {"name": "anim2", "type": "Bool"}]}},
        {"type": "HumanoidRandomAnimatons", "fields": {"ANIM": "", "TimeShiftAnim": 3.0}},
    ], children=[
        node("Legs", pos=[0, 0.45, 0], comps=[mesh("Box", [0.4, 0.9, 0.25], "#2C3E50")]),
        node("Torso", pos=[0, 1.2, 0], comps=[mesh("Box", [0.5, 0.65, 0.3], "#C0392B")]),
        node("Head", pos=[0, 1.72, 0], comps=[mesh("Sphere", [0.3, 0.32, 0.3], "#E0B896")]),
    ])
    write("Prefabs/Gameplay/Props/Bystander.json", {"kind": "template", "root": bystander})
    write("Prefabs/Gameplay/Props/CargoCrate.json", {"kind": "template", "root": node("CargoCrate", layer=CARGO_LAYER, comps=[
        {"type": "Rigidbody", "fields": {"mass": 120}}, {"type": "BoxCollider", "fields": {"size": [1.2, 1.2, 1.2]}},
        {"type": "ForkLiftable"}, mesh("Box", [1.2, 1.2, 1.2], "#B7873E")], children=[
        node("Band", comps=[mesh("Box", [1.22, 0.15, 1.22], "#6B4A2B")])])})
    fade = node("FadePanel", active=False, comps=[full(), {"type": "UICanvasGroup", "fields": {"alpha": 0}}, {"type": "Fadeinout"}], children=[
        node("Shade", comps=[full(), image("#000000", raycast=False)])])
    write("Prefabs/Gameplay/Props/FadePanel.json", {"kind": "template", "root": fade})
    write("Prefabs/Gameplay/Props/SwitchableLamp.json", {"kind": "template", "root": node("SwitchableLamp", comps=[
        {"type": "Light", "fields": {"color": "#FFE0B0", "intensity": 0.3}}, {"type": "EnableLights"},
        {"type": "AudioSource", "fields": {"clip": "Sounds/engine_loop", "loop": True, "volume": 0.2, "playOnAwake": False}}, {"type": "EnableSound"},
        {"type": "RemoveParentOnStart"}])})


def main():
    make_tutorial()
    make_minimap()
    make_arrow()
    make_traffic()
    make_props()


if __name__ == "__main__":
    main()
