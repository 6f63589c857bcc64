"""Low-poly mesh building for the content generators: lofts of bevelled sections, chamfered boxes,
wheels, cones and rocks, written as custom MeshRenderer triangles with a colour per corner.

Triangles are unindexed (three corners each) and wound counter-clockwise seen from outside; every
face is oriented against an outward hint, so callers only say roughly where outside is.
"""
import json
import math


def _sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def _cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def _dot(a, b):
    return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]


class Mesh:
    """Triangles with a colour per corner; `renderer()` makes the MeshRenderer component."""

    def __init__(self):
        self.verts = []
        self.cols = []

    def tri(self, a, b, c, col, out=None):
        """One triangle; `out` is a point outside it or an outward direction (("dir", v))."""
        n = _cross(_sub(b, a), _sub(c, a))
        if _dot(n, n) < 1e-14:
            return
        if out is not None:
            if isinstance(out, tuple) and len(out) == 2 and out[0] == "dir":
                o = out[1]
            else:
                centre = ((a[0] + b[0] + c[0]) / 3, (a[1] + b[1] + c[1]) / 3, (a[2] + b[2] + c[2]) / 3)
                o = _sub(centre, out)
            if _dot(n, o) < 0:
                b, c = c, b
        self.verts += [a, b, c]
        self.cols += [col, col, col]

    def quad(self, a, b, c, d, col, out=None):
        self.tri(a, b, c, col, out)
        self.tri(a, c, d, col, out)

    def poly(self, pts, col, out=None):
        """A convex polygon as a fan."""
        for i in range(1, len(pts) - 1):
            self.tri(pts[0], pts[i], pts[i + 1], col, out)

    def extend(self, other):
        self.verts += other.verts
        self.cols += other.cols

    def transformed(self, fn):
        m = Mesh()
        m.verts = [fn(v) for v in self.verts]
        m.cols = list(self.cols)
        return m

    def renderer(self, size=None, unlit=False, static=False, file=None, **kw):
        """The MeshRenderer component; with `file` ("Vehicles/01- Sedan/Body") the triangles are
        written once to content/Meshes/<file>.json and the renderer names that file."""
        data = {"vertices": [[round(c, 3) for c in v] for v in self.verts], "colors": list(self.cols)}
        f = {"mesh": "Custom", "color": "#FFFFFF"}
        if file:
            import contentlib
            contentlib.write_json(f"Meshes/{file}.json", {"kind": "asset", "type": "MeshAsset", "fields": data})
            f["meshAsset"] = f"Meshes/{file}"
        else:
            f.update(data)
        if size is not None:
            f["size"] = [round(c, 3) for c in size]
        if unlit:
            f["unlit"] = True
        if static:
            f["isStatic"] = True
        f.update(kw)
        return {"type": "MeshRenderer", "fields": f}


def section(w, bot, top, bevel_top, bevel_bot, tumble=0.0, splits=()):
    """A bevelled rectangle in x/y (left to right over the top, back under the bottom): the top edge is
    `tumble` narrower on each side; `splits` are x positions where the top is cut into faces."""
    h = top - bot
    bt = min(bevel_top, h * 0.45, w * 0.3)
    bb = min(bevel_bot, h * 0.3, w * 0.2)
    x = w / 2
    xt = x - tumble
    pts = [(-x + bb, bot), (-x, bot + bb), (-x, top - bt), (-xt + bt, top)]
    for s in sorted(splits):
        if -xt + bt < s < xt - bt:
            pts.append((s, top))
    pts += [(xt - bt, top), (x, top - bt), (x, bot + bb), (x - bb, bot)]
    return pts


def loft(mesh, sections, colour, cap_front=True, cap_back=True):
    """Joins sections [(z, [(x, y), ...]), ...] of equal point count into a closed tube along z.
    `colour` is a colour or fn(face index, z0, z1) -> colour for each band face."""
    for k in range(len(sections) - 1):
        z0, p0 = sections[k]
        z1, p1 = sections[k + 1]
        n = len(p0)
        for i in range(n):
            j = (i + 1) % n
            a = (p0[i][0], p0[i][1], z0)
            b = (p0[j][0], p0[j][1], z0)
            c = (p1[j][0], p1[j][1], z1)
            d = (p1[i][0], p1[i][1], z1)
            cy = sum(p[1] for p in p0 + p1) / (2 * n)
            mid = (0.0, cy, (z0 + z1) / 2)
            col = colour(i, z0, z1) if callable(colour) else colour
            if abs(a[0] - b[0]) < 1e-9 and abs(a[1] - b[1]) < 1e-9 and abs(c[0] - d[0]) < 1e-9 and abs(c[1] - d[1]) < 1e-9:
                continue
            mesh.quad(a, b, c, d, col, mid)
    for (z, pts), dz, on in ((sections[0], -1, cap_front), (sections[-1], 1, cap_back)):
        if not on:
            continue
        col = colour(-1, z, z) if callable(colour) else colour
        mesh.poly([(p[0], p[1], z) for p in pts], col, ("dir", (0, 0, dz)))


def bevel_box(mesh, centre, size, colour, bevel=0.04):
    """A box with chamfered edges."""
    cx, cy, cz = centre
    w, h, l = size
    b = min(bevel, w * 0.3, h * 0.3, l * 0.3)
    full = [(x + cx, y) for x, y in section(w, cy - h / 2, cy + h / 2, b, b)]
    inner = [(x + cx, y) for x, y in section(w - 2 * b, cy - h / 2 + b, cy + h / 2 - b, b * 0.5, b * 0.5)]
    loft(mesh, [(cz - l / 2, inner), (cz - l / 2 + b, full), (cz + l / 2 - b, full), (cz + l / 2, inner)], colour)


def box(mesh, centre, size, colour):
    """A plain box (six faces)."""
    cx, cy, cz = centre
    w, h, l = (s / 2 for s in size)
    p = [(cx + sx * w, cy + sy * h, cz + sz * l) for sx in (-1, 1) for sy in (-1, 1) for sz in (-1, 1)]
    faces = [(0, 1, 3, 2, (-1, 0, 0)), (4, 6, 7, 5, (1, 0, 0)), (0, 4, 5, 1, (0, -1, 0)), (2, 3, 7, 6, (0, 1, 0)),
             (0, 2, 6, 4, (0, 0, -1)), (1, 5, 7, 3, (0, 0, 1))]
    for a, b_, c, d, n in faces:
        mesh.quad(p[a], p[b_], p[c], p[d], colour, ("dir", n))


def frustum(mesh, bottom, top, colour, out_centre, faces_colour=None):
    """A six-faced solid between two rectangles given as four corners each (same order)."""
    for i in range(4):
        j = (i + 1) % 4
        col = faces_colour(i) if faces_colour else colour
        mesh.quad(bottom[i], bottom[j], top[j], top[i], col, out_centre)
    mesh.poly(top, colour, out_centre)
    mesh.poly(bottom, colour, out_centre)


def inset(pts, k):
    """A polygon scaled toward its centroid by k."""
    n = len(pts)
    c = tuple(sum(p[i] for p in pts) / n for i in range(3))
    return [tuple(c[i] + (p[i] - c[i]) * k for i in range(3)) for p in pts]


def offset(pts, d):
    return [tuple(p[i] + d[i] for i in range(3)) for p in pts]


def wheel(radius, width, tyre_col, rim_col, dark_col, segments=14):
    """A wheel around the x axis at the origin: chamfered tyre, rims on both faces with spokes."""
    m = Mesh()
    r, hw = radius, width / 2
    ch = min(radius * 0.12, hw * 0.5)
    rim_r = radius * 0.66
    ring = []
    for i in range(segments):
        a = 2 * math.pi * i / segments
        ring.append((math.cos(a), math.sin(a)))
    # Tread and shoulders.
    profile = [(-hw, r - ch), (-hw + ch, r), (hw - ch, r), (hw, r - ch)]
    for i in range(segments):
        c0, c1 = ring[i], ring[(i + 1) % segments]
        for k in range(len(profile) - 1):
            x0, r0 = profile[k]
            x1, r1 = profile[k + 1]
            a = (x0, c0[1] * r0, c0[0] * r0)
            b = (x1, c0[1] * r1, c0[0] * r1)
            c = (x1, c1[1] * r1, c1[0] * r1)
            d = (x0, c1[1] * r0, c1[0] * r0)
            mid = ((x0 + x1) / 2, 0, 0)
            m.quad(a, b, c, d, tyre_col, mid)
    # Sidewalls down to the rim, then the rim faces with alternating spokes and openings.
    for side in (-1, 1):
        x = side * hw
        xr = side * (hw - ch * 0.6)
        for i in range(segments):
            c0, c1 = ring[i], ring[(i + 1) % segments]
            o = ("dir", (side, 0, 0))
            m.quad((x, c0[1] * (r - ch), c0[0] * (r - ch)), (x, c1[1] * (r - ch), c1[0] * (r - ch)),
                   (xr, c1[1] * rim_r, c1[0] * rim_r), (xr, c0[1] * rim_r, c0[0] * rim_r), tyre_col, o)
            hub = rim_r * 0.3
            col = rim_col if i % 2 == 0 else dark_col
            m.quad((xr, c0[1] * rim_r, c0[0] * rim_r), (xr, c1[1] * rim_r, c1[0] * rim_r),
                   (xr, c1[1] * hub, c1[0] * hub), (xr, c0[1] * hub, c0[0] * hub), col, o)
            m.tri((xr + side * 0.01, 0, 0), (xr, c0[1] * hub, c0[0] * hub), (xr, c1[1] * hub, c1[0] * hub), rim_col, o)
    return m


def cone(mesh, base, radius, height, colour, segments=7, top_radius=0.0, rnd=None, jitter=0.0, colour_fn=None):
    """A cone or truncated cone standing on `base`; `jitter` roughens the base ring (rocks, mountains)."""
    bx, by, bz = base
    pts = []
    for i in range(segments):
        a = 2 * math.pi * i / segments
        k = 1.0 + (rnd.uniform(-jitter, jitter) if rnd and jitter else 0.0)
        pts.append((math.cos(a) * k, math.sin(a) * k))
    apex = (bx, by + height, bz)
    centre = (bx, by + height * 0.35, bz)
    for i in range(segments):
        p0, p1 = pts[i], pts[(i + 1) % segments]
        a = (bx + p0[0] * radius, by, bz + p0[1] * radius)
        b = (bx + p1[0] * radius, by, bz + p1[1] * radius)
        col = colour_fn(i) if colour_fn else colour
        if top_radius > 0:
            c = (bx + p1[0] * top_radius, by + height, bz + p1[1] * top_radius)
            d = (bx + p0[0] * top_radius, by + height, bz + p0[1] * top_radius)
            mesh.quad(a, b, c, d, col, centre)
        else:
            mesh.tri(a, b, apex, col, centre)
    if top_radius > 0:
        mesh.poly([(bx + p[0] * top_radius, by + height, bz + p[1] * top_radius) for p in pts], colour, ("dir", (0, 1, 0)))


def blob(mesh, centre, radii, colour, rnd, segments=7, rings=4, flat_bottom=True):
    """A lumpy low-poly ellipsoid (tree crowns, clouds, bushes)."""
    cx, cy, cz = centre
    rx, ry, rz = radii
    grid = []
    for j in range(rings + 1):
        t = math.pi * j / rings
        row = []
        for i in range(segments):
            a = 2 * math.pi * (i + (0.5 if j % 2 else 0)) / segments
            k = 1.0 + rnd.uniform(-0.12, 0.12) if 0 < j < rings else 1.0
            y = math.cos(t)
            if flat_bottom and y < -0.4:
                y = -0.4
            row.append((cx + math.sin(t) * math.cos(a) * rx * k, cy + y * ry, cz + math.sin(t) * math.sin(a) * rz * k))
        grid.append(row)
    for j in range(rings):
        for i in range(segments):
            a, b = grid[j][i], grid[j][(i + 1) % segments]
            c, d = grid[j + 1][(i + 1) % segments], grid[j + 1][i]
            col = colour(j, i) if callable(colour) else colour
            mesh.quad(a, b, c, d, col, centre)


def _scalar(v):
    return not isinstance(v, (dict, list))


def _flat(v):
    """A value written on one line: a scalar, a list of scalars, or an object of those."""
    if _scalar(v):
        return True
    if isinstance(v, list):
        return all(_scalar(x) for x in v)
    return all(_scalar(x) or (isinstance(x, list) and all(_scalar(y) for y in x)) for x in v.values())


def _flat_list(v):
    return all(_scalar(x) or (isinstance(x, list) and all(_scalar(y) for y in x)) for x in v)


def _dump(v, indent):
    if isinstance(v, dict) and v and not (_flat(v) and len(json.dumps(v)) <= 120):
        pad = " " * (indent + 1)
        items = [f"{pad}{json.dumps(k)}: {_dump(x, indent + 1)}" for k, x in v.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    if isinstance(v, list) and v and not _flat_list(v) and not len(json.dumps(v)) <= 120:
        pad = " " * (indent + 1)
        return "[\n" + ",\n".join(pad + _dump(x, indent + 1) for x in v) + "\n" + " " * indent + "]"
    # Long lists of numbers (mesh points, colours) go on one line without spaces.
    return json.dumps(v, separators=(",", ":")) if isinstance(v, list) and len(v) > 64 else json.dumps(v, separators=(", ", ": "))


def dumps(doc):
    """JSON as the generators write it: one member a line, short objects and lists of numbers (mesh
    arrays too) on one line each, so a file reads and diffs by hand."""
    return _dump(doc, 0) + "\n"
