#!/usr/bin/env python3
"""Writes the gameplay content: drivable vehicles, carrier trucks, the HUD, the countdown, the two
gameplay scenes and the levels of both modes (templates, data assets and routes).

Run from the repository root: python3 tools/gameplay_content.py
Vehicle bodies are taken from the vehicle-selection display models so both look the same.
"""
import json
import math
import os

import contentlib
import meshes
import scenery

ROOT = contentlib.ROOT
VEHICLE_LAYER = 8
PARKING_LAYER = 9
# Cargo on the carrier trucks: loose on its own layer, docked on the lifter's (the game's constant).
CARGO_LAYER = 14
DOCKED_CARGO_LAYER = 11
# What the chase views keep clear of: not vehicles, parking marks, map markers, roadside dressing, nor
# cargo (a crate on the bed would pull the view in over the truck).
CAMERA_OBSTACLES = -1 & ~((1 << VEHICLE_LAYER) | (1 << PARKING_LAYER) | (1 << 10) | (1 << scenery.ROADSIDE_LAYER)
                          | (1 << CARGO_LAYER) | (1 << DOCKED_CARGO_LAYER))
VEHICLES = ["01- Sedan", "02- Hatchback", "03- Pickup", "04- Muscle", "05- Rally", "06- Supercar"]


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

HANDLING = {
    # mass, engine torque, top speed, grip, lateral stiffness, steer angle, boost accel, drive, centre of mass y
    "01- Sedan": dict(mass=1300, maxEngineTorque=470, topSpeedKmh=185, tyreGrip=1.35, lateralStiffness=0.75, maxSteerAngle=34, boostAcceleration=9, driveAxles="All"),
    "02- Hatchback": dict(mass=1000, maxEngineTorque=330, topSpeedKmh=165, tyreGrip=1.4, lateralStiffness=0.8, maxSteerAngle=38, boostAcceleration=8, driveAxles="Front", steerRate=5.5),
    "03- Pickup": dict(mass=1900, maxEngineTorque=560, topSpeedKmh=170, tyreGrip=1.3, lateralStiffness=0.72, maxSteerAngle=31, boostAcceleration=8, driveAxles="All", springStiffness=52000, damperStiffness=5200),
    "04- Muscle": dict(mass=1550, maxEngineTorque=680, topSpeedKmh=205, tyreGrip=1.25, lateralStiffness=0.62, maxSteerAngle=33, boostAcceleration=10, driveAxles="Rear", handbrakeGrip=0.22),
    "05- Rally": dict(mass=1250, maxEngineTorque=520, topSpeedKmh=195, tyreGrip=1.55, lateralStiffness=0.88, maxSteerAngle=36, boostAcceleration=10, driveAxles="All", steerRate=5),
    "06- Supercar": dict(mass=1350, maxEngineTorque=720, topSpeedKmh=235, tyreGrip=1.45, lateralStiffness=0.8, maxSteerAngle=32, boostAcceleration=12, driveAxles="All", boostTopSpeedKmh=300),
}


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


def lamp_points(lights_renderer, colours):
    """The middle of each side's lamp of the given colours in a lights mesh (left and right)."""
    f = lights_renderer["fields"]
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


TRUCK_COLOURS = {
    "01- Sedan": ("#2452A8", "#D9DDE3"), "02- Hatchback": ("#D8452E", "#E7E2D6"), "03- Pickup": ("#3F6B3A", "#C9C3B0"),
    "04- Muscle": ("#1F1F24", "#E0B32F"), "05- Rally": ("#F2F2F2", "#1B62C7"), "06- Supercar": ("#E8C21A", "#2A2D33"),
}


def truck_wheel(name, x, z, radius):
    m = meshes.wheel(radius, 0.38, "#17181B", "#B8BEC6", "#4A4E55")
    return node(name, pos=[x, radius, z], comps=[m.renderer(size=[0.38, radius * 2, radius * 2])])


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
        node("Body", comps=[truck_body(cab, bed, w).renderer(size=[w, 2.6, 8.2])]),
        node("Lights", comps=[truck_lights(w).renderer(size=[w, 2.6, 8.2], unlit=True)]),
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


# ---------------------------------------------------------------- course building


class Course:
    """Lays road slabs one after another along a heading; collects geometry and route waypoints."""

    THICK = 1.5

    def __init__(self, start, yaw=0.0, width=12.0, color="#5B5F66", edge="#E8E8E8", style="classic"):
        self.style = style
        self.lamp_run = 0.0
        self.lamp_side = 1
        self.p = list(start)
        self.yaw = yaw
        self.width = width
        self.color = color
        self.edge = edge
        self.nodes = []
        self.route = []  # (pos, speed)
        self.count = 0
        self.kerbed = []  # the kerbs and pavements of each slab (and machine) with them, in course order
        self.slabs = []  # each road slab's node, where it starts and ends and its heading, in course order

    def dirs(self, pitch):
        a = math.radians(pitch)
        b = math.radians(self.yaw)
        d = [-math.sin(b) * math.cos(a), math.sin(a), -math.cos(b) * math.cos(a)]
        up = [math.sin(a) * math.sin(b), math.cos(a), math.sin(a) * math.cos(b)]
        return d, up

    def slab(self, length, pitch=0.0, speed=0, waypoint=True, color=None, width=None, stripes=True):
        d, up = self.dirs(pitch)
        w = width or self.width
        t = self.THICK
        start = list(self.p)
        c = [self.p[i] + d[i] * length / 2 - up[i] * t / 2 for i in range(3)]
        self.count += 1
        name = f"Road{self.count:02d}"
        kids = []
        if stripes:
            kids.append(node("EdgeL", pos=[-w / 2 + 0.35, t / 2 + 0.01, 0], comps=[mesh("Box", [0.3, 0.02, length], self.edge, static=True)]))
            kids.append(node("EdgeR", pos=[w / 2 - 0.35, t / 2 + 0.01, 0], comps=[mesh("Box", [0.3, 0.02, length], self.edge, static=True)]))
            kids.append(node("Centre", pos=[0, t / 2 + 0.01, 0], comps=[mesh("Box", [0.2, 0.02, length * 0.9], "#F2C230", static=True)]))
        kids += self.dressing(w, t, length, pitch)
        surface = scenery.textured("Box", [w, t, length], color or self.color, "Concrete" if self.style == "mega" else "Asphalt",
                                   scenery.CONCRETE_TILE if self.style == "mega" else scenery.ASPHALT_TILE)
        self.nodes.append(node(name, pos=c, rot=[pitch, self.yaw, 0], comps=[
            surface,
            box_collider([w, t, length], friction=0.9),
        ], children=kids))
        self.p = [self.p[i] + d[i] * length for i in range(3)]
        self.slabs.append(dict(node=self.nodes[-1], start=start, end=list(self.p), yaw=self.yaw, width=w, length=length))
        if waypoint:
            self.route.append((list(self.p), speed))
        return name

    def dressing(self, w, t, length, pitch):
        """Railings on high slabs; kerbs, pavements and lamp posts beside street-level ones."""
        if self.style == "mega":
            return scenery.mega_rails(w, t, length)
        # Only at street level are the pavements solid and lit by lamps; beside slopes and raised
        # stretches they are drawn only, so what the car drives on is the road alone.
        street = abs(pitch) <= 0.5 and self.p[1] <= 1.5
        kids = scenery.classic_kerbs(w, t, length, solid_pavement=street)
        self.kerbed.append(dict(pieces=list(kids), start=list(self.p), pitch=pitch, yaw=self.yaw, length=length, sunk=False))
        if not street:
            return kids
        self.lamp_run += length
        if self.lamp_run >= 26:
            self.lamp_run = 0.0
            self.lamp_side = -self.lamp_side
            kids += scenery.lamp_post(self.lamp_side, w, t)
        return kids

    def kerbs_beside(self, name, length, sunk=False):
        """Drawn kerbs and pavements along `length` m ahead where the road is a machine, not a slab (a
        turntable's deck turns under them). Sunk, their tops lie a little under the road, so that a deck
        sliding sideways passes over them."""
        d, up = self.dirs(0)
        t = self.THICK
        c = [self.p[i] + d[i] * length / 2 - up[i] * t / 2 for i in range(3)]
        kids = scenery.classic_kerbs(self.width, t, length, solid_pavement=False)
        if sunk:
            for k in kids:
                k["position"][1] = round(k["position"][1] - (scenery.KERB_RISE if k["name"].startswith("Kerb") else scenery.PAVEMENT_RISE) - 0.03, 3)
        n = node(name, pos=c, rot=[0, self.yaw, 0], children=kids)
        self.nodes.append(n)
        self.kerbed.append(dict(pieces=list(kids), start=list(self.p), pitch=0.0, yaw=self.yaw, length=length, sunk=sunk, parent=n))

    def join_kerbs(self):
        """Joins the kerbs and pavements of the slabs laid end to end: along a straight run one drawn
        piece a side covers every slab of it (fewer vertices to draw), and where the road turns, rises or
        falls the pieces reach past the joint to meet the next run's. Drawn pieces only: the pavements'
        colliders keep their slabs' own lengths."""
        t = self.THICK
        runs = []
        for i, e in enumerate(self.kerbed):
            d, _ = self.dirs_at(e["pitch"], e["yaw"])
            e["end"] = [e["start"][k] + d[k] * e["length"] for k in range(3)]
            prev = self.kerbed[i - 1] if i else None
            e["joined"] = prev is not None and math.dist(prev["end"], e["start"]) < 0.02
            turn = ((e["yaw"] - prev["yaw"] + 180) % 360 - 180, e["pitch"] - prev["pitch"]) if e["joined"] else None
            e["turn"] = turn
            if e["joined"] and abs(turn[0]) < 1e-3 and abs(turn[1]) < 1e-3 and e["sunk"] == prev["sunk"]:
                runs[-1].append(e)
            else:
                runs.append([e])
        for r, run in enumerate(runs):
            first, last = run[0], run[-1]
            back = first["turn"] if first["joined"] else (0.0, 0.0)
            after = runs[r + 1][0] if r + 1 < len(runs) else None
            front = after["turn"] if after and after["joined"] else (0.0, 0.0)
            scenery.stretch_kerbs(first["pieces"], t, back, front, further=sum(e["length"] for e in run[1:]),
                                  drop=0.006 if r % 2 else 0.0)
            for e in run[1:]:
                holder = e["parent"]["children"] if "parent" in e else self.slab_children(e)
                for piece in e["pieces"]:
                    piece["components"] = [c for c in piece["components"] if c["type"] != "MeshRenderer"]
                    if not piece["components"]:
                        holder.remove(piece)
                if "parent" in e and not e["parent"]["children"]:
                    self.nodes.remove(e["parent"])

    def slab_children(self, entry):
        piece = entry["pieces"][0]
        return next(n["children"] for n in self.nodes if any(c is piece for c in n.get("children", [])))

    def dirs_at(self, pitch, yaw):
        keep = self.yaw
        self.yaw = yaw
        try:
            return self.dirs(pitch)
        finally:
            self.yaw = keep

    def turn(self, degrees, radius_pieces=4, piece=6.0, speed=0):
        """A flat curve of short slabs (positive turns left)."""
        step = degrees / radius_pieces
        for i in range(radius_pieces):
            self.yaw += step / 2
            self.slab(piece, 0, speed)
            self.yaw += step / 2

    def close_bends(self):
        """Where the road turns from one slab to the next the slabs turn about the centre line, and a
        wedge opens between them on the outside. The drawn tops reach on past the joint to its bisector
        at the road's edge, and so do the outer edge line and, on a high deck, the outer lip and rails:
        no piece is added, and the colliders keep the slabs' own lengths. Every other slab of a bend is
        drawn a centimetre lower, so that where two tops overlap the nearer one wins."""
        turns = [0.0] * (len(self.slabs) + 1)
        for i in range(1, len(self.slabs)):
            a, b = self.slabs[i - 1], self.slabs[i]
            if math.dist(a["end"], b["start"]) < 0.02:
                turns[i] = (b["yaw"] - a["yaw"] + 180) % 360 - 180
        low = False
        for i, s in enumerate(self.slabs):
            back, front = turns[i], turns[i + 1]
            if abs(back) > 1e-3:
                low = not low
            elif i and abs(turns[i]) <= 1e-3 and math.dist(self.slabs[i - 1]["end"], s["start"]) >= 0.02:
                low = False
            if abs(back) <= 1e-3 and abs(front) <= 1e-3 and not low:
                continue
            half = s["width"] / 2
            n = s["node"]
            reach = lambda out, turn: out * math.tan(math.radians(abs(turn)) / 2) + 0.01 if abs(turn) > 1e-3 else 0.0
            scenery.stretch(n["components"][0]["fields"], reach(half, back), reach(half, front), drop=0.01 if low else 0.0)
            if self.style == "mega":
                kids = [k for k in n["children"] if not k["name"].startswith(("Lip", "Railing"))]
                n["children"] = kids + scenery.mega_rails(s["width"], self.THICK, s["length"], back, front, drop=0.006 if low else 0.0)
            for k in n["children"]:
                if k["name"] in ("EdgeL", "EdgeR"):
                    # The outer line reaches the bisector at its outer edge; the inner ones cross already.
                    side = 1 if k["name"] == "EdgeR" else -1
                    out = lambda turn: reach(half - 0.2, turn) if turn * side > 0 else 0.0
                    scenery.stretch(k["components"][0]["fields"], out(back), out(front))

    def ramp_up(self, angles=(7, 14, 20), piece=5.0, speed=0):
        for a in angles:
            self.slab(piece, a, speed)

    def gap(self, length, drop=0.0):
        d, _ = self.dirs(0)
        self.p = [self.p[0] + d[0] * length, self.p[1] - drop, self.p[2] + d[2] * length]

    def at(self, forward=0.0, side=0.0, up=0.0):
        d, _ = self.dirs(0)
        right = [-d[2], 0, d[0]]
        return [self.p[0] + d[0] * forward + right[0] * side, self.p[1] + up, self.p[2] + d[2] * forward + right[2] * side]


def jump(c, gap, drop=0.0, speed=65, angles=(7, 14), piece=5.0):
    """A kicker up, then a gap of `gap` m landing `drop` m lower."""
    c.ramp_up(angles, piece, speed)
    c.gap(gap, drop)


def trigger_volume(name, tag, pos, yaw, size, visuals=None, extra=None):
    comps = [box_collider(size, trigger=True)]
    if extra:
        comps += extra
    return node(name, pos=pos, rot=[0, yaw, 0], comps=comps, children=visuals or [], tag=tag)


def checkpoint(course, n, pos=None):
    w = course.width
    pos = pos or course.at(0, 0, 2.5)
    posts = [
        node("PostL", pos=[-w / 2 - 0.4, 0.5, 0], comps=[mesh("Box", [0.5, 6, 0.5], "#1B62C7", static=True), box_collider([0.5, 6, 0.5])], layer=scenery.ROADSIDE_LAYER),
        node("PostR", pos=[w / 2 + 0.4, 0.5, 0], comps=[mesh("Box", [0.5, 6, 0.5], "#1B62C7", static=True), box_collider([0.5, 6, 0.5])], layer=scenery.ROADSIDE_LAYER),
        node("Banner", pos=[0, 3.6, 0], comps=[mesh("Box", [w + 1.3, 0.9, 0.3], "#2D8CFF", static=True)], children=[
            node("Stripe", pos=[0, 0, -0.16], comps=[mesh("Box", [w * 0.6, 0.3, 0.02], "#FFFFFF", unlit=True, static=True)]),
        ]),
    ]
    return trigger_volume(f"Checkpoint{n}", "Checkpoint", pos, course.yaw, [w, 5, 2], posts)


def boost_pad(course, n, forward=0.0):
    pos = course.at(forward, 0, 0.6)
    # The kick goes along the volume's negative local x axis: turn it so -x points down the course.
    yaw = course.yaw - 90
    arrows = [node(f"Arrow{i}", pos=[0, -0.5, 0], rot=[0, 90, 0], comps=[
        mesh("Box", [3.5, 0.04, 1.0 + i * 0.0], "#3DDCFF", unlit=True, static=True)]) for i in range(1)]
    visuals = [node("Pad", pos=[0, -0.55, 0], comps=[mesh("Box", [6, 0.05, 5], "#0E7FA6", static=True)])]
    for i, off in enumerate((-1.6, 0, 1.6)):
        visuals.append(node(f"Chevron{i}", pos=[off, -0.5, 0], comps=[mesh("Box", [0.6, 0.05, 3.6], "#7CF3FF", unlit=True, static=True)]))
    return trigger_volume(f"Boost{n}", "Boost", pos, yaw, [6, 1.4, 5], visuals + arrows)


def finish(course, pos=None):
    w = course.width
    pos = pos or course.at(0, 0, 2.5)
    visuals = [
        node("PostL", pos=[-w / 2 - 0.5, 1.5, 0], comps=[mesh("Box", [0.7, 8, 0.7], "#1F1F24", static=True), box_collider([0.7, 8, 0.7])], layer=scenery.ROADSIDE_LAYER),
        node("PostR", pos=[w / 2 + 0.5, 1.5, 0], comps=[mesh("Box", [0.7, 8, 0.7], "#1F1F24", static=True), box_collider([0.7, 8, 0.7])], layer=scenery.ROADSIDE_LAYER),
        node("Banner", pos=[0, 5.2, 0], comps=[mesh("Box", [w + 1.7, 1.4, 0.4], "#F2F2F2", static=True)], children=[
            node(f"Check{i}", pos=[-w / 2 + 0.7 + i * 1.4, 0.35 if i % 2 else -0.35, -0.21], comps=[mesh("Box", [0.7, 0.7, 0.02], "#1F1F24", static=True)])
            for i in range(int(w / 1.4) + 1)
        ]),
    ]
    return trigger_volume("Finish", "LevelComplete", pos, course.yaw, [w, 5, 3], visuals)


def parking_spot(course, forward=10.0):
    """A parking bay: the surface the detector's ray looks for is a trigger slab on the parking layer."""
    pos = course.at(forward, 0, 0)
    visuals = [
        node("Surface", pos=[0, -0.25, 0], comps=[box_collider([5, 0.6, 8], trigger=True)], layer=PARKING_LAYER),
        node("Paint", pos=[0, 0.02, 0], comps=[mesh("Box", [5, 0.02, 8], "#2F7D4A")]),
        node("LineL", pos=[-2.4, 0.04, 0], comps=[mesh("Box", [0.2, 0.02, 8], "#FFFFFF", unlit=True)]),
        node("LineR", pos=[2.4, 0.04, 0], comps=[mesh("Box", [0.2, 0.02, 8], "#FFFFFF", unlit=True)]),
        node("LineEnd", pos=[0, 0.04, -3.9], comps=[mesh("Box", [5, 0.02, 0.2], "#FFFFFF", unlit=True)]),
        # The pole is solid: a car that hits it stops instead of passing through.
        node("Sign", pos=[3.6, 2.0, -3.6], comps=[mesh("Box", [0.15, 4, 0.15], "#9AA0A8"), box_collider([0.15, 4, 0.15])], children=[
            node("Plate", pos=[0, 1.8, 0], comps=[mesh("Box", [1.4, 1.4, 0.1], "#1B62C7", unlit=True)], children=[
                node("P1", pos=[-0.2, 0, -0.06], comps=[mesh("Box", [0.2, 0.9, 0.02], "#FFFFFF", unlit=True)]),
                node("P2", pos=[0.05, 0.3, -0.06], comps=[mesh("Box", [0.5, 0.2, 0.02], "#FFFFFF", unlit=True)]),
                node("P3", pos=[0.05, 0.05, -0.06], comps=[mesh("Box", [0.5, 0.2, 0.02], "#FFFFFF", unlit=True)]),
                node("P4", pos=[0.25, 0.17, -0.06], comps=[mesh("Box", [0.15, 0.35, 0.02], "#FFFFFF", unlit=True)]),
            ]),
        ]),
        node("Beacon", pos=[0, 0.2, 0], comps=[mesh("Cylinder", [0.6, 0.3, 0.6], "#3DDC84", unlit=True)]),
    ]
    return node("ParkingPoint", pos=pos, rot=[0, course.yaw, 0], children=visuals), pos


def park(course, nodes, mission, forward=-12, **marks):
    """Ends a build with a parking bay `forward` m along from the course's end; returns the level's marks."""
    spot, spot_pos = parking_spot(course, forward)
    nodes.append(spot)
    return {"nodes": nodes, "parking": "ParkingPoint", "end": spot_pos, "mission": mission, **marks}


def turntable(course, n, length=16.0, period=40.0, speed=0):
    """A flat rotating platform in the road: the vehicle rides it while on it."""
    w = course.width
    d, _ = course.dirs(0)
    centre = [course.p[0] + d[0] * length / 2, course.p[1], course.p[2] + d[2] * length / 2]
    size = max(length, w)
    anim = {"type": "Animator", "fields": {"states": [{"name": "Spin", "clip": {"loop": True, "length": period, "tracks": [
        {"path": "", "property": "Rotation", "keys": [{"time": 0, "value": [0, course.yaw, 0]}, {"time": period, "value": [0, course.yaw + 360, 0]}]}]}}]}}
    kids = [
        node("Ring", pos=[0, 0.02, 0], comps=[mesh("Cylinder", [size * 1.05, 0.06, size * 1.05], "#C9A227")]),
        node("Deck", pos=[0, 0.05, 0], comps=[mesh("Cylinder", [size * 0.95, 0.06, size * 0.95], "#3A3F48")]),
        node("Stripe", pos=[0, 0.09, 0], comps=[mesh("Box", [size * 0.9, 0.02, 0.6], "#F2C230", unlit=True)]),
        node("Rider", pos=[0, 1.6, 0], comps=[box_collider([size, 3, size], trigger=True), {"type": "RotatingRamp"}]),
    ]
    if course.style == "classic":
        course.kerbs_beside(f"TurntableKerbs{n}", length)
    tt = node(f"Turntable{n}", pos=[centre[0], centre[1] - Course.THICK / 2, centre[2]], rot=[0, course.yaw, 0], comps=[
        mesh("Box", [size, Course.THICK, size], "#4A4F58"),
        box_collider([size, Course.THICK, size], friction=0.9),
        anim,
    ], children=kids)
    course.p = [course.p[0] + d[0] * length, course.p[1], course.p[2] + d[2] * length]
    course.route.append((list(course.p), speed))
    return tt


def hazard(name, pos, size, color="#C0392B", visible=True, yaw=0.0):
    visuals = []
    if visible:
        visuals.append(node("Look", comps=[mesh("Box", [size[0], 0.4, size[2]], color)], pos=[0, -size[1] / 2 + 0.2, 0]))
        for i in range(3):
            visuals.append(node(f"Spike{i}", pos=[(i - 1) * size[0] / 3.2, -size[1] / 2 + 0.8, 0],
                                comps=[mesh("Wedge", [size[0] / 4, 0.8, size[2] * 0.9], "#7A1E15")]))
    return node(name, pos=pos, rot=[0, yaw, 0], comps=[box_collider(size, trigger=True)], children=visuals, tag="LevelFail")


def route_nodes(course, extra_end=None):
    kids = []
    speeds = []
    for i, (p, s) in enumerate(course.route):
        kids.append(node(f"WP{i:02d}", pos=[p[0], p[1] + 0.5, p[2]]))
        speeds.append(s)
    if extra_end is not None:
        kids.append(node(f"WP{len(course.route):02d}", pos=[extra_end[0], extra_end[1] + 0.5, extra_end[2]]))
        speeds.append(12)
    return kids, speeds


def scenery_mega(rng_seed, centre_z, length):
    """Sea to the horizon, rocky islands, distant mountains and clouds around a high course."""
    import random
    rnd = random.Random(rng_seed)
    kids = scenery.sea_and_sky(rnd, (-60, 60, centre_z - length / 2 + 100, centre_z + length / 2 - 100), "#1F6FA3", "#7C6A55", "#4E8F3A", "#FFFFFF")
    kids.insert(1, node("SeaFloor", pos=[0, -1, centre_z], comps=[box_collider([1400, 1, 1400 + length])]))
    return node("Scenery", children=kids)


def scenery_classic(rng_seed, centre_z, length, route=()):
    """Grass, trees, buildings and hills; nothing solid within reach of the course's route."""
    import random
    rnd = random.Random(rng_seed)
    way = [[0.0, 0.0, 0.0]] + [p for p, _ in route]
    pts = []
    for a, b in zip(way, way[1:]):
        n = max(1, int(math.hypot(b[0] - a[0], b[2] - a[2]) / 5))
        pts += [[a[0] + (b[0] - a[0]) * k / n, 0, a[2] + (b[2] - a[2]) * k / n] for k in range(n + 1)]

    def clear(x, z, margin):
        return all(math.hypot(x - p[0], z - p[2]) > margin for p in pts)
    kids = [scenery.ground("Ground", [0, -0.75, centre_z], [900, 1.5, length + 900], "#5E9C48")]
    for i in range(26):
        side = rnd.choice([-1, 1])
        x = side * rnd.uniform(22, 140)
        z = centre_z + rnd.uniform(-length / 2 - 60, length / 2 + 60)
        if not clear(x, z, 12):
            continue
        kids.append(scenery.tree(f"Tree{i}", [x, 0, z], rnd, "park", ["#2F7D3A", "#3B8C40", "#4F9A3A"]))
    for i in range(10):
        side = rnd.choice([-1, 1])
        x = side * rnd.uniform(45, 160)
        z = centre_z + rnd.uniform(-length / 2 - 80, length / 2 + 80)
        h = rnd.uniform(10, 40)
        w = rnd.uniform(12, 24)
        for _ in range(30):
            if clear(x, z, w + 14):
                break
            x += side * 12
        col = rnd.choice(["#B8B2A7", "#8E9AA8", "#C9A98A", "#A7B3A0"])
        kids.append(scenery.building(f"Building{i}", (x, z), rnd, w, w * 0.8, h, col))
    for i in range(8):
        kids.append(node(f"Hill{i}", pos=[rnd.choice([-1, 1]) * rnd.uniform(220, 380), -4, centre_z + rnd.uniform(-length, length)],
                         comps=[mesh("Sphere", [rnd.uniform(120, 220), rnd.uniform(40, 80), rnd.uniform(120, 220)], "#6FA35A", static=True)]))
    return node("Scenery", children=kids)


# ---------------------------------------------------------------- intros


def show_camera(points):
    """A fly-over show camera (blend-list camera) the HUD skip button ends; its parent is what the controller switches off."""
    vps = []
    kids = []
    for i, (pos, rot, hold, blend) in enumerate(points):
        kids.append(node(f"View{i}", pos=pos, rot=rot))
        vps.append({"viewpoint": f"ShowCamera/View{i}", "hold": hold, "blend": blend})
    cam = node("Camera", comps=[
        {"type": "Camera", "fields": {"depth": 5, "fieldOfView": 55, "farClip": 1500}},
        {"type": "BlendListCamera", "fields": {"viewpoints": vps}},
    ])
    # The viewpoints are the camera's siblings: as its children they would move with it.
    return node("ShowCamera", children=[cam] + kids)


def fix_show_paths(show):
    # Viewpoint and target paths are relative to the template root; rewrite once the node sits in the level.
    return show


# ---------------------------------------------------------------- levels


def level_template(name, course, kids, handler_fields, route_speeds, stop_at_end, intro_nodes, root_comps=None):
    route, speeds = route_speeds
    comps = [{"type": "LevelHandler", "fields": handler_fields},
             {"type": "LevelRoute", "fields": {"waypoints": [f"Route/{n['name']}" for n in route], "speedsKmh": speeds, "stopAtEnd": stop_at_end,
                                               "halfWidth": course.width / 2}}]
    if root_comps:
        comps += root_comps
    course.close_bends()
    course.join_kerbs()
    root = node(name, comps=comps, children=[node("Course", children=course.nodes)] + kids + [node("Route", children=route)] + intro_nodes)
    return {"kind": "template", "root": root}


def write_level(mode, name, course, kids, handler, marks, intro_nodes, seconds, extra=()):
    """Writes a level's template (built course, `kids`, route, intro, then `extra`) and its data asset."""
    if "parking" in marks:
        handler["Parking_Point"] = marks["parking"]
    route = route_nodes(course, marks.get("end"))
    tpl = level_template(name, course, kids, handler, route, "parking" in marks, intro_nodes)
    tpl["root"]["children"] += extra
    write(f"Prefabs/Levels_Mode{mode}/{name}.json", tpl)
    write(f"ScriptableObj/Levels_Mode{mode}/{name}.json", {"kind": "asset", "type": "Level", "fields": level_fields(mode, name, seconds)})


# The autopilot's time on every course, in hundredths, measured by the medal test
# (tests/Vortello.Tests/TimeAttack/MedalTimesTests.cs; VORTELLO_MEDAL_TIMES=tools/medal_times.json rewrites it).
MEDAL_TIMES_PATH = os.path.join(os.path.dirname(os.path.abspath(__file__)), "medal_times.json")


def medal_times():
    if not os.path.exists(MEDAL_TIMES_PATH):
        return {}
    with open(MEDAL_TIMES_PATH) as f:
        return json.load(f)


def level_fields(mode, name, seconds):
    """Time limit, lives and the medal times made from the autopilot's time (as Medals.From does)."""
    fields = {"time": seconds, "lives": 3}
    auto = medal_times().get(f"Levels_Mode{mode}/{name}")
    if auto:
        limit = seconds * 100
        fields["autopilotTime"] = auto
        fields["goldTime"] = auto * 95 // 1000 * 10
        fields["silverTime"] = min((auto * 110 + 999) // 1000 * 10, limit)
        fields["bronzeTime"] = min((auto * 135 + 999) // 1000 * 10, limit)
    return fields


def spawn_and_vehicle(mode1_vehicle, pos, yaw, intro):
    """The spawn point; in the first mode it holds the level's own vehicle (inactive until the level starts)."""
    kids = []
    comps = []
    if mode1_vehicle:
        kids.append(node("Vehicle", template=f"Prefabs/Vehicles/{mode1_vehicle}", active=False))
    if intro == "animation":
        animator, camera = start_animation(([9, 3, 6], [-8, 60, 0]), ([-4, 4, 14], [-12, -15, 0]))
        comps.append(animator)
        kids.append(camera)
    return node("SpawnPoint", pos=pos, rot=[0, yaw, 0], comps=comps, children=kids)


def start_animation(cam_from, cam_to):
    """Start animation on the spawn point: a camera sweeps past the vehicle, then the vehicle rolls off
    with a little gas; a "CarStop" volume ahead of it starts the countdown."""
    clip = {"length": 6, "tracks": [
        {"path": "StartCamera", "property": "Position", "keys": [{"time": 0, "value": cam_from[0], "ease": "InOutSine"}, {"time": 5, "value": cam_to[0]}]},
        {"path": "StartCamera", "property": "Rotation", "keys": [{"time": 0, "value": cam_from[1], "ease": "InOutSine"}, {"time": 5, "value": cam_to[1]}]},
    ], "events": [
        {"time": 0.0, "method": "ExtrFunction_AssignCameraCinematic", "target": "StartHooks", "objectArgument": "SpawnPoint/StartCamera"},
        {"time": 0.0, "method": "PlayCurrentSoundEffect", "target": "StartHooks"},
        {"time": 1.5, "method": "ExtraFunction_GasForCarStartAnimation", "target": "StartHooks"},
    ]}
    animator = {"type": "Animator", "enabled": False, "fields": {"states": [{"name": "Intro", "clip": clip}]}}
    camera = node("StartCamera", pos=cam_from[0], rot=cam_from[1], comps=[{"type": "Camera", "fields": {"depth": 4, "fieldOfView": 55, "farClip": 1500}}])
    return animator, camera


def start_hooks(stop_pos, yaw):
    hooks = node("StartHooks", comps=[
        {"type": "CommonMethods", "fields": {"runAfterTime": 0.1, "OnStart": [
            call("StartHooks", "CommonMethods", "HUDBUTTONSTATUS_SkipStartAnimation", False),
            call("StartHooks", "CommonMethods", "EnableLevelStartAnimation"),
        ]}},
        {"type": "StartAnimationHandler", "fields": {"spawnPoint": ["SpawnPoint"], "animationsObj": ["SpawnPoint/StartCamera"], "showCameraEffect": ["SpawnPoint/StartCamera"], "index": 0}},
    ])
    stop = node("CarStop", pos=stop_pos, rot=[0, yaw, 0], comps=[box_collider([12, 4, 2], trigger=True)], tag="CarStop")
    return [hooks, stop]


def cut_scene_nodes(shots, duration):
    """A timeline cut scene: camera cuts between shots, then a signal hands control to the player."""
    cams = []
    cuts = []
    for i, (pos, rot, start) in enumerate(shots):
        cams.append(node(f"Shot{i}", pos=pos, rot=rot, active=False, comps=[{"type": "Camera", "fields": {"depth": 6, "fieldOfView": 50, "farClip": 1500}}]))
        cuts.append({"camera": f"CutScene/Shot{i}", "start": start})
    director = node("Director", comps=[
        {"type": "TimelinePlayer", "fields": {"duration": duration, "cameraCuts": cuts, "signals": [
            {"time": duration - 0.05, "calls": [call("CutScene/Director", "CommonMethods", "SetControl", True)]},
        ]}},
        {"type": "CommonMethods", "fields": {"runAfterTime": 0.05, "OnStart": [
            call("CutScene/Director", "CommonMethods", "HUDBUTTONSTATUS_SkipStartAnimation", False),
        ]}},
        {"type": "CutSceneManager", "fields": {"playabledirector": "CutScene/Director"}},
    ])
    return node("CutScene", children=cams + [director])


def mega_level(index, name, build, seconds, vehicle, intro, seed):
    start_y = 62.0 + index * 8
    c = Course([0, start_y, 0], 0, width=11, color="#6A5ACD" if index % 2 else "#C0392B", edge="#FFFFFF", style="mega")
    c.slab(34, 0, 40)                      # start deck
    stop_at = c.at(0, 0, 1.5)
    waypoint_marks = build(c)
    kids = list(waypoint_marks["nodes"])
    centre_z = c.p[2] / 2
    kids.append(scenery_mega(seed, centre_z, abs(c.p[2]) + 200))
    kids.append(node("Supports", children=scenery.supports(c.nodes, "#8A8F98")))
    kids.append(hazard("SeaHazard", [0, 5, centre_z], [1400, 14, abs(c.p[2]) + 1400], visible=False))
    spawn = spawn_and_vehicle(vehicle, [0, start_y + 0.3, -4], 0, intro)
    handler = {"vehicleSpawnPoint": "SpawnPoint", "CurrentLevel_StaticVehicle": "SpawnPoint/Vehicle", "Parking_Point": waypoint_marks.get("parking", ""),
               "MissionStatement": waypoint_marks.get("mission", "Reach the finish")}
    if not handler["Parking_Point"]:
        del handler["Parking_Point"]
    intro_nodes = make_intro(intro, c, [0, start_y, -4], stop_at, start_y)
    write_level(1, name, c, [spawn] + kids, handler, waypoint_marks, intro_nodes, seconds)


def make_intro(intro, c, spawn_pos, stop_at, base_y):
    sx, sy, sz = spawn_pos
    if intro == "animation":
        return start_hooks([sx, sy + 1.5, sz - 14], 0)
    if intro == "show":
        end = c.p
        mid_z = end[2] / 2
        return [show_camera([
            ([end[0] + 25, end[1] + 25, end[2] - 25], [-25, 135, 0], 1.5, 0),
            ([40, base_y + 40, mid_z], [-35, 90, 0], 1.5, 3),
            ([sx + 6, sy + 5, sz + 14], [-12, 15, 0], 1.0, 3),
        ]), node("ShowEnd", comps=[{"type": "CommonMethods", "fields": {"runAfterTime": 10.5, "OnStart": [
            call("ShowCamera", "SceneObject", "SetActive", False),
            call("ShowEnd", "CommonMethods", "SetControl", True),
        ]}}])]
    if intro == "cutscene":
        end = c.p
        return [cut_scene_nodes([
            ([sx + 12, sy + 6, sz - 20], [-15, 150, 0], 0),
            ([end[0] - 30, end[1] + 20, end[2] / 2], [-30, -90, 0], 2.5),
            ([sx, sy + 4, sz + 12], [-10, 0, 0], 5.0),
        ], 7.0)]
    return []


def mega_build_1(c):
    """Long dive, checkpoint, boost, kicker over a gap, turntable, finish."""
    nodes = []
    c.slab(12, -7, 50)
    c.slab(12, -14, 55)
    c.slab(20, -20, 60)
    c.slab(12, -14, 60)
    c.slab(12, -7, 60)
    c.slab(30, 0, 60)
    nodes.append(checkpoint(c, 1, c.at(-15, 0, 2.5)))
    nodes.append(boost_pad(c, 1, -8))
    c.slab(26, 0, 65)
    jump(c, 12, 0.0, 65, piece=5)
    c.slab(60, 0, 60)
    nodes.append(checkpoint(c, 2, c.at(-20, 0, 2.5)))
    nodes.append(turntable(c, 1, 16, 40, 40))
    c.slab(30, 0, 45)
    nodes.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": nodes, "mission": "Dive off the mega ramp, clear the gap and reach the finish"}


def mega_build_2(c):
    """A bend high in the air, a boosted climb, a jump down to a lower deck and a hazard strip to avoid."""
    nodes = []
    c.slab(14, -7, 50)
    c.slab(16, -14, 55)
    c.slab(12, -7, 55)
    c.slab(20, 0, 55)
    c.turn(40, 5, 7, 40)
    c.slab(20, 0, 55)
    nodes.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    nodes.append(boost_pad(c, 1, -4))
    c.slab(20, 0, 65)
    jump(c, 10, 4.0, 65, piece=5)
    c.slab(40, 0, 55)
    nodes.append(hazard("Spikes1", c.at(-20, 5.2, 0.8), [1.4, 1.6, 8], yaw=c.yaw))
    nodes.append(checkpoint(c, 2, c.at(-8, 0, 2.5)))
    c.turn(-40, 5, 7, 40)
    nodes.append(turntable(c, 1, 16, 30, 40))
    c.slab(30, 0, 50)
    nodes.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": nodes, "mission": "Take the bend, boost over the drop and avoid the spikes"}


def mega_build_3(c):
    """Two jumps, a turntable and a parking bay on a tower top."""
    nodes = []
    c.slab(12, -7, 50)
    c.slab(16, -14, 55)
    c.slab(12, -7, 55)
    c.slab(24, 0, 55)
    nodes.append(boost_pad(c, 1, -10))
    jump(c, 10, 2.0, 60, piece=5)
    c.slab(50, 0, 55)
    nodes.append(checkpoint(c, 1, c.at(-25, 0, 2.5)))
    nodes.append(turntable(c, 1, 16, 36, 35))
    c.slab(24, 0, 50)
    jump(c, 9, 2.0, 55, piece=5)
    c.slab(40, 0, 40)
    nodes.append(checkpoint(c, 2, c.at(-15, 0, 2.5)))
    nodes.append(hazard("Spikes1", c.at(-30, -5.2, 0.8), [1.4, 1.6, 10], yaw=c.yaw))
    c.slab(34, 0, 25)
    return park(c, nodes, "Land both jumps and park on the tower")


def classic_level(index, name, build, seconds, intro, seed, use_selected=True, use_truck=False):
    c = Course([0, 0.05, 0], 0, width=12, color="#4A4F58")
    c.slab(24, 0, 40)
    marks = build(c)
    kids = list(marks["nodes"])
    centre_z = c.p[2] / 2
    kids.append(scenery_classic(seed, centre_z, abs(c.p[2]) + 200, c.route))
    spawn = spawn_and_vehicle(None, [0, 0.35, -4], 0, intro)
    handler = {"vehicleSpawnPoint": "SpawnPoint", "Use_SelectedPlayer": use_selected, "Use_CarrierTruck": use_truck,
               "Use_lifterControl": use_truck, "MissionStatement": marks.get("mission", "")}
    write_level(2, name, c, [spawn] + kids, handler, marks, make_intro(intro, c, [0, 0.05, -4], None, 0), seconds)


def classic_build_1(c):
    nodes = []
    c.slab(40, 0, 50)
    nodes.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    nodes.append(boost_pad(c, 1, -25))
    c.turn(45, 5, 7, 35)
    c.slab(30, 0, 50)
    c.ramp_up((7, 14), 4, 50)
    c.slab(8, 0, 45)
    c.slab(4, -14, 45)
    c.slab(4, -7, 40)
    nodes.append(hazard("Spikes1", c.at(-12, -5.2, 0.8), [1.4, 1.6, 10], yaw=c.yaw))
    c.slab(30, 0, 40)
    nodes.append(turntable(c, 1, 16, 40, 30))
    c.turn(-45, 5, 7, 30)
    c.slab(30, 0, 25)
    return park(c, nodes, "Drive over the hill and park in the bay", -10)


def classic_build_2(c):
    nodes = []
    c.slab(30, 0, 55)
    nodes.append(boost_pad(c, 1, -12))
    c.slab(20, 0, 60)
    jump(c, 10, 0, 60, piece=5)
    # Water under the jump.
    nodes.append(node("Water", pos=c.at(5, 0, -3.5), rot=[0, c.yaw, 0], comps=[mesh("Box", [30, 0.2, 10], "#2E86C1")]))
    nodes.append(hazard("Pit", c.at(5, 0, -2.0), [30, 2.5, 10], visible=False))
    c.slab(40, 0, 55)
    nodes.append(checkpoint(c, 1, c.at(-15, 0, 2.5)))
    c.turn(-50, 5, 7, 35)
    nodes.append(turntable(c, 1, 16, 30, 30))
    c.slab(30, 0, 55)
    c.turn(50, 5, 7, 35)
    c.slab(30, 0, 55)
    nodes.append(hazard("Spikes1", c.at(-15, 5.2, 0.8), [1.4, 1.6, 10], yaw=c.yaw))
    nodes.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": nodes, "mission": "Jump the canal and reach the finish"}


def classic_build_3(c):
    nodes = []
    c.slab(40, 0, 40)
    nodes.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    nodes.append(boost_pad(c, 1, -25))
    c.turn(30, 4, 7, 30)
    c.slab(20, 0, 40)
    nodes.append(turntable(c, 1, 16, 36, 25))
    c.slab(20, 0, 40)
    c.slab(10, 7, 35)
    c.slab(20, 0, 35)
    c.slab(10, -7, 35)
    nodes.append(checkpoint(c, 2, c.at(-2, 0, 2.5)))
    nodes.append(hazard("Spikes1", c.at(-10, -5.2, 0.8), [1.4, 1.6, 10], yaw=c.yaw))
    c.slab(30, 0, 25)
    return park(c, nodes, "Deliver the truck to the loading bay")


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
        node("LivesIcon", comps=[rect([0.62, 0.5], [0.62, 0.5], [0, 0.5], [0, 0], [34, 34]), image("#E74C3C", 8, False)]),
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
    write("UI/HUD.json", {"kind": "template", "root": root})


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
            "level3DAudioSource": "Environement/Ambience", "tutorialCamera": "Cameras/TutorialCamera"}}]),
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
            # Follows the car from further back while the tutorial explains, so it never drives out of sight.
            node("TutorialCamera", active=False, pos=[0, 80 if mega else 20, 30], rot=[-30, 0, 0], comps=[
                {"type": "Camera", "fields": {"depth": 7, "farClip": 1500, "fieldOfView": 60}},
                {"type": "VehicleCamera", "fields": {"mode": "FarChase", "obstacleMask": CAMERA_OBSTACLES,
                                                     "farChaseDistance": 10.5, "farChaseHeight": 4.2, "lookOffset": [0, 1.0, -2.0],
                                                     "fieldOfView": 60, "boostFieldOfView": 70}}]),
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
    mega_level(0, "Level_01", mega_build_1, 35, "01- Sedan", "animation", 11)
    mega_level(1, "Level_02", mega_build_2, 45, "05- Rally", "show", 12)
    mega_level(2, "Level_03", mega_build_3, 50, "04- Muscle", "cutscene", 13)
    classic_level(0, "Level_01", classic_build_1, 55, "show", 21)
    classic_level(1, "Level_02", classic_build_2, 40, "animation", 22)
    classic_level(2, "Level_03", classic_build_3, 55, "cutscene", 23, use_selected=False, use_truck=True)


if __name__ == "__main__":
    main()
