"""Scenery pieces shared by the level generators: textured road dressing (railings, stripes, kerbs,
pavements, lamp posts), low-poly islands, cliffs, distant mountains and clouds, varied trees and
buildings with windows and roofs. Everything is static and drawn through the batched renderer, so
pieces share a few materials (the tiled textures in Pictures/Textures) and carry colour per vertex.
"""
import math

import meshes

TEX = "Pictures/Textures/"
# Physics layer of the thin solids beside the road (railings, pavements, posts, trunks): they stop the
# car but cast no baked shadow (a slab is lit at its corners, and a railing beside a corner would darken
# the whole slab) and do not push the chase camera in.
ROADSIDE_LAYER = 13

# World metres per texture repeat.
ASPHALT_TILE = 6.0
CONCRETE_TILE = 8.0
GRASS_TILE = 12.0
WINDOW_TILE = 12.0


def _r(v, n=3):
    return [round(x, n) for x in v]


def _mesh(shape, size, color, **kw):
    f = {"mesh": shape, "size": _r(size), "color": color, "isStatic": True}
    f.update(kw)
    return {"type": "MeshRenderer", "fields": f}


def _node(name, pos=None, rot=None, comps=None, children=None, layer=None):
    n = {"name": name}
    if layer is not None:
        n["layer"] = layer
    if pos is not None:
        n["position"] = _r(pos)
    if rot is not None:
        n["rotation"] = _r(rot, 2)
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def solid(size, center=None, friction=None):
    """A static box the car collides with (cheap: the physics never moves or re-tests resting statics)."""
    f = {"size": _r(size)}
    if center is not None:
        f["center"] = _r(center)
    if friction is not None:
        f["friction"] = friction
    return {"type": "BoxCollider", "fields": f}


def textured(shape, size, color, texture, tile):
    return _mesh(shape, size, color, texture=TEX + texture.removesuffix(".png"), textureTiling=round(1.0 / tile, 4))


def shade(hex_colour, k):
    c = [int(hex_colour[i:i + 2], 16) for i in (1, 3, 5)]
    c = [v * k for v in c] if k <= 1 else [v + (255 - v) * (k - 1) for v in c]
    return "#" + "".join(f"{max(0, min(255, int(round(v)))):02X}" for v in c)


# ---------------------------------------------------------------- road dressing


def mega_rails(width, thick, length, back=0.0, front=0.0, drop=0.0):
    """A striped lip and a metal railing along both edges of a high slab (slab-local). The lip carries
    the railing's collider, slippery so that a car scraping along it is turned back onto the road.
    back and front are the turns of the road at the slab's start and end (degrees, positive to the
    left): on the outside of a bend the drawn lip and rails reach on to the joint's bisector, so that
    they meet the next slab's; the collider keeps the slab's length. drop lowers the lip's top a few
    millimetres, on every other slab, so that where two lips overlap their tops do not fight."""
    kids = []
    m = meshes.Mesh()
    posts = max(2, int(length / 3.0) + 1)
    for sx in (-1, 1):
        x = sx * (width / 2 + 0.18)

        def reach(out, turn):
            return out * math.tan(math.radians(abs(turn)) / 2) + 0.01 if turn * sx > 0 else 0.0
        for k in range(posts):
            z = -length / 2 + 0.15 + (length - 0.3) * k / (posts - 1)
            meshes.box(m, (x, thick / 2 + 0.75, z), (0.12, 1.1, 0.12), "#B9C0C8")
        b, f = reach(abs(x) + 0.07, back), reach(abs(x) + 0.07, front)
        meshes.box(m, (x, thick / 2 + 1.28, (b - f) / 2), (0.14, 0.1, length + b + f), "#E8EBEE")
        meshes.box(m, (x, thick / 2 + 0.8, (b - f) / 2), (0.08, 0.08, length + b + f), "#9AA2AB")
        lip = textured("Box", [0.36, 0.5, length], "#FFFFFF", "Stripes.png", 2.0)
        if b or f or drop:
            stretch(lip["fields"], reach(abs(x) + 0.18, back), reach(abs(x) + 0.18, front), drop)
        kids.append(_node(f"Lip{'L' if sx < 0 else 'R'}", pos=[x, thick / 2 + 0.05, 0],
                          comps=[lip, solid([0.36, 1.6, length], [0, 0.5, 0], friction=0.2)], layer=ROADSIDE_LAYER))
    kids.append(_node("Railing", comps=[m.renderer(static=True)]))
    return kids


def stretch(fields, back, front, drop=0.0):
    """Lengthens a drawn box by `back` m past its start (slab-local +z, where the course comes from)
    and `front` m past its end, and lowers its top by `drop` m."""
    size = fields["size"]
    off = fields.get("offset", [0, 0, 0])
    fields["size"] = _r([size[0], size[1] - drop, size[2] + back + front])
    fields["offset"] = _r([off[0], off[1] - drop / 2, off[2] + (back - front) / 2])


# How far the kerb's and the pavement's tops stand over the road. The drawn pavement reaches down to the
# slab's underside, so that beside a raised stretch it reads as part of the deck, not a plate over the grass.
KERB_RISE = 0.23
PAVEMENT_RISE = 0.15


def classic_kerbs(width, thick, length, solid_pavement=True):
    """Kerbs and pavements along both sides of a street-level slab (slab-local). One low box under the
    kerb and the pavement carries both: a step the wheels climb, a pavement the car can drive on.
    Beside a slope or a raised stretch they are drawn only (solid_pavement False): the car keeps to the
    road there."""
    kids = []
    for sx, nm in ((-1, "L"), (1, "R")):
        kerb = textured("Box", [0.36, 0.3, length], "#C9CDD2", "Concrete.png", 2.0)
        kids.append(_node(f"Kerb{nm}", pos=[sx * (width / 2 + 0.18), thick / 2 + 0.08, 0], comps=[kerb]))
        y = thick / 2 + 0.04
        top, bottom = thick / 2 + PAVEMENT_RISE, -thick / 2
        pavement = textured("Box", [3.0, top - bottom, length], "#B4B0A8", "Concrete.png", 3.0)
        pavement["fields"]["offset"] = _r([0, (top + bottom) / 2 - y, 0])
        comps = [pavement]
        if solid_pavement:
            comps.append(solid([3.35, 0.6, length], [-sx * 0.175, -0.19, 0], friction=0.9))
        kids.append(_node(f"Pavement{nm}", pos=[sx * (width / 2 + 1.85), y, 0], comps=comps, layer=ROADSIDE_LAYER))
    return kids


def stretch_kerbs(kids, thick, back, front, further=0.0, drop=0.0):
    """Lengthens the drawn kerbs and pavements of a slab past its ends so that they meet the next
    slab's where the road turns, rises or falls, and `further` m on over the slabs that follow in line.
    back and front are the (yaw, pitch) changes in degrees at the start and the end (yaw positive to
    the left). On the outside of a bend a piece reaches the joint's bisector at its outer edge; at a
    change of slope, far enough for its top and underside. drop lowers the tops a few millimetres, on
    every other run, so that where two runs' pieces overlap their faces do not fight."""
    for n in kids:
        name = n["name"]
        if not name.startswith(("Kerb", "Pavement")):
            continue
        fields = n["components"][0]["fields"]
        size = fields["size"]
        right = n["position"][0] > 0
        out = abs(n["position"][0]) + size[0] / 2
        depth = KERB_RISE if name.startswith("Kerb") else thick + PAVEMENT_RISE

        def reach(turn):
            yaw, pitch = turn
            outer = yaw > 0 if right else yaw < 0
            e = out * math.tan(math.radians(abs(yaw)) / 2) if outer else 0.0
            return e + depth * math.tan(math.radians(abs(pitch)) / 2) + 0.01

        b, f = reach(back), reach(front) + further
        off = fields.get("offset", [0, 0, 0])
        # Slab-local -z is the way the course runs: its start is at +z.
        fields["size"] = _r([size[0], size[1] - drop, size[2] + b + f])
        fields["offset"] = _r([off[0], off[1] - drop / 2, off[2] + (b - f) / 2])
    return kids


def lamp_post(side, width, thick):
    """A street lamp on the pavement, its arm over the road and a glowing head."""
    m = meshes.Mesh()
    x = side * (width / 2 + 2.9)
    top = thick / 2 + 6.2
    meshes.box(m, (x, thick / 2 + 0.3, 0), (0.45, 0.6, 0.45), "#3A3D44")
    meshes.box(m, (x, thick / 2 + 3.2, 0), (0.18, 6.0, 0.18), "#4A4F58")
    meshes.box(m, (x - side * 0.8, top, 0), (1.7, 0.14, 0.14), "#4A4F58")
    glow = meshes.Mesh()
    meshes.box(glow, (x - side * 1.55, top - 0.12, 0), (0.7, 0.14, 0.36), "#FFEDB8")
    return [_node("LampPost", comps=[m.renderer(static=True), solid([0.45, 6.2, 0.45], [x, thick / 2 + 3.1, 0])], layer=ROADSIDE_LAYER),
            _node("LampHead", comps=[glow.renderer(static=True, unlit=True)])]


# ---------------------------------------------------------------- sea, islands, mountains, clouds


def island(rnd, radius, height, rock, top, spire=False, trees=True):
    """A rocky island rising from the sea: jittered tiers of cliff, a grass top and a sandy foot."""
    m = meshes.Mesh()
    seg = rnd.randint(8, 11)
    tiers = [(0.0, 1.08), (0.08, 1.0), (0.45, 0.9 if not spire else 0.55), (0.8, 0.82 if not spire else 0.4), (1.0, 0.72 if not spire else 0.3)]
    jit = [1.0 + rnd.uniform(-0.18, 0.18) for _ in range(seg)]
    rings = []
    for f, k in tiers:
        ring = []
        for i in range(seg):
            a = 2 * math.pi * i / seg
            rr = radius * k * jit[i] * (1 + rnd.uniform(-0.05, 0.05))
            ring.append((math.cos(a) * rr, height * f + (rnd.uniform(-0.5, 0.5) if 0 < f < 1 else 0), math.sin(a) * rr))
        rings.append(ring)
    tones = [rock, shade(rock, 0.85), shade(rock, 1.12)]
    sand = "#D8C79A"
    centre = (0, height * 0.4, 0)
    for t in range(len(rings) - 1):
        for i in range(seg):
            j = (i + 1) % seg
            col = sand if t == 0 else tones[(i + t) % 3]
            m.quad(rings[t][i], rings[t][j], rings[t + 1][j], rings[t + 1][i], col, centre)
    # A grassy top, a little domed.
    peak = (0, height + radius * 0.06, 0)
    for i in range(seg):
        j = (i + 1) % seg
        m.tri(rings[-1][i], rings[-1][j], peak, top if i % 2 else shade(top, 0.92), centre)
    if trees and not spire and radius > 14:
        for k in range(rnd.randint(2, 5)):
            a = rnd.uniform(0, 2 * math.pi)
            d = rnd.uniform(0, radius * 0.45)
            pine(m, rnd, (math.cos(a) * d, height - 0.2, math.sin(a) * d), rnd.uniform(5, 9), "#2F6B3A")
    return m


def mountain(rnd, radius, height, colour, snow=None):
    """A distant jagged mountain; the upper part white where it is high enough."""
    m = meshes.Mesh()
    seg = rnd.randint(6, 9)
    rings = [(0.0, 1.0), (0.45, 0.6), (0.8, 0.25)]
    pts = []
    for f, k in rings:
        ring = []
        for i in range(seg):
            a = 2 * math.pi * i / seg + rnd.uniform(-0.15, 0.15)
            rr = radius * k * (1 + rnd.uniform(-0.25, 0.25))
            ring.append((math.cos(a) * rr, height * f * (1 + rnd.uniform(-0.08, 0.08)) if f else -4, math.sin(a) * rr))
        pts.append(ring)
    apex = (rnd.uniform(-0.1, 0.1) * radius, height, rnd.uniform(-0.1, 0.1) * radius)
    centre = (0, height * 0.3, 0)
    for t in range(len(pts) - 1):
        for i in range(seg):
            j = (i + 1) % seg
            col = colour if (i + t) % 2 else shade(colour, 0.9)
            if snow and t == 1:
                col = snow if i % 3 else shade(snow, 0.92)
            m.quad(pts[t][i], pts[t][j], pts[t + 1][j], pts[t + 1][i], col, centre)
    for i in range(seg):
        j = (i + 1) % seg
        m.tri(pts[-1][i], pts[-1][j], apex, snow or shade(colour, 1.1), centre)
    return m


def cloud(rnd, size, colour):
    m = meshes.Mesh()
    for k in range(rnd.randint(3, 5)):
        off = (rnd.uniform(-0.5, 0.5) * size, rnd.uniform(0, 0.15) * size, rnd.uniform(-0.3, 0.3) * size)
        r = size * rnd.uniform(0.3, 0.5)
        meshes.blob(m, off, (r, r * 0.45, r * 0.8), colour if k % 2 else shade(colour, 0.96), rnd, segments=7, rings=3)
    return m


def sea_and_sky(rnd, bounds, sea, rock, top, cloud_colour, islands=14, clouds=12, spires=False, snow=None, far=True):
    """The sea to the horizon, islands and cliffs around the course, a ring of distant mountains and
    clouds; bounds is (x0, x1, z0, z1) of the course."""
    x0, x1, z0, z1 = bounds
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    # The sea fills half the view: a plain colour, as a picture on it costs a texture fetch per pixel
    # for a hardly visible ripple.
    kids = [_node("Sea", pos=[cx, 0, cz], comps=[_mesh("Plane", [6000, 0, 6000], sea)])]
    for i in range(islands):
        x = rnd.uniform(x0 - 250, x1 + 250)
        z = rnd.uniform(z0 - 250, z1 + 250)
        if x0 - 50 < x < x1 + 50 and z0 - 50 < z < z1 + 50:
            x += 120 if x > cx else -120
        h = rnd.uniform(14, 60) * (1.8 if spires else 1.0)
        s = rnd.uniform(12, 35) * (0.5 if spires else 1.0)
        kids.append(_node(f"Island{i}", pos=[x, -1, z], rot=[0, rnd.uniform(0, 360), 0],
                          comps=[island(rnd, s, h, rock, top, spire=spires).renderer(static=True)]))
    # Cliffs and mountains on the horizon, all round, inside the fog's reach so they read as distance.
    span = max(x1 - x0, z1 - z0) / 2
    far_r = span + (480 if far else 300)
    for i in range(16):
        a = 2 * math.pi * i / 16 + rnd.uniform(-0.12, 0.12)
        d = far_r + rnd.uniform(-60, 140)
        x, z = cx + math.cos(a) * d, cz + math.sin(a) * d
        h = rnd.uniform(90, 220)
        kids.append(_node(f"Mountain{i}", pos=[x, 0, z], comps=[mountain(rnd, rnd.uniform(140, 260), h, shade(rock, 0.8),
                                                                          snow if h > 150 else None).renderer(static=True)]))
    for i in range(clouds):
        x = rnd.uniform(x0 - 300, x1 + 300)
        z = rnd.uniform(z0 - 250, z1 + 250)
        if x0 - 80 < x < x1 + 80:
            # Clear of the course, so no cloud hangs in front of the show cameras.
            x += 200 if x > cx else -200
        y = rnd.uniform(95, 150)
        kids.append(_node(f"Cloud{i}", pos=[x, y, z], comps=[cloud(rnd, rnd.uniform(22, 40), cloud_colour).renderer(static=True, unlit=True)]))
    return kids


def pillar(name, x, y_top, z, yaw, colour, floor=0.0, width=2.4):
    """A support tower from under a slab down to the sea or the ground, with a cap and footing."""
    h = y_top - floor
    kids = [_node("Cap", pos=[0, h / 2 - 0.5, 0], comps=[textured("Box", [width * 2.6, 1.0, width * 1.4], colour, "Concrete.png", CONCRETE_TILE)]),
            _node("Foot", pos=[0, -h / 2 + 0.6, 0], comps=[textured("Box", [width * 1.6, 1.2, width * 1.6], shade(colour, 0.8), "Concrete.png", CONCRETE_TILE),
                                                         solid([width * 1.6, 1.2, width * 1.6])], layer=ROADSIDE_LAYER)]
    return _node(name, pos=[x, floor + h / 2, z], rot=[0, yaw, 0],
                 comps=[textured("Box", [width, h, width], colour, "Concrete.png", CONCRETE_TILE), solid([width, h, width])], children=kids,
                 layer=ROADSIDE_LAYER)


def supports(course_nodes, colour, every=2, floor=0.0, thick=1.5):
    """Pillars under every few level slabs of a high course."""
    kids = []
    roads = [n for n in course_nodes if n["name"].startswith("Road")]
    for i, n in enumerate(roads):
        if i % every:
            continue
        x, y, z = n["position"]
        rot = n.get("rotation", [0, 0, 0])
        if abs(rot[0]) > 25 or y - floor < 6:
            continue
        kids.append(pillar(f"Pillar{i}", x, y - thick / 2, z, rot[1], colour, floor))
    return kids


# ---------------------------------------------------------------- trees and buildings


def pine(m, rnd, base, h, colour, snow=None):
    bx, by, bz = base
    meshes.cone(m, (bx, by, bz), h * 0.06, h * 0.35, "#5A3F28", segments=5, top_radius=h * 0.05)
    for k in range(3):
        f = 0.25 + k * 0.22
        r = h * (0.32 - k * 0.08)
        col = colour if k % 2 == 0 else shade(colour, 1.12)
        if snow and k == 2:
            col = snow
        meshes.cone(m, (bx, by + h * f, bz), r, h * 0.42, col, segments=7)


def broadleaf(m, rnd, base, h, colours):
    bx, by, bz = base
    meshes.cone(m, (bx, by, bz), h * 0.07, h * 0.5, "#6B4A2B", segments=5, top_radius=h * 0.045)
    for k in range(rnd.randint(2, 3)):
        off = (bx + rnd.uniform(-0.15, 0.15) * h, by + h * (0.62 + rnd.uniform(-0.05, 0.12)), bz + rnd.uniform(-0.15, 0.15) * h)
        r = h * rnd.uniform(0.26, 0.36)
        col = rnd.choice(colours)
        meshes.blob(m, off, (r, r * 0.9, r), lambda j, i, col=col: col if (i + j) % 3 else shade(col, 0.88), rnd, segments=7, rings=4, flat_bottom=False)


def bush(m, rnd, base, h, colour):
    bx, by, bz = base
    meshes.blob(m, (bx, by + h * 0.3, bz), (h * 0.6, h * 0.45, h * 0.5), lambda j, i: colour if (i + j) % 2 else shade(colour, 0.9), rnd, segments=6, rings=3)


def tree(name, pos, rnd, style, crowns):
    """One tree of the level's style: broadleaf, pine, bush or cactus, in one static mesh."""
    m = meshes.Mesh()
    h = rnd.uniform(5, 10)
    kind = rnd.random()
    # The trunk is solid; a bush is not.
    trunk = solid([0.7, 4.0, 0.7], [0, 2.0, 0])
    if style == "desert":
        meshes.cone(m, (0, 0, 0), 0.45, h * 0.7, "#5E8C3A", segments=6, top_radius=0.38)
        meshes.cone(m, (0.8, h * 0.3, 0), 0.3, h * 0.3, "#6A9A42", segments=6, top_radius=0.25)
        meshes.box(m, (0.45, h * 0.32, 0), (0.8, 0.4, 0.4), "#5E8C3A")
    elif style == "snow" or kind < 0.3:
        pine(m, rnd, (0, 0, 0), h * 1.2, rnd.choice(crowns) if style == "snow" else "#2F6B3A", snow="#F4F7FA" if style == "snow" else None)
    elif kind < 0.82:
        broadleaf(m, rnd, (0, 0, 0), h, crowns)
    else:
        bush(m, rnd, (0, 0, 0), rnd.uniform(1.6, 2.8), rnd.choice(crowns))
        trunk = None
    spread = 1.4 if style == "desert" else h * 0.75
    comps = [m.renderer(static=True)] + ([trunk] if trunk else [])
    return _node(name, pos=pos, rot=[0, rnd.uniform(0, 360), 0], comps=comps, children=[ground_shadow(spread, spread)],
                 layer=ROADSIDE_LAYER if trunk else None)


def building(name, pos, rnd, w, d, h, colour, yaw=0.0, lit=False):
    """A block with windows on every side, a roof (pitched on low houses, flat with plant on towers)
    and a darker base."""
    x, z = pos
    kids = []
    roof = meshes.Mesh()
    if h < 16 and rnd.random() < 0.6:
        # Gable roof over the short side.
        rh = min(w, d) * 0.35
        c = rnd.choice(["#8C3B2E", "#5A4A42", "#3E4A5A", "#7A5230"])
        a, b = (-w / 2 - 0.4, h / 2, -d / 2 - 0.4), (w / 2 + 0.4, h / 2, -d / 2 - 0.4)
        e, f = (w / 2 + 0.4, h / 2, d / 2 + 0.4), (-w / 2 - 0.4, h / 2, d / 2 + 0.4)
        r0, r1 = (-w / 2 - 0.4, h / 2 + rh, 0), (w / 2 + 0.4, h / 2 + rh, 0)
        centre = (0, h / 2 + rh * 0.3, 0)
        roof.quad(a, b, r1, r0, c, centre)
        roof.quad(e, f, r0, r1, shade(c, 0.9), centre)
        roof.tri(b, e, r1, colour, centre)
        roof.tri(f, a, r0, colour, centre)
    else:
        meshes.box(roof, (0, h / 2 + 0.1, 0), (w + 0.3, 0.2, d + 0.3), "#5A5F68")
        for sx in (-1, 1):
            meshes.box(roof, (sx * w / 2, h / 2 + 0.55, 0), (0.3, 0.9, d + 0.3), shade(colour, 0.8))
        for sz in (-1, 1):
            meshes.box(roof, (0, h / 2 + 0.55, sz * d / 2), (w + 0.3, 0.9, 0.3), shade(colour, 0.8))
        for k in range(rnd.randint(1, 3)):
            meshes.box(roof, (rnd.uniform(-w, w) * 0.3, h / 2 + 0.9, rnd.uniform(-d, d) * 0.3), (rnd.uniform(1.5, 3), 1.4, rnd.uniform(1.5, 3)), "#8E949C")
        if rnd.random() < 0.4:
            meshes.cone(roof, (rnd.uniform(-w, w) * 0.25, h / 2 + 0.2, rnd.uniform(-d, d) * 0.25), 1.3, 3.0, "#7A6A5A", segments=8, top_radius=1.3)
    meshes.box(roof, (0, -h / 2 + 0.6, 0), (w + 0.12, 1.2, d + 0.12), shade(colour, 0.7))
    kids.append(_node("Roof", comps=[roof.renderer(static=True)]))
    shadow = ground_shadow(w + 6, d + 6)
    shadow["position"] = _r([0, -h / 2 + 0.06, 0])
    kids.append(shadow)
    return _node(name, pos=[x, h / 2, z], rot=[0, yaw, 0], comps=[
        textured("Box", [w, h, d], colour, "Windows.png", WINDOW_TILE),
        {"type": "BoxCollider", "fields": {"size": _r([w, h, d])}}], children=kids)


def ground_shadow(w, d):
    """A soft dark patch on the ground round the foot of a tree or a building: the light the ground
    there does not get from the sky."""
    return _node("GroundShadow", pos=[0, 0.06, 0], comps=[_mesh("Plane", [w, 0, d], "#0A0C1266", texture=TEX + "Blob")])


def ground(name, pos, size, colour):
    return _node(name, pos=pos, comps=[textured("Box", size, colour, "Grass.png", GRASS_TILE),
                                        {"type": "BoxCollider", "fields": {"size": _r(size)}}])
