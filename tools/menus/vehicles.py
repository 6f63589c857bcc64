"""Builds the six display vehicles of the vehicle selection and their data assets.

Run from anywhere: python3 tools/menus/vehicles.py. The models are made of engine primitives;
the car faces -Z (forward) and stands on y = 0.
"""
import math
import os
import sys

from common import write, node, comp, template, r3
import vehicle_table

sys.path.insert(0, os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")))
import meshes  # noqa: E402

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


def shade(hex_colour, k):
    """The colour made darker (k < 1) or lighter (k > 1)."""
    c = [int(hex_colour[i:i + 2], 16) for i in (1, 3, 5)]
    if k <= 1:
        c = [v * k for v in c]
    else:
        c = [v + (255 - v) * (k - 1) for v in c]
    return "#" + "".join(f"{max(0, min(255, int(round(v)))):02X}" for v in c)


def wheel(name, x, z, radius, width, rim, file):
    m = meshes.wheel(radius, width, TYRE, rim, shade(rim, 0.35))
    return node(name, [m.renderer(size=[width, radius * 2, radius * 2], file=file)], position=r3([x, radius, z]))


def body_mesh(spec):
    """The painted shell: a loft of bevelled sections over the wheel arches, with bumpers, grille, mirrors
    and the cabin's pillars and roof; glass panels sit just proud of the cabin's faces."""
    L, W = spec["length"], spec["width"]
    r = spec["wheel"]
    ride, bh = spec["ride"], spec["body"]
    top = ride + bh
    col = spec["color"]
    lower = shade(col, 0.78)
    stripe = spec.get("stripe")
    side_band = spec.get("side_band")
    nose_h, tail_h = spec.get("nose", 0.62), spec.get("tail", 0.85)
    hood, deck = spec.get("hood", 0.6), spec.get("deck", 0.35)
    axle, rear = spec["axle"], spec["axle"] + spec.get("rear_shift", 0)
    arch = r + 0.07
    m = meshes.Mesh()

    def top_at(z):
        f = -L / 2
        pts = [(f, ride + bh * nose_h), (f + hood, top), (L / 2 - deck, top), (L / 2, ride + bh * tail_h)]
        for (z0, y0), (z1, y1) in zip(pts, pts[1:]):
            if z <= z1:
                t = (z - z0) / max(z1 - z0, 1e-6)
                return y0 + (y1 - y0) * max(0.0, min(1.0, t))
        return pts[-1][1]

    def bottom_at(z):
        y = ride
        for zc in (-axle, rear):
            d = abs(z - zc)
            if d < arch:
                y = max(y, r + math.sqrt(arch * arch - d * d))
        return min(y, top_at(z) - 0.08)

    def width_at(z):
        t = abs(z) / (L / 2)
        return W * (1.0 - 0.08 * max(0.0, (t - 0.75) / 0.25) ** 2)

    zs = [-L / 2, -L / 2 + 0.06, -L / 2 + hood * 0.5, -L / 2 + hood, L / 2 - deck, L / 2 - 0.06, L / 2]
    for zc in (-axle, rear):
        for i in range(9):
            zs.append(zc - arch + 2 * arch * i / 8)
    zs = sorted(set(round(z, 4) for z in zs if -L / 2 <= z <= L / 2))
    splits = (-0.22, 0.22) if stripe else ()
    sections = []
    for z in zs:
        bt = 0.12 if abs(z) < L / 2 - 0.05 else 0.09
        pts = meshes.section(width_at(z), bottom_at(z), top_at(z), bt, 0.05, tumble=0.04, splits=splits)
        if abs(z) >= L / 2 - 1e-3:
            pts = [(x * 0.94, ride + (y - ride) * 0.96 + 0.02) for x, y in pts]
        sections.append((z, pts))
    n_pts = len(sections[0][1])

    def band(i, z0, z1):
        if i < 0:
            return col
        # Faces 1 and n-3 are the sides; the bottom row is darker, stripes run over the top centre.
        if stripe and i == 4:
            return stripe
        if i in (0, n_pts - 2, n_pts - 1):
            return TRIM
        if side_band and i in (1, n_pts - 3):
            return side_band
        return col
    meshes.loft(m, sections, band)
    # Lower sills between the arches.
    sill_z0, sill_z1 = -axle + arch, rear - arch
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * (W / 2 - 0.02), ride + 0.07, (sill_z0 + sill_z1) / 2), (0.08, 0.14, sill_z1 - sill_z0), TRIM, 0.02)
    # Bumpers, grille, plate.
    meshes.bevel_box(m, (0, ride + 0.12, -L / 2 - 0.03), (W * 0.96, 0.24, 0.16), TRIM, 0.05)
    meshes.bevel_box(m, (0, ride + 0.12, L / 2 + 0.03), (W * 0.96, 0.24, 0.16), TRIM, 0.05)
    fy = ride + bh * nose_h
    m.quad((-W * 0.22, ride + 0.27, -L / 2 - 0.005), (W * 0.22, ride + 0.27, -L / 2 - 0.005),
           (W * 0.22, fy - 0.1, -L / 2 - 0.005), (-W * 0.22, fy - 0.1, -L / 2 - 0.005), "#15171B", ("dir", (0, 0, -1)))
    m.quad((-0.22, ride + 0.16, L / 2 + 0.115), (0.22, ride + 0.16, L / 2 + 0.115),
           (0.22, ride + 0.28, L / 2 + 0.115), (-0.22, ride + 0.28, L / 2 + 0.115), "#E9ECF0", ("dir", (0, 0, 1)))
    # Cabin: a six-faced greenhouse; pillars and roof in paint, glass set into every face.
    cl, cz, ch = spec["cabin_len"], spec["cabin_z"], spec["cabin_h"]
    cw = W * spec.get("cabin_w", 0.86)
    rake_f, rake_r = spec.get("rake_f", 0.55), spec.get("rake_r", 0.35)
    base = top_at(cz) - 0.01
    zf, zr = cz - cl / 2, cz + cl / 2
    tw = cw * 0.8
    bottom = [(-cw / 2, base, zf), (cw / 2, base, zf), (cw / 2, base, zr), (-cw / 2, base, zr)]
    roof = [(-tw / 2, base + ch, zf + rake_f), (tw / 2, base + ch, zf + rake_f), (tw / 2, base + ch, zr - rake_r), (-tw / 2, base + ch, zr - rake_r)]
    centre = (0, base + ch * 0.4, cz)
    meshes.frustum(m, bottom, roof, col, centre)
    for i in range(4):
        j = (i + 1) % 4
        face = [bottom[i], bottom[j], roof[j], roof[i]]
        n = meshes._cross(meshes._sub(face[1], face[0]), meshes._sub(face[3], face[0]))
        ln = math.sqrt(meshes._dot(n, n)) or 1
        fc = tuple(sum(p[k] for p in face) / 4 for k in range(3))
        o = meshes._sub(fc, centre)
        sgn = 1 if meshes._dot(n, o) > 0 else -1
        d = tuple(sgn * n[k] / ln * 0.012 for k in range(3))
        glass = meshes.offset(meshes.inset(face, 0.82 if i in (0, 2) else 0.86), d)
        m.poly(glass, GLASS, ("dir", d))
    if spec.get("roof_stripe") and stripe:
        m.quad((-0.2, base + ch + 0.008, zf + rake_f + 0.05), (0.2, base + ch + 0.008, zf + rake_f + 0.05),
               (0.2, base + ch + 0.008, zr - rake_r - 0.05), (-0.2, base + ch + 0.008, zr - rake_r - 0.05), stripe, ("dir", (0, 1, 0)))
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * (cw / 2 + 0.09), base + 0.09, zf + 0.1), (0.16, 0.1, 0.12), col, 0.02)
    (spec.get("extras") or (lambda s, m, top_at: None))(spec, m, top_at)
    return m


def lights_mesh(spec):
    """Head, tail and indicator lights in one unlit mesh, set into the nose and the tail."""
    L, W = spec["length"], spec["width"]
    ride, bh = spec["ride"], spec["body"]
    m = meshes.Mesh()
    fy = ride + bh * spec.get("nose", 0.62)
    ty = ride + bh * spec.get("tail", 0.85)
    hw, hh = spec.get("head_w", 0.34), spec.get("head_h", 0.1)
    for sx in (-1, 1):
        x = sx * W * 0.33
        meshes.bevel_box(m, (x, fy - hh / 2 - 0.04, -L / 2 + 0.0), (hw, hh, 0.05), HEAD, 0.02)
        meshes.bevel_box(m, (sx * (W * 0.33 + hw / 2 + 0.05), fy - hh / 2 - 0.04, -L / 2 + 0.005), (0.08, hh * 0.7, 0.05), AMBER, 0.01)
        meshes.bevel_box(m, (sx * W * 0.34, ty - 0.1, L / 2), (spec.get("tail_w", 0.36), 0.1, 0.05), TAIL, 0.02)
    spec.get("light_extras", lambda s, m: None)(spec, m)
    return m


def car(spec):
    L, W = spec["length"], spec["width"]
    r, tw = spec["wheel"], spec["tyre"]
    ride = spec["ride"]          # bottom of the body above ground
    bh = spec["body"]            # body height
    base = ride + bh / 2
    body = body_mesh(spec)
    lights = lights_mesh(spec)
    parts = [
        # The body's size is the collider's footprint for the drivable vehicle.
        node("Body", [body.renderer(size=[W, bh, L], file=f"Vehicles/{spec['file']}/Body")], position=r3([0, 0, 0])),
        node("Lights", [lights.renderer(size=[W, bh, L], unlit=True, file=f"Vehicles/{spec['file']}/Lights")]),
    ]
    wx = W / 2 - tw / 2 + 0.04
    wz = spec["axle"]
    parts += [
        wheel("WheelFL", -wx, -wz, r, tw, spec["rim"], f"Vehicles/{spec['file']}/Wheel"),
        wheel("WheelFR", wx, -wz, r, tw, spec["rim"], f"Vehicles/{spec['file']}/Wheel"),
        wheel("WheelRL", -wx, wz + spec.get("rear_shift", 0), r, tw, spec["rim"], f"Vehicles/{spec['file']}/Wheel"),
        wheel("WheelRR", wx, wz + spec.get("rear_shift", 0), r, tw, spec["rim"], f"Vehicles/{spec['file']}/Wheel"),
    ]
    del base
    # A soft patch under the car; the drivable vehicle lays it on the ground it drives over.
    parts.append(node("Shadow", [comp("MeshRenderer", mesh="Plane", size=r3([W * 1.5, 0, L * 1.28]), color="#0A0C128C",
                                      texture="Pictures/Textures/CarShadow")], position=r3([0, 0.02, 0])))
    return template(node(spec["file"], children=parts))


def sedan_extras(s, m, top_at):
    L = s["length"]
    # A boot lid shut line and a small lip.
    meshes.bevel_box(m, (0, top_at(L / 2 - 0.1) + 0.03, L / 2 - 0.12), (s["width"] * 0.7, 0.05, 0.12), shade(s["color"], 0.8), 0.015)


def hatch_extras(s, m, top_at):
    top = top_at(s["cabin_z"]) + s["cabin_h"]
    for x in (-0.42, 0.42):
        meshes.bevel_box(m, (x, top + 0.04, s["cabin_z"] + 0.05), (0.05, 0.05, s["cabin_len"] * 0.55), TRIM, 0.01)
    meshes.bevel_box(m, (0, top - 0.02, s["cabin_z"] + s["cabin_len"] / 2 - 0.22), (s["width"] * 0.62, 0.05, 0.22), s["color"], 0.02)


def pickup_extras(s, m, top_at):
    L, W = s["length"], s["width"]
    top = top_at(L / 2 - 1)
    col = s["color"]
    bed_z = L / 2 - 0.9
    m.quad((-W * 0.44, top + 0.01, bed_z - 0.8), (W * 0.44, top + 0.01, bed_z - 0.8), (W * 0.44, top + 0.01, bed_z + 0.8),
           (-W * 0.44, top + 0.01, bed_z + 0.8), "#24262B", ("dir", (0, 1, 0)))
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * (W / 2 - 0.05), top + 0.17, bed_z), (0.1, 0.34, 1.7), col, 0.03)
    meshes.bevel_box(m, (0, top + 0.17, L / 2 - 0.07), (W * 0.9, 0.34, 0.1), col, 0.03)
    meshes.bevel_box(m, (0, top + 0.17, bed_z - 0.82), (W * 0.9, 0.34, 0.08), col, 0.02)
    meshes.bevel_box(m, (0, top + 0.5, bed_z - 0.6), (W * 0.86, 0.07, 0.07), CHROME, 0.02)
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * W * 0.42, top + 0.27, bed_z - 0.6), (0.07, 0.5, 0.07), CHROME, 0.02)


def pickup_lights(s, m):
    top = s["ride"] + s["body"] + s["cabin_h"]
    meshes.bevel_box(m, (0, top + 0.04, s["cabin_z"] - 0.2), (0.7, 0.07, 0.1), AMBER, 0.02)


def muscle_extras(s, m, top_at):
    L = s["length"]
    y = top_at(-L / 2 + 0.9)
    meshes.bevel_box(m, (0, y + 0.06, -L / 2 + 0.95), (0.5, 0.12, 0.7), "#15161A", 0.04)
    meshes.bevel_box(m, (0, top_at(L / 2 - 0.2) + 0.04, L / 2 - 0.14), (s["width"] * 0.88, 0.07, 0.16), s["color"], 0.02)
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * 0.5, s["ride"] + 0.06, L / 2 + 0.14), (0.1, 0.1, 0.16), CHROME, 0.02)


def rally_extras(s, m, top_at):
    L, W = s["length"], s["width"]
    blue = "#1F5FD1"
    top = top_at(s["cabin_z"]) + s["cabin_h"]
    wing_z = s["cabin_z"] + s["cabin_len"] / 2 - 0.15
    meshes.bevel_box(m, (0, top + 0.02, wing_z), (W * 0.95, 0.05, 0.32), blue, 0.02)
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * 0.45, top - 0.05, wing_z), (0.05, 0.12, 0.1), TRIM, 0.01)
        meshes.bevel_box(m, (sx * (W / 2 - 0.15), s["ride"] - 0.06, s["axle"] + 0.45), (0.3, 0.28, 0.03), blue, 0.01)
        # Door number roundels.
        meshes.bevel_box(m, (sx * (W / 2 + 0.002), s["ride"] + s["body"] * 0.52, -0.1), (0.02, 0.28, 0.34), "#F4F6F9", 0.01)


def rally_lights(s, m):
    top = s["ride"] + s["body"] + s["cabin_h"]
    z = s["cabin_z"] - s["cabin_len"] / 2 + s.get("rake_f", 0.55) + 0.05
    for x in (-0.36, -0.12, 0.12, 0.36):
        meshes.bevel_box(m, (x, top + 0.1, z), (0.17, 0.17, 0.06), HEAD, 0.03)


def super_extras(s, m, top_at):
    L, W = s["length"], s["width"]
    y = top_at(L / 2 - 0.2)
    meshes.bevel_box(m, (0, y + 0.3, L / 2 - 0.18), (W * 0.98, 0.05, 0.34), "#111216", 0.02)
    for sx in (-1, 1):
        meshes.bevel_box(m, (sx * 0.5, y + 0.14, L / 2 - 0.18), (0.05, 0.3, 0.1), "#111216", 0.01)
        meshes.bevel_box(m, (sx * (W / 2 + 0.004), s["ride"] + s["body"] * 0.5, 0.35), (0.02, s["body"] * 0.4, 0.7), "#111216", 0.01)
    meshes.bevel_box(m, (0, s["ride"] + 0.05, L / 2 + 0.09), (W * 0.8, 0.1, 0.12), "#111216", 0.02)


def super_lights(s, m):
    L, W = s["length"], s["width"]
    meshes.bevel_box(m, (0, s["ride"] + s["body"] * s.get("tail", 0.85) - 0.04, L / 2 + 0.01), (W * 0.7, 0.04, 0.04), TAIL, 0.01)


# The table's extras name the shape functions above.
EXTRAS = {"sedan": sedan_extras, "hatch": hatch_extras, "pickup": pickup_extras, "muscle": muscle_extras, "rally": rally_extras,
          "super": super_extras}
LIGHT_EXTRAS = {"pickup": pickup_lights, "rally": rally_lights, "super": super_lights}


def resolved(v):
    """A table entry with its shape functions in place of their names."""
    v = dict(v, extras=EXTRAS[v["extras"]])
    if "light_extras" in v:
        v["light_extras"] = LIGHT_EXTRAS[v["light_extras"]]
    return v


VEHICLES = [resolved(v) for v in vehicle_table.VEHICLES]


def traffic_car():
    """The town's traffic car: a painted shell tinted per car by the spawner, and fixed-colour details."""
    spec = dict(VEHICLES[0], file="TrafficCar", color="#FFFFFF", length=4.2, width=1.8, wheel=0.38, tyre=0.28, ride=0.3,
                body=0.6, axle=1.35, cabin_z=0.2, extras=None)
    spec.pop("extras")
    full = body_mesh(spec)
    paint, details = meshes.Mesh(), meshes.Mesh()
    painted = {"#FFFFFF", shade("#FFFFFF", 0.78)}
    for i in range(0, len(full.verts), 3):
        m = paint if full.cols[i] in painted else details
        m.verts += full.verts[i:i + 3]
        m.cols += full.cols[i:i + 3]
    wx, r, tw = spec["width"] / 2 - spec["tyre"] / 2 + 0.04, spec["wheel"], spec["tyre"]
    for x in (-wx, wx):
        for z in (-spec["axle"], spec["axle"]):
            w = meshes.wheel(r, tw, TYRE, CHROME, shade(CHROME, 0.35), segments=10)
            details.extend(w.transformed(lambda v, x=x, z=z: (v[0] + x, v[1] + r, v[2] + z)))
    parts = [node("Paint", [paint.renderer(size=[spec["width"], spec["body"], spec["length"]], file="Traffic/Paint")]),
             node("Details", [details.renderer(size=[spec["width"], spec["body"], spec["length"]], file="Traffic/Details")]),
             node("Lights", [lights_mesh(spec).renderer(unlit=True, file="Traffic/Lights")]),
             node("Shadow", [comp("MeshRenderer", mesh="Plane", size=r3([2.7, 0, 5.3]), color="#0A0C128C",
                                  texture="Pictures/Textures/CarShadow")], position=r3([0, 0.03, 0]))]
    write("Prefabs/Gameplay/TrafficCarModel.json", template(node("TrafficCarModel", children=parts)))


def main():
    traffic_car()
    for v in VEHICLES:
        write(f"Prefabs/PlayerSelectionVehicles/{v['file']}.json", car(v))
        s, a, b = v["bars"]
        write(f"ScriptableObj/Vehicles/{v['file']}.json", {
            "kind": "asset", "type": "VehicleSelection_Vehicle",
            "fields": {"name": v["name"], "cost": v["cost"], "speed": s, "accel": a, "brake": b},
        })


if __name__ == "__main__":
    main()
