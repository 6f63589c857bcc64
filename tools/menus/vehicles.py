"""Builds the six display vehicles of the vehicle selection and their data assets.

Run from anywhere: python3 tools/menus/vehicles.py. The models are made of engine primitives;
the car faces -Z (forward) and stands on y = 0.
"""
from common import write, node, comp, template, r3

GLASS = "#2B4560"
TYRE = "#17181B"
TRIM = "#2A2D33"
CHROME = "#C9CED6"
HEAD = "#FFF6D8"
TAIL = "#E0242C"
AMBER = "#FFA51F"


def box(name, pos, size, color, rot=None, mesh="Box", unlit=False):
    f = {"mesh": mesh, "size": r3(size), "color": color}
    if unlit:
        f["unlit"] = True
    return node(name, [comp("MeshRenderer", **f)], position=r3(pos), rotation=r3(rot) if rot else None)


def wheel(name, x, z, radius, width, rim):
    axle = [0, 0, 90]
    return node(name, children=[
        box("Tyre", [0, 0, 0], [radius * 2, width, radius * 2], TYRE, mesh="Cylinder"),
        box("Rim", [0, 0, 0], [radius * 1.25, width * 1.06, radius * 1.25], rim, mesh="Cylinder"),
        box("Hub", [0, 0, 0], [radius * 0.45, width * 1.12, radius * 0.45], TRIM, mesh="Cylinder"),
    ], position=r3([x, radius, z]), rotation=axle)


def car(spec):
    L, W = spec["length"], spec["width"]
    r, tw = spec["wheel"], spec["tyre"]
    ride = spec["ride"]          # bottom of the body above ground
    bh = spec["body"]            # body height
    col = spec["color"]
    base = ride + bh / 2
    top = ride + bh
    parts = [
        box("Body", [0, base, 0], [W, bh, L], col),
        box("Skirt", [0, ride + 0.06, 0], [W + 0.02, 0.12, L * 0.96], TRIM),
        box("FrontBumper", [0, ride + 0.1, -L / 2 - 0.04], [W * 0.98, 0.22, 0.14], TRIM),
        box("RearBumper", [0, ride + 0.1, L / 2 + 0.04], [W * 0.98, 0.22, 0.14], TRIM),
        box("Grille", [0, base - 0.02, -L / 2 - 0.005], [W * 0.45, bh * 0.35, 0.02], TRIM),
        box("HeadlightL", [-W * 0.34, base + bh * 0.12, -L / 2 - 0.01], [W * 0.2, bh * 0.2, 0.03], HEAD, unlit=True),
        box("HeadlightR", [W * 0.34, base + bh * 0.12, -L / 2 - 0.01], [W * 0.2, bh * 0.2, 0.03], HEAD, unlit=True),
        box("TaillightL", [-W * 0.36, base + bh * 0.15, L / 2 + 0.01], [W * 0.18, bh * 0.18, 0.03], TAIL, unlit=True),
        box("TaillightR", [W * 0.36, base + bh * 0.15, L / 2 + 0.01], [W * 0.18, bh * 0.18, 0.03], TAIL, unlit=True),
        box("PlateRear", [0, ride + 0.2, L / 2 + 0.02], [0.42, 0.12, 0.02], "#E9ECF0"),
    ]
    # Cabin: a body-coloured roof over a glass band, windows slightly proud of the pillars.
    cl, cz, ch = spec["cabin_len"], spec["cabin_z"], spec["cabin_h"]
    cw = W * spec.get("cabin_w", 0.86)
    parts += [
        box("Cabin", [0, top + ch / 2, cz], [cw, ch, cl], GLASS),
        box("Roof", [0, top + ch + 0.03, cz], [cw * 0.96, 0.06, cl * 0.82], col),
        box("PillarFL", [-cw / 2 + 0.03, top + ch / 2, cz - cl / 2 + 0.05], [0.06, ch, 0.1], col),
        box("PillarFR", [cw / 2 - 0.03, top + ch / 2, cz - cl / 2 + 0.05], [0.06, ch, 0.1], col),
        box("PillarRL", [-cw / 2 + 0.03, top + ch / 2, cz + cl / 2 - 0.05], [0.06, ch, 0.1], col),
        box("PillarRR", [cw / 2 - 0.03, top + ch / 2, cz + cl / 2 - 0.05], [0.06, ch, 0.1], col),
        box("MirrorL", [-cw / 2 - 0.08, top + 0.08, cz - cl / 2 + 0.12], [0.12, 0.08, 0.12], col),
        box("MirrorR", [cw / 2 + 0.08, top + 0.08, cz - cl / 2 + 0.12], [0.12, 0.08, 0.12], col),
    ]
    wx = W / 2 - tw / 2 + 0.04
    wz = spec["axle"]
    parts += [
        wheel("WheelFL", -wx, -wz, r, tw, spec["rim"]),
        wheel("WheelFR", wx, -wz, r, tw, spec["rim"]),
        wheel("WheelRL", -wx, wz + spec.get("rear_shift", 0), r, tw, spec["rim"]),
        wheel("WheelRR", wx, wz + spec.get("rear_shift", 0), r, tw, spec["rim"]),
        box("Shadow", [0, 0.012, 0], [W * 1.0, 0.01, L * 0.96], "#151922"),
    ]
    parts += spec.get("extras", lambda s: [])(spec)
    return template(node(spec["file"], children=parts))


def sedan_extras(s):
    top = s["ride"] + s["body"]
    return [box("DoorLine", [0, top - 0.18, -0.1], [s["width"] + 0.01, 0.02, 0.02], "#0E2A55")]


def hatch_extras(s):
    top = s["ride"] + s["body"]
    return [box("RoofRailL", [-0.42, top + s["cabin_h"] + 0.08, s["cabin_z"]], [0.04, 0.04, s["cabin_len"] * 0.8], TRIM),
            box("RoofRailR", [0.42, top + s["cabin_h"] + 0.08, s["cabin_z"]], [0.04, 0.04, s["cabin_len"] * 0.8], TRIM)]


def pickup_extras(s):
    top = s["ride"] + s["body"]
    L, W = s["length"], s["width"]
    return [
        box("BedFloor", [0, top + 0.02, L / 2 - 0.75], [W * 0.9, 0.04, 1.4], TRIM),
        box("BedWallL", [-W / 2 + 0.05, top + 0.2, L / 2 - 0.75], [0.08, 0.36, 1.4], s["color"]),
        box("BedWallR", [W / 2 - 0.05, top + 0.2, L / 2 - 0.75], [0.08, 0.36, 1.4], s["color"]),
        box("Tailgate", [0, top + 0.2, L / 2 - 0.06], [W * 0.9, 0.36, 0.08], s["color"]),
        box("RollBar", [0, top + 0.45, L / 2 - 1.4], [W * 0.86, 0.08, 0.08], CHROME),
        box("RoofLights", [0, top + s["cabin_h"] + 0.1, s["cabin_z"] - 0.2], [0.7, 0.08, 0.12], AMBER, unlit=True),
    ]


def muscle_extras(s):
    top = s["ride"] + s["body"]
    L = s["length"]
    stripe = "#15161A"
    return [
        box("HoodScoop", [0, top + 0.07, -L / 2 + 0.8], [0.5, 0.14, 0.7], stripe),
        box("StripeL", [-0.16, top + 0.005, 0], [0.14, 0.01, L * 0.98], stripe),
        box("StripeR", [0.16, top + 0.005, 0], [0.14, 0.01, L * 0.98], stripe),
        box("RoofStripeL", [-0.16, top + s["cabin_h"] + 0.065, s["cabin_z"]], [0.14, 0.01, s["cabin_len"] * 0.8], stripe),
        box("RoofStripeR", [0.16, top + s["cabin_h"] + 0.065, s["cabin_z"]], [0.14, 0.01, s["cabin_len"] * 0.8], stripe),
        box("Ducktail", [0, top + 0.05, L / 2 - 0.12], [s["width"] * 0.9, 0.08, 0.2], s["color"]),
        box("ExhaustL", [-0.5, s["ride"] + 0.08, L / 2 + 0.1], [0.1, 0.1, 0.14], CHROME, rot=[90, 0, 0], mesh="Cylinder"),
        box("ExhaustR", [0.5, s["ride"] + 0.08, L / 2 + 0.1], [0.1, 0.1, 0.14], CHROME, rot=[90, 0, 0], mesh="Cylinder"),
    ]


def rally_extras(s):
    top = s["ride"] + s["body"]
    L, W = s["length"], s["width"]
    blue = "#1F5FD1"
    return [
        box("LiveryL", [-W / 2 - 0.005, s["ride"] + s["body"] * 0.45, 0.1], [0.01, s["body"] * 0.4, L * 0.7], blue),
        box("LiveryR", [W / 2 + 0.005, s["ride"] + s["body"] * 0.45, 0.1], [0.01, s["body"] * 0.4, L * 0.7], blue),
        box("NumberL", [-W / 2 - 0.012, s["ride"] + s["body"] * 0.5, -0.1], [0.01, 0.3, 0.36], "#F4F6F9"),
        box("NumberR", [W / 2 + 0.012, s["ride"] + s["body"] * 0.5, -0.1], [0.01, 0.3, 0.36], "#F4F6F9"),
        box("Wing", [0, top + s["cabin_h"] + 0.02, L / 2 - 0.2], [W * 0.95, 0.05, 0.3], blue),
        box("WingPostL", [-0.45, top + s["cabin_h"] / 2, L / 2 - 0.2], [0.05, s["cabin_h"], 0.1], TRIM),
        box("WingPostR", [0.45, top + s["cabin_h"] / 2, L / 2 - 0.2], [0.05, s["cabin_h"], 0.1], TRIM),
        box("LightPod1", [-0.36, top + s["cabin_h"] + 0.12, s["cabin_z"] - s["cabin_len"] / 2 + 0.15], [0.18, 0.18, 0.06], HEAD, rot=[90, 0, 0], mesh="Cylinder", unlit=True),
        box("LightPod2", [-0.12, top + s["cabin_h"] + 0.12, s["cabin_z"] - s["cabin_len"] / 2 + 0.15], [0.18, 0.18, 0.06], HEAD, rot=[90, 0, 0], mesh="Cylinder", unlit=True),
        box("LightPod3", [0.12, top + s["cabin_h"] + 0.12, s["cabin_z"] - s["cabin_len"] / 2 + 0.15], [0.18, 0.18, 0.06], HEAD, rot=[90, 0, 0], mesh="Cylinder", unlit=True),
        box("LightPod4", [0.36, top + s["cabin_h"] + 0.12, s["cabin_z"] - s["cabin_len"] / 2 + 0.15], [0.18, 0.18, 0.06], HEAD, rot=[90, 0, 0], mesh="Cylinder", unlit=True),
        box("MudflapL", [-W / 2 + 0.15, s["ride"] - 0.05, s["axle"] + 0.45], [0.3, 0.3, 0.03], blue),
        box("MudflapR", [W / 2 - 0.15, s["ride"] - 0.05, s["axle"] + 0.45], [0.3, 0.3, 0.03], blue),
    ]


def super_extras(s):
    top = s["ride"] + s["body"]
    L, W = s["length"], s["width"]
    return [
        box("Nose", [0, top + 0.07, -L / 2 + 0.55], [W * 0.92, 0.14, 1.1], s["color"], mesh="Wedge", rot=[0, 180, 0]),
        box("SideIntakeL", [-W / 2 - 0.005, s["ride"] + s["body"] * 0.55, 0.35], [0.01, s["body"] * 0.5, 0.7], "#111216"),
        box("SideIntakeR", [W / 2 + 0.005, s["ride"] + s["body"] * 0.55, 0.35], [0.01, s["body"] * 0.5, 0.7], "#111216"),
        box("Spoiler", [0, top + 0.32, L / 2 - 0.18], [W * 0.98, 0.05, 0.34], "#111216"),
        box("SpoilerPostL", [-0.5, top + 0.15, L / 2 - 0.18], [0.05, 0.3, 0.1], "#111216"),
        box("SpoilerPostR", [0.5, top + 0.15, L / 2 - 0.18], [0.05, 0.3, 0.1], "#111216"),
        box("Diffuser", [0, s["ride"] + 0.05, L / 2 + 0.08], [W * 0.8, 0.1, 0.1], "#111216"),
        box("LightBar", [0, s["ride"] + s["body"] * 0.75, L / 2 + 0.015], [W * 0.8, 0.05, 0.02], TAIL, unlit=True),
    ]


VEHICLES = [
    dict(file="01- Sedan", name="Sedan", cost=0, bars=(0.55, 0.5, 0.55), color="#2452A8", rim=CHROME,
         length=4.4, width=1.8, wheel=0.34, tyre=0.24, ride=0.28, body=0.55, axle=1.35,
         cabin_len=2.1, cabin_z=0.15, cabin_h=0.48, extras=sedan_extras),
    dict(file="02- Hatchback", name="Hatchback", cost=800, bars=(0.4, 0.6, 0.7), color="#E4572E", rim="#E9ECF0",
         length=3.8, width=1.72, wheel=0.31, tyre=0.22, ride=0.27, body=0.55, axle=1.2,
         cabin_len=2.0, cabin_z=0.45, cabin_h=0.52, extras=hatch_extras),
    dict(file="03- Pickup", name="Pickup", cost=1500, bars=(0.5, 0.35, 0.45), color="#3E7C4B", rim="#8C939E",
         length=5.0, width=1.95, wheel=0.42, tyre=0.3, ride=0.45, body=0.62, axle=1.6,
         cabin_len=1.5, cabin_z=-0.45, cabin_h=0.55, cabin_w=0.9, extras=pickup_extras),
    dict(file="04- Muscle", name="Muscle", cost=2500, bars=(0.78, 0.85, 0.5), color="#F2B705", rim="#2B2E34",
         length=4.7, width=1.9, wheel=0.36, tyre=0.3, ride=0.24, body=0.56, axle=1.45, rear_shift=0.05,
         cabin_len=1.8, cabin_z=0.35, cabin_h=0.42, extras=muscle_extras),
    dict(file="05- Rally", name="Rally", cost=3500, bars=(0.75, 0.7, 0.85), color="#F4F6F9", rim="#F2B705",
         length=4.2, width=1.82, wheel=0.35, tyre=0.26, ride=0.36, body=0.55, axle=1.3,
         cabin_len=1.95, cabin_z=0.25, cabin_h=0.5, extras=rally_extras),
    dict(file="06- Supercar", name="Supercar", cost=5000, bars=(0.98, 0.92, 0.8), color="#C8102E", rim="#2B2E34",
         length=4.6, width=1.98, wheel=0.36, tyre=0.32, ride=0.16, body=0.5, axle=1.42,
         cabin_len=1.6, cabin_z=0.25, cabin_h=0.36, cabin_w=0.78, extras=super_extras),
]


def main():
    for v in VEHICLES:
        write(f"Prefabs/PlayerSelectionVehicles/{v['file']}.json", car(v))
        s, a, b = v["bars"]
        write(f"ScriptableObj/Vehicles/{v['file']}.json", {
            "kind": "asset", "type": "VehicleSelection_Vehicle",
            "fields": {"name": v["name"], "cost": v["cost"], "speed": s, "accel": a, "brake": b},
        })


if __name__ == "__main__":
    main()
