#!/usr/bin/env python3
"""Levels 4 to 10 of both modes: templates and data assets, each with its own time of day, colours
and scenery. Called from gameplay_content.py's main(); built from the helpers there.

Mega Ramp levels hang high above the sea: dives, boosted jumps, banked bends, turntables, sliding
platforms and falling rocks. Classic levels are driven on the ground with the selected vehicle, or
with a carrier truck that carries crates to a depot.
"""
import contextlib
import math
import random

import gameplay_content as gc
import scenery
from gameplay_content import (Course, node, mesh, box_collider, call, checkpoint, boost_pad, finish,
                              park, turntable, jump, hazard, show_camera, start_hooks,
                              cut_scene_nodes, spawn_and_vehicle, write_level)

# Time limits in seconds: the autopilot's time (driving only, intro excluded) times about 1.5,
# rounded up to whole 5 s (see the time-limit tests).
MEGA_TIMES = {4: 40, 5: 40, 6: 45, 7: 65, 8: 55, 9: 80, 10: 75}
CLASSIC_TIMES = {4: 45, 5: 80, 6: 30, 7: 70, 8: 100, 9: 55, 10: 90}


# ---------------------------------------------------------------- looks

# Sky, fog, ambient and sun of a level. The level's sun must be brighter (by intensity) than the
# scene's (1.1) to be the one used; its colour carries the actual strength.
LOOKS = {
    "sunset": dict(skyTop="#2C3A7A", skyBottom="#F7A35C", fogColor="#EE9A66", ambientColor="#6E5560",
                   sun="#FFB878", sunIntensity=1.2, sunRot=[-14, 70, 0]),
    "dawn": dict(skyTop="#5F86CC", skyBottom="#FFD7B0", fogColor="#F4D3B8", ambientColor="#756E82",
                 sun="#FFE2BC", sunIntensity=1.15, sunRot=[-18, -65, 0]),
    "storm": dict(skyTop="#4B535E", skyBottom="#939CA6", fogColor="#8A929B", ambientColor="#6F7781",
                  sun="#B9C0C8", sunIntensity=1.15, sunRot=[-60, 20, 0], fogStart=70, fogEnd=420),
    "night": dict(skyTop="#060B22", skyBottom="#22305A", fogColor="#1A2444", ambientColor="#3A4466",
                  sun="#6675A8", sunIntensity=1.15, sunRot=[-40, -30, 0], fogStart=90, fogEnd=520),
    "desert": dict(skyTop="#2A74CF", skyBottom="#F2E1BC", fogColor="#E8D4AA", ambientColor="#857459",
                   sun="#FFF1D2", sunIntensity=1.3, sunRot=[-62, 40, 0]),
    "aurora": dict(skyTop="#1A0B38", skyBottom="#3FA58E", fogColor="#2D5E66", ambientColor="#4A4A70",
                   sun="#9FB6E8", sunIntensity=1.15, sunRot=[-35, 120, 0], fogStart=120, fogEnd=700),
    "golden": dict(skyTop="#3C6FC0", skyBottom="#FFE3A0", fogColor="#F6DCA0", ambientColor="#7A6E62",
                   sun="#FFD58A", sunIntensity=1.25, sunRot=[-24, 150, 0]),
    "autumn": dict(skyTop="#5C8CCB", skyBottom="#E8DCC8", fogColor="#DCCFB8", ambientColor="#756A60",
                   sun="#FFE6C0", sunIntensity=1.15, sunRot=[-30, -40, 0]),
    "snow": dict(skyTop="#86A9D6", skyBottom="#EEF3F8", fogColor="#E4EBF2", ambientColor="#8C94A6",
                 sun="#FFFFFF", sunIntensity=1.2, sunRot=[-35, 30, 0], fogStart=80, fogEnd=450),
    "noon": dict(skyTop="#2F6FD0", skyBottom="#CFE4F7", fogColor="#CFE4F7", ambientColor="#6E7484",
                 sun="#FFF6E4", sunIntensity=1.2, sunRot=[-65, 10, 0]),
}


def look_nodes(look, far=False):
    """The level's own render settings and sun, switched on just after the scene's own, so they win."""
    l = LOOKS[look]
    fields = {"skyTop": l["skyTop"], "skyBottom": l["skyBottom"], "fogColor": l["fogColor"], "ambientColor": l["ambientColor"],
              "fogStart": l.get("fogStart", 180 if far else 110), "fogEnd": l.get("fogEnd", 900 if far else 560)}
    settings = node("Look", active=False, comps=[{"type": "RenderSettings", "fields": fields}], children=[
        node("Sun", rot=l["sunRot"], comps=[{"type": "Light", "fields": {"color": l["sun"], "intensity": l["sunIntensity"]}}]),
    ])
    switch = node("LookSwitch", comps=[{"type": "CommonMethods", "fields": {"runAfterTime": 0.02, "OnStart": [
        call("Look", "SceneObject", "SetActive", True)]}}])
    return [settings, switch]


# ---------------------------------------------------------------- course pieces


class BankedCourse(Course):
    """A course whose slabs may roll towards the inside of a bend."""

    def rolled_slab(self, length, pitch=0.0, roll=0.0, speed=0, color=None):
        name = self.slab(length, pitch, speed, color=color)
        self.nodes[-1]["rotation"] = gc.r([pitch, self.yaw, roll], 2)
        return name

    def banked_turn(self, degrees, pieces=8, piece=7.0, speed=0, bank=10.0):
        """A bend that rolls in and out of its bank a few degrees per piece (positive turns left)."""
        step = degrees / pieces
        sign = 1 if degrees > 0 else -1
        ramp = min(3, pieces // 2)
        for i in range(pieces):
            k = min(i + 1, pieces - i, ramp) / ramp
            self.yaw += step / 2
            self.rolled_slab(piece, 0, sign * bank * k, speed)
            self.yaw += step / 2

    def lane_point(self, forward, side, speed):
        """A waypoint off the centre line (to keep to one lane)."""
        p = self.at(forward, side, 0)
        self.route.append((p, speed))

    @contextlib.contextmanager
    def side_lane(self, side, length, speed, approach=None, leave=None):
        """16 m to move over, then `length` m driven `side` m off the centre line; the body sets the
        hazards on the other half, placed back from the lane's end."""
        self.slab(16, 0, speed if approach is None else approach, waypoint=False)
        self.lane_point(-2, side, speed)
        self.slab(length, 0, speed, waypoint=False)
        yield
        self.lane_point(0, side, speed if leave is None else leave)


def slider(course, n, length=16.0, amplitude=3.0, period=8.0, speed=0, color="#3A3F48"):
    """A platform in the road that slides from side to side; wide enough that the road never breaks."""
    w = course.width + 2 * amplitude
    d, _ = course.dirs(0)
    right = [-d[2], 0, d[0]]
    centre = [course.p[0] + d[0] * length / 2, course.p[1] - Course.THICK / 2, course.p[2] + d[2] * length / 2]

    def at(s):
        return gc.r([centre[0] + right[0] * s, centre[1], centre[2] + right[2] * s])

    anim = {"type": "Animator", "fields": {"states": [{"name": "Slide", "clip": {"loop": True, "length": period, "tracks": [
        {"path": "", "property": "Position", "keys": [
            {"time": 0, "value": at(0), "ease": "InOutSine"}, {"time": period / 4, "value": at(amplitude), "ease": "InOutSine"},
            {"time": period / 2, "value": at(0), "ease": "InOutSine"}, {"time": period * 3 / 4, "value": at(-amplitude), "ease": "InOutSine"},
            {"time": period, "value": at(0)}]}]}}]}}
    t = Course.THICK
    kids = [
        node("StripeL", pos=[-w / 2 + 0.3, t / 2 + 0.01, 0], comps=[mesh("Box", [0.6, 0.03, length], "#F2C230")]),
        node("StripeR", pos=[w / 2 - 0.3, t / 2 + 0.01, 0], comps=[mesh("Box", [0.6, 0.03, length], "#F2C230")]),
        node("Chevron", pos=[0, t / 2 + 0.01, 0], comps=[mesh("Box", [1.0, 0.03, length * 0.8], "#1F1F24")]),
        node("Rider", pos=[0, t / 2 + 1.5, 0], comps=[box_collider([w, 3, length], trigger=True), {"type": "RotatingRamp"}]),
    ]
    pl = node(f"Slider{n}", pos=centre, rot=[0, course.yaw, 0], comps=[
        mesh("Box", [w, t, length], color), box_collider([w, t, length], friction=0.9), anim], children=kids)
    if course.style == "classic":
        course.kerbs_beside(f"SliderKerbs{n}", length, sunk=True)
    course.p = [course.p[0] + d[0] * length, course.p[1], course.p[2] + d[2] * length]
    course.route.append((list(course.p), speed))
    return pl


def falling_rock(name, pos, yaw, period=3.0, phase=0.0, size=4.0, height=26.0, color="#6B5B4B"):
    """A rock that drops onto one lane again and again; the lane under it is painted as a warning."""
    up = [0, height, 0]
    down = [0, size / 2 - 0.1, 0]
    fall = 0.9
    # One drop: up, fall, lie a moment, rise back slowly; shifted by the phase within the loop.
    seq = [(0.0, up, "InQuad"), (fall, down, "Linear"), (fall + 0.8, down, "InOutSine"), (period, up, "Linear")]

    def value_at(t):
        for (ta, va, _), (tb, vb, _) in zip(seq, seq[1:]):
            if ta <= t <= tb:
                k = (t - ta) / (tb - ta) if tb > ta else 0
                return [va[i] + (vb[i] - va[i]) * k for i in range(3)]
        return up

    t0 = phase % period
    keys = [{"time": 0, "value": gc.r(value_at((period - t0) % period)), "ease": "Linear"}]
    for t, v, e in seq[:-1]:
        keys.append({"time": round((t + t0) % period, 3), "value": v, "ease": e})
    keys.sort(key=lambda k: k["time"])
    keys.append({"time": period, "value": keys[0]["value"]})
    rock = node("Rock", pos=up, comps=[mesh("Sphere", [size, size * 0.9, size], color), box_collider([size * 0.85, size * 0.85, size * 0.85], trigger=True)],
                tag="LevelFail")
    paint = [node("Warn", pos=[0, 0.03, 0], comps=[mesh("Box", [size + 0.6, 0.02, size + 1.6], "#B03A2E", static=True)])]
    for i in range(3):
        paint.append(node(f"Hatch{i}", pos=[0, 0.05, (i - 1) * (size + 1.6) / 3.2], rot=[0, 35, 0],
                          comps=[mesh("Box", [0.5, 0.02, size * 1.1], "#F2F2F2", unlit=True, static=True)]))
    return node(name, pos=pos, rot=[0, yaw, 0], comps=[{"type": "Animator", "fields": {"states": [{"name": "Drop", "clip": {
        "loop": True, "length": period, "tracks": [{"path": "Rock", "property": "Position", "keys": keys}]}}]}}],
        children=[rock] + paint)


def swinging_bar(name, pos, yaw, width, period=4.0, color="#E74C3C"):
    """A barrier that swings over one half of the road; the other half stays open."""
    anim = {"type": "Animator", "fields": {"states": [{"name": "Swing", "clip": {"loop": True, "length": period, "tracks": [
        {"path": "Arm", "property": "Rotation", "keys": [{"time": 0, "value": [0, -50, 0], "ease": "InOutSine"},
                                                         {"time": period / 2, "value": [0, 50, 0], "ease": "InOutSine"},
                                                         {"time": period, "value": [0, -50, 0]}]}]}}]}}
    arm = node("Arm", comps=[], children=[
        node("Bar", pos=[0, 1.0, -width / 2 + 0.3], comps=[mesh("Box", [0.5, 0.9, width - 0.6], color),
                                                          box_collider([0.6, 1.6, width - 0.6], trigger=True)], tag="LevelFail"),
        node("Stripe", pos=[0, 1.0, -width / 2 + 0.3], comps=[mesh("Box", [0.52, 0.3, width - 0.7], "#F2F2F2", unlit=True)]),
    ])
    post = node("Post", pos=[0, 1.2, 0], comps=[mesh("Cylinder", [0.7, 2.4, 0.7], "#2A2D33", static=True), box_collider([0.7, 2.4, 0.7])], layer=scenery.ROADSIDE_LAYER)
    return node(name, pos=pos, rot=[0, yaw, 0], comps=[anim], children=[post, arm])


def crate(name, pos, yaw, color="#B5803A"):
    """Cargo for the carrier truck: liftable, a little heavy. Its box sits on the truck's hull; the
    painted crate reaches down to the bed."""
    return node(name, pos=pos, rot=[0, yaw, 0], layer=gc.CARGO_LAYER, comps=[
        {"type": "Rigidbody", "fields": {"mass": 120, "angularDrag": 0.05}},
        box_collider([1.3, 0.4, 1.2], friction=1.0),
        mesh("Box", [1.3, 1.05, 1.2], color, offset=[0, -0.32, 0]),
        {"type": "ForkLiftable"},
    ], children=[
        node("BandA", pos=[0, -0.32, 0], comps=[mesh("Box", [1.32, 1.07, 0.15], "#5A3B1A")]),
        node("BandB", pos=[0, -0.05, 0], comps=[mesh("Box", [1.32, 0.12, 1.22], "#5A3B1A")]),
    ])


# ---------------------------------------------------------------- geometry helpers


def look_rot(frm, to):
    dx, dy, dz = to[0] - frm[0], to[1] - frm[1], to[2] - frm[2]
    yaw = math.degrees(math.atan2(-dx, -dz))
    pitch = math.degrees(math.atan2(dy, math.hypot(dx, dz)))
    return [round(pitch, 2), round(yaw, 2), 0]


def bounds(course):
    xs = [p[0] for p, _ in course.route] + [0]
    zs = [p[2] for p, _ in course.route] + [0]
    return min(xs), max(xs), min(zs), max(zs)


def route_point(course, frac):
    pts = [p for p, _ in course.route]
    return pts[min(len(pts) - 1, int(frac * (len(pts) - 1)))]


def intro_nodes(intro, c, spawn_pos, stop_z=14):
    """The intros of these levels: views chosen along the course so every course shows well."""
    sx, sy, sz = spawn_pos
    end = route_point(c, 1.0)
    mid = route_point(c, 0.5)
    x0, x1, z0, z1 = bounds(c)
    span = max(x1 - x0, z1 - z0)
    if intro == "animation":
        return start_hooks([sx, sy + 1.5, sz - stop_z], 0)
    if intro == "show":
        p_end = [end[0] + 22, end[1] + 18, end[2] + 22]
        over = [(x0 + x1) / 2 + span * 0.45, mid[1] + span * 0.35 + 25, (z0 + z1) / 2 + span * 0.2]
        behind = [sx + 5, sy + 5, sz + 14]
        return [show_camera([
            (p_end, look_rot(p_end, end), 1.5, 0),
            (over, look_rot(over, [(x0 + x1) / 2, mid[1] - 5, (z0 + z1) / 2]), 1.5, 3),
            (behind, look_rot(behind, [sx, sy + 1, sz - 20]), 1.0, 3),
        ]), node("ShowEnd", comps=[{"type": "CommonMethods", "fields": {"runAfterTime": 10.5, "OnStart": [
            call("ShowCamera", "SceneObject", "SetActive", False),
            call("ShowEnd", "CommonMethods", "SetControl", True),
        ]}}])]
    if intro == "cutscene":
        s0 = [sx + 12, sy + 6, sz - 20]
        s1 = [mid[0] + 30, mid[1] + 22, mid[2] + 10]
        s2 = [end[0] - 16, end[1] + 10, end[2] - 16]
        s3 = [sx, sy + 4, sz + 12]
        return [cut_scene_nodes([
            (s0, look_rot(s0, [sx, sy + 1, sz]), 0),
            (s1, look_rot(s1, mid), 2.0),
            (s2, look_rot(s2, end), 4.0),
            (s3, look_rot(s3, [sx, sy + 1, sz - 20]), 5.5),
        ], 7.5)]
    return []


# ---------------------------------------------------------------- scenery


def scenery_mega(seed, course, sea, island, top, cloud, rocks=14, clouds=12, spires=False):
    rnd = random.Random(seed)
    x0, x1, z0, z1 = bounds(course)
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    sx, sz = x1 - x0 + 1400, z1 - z0 + 1400
    kids = scenery.sea_and_sky(rnd, (x0, x1, z0, z1), sea, island, top, cloud, islands=rocks, clouds=clouds, spires=spires,
                               snow="#F2F5F8")
    kids.insert(1, node("SeaFloor", pos=[cx, -1, cz], comps=[box_collider([sx, 1, sz])]))
    return node("Scenery", children=kids)


def slab_point(slab, local):
    """A point given in a road slab's own frame, in the level's frame (roll, then pitch, then yaw)."""
    pitch, yaw, roll = (math.radians(a) for a in slab.get("rotation", [0, 0, 0]))
    x, y, z = local
    x, y = x * math.cos(roll) - y * math.sin(roll), x * math.sin(roll) + y * math.cos(roll)
    y, z = y * math.cos(pitch) - z * math.sin(pitch), y * math.sin(pitch) + z * math.cos(pitch)
    x, z = x * math.cos(yaw) + z * math.sin(yaw), -x * math.sin(yaw) + z * math.cos(yaw)
    p = slab["position"]
    return [p[0] + x, p[1] + y, p[2] + z]


def lamps(course, every=2, bulb="#FFE9A8"):
    """Street lamps on the railing line of every few road slabs, lit so the edges read at night. They
    stand in the railing's collider, which stops a car before it reaches them."""
    kids = []
    roads = [n for n in course.nodes if n["name"].startswith("Road")]
    edge = course.width / 2 + 0.18
    for i in range(0, len(roads), every):
        slab = roads[i]
        yaw = slab.get("rotation", [0, 0, 0])[1]
        for s, nm in ((1, "R"), (-1, "L")):
            foot = slab_point(slab, [edge * s, Course.THICK / 2, 0])
            kids.append(node(f"Lamp{i}{nm}", pos=[foot[0], foot[1] + 2.5, foot[2]], rot=[0, yaw, 0],
                             comps=[mesh("Box", [0.25, 5, 0.25], "#3A3D44", static=True)], children=[
                node("Bulb", pos=[0, 2.6, 0], comps=[mesh("Sphere", [0.8, 0.5, 0.8], bulb, unlit=True, static=True)])]))
    return node("Lamps", children=kids)


def scenery_ground(seed, course, ground, style, trees=26, buildings=10, avoid=()):
    """Ground and roadside scenery of the classic levels: style is "park", "autumn", "desert", "snow", "city", "harbour", "yard".
    avoid: (x, z) points of the traffic streets, kept clear as well."""
    rnd = random.Random(seed)
    x0, x1, z0, z1 = bounds(course)
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    sx, sz = x1 - x0 + 900, z1 - z0 + 900
    kids = [scenery.ground("Ground", [cx, -0.75, cz], [sx, 1.5, sz], ground)]
    pts = [p for p, _ in course.route]

    def clear(x, z, margin):
        return (all(math.hypot(x - p[0], z - p[2]) > margin for p in pts)
                and all(math.hypot(x - a[0], z - a[1]) > margin * 0.6 for a in avoid))

    def spot(margin, spread):
        for _ in range(40):
            x = rnd.uniform(x0 - spread, x1 + spread)
            z = rnd.uniform(z0 - spread, z1 + spread)
            if clear(x, z, margin):
                return x, z
        return x1 + spread, z0

    crowns = {"park": ["#2F7D3A", "#3B8C40"], "autumn": ["#D9822B", "#C0392B", "#E3B23C", "#8E5A2B"],
              "snow": ["#2F5A44", "#335F4A"], "city": ["#3B7A45"], "harbour": ["#3B7A45"], "yard": ["#5B7A45"], "desert": []}[style]
    for i in range(trees):
        x, z = spot(16, 120)
        kids.append(scenery.tree(f"Tree{i}", [x, 0, z], rnd, style, crowns or ["#5E8C3A"]))
    palette = {"city": ["#5C6470", "#7A8290", "#4A505A", "#8E8070"], "harbour": ["#B03A2E", "#1B62C7", "#2E8B57", "#D9A12B", "#6B7078"],
               "yard": ["#8E9AA8", "#A7A08E", "#6B7078", "#B8B2A7"], "desert": ["#C9A98A", "#D8B892"], "snow": ["#8C5A3C", "#A0522D"],
               "park": ["#B8B2A7", "#8E9AA8", "#C9A98A"], "autumn": ["#C9A98A", "#B8B2A7", "#E6D3B3"]}[style]
    for i in range(buildings):
        x, z = spot(30, 140)
        if style == "harbour":
            # Stacked shipping containers.
            col = rnd.choice(palette)
            n = rnd.randint(1, 3)
            yaw = rnd.choice([0, 90])
            kids.append(node(f"Containers{i}", pos=[x, 0, z], rot=[0, yaw, 0], children=[
                node(f"C{k}", pos=[0, 1.3 + k * 2.6, 0], comps=[mesh("Box", [2.5, 2.6, 12], rnd.choice(palette) if k else col, static=True)]
                     + ([box_collider([2.5, 2.6 * n, 12], [0, 1.3 * (n - 1), 0])] if k == 0 else []),
                     layer=scenery.ROADSIDE_LAYER if k == 0 else None) for k in range(n)]))
            continue
        h = rnd.uniform(8, 16) if style in ("desert", "snow") else rnd.uniform(12, 60 if style == "city" else 35)
        w = rnd.uniform(10, 22)
        kids.append(scenery.building(f"Building{i}", (x, z), rnd, w, w * 0.8, h, rnd.choice(palette)))
    hill = {"desert": "#D7B98A", "snow": "#F1F5F9", "autumn": "#A4934E", "city": "#4F6E48", "harbour": "#2E6F9E",
            "yard": "#7D8A6A", "park": "#6FA35A"}[style]
    for i in range(8):
        kids.append(node(f"Hill{i}", pos=[rnd.choice([x0 - 1, x1 + 1]) + rnd.choice([-1, 1]) * rnd.uniform(230, 380), -4, rnd.uniform(z0 - 200, z1 + 200)],
                         comps=[mesh("Sphere", [rnd.uniform(120, 220), rnd.uniform(40, 90), rnd.uniform(120, 220)], hill, static=True)]))
    return node("Scenery", children=kids)


# ---------------------------------------------------------------- ambient traffic

# Streets the ambient traffic drives (TrafficPath with its own road surface). They run beside the
# course behind a kerb and a barrier, never on it: the check below refuses a street that comes
# closer than STREET_CLEARANCE to the course's centre line.
STREET_CLEARANCE = 17.0
STREET_Y = 0.06


def street(points, loop=False, speed=45, width=9.0, lane=2.2, color="#55595F", kerb="#B9BDC3", barrier="#8E949C"):
    """A traffic street through (x, z) points; loop joins the last point to the first."""
    return dict(points=[(float(x), float(z)) for x, z in points], loop=loop, speed=speed, width=width, lane=lane,
                color=color, kerb=kerb, barrier=barrier)


def ring(x0, x1, z0, z1, radius=14.0, arc=4):
    """A closed street round a block, corners rounded (counter-clockwise seen from above)."""
    pts = []
    for cx, cz, a0 in ((x1 - radius, z1 - radius, 0), (x0 + radius, z1 - radius, 90),
                       (x0 + radius, z0 + radius, 180), (x1 - radius, z0 + radius, 270)):
        for k in range(arc + 1):
            a = math.radians(a0 + 90 * k / arc)
            pts.append((cx + radius * math.cos(a), cz + radius * math.sin(a)))
    return pts


def around(course, margin=26.0, radius=16.0):
    """A ring street round the whole course, margin metres outside its extent."""
    x0, x1, z0, z1 = bounds(course)
    return ring(x0 - margin, x1 + margin, z0 - margin, z1 + margin, radius)


def _segments(st):
    pts = st["points"] + ([st["points"][0]] if st["loop"] else [])
    return list(zip(pts, pts[1:]))


def _sample(a, b, step):
    n = max(1, int(math.hypot(b[0] - a[0], b[1] - a[1]) / step))
    return [(a[0] + (b[0] - a[0]) * i / n, a[1] + (b[1] - a[1]) * i / n) for i in range(n + 1)]


def course_samples(course, step=2.0):
    pts = [(0.0, 0.0)] + [(p[0], p[2]) for p, _ in course.route]
    out = []
    for a, b in zip(pts, pts[1:]):
        out += _sample(a, b, step)
    return out


def street_samples(streets, step=4.0):
    out = []
    for st in streets:
        for a, b in _segments(st):
            out += _sample(a, b, step)
    return out


def _nearest(p, samples):
    return min(math.hypot(p[0] - q[0], p[1] - q[1]) for q in samples)


def traffic_nodes(course, streets, night=False):
    """The streets of a level: the paths, their kerbs and the barrier on the course's side."""
    if not streets:
        return []
    near = course_samples(course)
    kids = []
    for i, st in enumerate(streets):
        gap = min(_nearest(p, near) for p in street_samples([st], 2.0))
        if gap < STREET_CLEARANCE:
            raise SystemExit(f"traffic street {i} comes {gap:.1f} m from the course (at least {STREET_CLEARANCE} m)")
        points = [node(f"P{k:02d}", pos=[x, STREET_Y, z]) for k, (x, z) in enumerate(st["points"])]
        kids.append(node(f"Street{i + 1}", children=points, comps=[{"type": "TrafficPath", "fields": {
            "loop": st["loop"], "twoWay": True, "laneOffset": st["lane"], "speedKmh": st["speed"], "buildRoad": True,
            "roadWidth": st["width"], "roadColor": st["color"]}}]))
        edges = []
        half = st["width"] / 2
        for k, (a, b) in enumerate(_segments(st)):
            dx, dz = b[0] - a[0], b[1] - a[1]
            ln = math.hypot(dx, dz)
            if ln < 0.5:
                continue
            yaw = math.degrees(math.atan2(-dx, -dz))
            rx, rz = -dz / ln, dx / ln
            mid = ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2)
            # The barrier stands on the side that faces the course.
            side = 1 if _nearest((mid[0] + rx * 20, mid[1] + rz * 20), near) < _nearest((mid[0] - rx * 20, mid[1] - rz * 20), near) else -1
            for s, nm in ((1, "R"), (-1, "L")):
                off = half + 0.3
                edges.append(node(f"Kerb{k:02d}{nm}", pos=[mid[0] + rx * off * s, 0.09, mid[1] + rz * off * s], rot=[0, yaw, 0],
                                  comps=[mesh("Box", [0.5, 0.18, ln + 0.6], st["kerb"], static=True)]))
            off = (half + 1.6) * side
            edges.append(node(f"Barrier{k:02d}", pos=[mid[0] + rx * off, 0.5, mid[1] + rz * off], rot=[0, yaw, 0], comps=[
                mesh("Box", [0.35, 1.0, ln + 0.4], st["barrier"], static=True), box_collider([0.35, 1.0, ln + 0.4])], children=[
                node("Rail", pos=[0, 0.42, 0], comps=[mesh("Box", [0.45, 0.12, ln + 0.4], "#D8DCE0", static=True)])]))
            if night and ln > 20:
                for t in range(1, int(ln // 30) + 1):
                    f = t / (int(ln // 30) + 1)
                    off = (half + 2.4) * -side
                    x, z = a[0] + dx * f + rx * off, a[1] + dz * f + rz * off
                    edges.append(node(f"Lamp{k:02d}_{t}", pos=[x, 2.75, z], comps=[mesh("Box", [0.25, 5.5, 0.25], "#3A3D44", static=True),
                                                                                  box_collider([0.25, 5.5, 0.25])], layer=scenery.ROADSIDE_LAYER, children=[
                        node("Bulb", pos=[0, 2.85, 0], comps=[mesh("Sphere", [0.8, 0.5, 0.8], "#FFE9A8", unlit=True, static=True)])]))
        kids.append(node(f"Street{i + 1}Edges", children=edges))
    return [node("Traffic", children=kids)]


# ---------------------------------------------------------------- level assembly


def mega(index, build, vehicle, intro, seed, look, road, edge, sea, island, top, cloud="#FFFFFF", spires=False, pillar="#8A8F98"):
    name = f"Level_{index:02d}"
    start_y = 84.0 + (index - 4) * 6
    c = BankedCourse([0, start_y, 0], 0, width=11, color=road, edge=edge, style="mega")
    c.slab(34, 0, 40)
    marks = build(c)
    kids = list(marks["nodes"])
    kids.append(scenery_mega(seed, c, sea, island, top, cloud, spires=spires))
    kids.append(node("Supports", children=scenery.supports(c.nodes, pillar)))
    if look == "night" or marks.get("lamps"):
        kids.append(lamps(c, 2))
    x0, x1, z0, z1 = bounds(c)
    kids.append(hazard("SeaHazard", [(x0 + x1) / 2, 5, (z0 + z1) / 2], [x1 - x0 + 1400, 14, z1 - z0 + 1400], visible=False))
    spawn = spawn_and_vehicle(vehicle, [0, start_y + 0.3, -4], 0, intro)
    handler = {"vehicleSpawnPoint": "SpawnPoint", "CurrentLevel_StaticVehicle": "SpawnPoint/Vehicle", "MissionStatement": marks["mission"]}
    write_level(1, name, c, [spawn] + kids, handler, marks, intro_nodes(intro, c, [0, start_y, -4]), MEGA_TIMES[index],
                look_nodes(look, far=True))


def classic(index, build, intro, seed, look, ground, style, road="#4A4F58", truck=False):
    name = f"Level_{index:02d}"
    c = BankedCourse([0, 0.05, 0], 0, width=12, color=road)
    c.slab(24, 0, 40)
    marks = build(c)
    kids = list(marks["nodes"])
    streets = marks.get("traffic", [])
    kids += traffic_nodes(c, streets, night=look == "night")
    kids.append(scenery_ground(seed, c, ground, style, avoid=street_samples(streets)))
    spawn = spawn_and_vehicle(None, [0, 0.35, -4], 0, intro)
    if truck:
        # Crates on the truck's lift platform (rear of the bed): the truck spawns here, facing -z.
        for i, dz in enumerate((1.55, 2.85)):
            kids.append(crate(f"Crate{i + 1}", [0, 0.35 + 2.05 + 0.22, -4 + dz], 0, ["#B5803A", "#A66F2E"][i]))
    handler = {"vehicleSpawnPoint": "SpawnPoint", "Use_SelectedPlayer": not truck, "Use_CarrierTruck": truck,
               "Use_lifterControl": truck, "MissionStatement": marks["mission"]}
    write_level(2, name, c, [spawn] + kids, handler, marks, intro_nodes(intro, c, [0, 0.05, -4]), CLASSIC_TIMES[index],
                look_nodes(look))


def dive(c, pieces=((12, -7), (12, -14), (18, -20), (12, -14), (12, -7)), speed=55):
    for length, pitch in pieces:
        c.slab(length, pitch, speed)


def down_to(c, y, speed):
    """Back down to height y in a 7-14-7 degree descent."""
    drop = c.p[1] - y
    if drop <= 0.01:
        return
    k = drop / (2 * math.sin(math.radians(7)) + math.sin(math.radians(14)))
    for a in (-7, -14, -7):
        c.slab(k, a, speed)
    c.p[1] = y


# ---------------------------------------------------------------- Mega Ramp builds


def storm_run(c, n):
    """The storm bridge's boost chain, which the finale opens with too: two pads into the 18 m jump."""
    c.slab(24, 0, 80)
    n.append(checkpoint(c, 1, c.at(-12, 0, 2.5)))
    n.append(boost_pad(c, 1, -4))
    c.slab(24, 0, 85)
    n.append(boost_pad(c, 2, -8))
    jump(c, 18, 5.0, 85)


def mega_4(c):
    """Sunset canyon: a long dive, a boosted jump down to a lower deck, a banked bend, a rock lane."""
    n = []
    dive(c)
    c.slab(26, 0, 60)
    n.append(checkpoint(c, 1, c.at(-16, 0, 2.5)))
    n.append(boost_pad(c, 1, -6))
    c.slab(16, 0, 65)
    jump(c, 12, 3.0, 65)
    c.slab(40, 0, 55)
    n.append(checkpoint(c, 2, c.at(-12, 0, 2.5)))
    c.banked_turn(60, 8, 7, 40, 10)
    with c.side_lane(2.8, 30, 40, approach=45):
        n.append(falling_rock("Rock1", c.at(-20, -2.8, 0), c.yaw, 3.2, 0.0))
    c.slab(20, 0, 45)
    n.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": n, "mission": "Ride the sunset dive, jump to the lower deck and mind the falling rocks"}


def mega_5(c):
    """Dawn islands: a turntable, a sliding platform, a jump and a parking bay on a tower."""
    n = []
    dive(c, ((12, -7), (14, -14), (12, -7)), 50)
    c.slab(20, 0, 50)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    n.append(turntable(c, 1, 16, 28, 35))
    c.slab(18, 0, 45)
    n.append(slider(c, 1, 18, 3.0, 9.0, 40))
    c.slab(24, 0, 60)
    n.append(boost_pad(c, 1, -10))
    jump(c, 11, 2.0, 62)
    c.slab(40, 0, 50)
    n.append(checkpoint(c, 2, c.at(-30, 0, 2.5)))
    c.banked_turn(-50, 6, 7, 40, 8)
    c.slab(34, 0, 25)
    return park(c, n, "Ride the turntable and the sliding deck, jump and park on the tower")


def mega_6(c):
    """Storm bridge: fast and long, a boost chain into a big jump, a sharp banked bend, a second jump."""
    n = []
    dive(c, ((12, -7), (12, -14), (24, -20), (12, -14), (12, -7)), 70)
    storm_run(c, n)
    c.slab(50, 0, 60)
    n.append(checkpoint(c, 2, c.at(-14, 0, 2.5)))
    c.banked_turn(-80, 10, 7, 45, 12)
    c.slab(30, 0, 60)
    n.append(boost_pad(c, 3, -8))
    jump(c, 12, 2.0, 70)
    c.slab(40, 0, 55)
    n.append(checkpoint(c, 3, c.at(-30, 0, 2.5)))
    with c.side_lane(-2.8, 30, 45):
        n.append(falling_rock("Rock1", c.at(-22, 2.8, 0), c.yaw, 3.0, 0.0, color="#5C636B"))
        n.append(falling_rock("Rock2", c.at(-9, 2.8, 0), c.yaw, 3.0, 1.5, color="#5C636B"))
    c.slab(20, 0, 50)
    n.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": n, "mission": "Chain the boosts over the storm gap and take the banked bend"}


def mega_7(c):
    """Night ramps under the lamps: S-bends with bank, a slider, two jumps and a parking bay."""
    n = []
    dive(c, ((12, -7), (14, -14), (14, -20), (12, -14), (12, -7)), 55)
    c.slab(20, 0, 60)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    c.banked_turn(45, 6, 7, 40, 10)
    c.banked_turn(-45, 6, 7, 40, 10)
    c.slab(24, 0, 60)
    n.append(boost_pad(c, 1, -10))
    jump(c, 13, 3.0, 66)
    c.slab(36, 0, 50)
    n.append(checkpoint(c, 2, c.at(-10, 0, 2.5)))
    n.append(slider(c, 1, 20, 3.5, 8.0, 40, "#2D3142"))
    c.slab(24, 0, 60)
    n.append(boost_pad(c, 2, -10))
    jump(c, 10, 2.0, 62)
    c.slab(30, 0, 45)
    n.append(checkpoint(c, 3, c.at(-8, 0, 2.5)))
    c.banked_turn(-60, 8, 7, 40, 10)
    c.slab(36, 0, 25)
    return park(c, n, "Thread the lit S-bends, clear two jumps and park under the lamps", lamps=True)


def mega_8(c):
    """Desert mesa: three jumps stepping down, two turntables, falling rocks and a finish arch."""
    n = []
    dive(c, ((12, -7), (14, -14), (12, -7)), 55)
    c.slab(24, 0, 60)
    n.append(boost_pad(c, 1, -8))
    jump(c, 12, 3.0, 64)
    c.slab(36, 0, 55)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    n.append(turntable(c, 1, 16, 24, 35))
    c.slab(18, 0, 45)
    c.banked_turn(70, 8, 7, 40, 10)
    c.slab(24, 0, 62)
    n.append(boost_pad(c, 2, -8))
    jump(c, 13, 3.0, 66)
    c.slab(40, 0, 50)
    n.append(checkpoint(c, 2, c.at(-32, 0, 2.5)))
    with c.side_lane(2.8, 30, 42):
        n.append(falling_rock("Rock1", c.at(-20, -2.8, 0), c.yaw, 2.8, 0.0, color="#A0623A"))
        n.append(falling_rock("Rock2", c.at(-8, -2.8, 0), c.yaw, 2.8, 1.4, color="#A0623A"))
    c.slab(16, 0, 45)
    n.append(turntable(c, 2, 16, 22, 35))
    c.slab(24, 0, 62)
    n.append(boost_pad(c, 3, -8))
    jump(c, 11, 2.0, 62)
    c.slab(30, 0, 50)
    n.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": n, "mission": "Step down the mesa in three jumps and dodge the falling rocks"}


def mega_9(c):
    """Aurora: long banked sweepers, a slider between turntables, a boosted double jump, parking."""
    n = []
    dive(c, ((12, -7), (14, -14), (22, -20), (14, -14), (12, -7)), 60)
    c.slab(20, 0, 65)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    c.banked_turn(-90, 12, 7, 45, 12)
    c.slab(24, 0, 62)
    n.append(boost_pad(c, 1, -8))
    jump(c, 12, 2.5, 66)
    c.slab(26, 0, 62)
    jump(c, 11, 2.5, 64)
    c.slab(36, 0, 50)
    n.append(checkpoint(c, 2, c.at(-28, 0, 2.5)))
    n.append(turntable(c, 1, 16, 20, 35))
    c.slab(10, 0, 40)
    n.append(slider(c, 1, 20, 3.5, 7.0, 40, "#3B2F5C"))
    c.slab(10, 0, 40)
    n.append(turntable(c, 2, 16, 20, 35))
    c.slab(20, 0, 50)
    n.append(checkpoint(c, 3, c.at(-8, 0, 2.5)))
    c.banked_turn(90, 12, 7, 45, 12)
    with c.side_lane(-2.8, 34, 42, leave=40):
        n.append(falling_rock("Rock1", c.at(-24, 2.8, 0), c.yaw, 2.6, 0.0, color="#6E5A8A"))
        n.append(falling_rock("Rock2", c.at(-11, 2.8, 0), c.yaw, 2.6, 1.3, color="#6E5A8A"))
    c.slab(36, 0, 25)
    return park(c, n, "Sweep under the aurora, double-jump and park at the far platform", lamps=True)


def mega_10(c):
    """The finale: everything at once, higher and longer."""
    n = []
    dive(c, ((12, -7), (12, -14), (26, -20), (12, -14), (12, -7)), 70)
    storm_run(c, n)
    c.slab(46, 0, 60)
    n.append(checkpoint(c, 2, c.at(-12, 0, 2.5)))
    c.banked_turn(80, 10, 7, 45, 12)
    c.slab(16, 0, 45)
    n.append(slider(c, 1, 20, 3.5, 7.0, 40, "#4A3B22"))
    c.slab(14, 0, 45)
    n.append(turntable(c, 1, 16, 18, 35))
    c.slab(24, 0, 62)
    n.append(boost_pad(c, 3, -8))
    jump(c, 12, 3.0, 66)
    c.slab(36, 0, 50)
    n.append(checkpoint(c, 3, c.at(-28, 0, 2.5)))
    c.banked_turn(-80, 10, 7, 45, 12)
    with c.side_lane(2.8, 40, 42):
        n.append(falling_rock("Rock1", c.at(-30, -2.8, 0), c.yaw, 2.4, 0.0, color="#8A6A3A"))
        n.append(falling_rock("Rock2", c.at(-18, -2.8, 0), c.yaw, 2.4, 0.8, color="#8A6A3A"))
        n.append(falling_rock("Rock3", c.at(-6, -2.8, 0), c.yaw, 2.4, 1.6, color="#8A6A3A"))
    c.slab(20, 0, 60)
    n.append(checkpoint(c, 4, c.at(-6, 0, 2.5)))
    n.append(boost_pad(c, 4, -14))
    jump(c, 12, 3.0, 66)
    c.slab(40, 0, 25)
    return park(c, n, "The golden finale: every ramp, platform and rock, then park on the last tower")


# ---------------------------------------------------------------- Classic builds


def classic_4(c):
    """Autumn suburb: S-bends, a hill, spikes at the side and a parking bay."""
    n = []
    c.slab(30, 0, 50)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    c.turn(40, 5, 7, 35)
    c.turn(-40, 5, 7, 35)
    c.slab(20, 0, 50)
    c.slab(12, 7, 45)
    c.slab(16, 0, 40)
    c.slab(12, -7, 40)
    c.slab(24, 0, 45)
    n.append(hazard("Spikes1", c.at(-12, -5.2, 0.8), [1.4, 1.6, 10], yaw=c.yaw))
    n.append(checkpoint(c, 2, c.at(-4, 0, 2.5)))
    c.turn(-60, 6, 7, 32)
    c.slab(30, 0, 25)
    return park(c, n, "Wind through the autumn streets and park by the school",
                traffic=[street(around(c), loop=True, speed=40)])


def classic_5(c):
    """Harbour freight, carrier truck: crates on the bed, quays, a ramp up to the loading deck."""
    n = []
    c.slab(40, 0, 35)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    c.turn(-45, 6, 7, 25)
    c.slab(30, 0, 35)
    n.append(node("Basin", pos=c.at(-15, 16, -0.02), rot=[0, c.yaw, 0], comps=[mesh("Box", [18, 0.06, 40], "#2E6F9E", static=True)], children=[
        node(f"Bollard{i}", pos=[-8.6, 0.5, -16 + i * 8], comps=[mesh("Cylinder", [0.5, 1.0, 0.5], "#1F1F24", static=True),
                                                             box_collider([0.5, 1.0, 0.5])], layer=scenery.ROADSIDE_LAYER) for i in range(5)]))
    c.turn(45, 6, 7, 25)
    c.slab(24, 0, 30)
    n.append(checkpoint(c, 2, c.at(-10, 0, 2.5)))
    c.slab(10, 5, 25)
    c.slab(10, 5, 25)
    c.slab(40, 0, 25)
    c.turn(90, 8, 6, 20)
    c.slab(30, 0, 20)
    marks = park(c, n, "Carry the crates along the quays and park at the depot",
                 traffic=[street(around(c, 28), loop=True, speed=35, color="#4E5258", barrier="#C9A227")])
    n.append(node("Depot", pos=c.at(-12, 0, 0), rot=[0, c.yaw, 0], children=[
        node("Roof", pos=[0, 7.5, -2], comps=[mesh("Box", [14, 0.4, 16], "#B03A2E", static=True)]),
        node("PostL", pos=[-6.5, 3.7, -9], comps=[mesh("Box", [0.4, 7.4, 0.4], "#6B7078", static=True), box_collider([0.4, 7.4, 0.4])],
             layer=scenery.ROADSIDE_LAYER),
        node("PostR", pos=[6.5, 3.7, -9], comps=[mesh("Box", [0.4, 7.4, 0.4], "#6B7078", static=True), box_collider([0.4, 7.4, 0.4])],
             layer=scenery.ROADSIDE_LAYER),
        node("PostL2", pos=[-6.5, 3.7, 5], comps=[mesh("Box", [0.4, 7.4, 0.4], "#6B7078", static=True), box_collider([0.4, 7.4, 0.4])],
             layer=scenery.ROADSIDE_LAYER),
        node("PostR2", pos=[6.5, 3.7, 5], comps=[mesh("Box", [0.4, 7.4, 0.4], "#6B7078", static=True), box_collider([0.4, 7.4, 0.4])],
             layer=scenery.ROADSIDE_LAYER),
    ]))
    return marks


def classic_6(c):
    """Desert highway: long straights, a boosted jump over a dry canyon, finish at the oasis."""
    n = []
    c.slab(50, 0, 70)
    n.append(boost_pad(c, 1, -20))
    c.turn(25, 4, 8, 55)
    c.slab(40, 0, 75)
    n.append(checkpoint(c, 1, c.at(-30, 0, 2.5)))
    n.append(boost_pad(c, 2, -10))
    jump(c, 12, 0.0, 70)
    n.append(node("Canyon", pos=c.at(6, 0, -4.5), rot=[0, c.yaw, 0], comps=[mesh("Box", [40, 0.2, 12], "#8A5A32")]))
    n.append(hazard("Canyon", c.at(6, 0, -3.0), [40, 2.5, 12], visible=False, yaw=c.yaw))
    c.slab(30, 0, 60)
    down_to(c, 0.05, 55)
    c.slab(30, 0, 65)
    n.append(checkpoint(c, 2, c.at(-20, 0, 2.5)))
    c.turn(-30, 4, 8, 50)
    c.slab(40, 0, 65)
    n.append(hazard("Spikes1", c.at(-20, 5.2, 0.8), [1.4, 1.6, 10], yaw=c.yaw))
    n.append(finish(c, c.at(-6, 0, 2.5)))
    # The highway proper runs east of the course, the race road beside it.
    highway = [(32, 420), (32, 120), (30, 0), (24, -80), (10, -170), (-10, -260), (-30, -360), (-52, -520), (-70, -700)]
    return {"nodes": n, "mission": "Race the desert highway and jump the dry canyon",
            "traffic": [street(highway, speed=85, width=12, lane=3.0, color="#47474C", barrier="#B8B2A7")]}


def classic_7(c):
    """Night city: right-angle blocks, a turntable crossing, a swinging barrier lane, parking."""
    n = []
    c.slab(40, 0, 55)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    c.turn(-90, 8, 6, 30)
    c.slab(36, 0, 55)
    n.append(turntable(c, 1, 16, 30, 30))
    c.slab(24, 0, 50)
    c.turn(90, 8, 6, 30)
    with c.side_lane(3.0, 30, 40):
        n.append(swinging_bar("Barrier1", c.at(-20, -6.6, 0), c.yaw - 90, 6.2, 4.0))
        n.append(swinging_bar("Barrier2", c.at(-8, -6.6, 0), c.yaw - 90, 6.2, 4.0))
    c.slab(20, 0, 45)
    n.append(checkpoint(c, 2, c.at(-6, 0, 2.5)))
    c.turn(90, 8, 6, 30)
    c.slab(24, 0, 45)
    c.slab(10, 7, 40)
    c.slab(14, 0, 40)
    c.slab(10, -7, 40)
    c.slab(30, 0, 25)
    return park(c, n, "Cross the city at night, keep clear of the barriers and park downtown", lamps=True,
                # A ring road round downtown and a block inside the course's loop.
                traffic=[street(around(c), loop=True, speed=45, color="#3A3E45"),
                         street(ring(36, 114, -198, -120, 12), loop=True, speed=35, color="#3A3E45")])


def classic_8(c):
    """Snow pass, carrier truck: climbs and descents, tight bends, falling snowballs, the cabin depot."""
    n = []
    c.slab(30, 0, 35)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    c.slab(12, 5, 30)
    c.slab(20, 8, 28)
    c.slab(12, 4, 28)
    c.slab(20, 0, 30)
    c.turn(60, 8, 6, 22)
    c.slab(24, 0, 30)
    c.slab(12, -4, 28)
    c.slab(16, -8, 25)
    c.slab(12, -4, 25)
    c.slab(20, 0, 30)
    n.append(checkpoint(c, 2, c.at(-10, 0, 2.5)))
    c.turn(-70, 8, 6, 22)
    with c.side_lane(3.0, 34, 26, approach=28):
        n.append(falling_rock("Snowball1", c.at(-24, -3.0, 0), c.yaw, 3.4, 0.0, 3.8, 22, "#F4F7FA"))
        n.append(falling_rock("Snowball2", c.at(-10, -3.0, 0), c.yaw, 3.4, 1.7, 3.8, 22, "#F4F7FA"))
    c.slab(24, 0, 28)
    n.append(checkpoint(c, 3, c.at(-8, 0, 2.5)))
    c.turn(45, 6, 6, 22)
    c.slab(34, 0, 20)
    marks = park(c, n, "Bring the crates over the snowy pass to the cabin")
    n.append(node("Cabin", pos=c.at(-12, -13, 0), rot=[0, c.yaw, 0], children=[
        node("Walls", pos=[0, 3, 0], comps=[mesh("Box", [9, 6, 12], "#8C5A3C", static=True), box_collider([9, 6, 12])]),
        node("Roof", pos=[0, 6.6, 0], comps=[mesh("Box", [10, 1.2, 13], "#F4F7FA", static=True)]),
        node("Door", pos=[4.52, 2, 0], comps=[mesh("Box", [0.05, 4, 3], "#5A3B1A", static=True)]),
    ]))
    return marks


def classic_9(c):
    """Industrial yard at sunset: ramps, a jump over a pit, a sliding deck, crushers, finish."""
    n = []
    c.slab(30, 0, 55)
    n.append(boost_pad(c, 1, -12))
    c.slab(20, 0, 60)
    jump(c, 10, 0.0, 62)
    n.append(node("Pit", pos=c.at(5, 0, -3.5), rot=[0, c.yaw, 0], comps=[mesh("Box", [30, 0.2, 10], "#3B3F2E")]))
    n.append(hazard("Pit", c.at(5, 0, -2.0), [30, 2.5, 10], visible=False, yaw=c.yaw))
    c.slab(26, 0, 50)
    down_to(c, 0.05, 45)
    c.slab(16, 0, 45)
    n.append(checkpoint(c, 1, c.at(-8, 0, 2.5)))
    n.append(slider(c, 1, 18, 3.0, 8.0, 35, "#5A5F66"))
    c.slab(20, 0, 45)
    c.turn(-60, 6, 7, 32)
    with c.side_lane(-3.0, 30, 38, approach=40):
        n.append(falling_rock("Crusher1", c.at(-20, 3.0, 0), c.yaw, 3.0, 0.0, 4.0, 10, "#D9A12B"))
        n.append(falling_rock("Crusher2", c.at(-8, 3.0, 0), c.yaw, 3.0, 1.5, 4.0, 10, "#D9A12B"))
    c.slab(20, 0, 45)
    n.append(checkpoint(c, 2, c.at(-6, 0, 2.5)))
    n.append(turntable(c, 1, 16, 24, 30))
    c.slab(20, 0, 50)
    c.turn(60, 6, 7, 32)
    c.slab(40, 0, 55)
    n.append(finish(c, c.at(-6, 0, 2.5)))
    return {"nodes": n, "mission": "Jump the pit, ride the sliding deck and time the crushers"}


def classic_10(c):
    """Grand tour at golden hour: everything of the classic levels in one long drive."""
    n = []
    c.slab(40, 0, 60)
    n.append(boost_pad(c, 1, -15))
    c.turn(45, 5, 7, 38)
    c.slab(30, 0, 60)
    n.append(checkpoint(c, 1, c.at(-10, 0, 2.5)))
    jump(c, 11, 0.0, 64)
    n.append(node("Water", pos=c.at(5.5, 0, -3.5), rot=[0, c.yaw, 0], comps=[mesh("Box", [30, 0.2, 11], "#2E86C1")]))
    n.append(hazard("Pit", c.at(5.5, 0, -2.0), [30, 2.5, 11], visible=False, yaw=c.yaw))
    c.slab(30, 0, 50)
    down_to(c, 0.05, 45)
    c.slab(14, 0, 45)
    n.append(turntable(c, 1, 16, 26, 30))
    c.slab(20, 0, 50)
    c.turn(-90, 8, 6, 30)
    c.slab(20, 0, 50)
    n.append(checkpoint(c, 2, c.at(-8, 0, 2.5)))
    n.append(slider(c, 1, 18, 3.0, 8.0, 35))
    with c.side_lane(3.0, 30, 38, approach=40):
        n.append(swinging_bar("Barrier1", c.at(-20, -6.6, 0), c.yaw - 90, 6.2, 4.0))
        n.append(swinging_bar("Barrier2", c.at(-8, -6.6, 0), c.yaw - 90, 6.2, 4.0))
    c.slab(20, 0, 45)
    n.append(checkpoint(c, 3, c.at(-6, 0, 2.5)))
    c.turn(60, 6, 7, 32)
    c.slab(12, 7, 42)
    c.slab(16, 0, 40)
    c.slab(12, -7, 40)
    with c.side_lane(-3.0, 30, 36, approach=40):
        n.append(falling_rock("Rock1", c.at(-20, 3.0, 0), c.yaw, 3.0, 0.0, 3.8, 20))
        n.append(falling_rock("Rock2", c.at(-8, 3.0, 0), c.yaw, 3.0, 1.5, 3.8, 20))
    c.slab(20, 0, 40)
    n.append(checkpoint(c, 4, c.at(-6, 0, 2.5)))
    c.turn(-45, 5, 7, 32)
    c.slab(34, 0, 25)
    return park(c, n, "The grand tour: every obstacle of the valley, then park at the finish hall")


def main():
    # Mega Ramp (mode 0): level's own vehicle.
    mega(4, mega_4, "02- Hatchback", "show", 31, "sunset", "#E67E22", "#FFFFFF", "#2B4C7E", "#8A5A3C", "#C87F4A", "#FFD9B8")
    mega(5, mega_5, "03- Pickup", "animation", 32, "dawn", "#16A085", "#FFFFFF", "#3A7CA5", "#7C6A55", "#5FA04E", "#FFEBD6")
    mega(6, mega_6, "06- Supercar", "cutscene", 33, "storm", "#34495E", "#F2C230", "#34505E", "#4E5258", "#6E7A6A", "#C5CCD3")
    mega(7, mega_7, "04- Muscle", "show", 34, "night", "#8E44AD", "#F2F2F2", "#0E1A33", "#2A2E3A", "#3E4A5E", "#5A6684")
    mega(8, mega_8, "05- Rally", "animation", 35, "desert", "#C0392B", "#FFF2D0", "#D8B07A", "#B0603A", "#C98A52", "#FFFFFF", spires=True, pillar="#B07A4A")
    mega(9, mega_9, "01- Sedan", "cutscene", 36, "aurora", "#2C3E50", "#7CF3C8", "#0F2A3A", "#2A3346", "#3A6A6A", "#6A8AB0", pillar="#4A5268")
    mega(10, mega_10, "06- Supercar", "show", 37, "golden", "#D4AC0D", "#1F1F24", "#2E78B7", "#8A6A4A", "#6FA35A", "#FFF4DA", pillar="#B0A08A")
    # Classic (mode 1): selected vehicle, or the carrier truck with its crates.
    classic(4, classic_4, "animation", 41, "autumn", "#8F9A4A", "autumn")
    classic(5, classic_5, "show", 42, "storm", "#6F7A80", "harbour", road="#3E444C", truck=True)
    classic(6, classic_6, "cutscene", 43, "desert", "#D9BF8C", "desert", road="#3B3B3F")
    classic(7, classic_7, "show", 44, "night", "#24303A", "city", road="#2E3238")
    classic(8, classic_8, "animation", 45, "snow", "#EEF2F6", "snow", road="#5A6068", truck=True)
    classic(9, classic_9, "cutscene", 46, "sunset", "#7D7A62", "yard", road="#45474D")
    classic(10, classic_10, "animation", 47, "golden", "#6FA35A", "park")


if __name__ == "__main__":
    main()
