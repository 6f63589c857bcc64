#!/usr/bin/env python3
"""Writes the gameplay content: drivable vehicles, carrier trucks, the HUD, the countdown and the two
gameplay scenes. The levels are course files the game builds when it loads them (content/Prefabs/Levels_Mode*).

Run from the repository root: python3 tools/gameplay_content.py
Vehicle bodies are taken from the vehicle-selection display models so both look the same.
"""
import json
import os

import contentlib
import meshes
import vehicle_table

ROOT = contentlib.ROOT
VEHICLE_LAYER = 8
PARKING_LAYER = 9
# Cargo on the carrier trucks: loose on its own layer, docked on the lifter's (the game's constant).
CARGO_LAYER = 14
DOCKED_CARGO_LAYER = 11
# The thin solids beside the road (railings, pavements, posts, trunks).
ROADSIDE_LAYER = 13
# What the chase views keep clear of: not vehicles, parking marks, map markers, nor cargo (a crate on the
# bed would pull the view in over the truck). Roadside solids count: a lamp post between the lens and the
# car filled the screen, and a view swung out past a railing saw the car through it.
CAMERA_OBSTACLES = -1 & ~((1 << VEHICLE_LAYER) | (1 << PARKING_LAYER) | (1 << 10)
                          | (1 << CARGO_LAYER) | (1 << DOCKED_CARGO_LAYER))
VEHICLES = [v["file"] for v in vehicle_table.VEHICLES]


def write(rel, data):
    contentlib.write_json(rel, data)


def r(v, n=3):
    return [round(x, n) for x in v]


def node(name, pos=None, rot=None, comps=None, children=None, **kw):
    n = {"name": name}
    if pos is not None:
        n["position"] = r(pos)
    if rot is not None:
        n["rotation"] = r(rot, 2)
    for k, v in kw.items():
        if v is not None:
            n[k] = v
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def mesh(shape, size, color, static=False, unlit=False, offset=None, **kw):
    f = {"mesh": shape, "size": r(size), "color": color}
    if static:
        f["isStatic"] = True
    if unlit:
        f["unlit"] = True
    if offset is not None:
        f["offset"] = r(offset)
    f.update(kw)
    return {"type": "MeshRenderer", "fields": f}


def box_collider(size, center=None, trigger=False, friction=None):
    f = {"size": r(size)}
    if center is not None:
        f["center"] = r(center)
    if trigger:
        f["isTrigger"] = True
    if friction is not None:
        f["friction"] = friction
    return {"type": "BoxCollider", "fields": f}


def call(target, component, method, arg=None):
    c = {"target": target, "component": component, "method": method}
    if arg is not None:
        c["arg"] = arg
    return c


# ---------------------------------------------------------------- vehicles

# Handling of the drivable vehicles (mass, engine torque, top speed, grip, lateral stiffness, steer
# angle, boost acceleration, driven axles and the rest), from the one vehicle table.
HANDLING = {v["file"]: v["handling"] for v in vehicle_table.VEHICLES}


def display_model(name):
    with open(os.path.join(ROOT, "Prefabs", "PlayerSelectionVehicles", name + ".json")) as f:
        return json.load(f)["root"]


def parking_ui():
    """The vehicle's own parking overlay: the fill bar shown at the bottom of the screen."""
    return node("ParkingUI", comps=[
        {"type": "Canvas", "fields": {"sortOrder": 5, "keyboardNavigation": False, "blocksRaycasts": False}},
        {"type": "UIRect", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
        # The bar shows only while it fills, not through intros or levels without a spot.
        {"type": "ParkingMarkerDisplay", "fields": {"marker": "ParkingUI/ParkingMarker", "fill": "ParkingUI/ParkingMarker/Fill"}},
    ], children=[
        node("ParkingMarker", active=False, comps=[
            {"type": "UIRect", "fields": {"anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 200], "sizeDelta": [320, 44]}},
            {"type": "UIImage", "fields": {"color": "#141B26C8", "cornerRadius": 10, "raycastTarget": False}},
        ], children=[
            node("Fill", comps=[
                {"type": "UIRect", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-12, -12]}},
                {"type": "UIImage", "fields": {"color": "#3DDC84", "fillMethod": "Horizontal", "fillAmount": 0, "cornerRadius": 6, "raycastTarget": False}},
            ]),
            node("Label", comps=[
                {"type": "UIRect", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                {"type": "UIText", "fields": {"text": "P  PARKING", "fontSize": 22, "bold": True, "color": "#FFFFFF", "outlineWidth": 2, "outlineColor": "#000000C0"}},
            ]),
        ]),
    ])


def vehicle_components(handling, wheel_paths, radius, collider_size, collider_center, com):
    h = dict(handling)
    mass = h.pop("mass")
    wheels = []
    for i, p in enumerate(wheel_paths):
        wheels.append({"model": p, "radius": radius, "steer": i < 2, "drive": h.get("driveAxles", "All") == "All" or (h.get("driveAxles") == "Front") == (i < 2), "handbrake": i >= 2})
    h.pop("driveAxles", None)
    vc = {"wheels": wheels, "groundMask": ~(1 << VEHICLE_LAYER) & 0xFFFFFFFF}
    vc["groundMask"] = vc["groundMask"] - (1 << 32) if vc["groundMask"] >= 1 << 31 else vc["groundMask"]
    vc.update(h)
    return [
        {"type": "Rigidbody", "fields": {"mass": mass, "continuousCollision": True, "centerOfMass": r(com), "angularDrag": 0.002}},
        box_collider(collider_size, collider_center, friction=0.4),
        {"type": "VehicleController", "fields": vc},
        {"type": "VehicleTriggerHandler"},
        {"type": "CarParkingItem", "fields": {"m_ParkingImage": "ParkingUI", "m_MapItem": "MapItem"}},
        vehicle_audio(),
    ]


def vehicle_audio():
    """Engine layers, tyre, wind and impact sounds; the loops' levels are set every frame by the component."""
    return {"type": "VehicleAudio", "fields": {
        "engineSource": "Sounds/Engine", "engineLowSource": "Sounds/EngineLow", "engineHighSource": "Sounds/EngineHigh",
        "skidSource": "Sounds/Skid", "windSource": "Sounds/Wind", "effectsSource": "Sounds/Effects",
        "landClip": "Sounds/land", "nosClip": "Sounds/nos", "crashClip": "Sounds/crash", "impactClip": "Sounds/impact"}}


def sounds_node():
    def source(name, clip=None, loop=False):
        f = {"loop": loop, "volume": 0.0, "playOnAwake": False}
        if clip:
            f["clip"] = clip
        return node(name, comps=[{"type": "AudioSource", "fields": f}])
    return node("Sounds", children=[source("Engine", "Sounds/engine_loop", True), source("EngineLow", "Sounds/engine_low", True),
                                    source("EngineHigh", "Sounds/engine_high", True), source("Skid", "Sounds/skid_loop", True),
                                    source("Wind", "Sounds/wind_loop", True), source("Effects")])


def parker_node(height):
    return node("Parker", pos=[0, height, 0], comps=[
        {"type": "Parker", "fields": {"TargetLayer": 1 << PARKING_LAYER, "FillBar": "ParkingUI/ParkingMarker/Fill", "RayLenth": 0.3}},
    ])


def map_item(color):
    # The vehicle's minimap marker hangs here.
    return node("MapItem", pos=[0, 30, 0])


def contact_shadow(footprint):
    return {"type": "ContactShadow", "fields": {"shadow": "Shadow", "footprint": r(footprint), "opacity": 0.92,
                                                 "groundMask": ~(1 << VEHICLE_LAYER)}}


def mesh_fields(renderer):
    """A renderer's triangles: its own, or those of the mesh file it names."""
    f = renderer["fields"]
    if "meshAsset" in f:
        with open(os.path.join(ROOT, f["meshAsset"] + ".json")) as fh:
            return json.load(fh)["fields"]
    return f


def lamp_points(lights_renderer, colours):
    """The middle of each side's lamp of the given colours in a lights mesh (left and right)."""
    f = mesh_fields(lights_renderer)
    sides = {-1: [], 1: []}
    for v, c in zip(f["vertices"], f["colors"]):
        if c in colours:
            sides[-1 if v[0] < 0 else 1].append(v)
    out = []
    for pts in sides.values():
        if pts:
            out.append(r([sum(p[i] for p in pts) / len(pts) for i in range(3)]))
    return out


def vehicle_effects(exhaust, spread, tyre=0.26, lights=None):
    f = {"exhaust": r(exhaust), "exhaustSpread": round(spread, 3), "tyreWidth": tyre}
    if lights is not None:
        f["headlights"] = lamp_points(lights, ("#FFF6D8", "#FFF6C8"))
        f["taillights"] = lamp_points(lights, ("#E0242C", "#E0301E"))
    return {"type": "VehicleEffects", "fields": f}


def blob_shadow(size):
    return node("Shadow", pos=[0, 0.02, 0], comps=[mesh("Plane", [size[0], 0, size[1]], "#0A0C128C", texture="Pictures/Textures/CarShadow")])


def make_vehicle(name):
    model = display_model(name)
    kids = model["children"]
    wheels = {c["name"]: c for c in kids if c["name"].startswith("Wheel")}
    fl = wheels["WheelFL"]["position"]
    radius = round(fl[1], 3)
    body = next(c for c in kids if c["name"] == "Body")
    bsize = body["components"][0]["fields"]["size"]
    length = bsize[2]
    width = bsize[0]
    coll_size = [width, 0.95, length * 0.98]
    coll_center = [0, radius + 0.52, 0]
    comps = vehicle_components(HANDLING[name], ["WheelFL", "WheelFR", "WheelRL", "WheelRR"], radius, coll_size, coll_center, [0, radius + 0.1, 0])
    comps.append(contact_shadow([width * 1.6, length * 1.3]))
    lights = next(c for c in kids if c["name"] == "Lights")["components"][0]
    comps.append(vehicle_effects([0, radius * 0.9, length / 2 + 0.12], width * 0.28, lights=lights))
    children = list(kids) + [parker_node(radius - 0.1), parking_ui(), map_item("#FFD23F"), sounds_node()]
    root = node(name, comps=comps, children=children, tag="Player", layer=VEHICLE_LAYER)
    write(f"Prefabs/Vehicles/{name}.json", {"kind": "template", "root": root})


TRUCK_COLOURS = {v["file"]: v["truck"] for v in vehicle_table.VEHICLES}


def truck_wheel(name, x, z, radius):
    m = meshes.wheel(radius, 0.38, "#17181B", "#B8BEC6", "#4A4E55")
    return node(name, pos=[x, radius, z], comps=[m.renderer(size=[0.38, radius * 2, radius * 2], file="Trucks/Wheel")])


def truck_body(cab, bed, w):
    """Chassis, a bevelled cab with glass, grille and mirrors, and the flat bed with its rails."""
    m = meshes.Mesh()
    trim, glass = "#2A2D33", "#2B4560"
    meshes.bevel_box(m, (0, 0.85, 0.1), (w * 0.9, 0.4, 8.2), trim, 0.08)
    # Cab: bevelled lower box, then a greenhouse with a raked windscreen.
    meshes.bevel_box(m, (0, 1.6, -3.05), (w, 1.4, 2.1), cab, 0.14)
    bottom = [(-w / 2 + 0.02, 2.28, -4.08), (w / 2 - 0.02, 2.28, -4.08), (w / 2 - 0.02, 2.28, -2.0), (-w / 2 + 0.02, 2.28, -2.0)]
    roof = [(-w / 2 + 0.14, 3.0, -3.75), (w / 2 - 0.14, 3.0, -3.75), (w / 2 - 0.14, 3.0, -2.05), (-w / 2 + 0.14, 3.0, -2.05)]
    centre = (0, 2.5, -3.0)
    meshes.frustum(m, bottom, roof, cab, centre)
    for i in (0, 1, 3):
        j = (i + 1) % 4
        face = [bottom[i], bottom[j], roof[j], roof[i]]
        fc = tuple(sum(p[k] for p in face) / 4 for k in range(3))
        d = tuple(v * 0.02 for v in meshes._sub(fc, centre))
        m.poly(meshes.offset(meshes.inset(face, 0.84), d), glass, ("dir", d))
    meshes.bevel_box(m, (0, 3.05, -2.9), (w * 0.8, 0.1, 1.5), cab, 0.04)
    m.quad((-w * 0.35, 0.95, -4.11), (w * 0.35, 0.95, -4.11), (w * 0.35, 1.75, -4.11), (-w * 0.35, 1.75, -4.11), "#15171B", ("dir", (0, 0, -1)))
    meshes.bevel_box(m, (0, 0.75, -4.15), (w * 1.02, 0.3, 0.22), "#9AA0A8", 0.06)
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * (w / 2 + 0.15), 2.45, -3.9), (0.1, 0.45, 0.2), trim, 0.03)
        meshes.bevel_box(m, (sx * (w / 2 - 0.1), 1.0, -2.0), (0.3, 0.5, 0.7), "#B8BEC6", 0.05)
    # Bed and rails.
    meshes.bevel_box(m, (0, 1.15, 1.05), (w, 0.2, 5.9), bed, 0.05)
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * (w / 2 - 0.05), 1.35, 1.05), (0.1, 0.2, 5.9), "#6B7078", 0.03)
        for k in range(5):
            meshes.bevel_box(m, (sx * (w / 2 - 0.05), 1.2, -1.6 + k * 1.35), (0.14, 0.3, 0.14), "#6B7078", 0.03)
    meshes.bevel_box(m, (0, 1.0, 4.1), (w, 0.3, 0.12), "#F0A020", 0.04)
    return m


def truck_lights(w):
    m = meshes.Mesh()
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * 0.85, 1.45, -4.12), (0.36, 0.24, 0.06), "#FFF6C8", 0.03)
        meshes.bevel_box(m, (sx * 1.0, 1.0, 4.17), (0.3, 0.2, 0.05), "#E0301E", 0.03)
        meshes.bevel_box(m, (sx * 0.3, 3.12, -3.3), (0.2, 0.1, 0.14), "#FFA51F", 0.02)
    return m


def make_truck(name, index):
    cab, bed = TRUCK_COLOURS[name]
    radius = 0.5
    w = 2.3
    parts = [
        node("Body", comps=[truck_body(cab, bed, w).renderer(size=[w, 2.6, 8.2], file=f"Trucks/{truck_name(name)}/Body")]),
        node("Lights", comps=[truck_lights(w).renderer(size=[w, 2.6, 8.2], unlit=True, file="Trucks/Lights")]),
        node("LiftPlatform", pos=[0, 1.35, 2.2], comps=[mesh("Box", [w * 0.8, 0.15, 2.8], "#F0A020")], children=[
            node("Stripe", pos=[0, 0.08, 0], comps=[mesh("Box", [w * 0.8, 0.01, 0.25], "#1F1F24")]),
            node("PickupZone", pos=[0, 1.0, 0], scale=[0.9, 1.0, 1.4]),
        ]),
    ]
    parts[[p["name"] for p in parts].index("LiftPlatform")]["components"].append(
        {"type": "LifterControler", "fields": {"m_Box": "LiftPlatform/PickupZone", "LowerLimit": 1.35, "UpperLimit": 3.6, "Speed": 1.0}})
    wheel_nodes = [truck_wheel("WheelFL", -1.05, -2.8, radius), truck_wheel("WheelFR", 1.05, -2.8, radius),
                   truck_wheel("WheelRL", -1.05, 2.6, radius), truck_wheel("WheelRR", 1.05, 2.6, radius)]
    handling = dict(mass=4200 + 300 * index, maxEngineTorque=1500 + 120 * index, topSpeedKmh=120 + 8 * index, tyreGrip=1.3,
                    lateralStiffness=0.7, maxSteerAngle=30, boostAcceleration=6, driveAxles="All",
                    springStiffness=130000, damperStiffness=13000, antiRollStiffness=30000, suspensionRestLength=0.4,
                    brakeForce=42000, handbrakeForce=26000, engineBrakingForce=2200)
    comps = vehicle_components(handling, ["WheelFL", "WheelFR", "WheelRL", "WheelRR"], radius, [w, 1.4, 8.2], [0, 1.35, 0], [0, 0.8, 0])
    comps.append(contact_shadow([w * 1.6, 10.0]))
    comps.append(vehicle_effects([0.9, 0.7, 4.2], 0.0, tyre=0.36, lights=parts[1]["components"][0]))
    parts.append(blob_shadow([w * 1.5, 9.8]))
    root = node(name, comps=comps, children=parts + wheel_nodes + [parker_node(radius - 0.22), parking_ui(), map_item("#FFD23F"), sounds_node()],
                tag="Player", layer=VEHICLE_LAYER)
    root["name"] = truck_name(name)
    write(f"Prefabs/CarrierTruck/{truck_name(name)}.json", {"kind": "template", "root": root})


def truck_name(vehicle):
    """Carrier trucks share the vehicles' numbering: truck i goes with vehicle i."""
    return vehicle.split("- ")[0] + "- " + vehicle.split("- ")[1] + " Carrier"


# ---------------------------------------------------------------- HUD, countdown, scenes


def rect(amin, amax, pivot, pos, size):
    return {"type": "UIRect", "fields": {"anchorMin": amin, "anchorMax": amax, "pivot": pivot, "anchoredPosition": pos, "sizeDelta": size}}


def image(color, radius=0, raycast=True, **kw):
    f = {"color": color, "cornerRadius": radius, "raycastTarget": raycast}
    f.update(kw)
    return {"type": "UIImage", "fields": f}


def text(t, size, color="#FFFFFF", bold=True, align=None, outline=2, outline_color="#000000C8"):
    f = {"text": t, "fontSize": size, "color": color, "bold": bold, "outlineWidth": outline, "outlineColor": outline_color}
    if align:
        f["alignment"] = align
    return {"type": "UIText", "fields": f}


def full():
    """A rect that fills its parent."""
    return rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])


def hud_button(name, anchor, pos, size, label, color, press=None, release=None, click=None, radius=18, label_size=26, key=None, icon=None):
    f = {"normalColor": "#FFFFFF", "highlightedColor": "#F2F2F2", "pressedColor": "#9A9A9A"}
    if press:
        f["onPress"] = [call("", "HUDListner", press)]
    if release:
        f["onRelease"] = [call("", "HUDListner", release)]
    if click:
        f["onClick"] = [call("", "HUDListner", click)]
    comps = [rect(anchor, anchor, anchor, pos, size), image(color, radius), {"type": "UIButton", "fields": f}]
    if key:
        comps.append({"type": "HUDKeyBinding", "fields": {"button": key}})
    kids = [node("Label", comps=[full(), text(label, label_size)])]
    if key:
        kids.append(node("KeyHint", comps=[rect([1, 0], [1, 0], [1, 0], [-8, 5], [90, 22]),
                                           text(key_label(key), 14, "#FFFFFFD0", False, "LowerRight", 1.5)]))
    return node(name, comps=comps, children=kids)


KEY_LABELS = {"Gas": "W / Up", "Brake": "S / Down", "SteerLeft": "A / Left", "SteerRight": "D / Right", "Handbrake": "Space",
              "Boost": "Shift", "Pause": "Esc", "Camera": "C", "Retry": "R", "Skip": "Enter",
              "LifterZ": "Z", "LifterX": "X", "LifterV": "V"}


def key_label(key):
    return KEY_LABELS.get(key, key)


def fix_targets(n, root_path=""):
    """Button events target the HUD root (""), which carries the HUDListner."""
    return n


# Dark, slightly blue glass behind HUD controls: reads over sky, sea and road alike.
PANEL = "#141B26B8"
PANEL_EDGE = "#FFFFFF66"


def make_hud():
    br = [1, 0]
    bl = [0, 0]
    tr = [1, 1]
    tl = [0, 1]
    controls = node("Controls", comps=[full()], children=[
        hud_button("Left", bl, [40, 40], [150, 150], "<", PANEL, "OnPress_LeftSteer", "OnRelease_Steer", key="SteerLeft", radius=75, label_size=64),
        hud_button("Right", bl, [210, 40], [150, 150], ">", PANEL, "OnPress_RightSteer", "OnRelease_Steer", key="SteerRight", radius=75, label_size=64),
        hud_button("Gas", br, [-40, 40], [150, 190], "GAS", "#1FA35CE0", "OnPress_Gas", "OnRelease_Gas", key="Gas", radius=28),
        hud_button("Brake", br, [-210, 40], [140, 130], "BRAKE", "#C8372BE0", "OnPress_Brake", "OnRelease_Brake", key="Brake", radius=28, label_size=22),
        hud_button("Handbrake", br, [-210, 190], [140, 80], "HAND", "#D9861AE0", "OnPress_Handbrake", "OnRelease_Handbrake", key="Handbrake", radius=20, label_size=20),
        hud_button("NOS", br, [-40, 250], [150, 90], "NOS", "#2F7FD6E0", "OnPress_NOS", "OnRelease_NOS", key="Boost", radius=20),
        hud_button("Retry", tr, [-40, -120], [80, 70], "R", PANEL, click="OnPress_Retry", key="Retry", radius=14),
        hud_button("Camera", tr, [-130, -120], [80, 70], "CAM", PANEL, click="OnPress_Camera", key="Camera", radius=14, label_size=20),
        node("NosGauge", comps=[rect(br, br, br, [-40, 350], [150, 26]), image(PANEL, 8, False)], children=[
            node("Fill", comps=[rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-8, -8]), image("#5DC8FF", 6, False, fillMethod="Horizontal", fillAmount=1)]),
            node("Label", comps=[full(), text("NOS", 16)]),
        ]),
        # Above the NOS gauge, beside the pedals: the lower middle of the view is where the car is.
        node("Speed", comps=[rect(br, br, br, [-40, 388], [150, 84]), image(PANEL, 18, False)], children=[
            node("Value", comps=[rect([0, 0.3], [1, 1], [0.5, 0.5], [0, 0], [0, 0]), text("0", 44)]),
            node("Unit", comps=[rect([0, 0], [1, 0.35], [0.5, 0.5], [0, 0], [0, 0]), text("km/h", 18, "#FFFFFFD8", False)]),
        ]),
    ])
    cinematic = node("Cinematic", comps=[full()], children=[
        node("BarTop", comps=[rect([0, 1], [1, 1], [0.5, 1], [0, 0], [0, 36]), image("#05080DA0", 0, False)]),
        node("BarBottom", comps=[rect([0, 0], [1, 0], [0.5, 0], [0, 0], [0, 36]), image("#05080DA0", 0, False)]),
    ])
    top = node("TopBar", comps=[rect([0.5, 1], [0.5, 1], [0.5, 1], [0, -14], [420, 70]), image(PANEL, 18, False)], children=[
        node("TimeIcon", comps=[rect([0, 0.5], [0, 0.5], [0, 0.5], [16, 0], [40, 40]), image("#F2C230", 20, False)]),
        node("Time", comps=[rect([0, 0], [0.55, 1], [0, 0.5], [64, 0], [0, 0]), text("00:00", 40, align="MiddleLeft")]),
        # A heart beside the lives left, so the count reads as lives.
        node("LivesIcon", comps=[rect([0.62, 0.5], [0.62, 0.5], [0, 0.5], [-2, 0], [40, 40]), text("\u2665", 36, "#E74C3C")]),
        node("Lives", comps=[rect([0.62, 0], [1, 1], [0, 0.5], [42, 0], [-42, 0]), text("3", 34, align="MiddleLeft")]),
        node("TotalLives", comps=[rect([0.62, 0], [1, 1], [0, 0.5], [76, 0], [-76, 0]), text("3", 24, "#FFFFFFAA", align="MiddleLeft")]),
        node("Slash", comps=[rect([0.62, 0], [1, 1], [0, 0.5], [62, 0], [-62, 0]), text("/", 24, "#FFFFFFAA", align="MiddleLeft")]),
    ])
    pause = hud_button("Pause", tl, [24, -20], [80, 70], "II", PANEL, click="OnPress_Pause", key="Pause", radius=14, label_size=30)
    skip = hud_button("Skip", br, [-40, 120], [220, 70], "SKIP >>", PANEL, click="OnPress_SkipStartAnimation", key="Skip", radius=16)
    hand = node("Hand", active=False, comps=[rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 120], [120, 120]), image("#FFD23FCC", 60, False)], children=[
        node("Label", comps=[full(), text("!", 64)])])
    map1 = node("MapMode1", active=False, comps=[rect(tl, tl, tl, [24, -110], [210, 210]), image(PANEL, 14, False)], children=[
        node("View", comps=[rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-14, -14]), {"type": "UIRawImage", "fields": {"renderTextureName": "Minimap", "raycastTarget": False}}])])
    map2 = node("MapMode2", active=False, comps=[rect(tl, tl, tl, [24, -110], [240, 180]), image(PANEL, 14, False)], children=[
        node("View", comps=[rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-12, -12]), {"type": "UIRawImage", "fields": {"renderTextureName": "Minimap", "raycastTarget": False}}])])
    # The lifter's touch buttons, low beside the steering; with keys or a pad the small key hints at the
    # top right (beside CAM and R) take their place (OnScreenControls draws one or the other).
    lifter_keys = node("Keys", comps=[full()], children=[
        lifter_hint(name, [-400 + 90 * i, -120], label, key)
        for i, (name, label, key) in enumerate(LIFTER_ACTIONS)])
    lifter = node("LifterControls", active=False, comps=[full()], children=[
        node(name, comps=[rect(bl, bl, bl, [400 + 100 * i, 40], [90, 90]), image("#8E44ADAA", 16)], children=[
            node("Label", comps=[full(), text(label, 20)]),
            node("KeyHint", comps=[rect([1, 0], [1, 0], [1, 0], [-6, 4], [80, 22]), text(key_label(key), 14, "#FFFFFFD0", False, "LowerRight", 1.5)])])
        for i, (name, label, key) in enumerate(LIFTER_ACTIONS)] + [lifter_keys])
    tutorial = node("TutorialPanel", active=False, comps=[full()])
    # The lifter buttons hold the virtual buttons "Z", "X" and "V" the lifter reads; keys and pad reach them like the pedals.
    for child, name, key in zip(lifter["children"], ["Z", "X", "V"], [a[2] for a in LIFTER_ACTIONS]):
        child["components"] += lifter_button("LifterControls/" + child["name"], name, key)
    tutorial = node("TutorialPanel", template="UI/Tutorial", active=False)
    root = node("HUD", comps=[
        {"type": "Canvas", "fields": {"sortOrder": 1, "keyboardNavigation": False}},
        full(),
        {"type": "OnScreenControls", "fields": {"keyHintPanels": ["LifterControls/Keys"]}},
        {"type": "HUDListner", "fields": {
            "skipStartCinematicBtn": "Skip", "carControlsPanel": "Controls", "cinematicEffect": "Cinematic",
            "timeTxt": "TopBar/Time", "livesTxt": "TopBar/Lives", "totalLivesTxt": "TopBar/TotalLives",
            "nosImg": "Controls/NosGauge/Fill", "Hand": "Hand", "MapObj": ["MapMode1", "MapMode2"],
            "Liftercontrol": "LifterControls", "tutorialPanel": "TutorialPanel", "pauseBtn": "Pause", "speedVal": "Controls/Speed/Value"}},
    ], children=[cinematic, map1, map2, top, controls, pause, skip, hand, lifter, tutorial])
    add_panel_edges(root)
    write("UI/HUD.json", {"kind": "template", "root": root})


def add_panel_edges(n):
    """A light rim on every dark HUD panel, so the HUD and the map hold their shape over night scenes too."""
    for c in n.get("components", []):
        f = c.get("fields", {})
        if c["type"] == "UIImage" and f.get("color") == PANEL:
            n.setdefault("children", []).append(node("Edge", comps=[full(), image(PANEL_EDGE, f.get("cornerRadius", 0), False, ringWidth=2)]))
            break
    for ch in n.get("children", []):
        if ch.get("name") != "Edge":
            add_panel_edges(ch)


# Node name, label and the action of the lifter's three controls.
LIFTER_ACTIONS = [("Raise", "RAISE", "LifterZ"), ("Lower", "LOWER", "LifterX"), ("Dock", "LOAD", "LifterV")]


def lifter_hint(name, pos, label, key):
    """A key hint shaped like CAM and R: the action's name with its key in the corner (not a button)."""
    return node(name, comps=[rect([1, 1], [1, 1], [1, 1], pos, [80, 70]), image(PANEL, 14, False), {"type": "HUDKeyBinding", "fields": {"button": key}}],
                children=[node("Label", comps=[full(), text(label, 18)]),
                          node("KeyHint", comps=[rect([1, 0], [1, 0], [1, 0], [-8, 5], [70, 22]), text(key_label(key), 14, "#FFFFFFD0", False, "LowerRight", 1.5)])])


def lifter_button(path, name, key):
    return [{"type": "UIButton", "fields": {"normalColor": "#FFFFFF", "pressedColor": "#B0B0B0",
                                            "onPress": [call(path, "LifterButton", "OnPress_Button")],
                                            "onRelease": [call(path, "LifterButton", "OnRelease_Button")]}},
            {"type": "LifterButton", "fields": {"button": name}},
            {"type": "HUDKeyBinding", "fields": {"button": key}}]


def find_node(nodes, path):
    head, _, rest = path.partition("/")
    for n in nodes:
        if n["name"] == head:
            return find_node(n.get("children", []), rest) if rest else n
    raise KeyError(path)


def add_gameplay_extras(objects):
    """Look-at camera, NOS blur, minimap, direction arrow and traffic (templates of tools/gameplay_extras.py)."""
    find_node(objects, "GameplayController")["components"][0]["fields"].update({
        "cameraMotionBlur": "Cameras/ChaseCamera/MotionBlur", "cameraLookAtController": "Cameras/ChaseCamera", "trafficSpawner": "TrafficSpawner",
        "spawnedVehicle_lookAttarget": "DirectionArrow/Arrow"})
    # Off until a crash stops the chase camera following.
    find_node(objects, "Cameras/ChaseCamera")["components"].insert(0, {"type": "CameraLookAtPlayer", "enabled": False})
    find_node(objects, "Cameras/ChaseCamera/MotionBlur")["components"] = [{"type": "CoolMotionBlur", "enabled": False, "fields": {
        "screenMat": {"shader": "RadialBlur", "strength": 0.7, "samples": 10}, "movingCenter": [0.5, 0.45]}}]
    find_node(objects, "Cameras/MinimapCamera")["components"].append({"type": "MiniMapBehavior", "fields": {"FollowTargetPosition": True, "mapOnlyLayer": 10}})
    objects += [node("MiniMapItems", template="Prefabs/Gameplay/MiniMap"),
                node("DirectionArrow", template="Prefabs/Gameplay/DirectionArrow"),
                node("TrafficSpawner", template="Prefabs/Gameplay/TrafficSpawner")]


def make_countdown():
    imgs = []
    for i, (label, color) in enumerate([("3", "#E74C3C"), ("2", "#F39C12"), ("1", "#F1C40F"), ("GO!", "#2ECC71")]):
        # Up in the sky between the top bar and the car, which the chase view keeps in the lower middle.
        imgs.append(node(f"Count{i}", active=False, comps=[rect([0.5, 1], [0.5, 1], [0.5, 1], [0, -104], [160, 160]), image(color + "DD", 80, False)], children=[
            node("Label", comps=[full(), text(label, 84 if i < 3 else 56, outline=3)])]))
    root = node("Countdown", active=False, comps=[
        {"type": "Canvas", "fields": {"sortOrder": 20, "keyboardNavigation": False, "blocksRaycasts": False}},
        full(),
        {"type": "CountdownHandler", "fields": {"countdownObj": [f"Count{i}" for i in range(4)], "countdownShowDelay": 1.0}},
    ], children=imgs)
    write("Prefabs/Gameplay/Countdown.json", {"kind": "template", "root": root})


def make_scene(mode):
    mega = mode == 0
    sky = {"skyTop": "#3F7FD6", "skyBottom": "#BFD9F2", "fogColor": "#BFD9F2", "fogStart": 180 if mega else 120, "fogEnd": 900 if mega else 600,
           "ambientColor": "#6A7080"}
    objects = [
        node("Environement", active=False, comps=[{"type": "RenderSettings", "fields": sky}], children=[
            node("Sun", rot=[-50, 35, 0], comps=[{"type": "Light", "fields": {"color": "#FFF4DE", "intensity": 1.1}}]),
            node("Ambience", comps=[{"type": "AudioSource", "fields": {"clip": "Sounds/engine_loop", "loop": True, "volume": 0.0, "playOnAwake": False}}]),
        ]),
        node("GameplayController", comps=[{"type": "GameplayController", "fields": {
            "cameraController": "Cameras/ChaseCamera", "countdownTimer": "Countdown", "Env": "Environement",
            "level3DAudioSource": "Environement/Ambience"}}]),
        node("Cameras", children=[
            node("SceneCamera", pos=[0, 90 if mega else 30, 60], rot=[-25, 0, 0], comps=[{"type": "Camera", "fields": {"depth": 0, "farClip": 1500}}]),
            node("ChaseCamera", pos=[0, 70 if mega else 5, 10], comps=[
                {"type": "Camera", "fields": {"depth": 2, "farClip": 1500, "fieldOfView": 60}},
                # Close and low enough that the car fills the lower middle of the view; wider while boosting.
                {"type": "VehicleCamera", "fields": {"obstacleMask": CAMERA_OBSTACLES,
                                                     "chaseDistance": 6.2, "chaseHeight": 2.3, "lookOffset": [0, 1.0, -1.0],
                                                     "fieldOfView": 58, "boostFieldOfView": 72, "positionSmoothTime": 0.1, "rotationSharpness": 8}},
                {"type": "CameraShake"},
            ], children=[node("MotionBlur")]),
            node("LookAtCamera", active=False, comps=[{"type": "Camera", "fields": {"depth": 3, "farClip": 1500}}, {"type": "CameraShake"}]),
            node("MinimapCamera", pos=[0, 300, -150], rot=[-90, 0, 0], comps=[{"type": "Camera", "fields": {
                "orthographic": True, "orthographicSize": 200, "depth": -1, "farClip": 800, "clearFlags": "SolidColor", "backgroundColor": "#1F6FA3" if mega else "#5E9C48",
                # Every third frame is plenty for a map and saves a whole scene pass on the others.
                "targetTexture": {"name": "Minimap", "width": 256, "height": 256}, "renderInterval": 3}}]),
        ]),
        node("LevelsManager", comps=[{"type": "LevelsManager"}]),
        node("HUD", template="UI/HUD"),
        node("Countdown", template="Prefabs/Gameplay/Countdown", active=False),
        # The run's clock, best time and ghost.
        node("TimeAttack", comps=[{"type": "TimeAttackRun"}, {"type": "GhostCar"}, {"type": "InstantRestart"}]),
    ]
    add_gameplay_extras(objects)
    write(f"Scenes/Gameplay_Mode{mode + 1}.json", {"kind": "scene", "objects": objects})


def main():
    for name in VEHICLES:
        make_vehicle(name)
    for i, name in enumerate(VEHICLES):
        make_truck(name, i)
    make_hud()
    make_countdown()
    make_scene(0)
    make_scene(1)


if __name__ == "__main__":
    main()
