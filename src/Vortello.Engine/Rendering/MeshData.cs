/*
 * Collects triangles in growable arrays and fills them with shapes, one renderer after another if
 * the caller keeps passing the same target. AppendLocal folds a renderer's size, offset and a
 * given transform into one matrix, and a method for each shape cuts the shape into triangles.
 * Those reach MeshData.Add through Tri, which works out a flat face normal, or TriSmooth, which
 * carries the shape's own normals over. Unit takes the same path with an identity matrix, while
 * Simplified reads a finished mesh and writes a new one. MeshBuilder holds no state, so everything
 * that builds up lives in the target mesh.
 */
using System.Numerics;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>
/// Triangles as flat arrays (three vertices per triangle, no indices), ready for upload: positions,
/// normals, texture coordinates and RGBA8 colours. Built once per shape or batch, never per frame.
/// </summary>
public sealed class MeshData
{
    /// <summary>
    /// Three floats per vertex here and in Normals, two in TexCoords, four bytes in Colors. Vertex
    /// i starts at i times that stride, so the four arrays must keep room for the same number of
    /// vertices.
    /// </summary>
    public float[] Positions = [];
    public float[] Normals = [];
    public float[] TexCoords = [];
    public byte[] Colors = [];
    /// <summary>
    /// Vertices in use. The arrays are usually longer because they grow ahead of need, so readers
    /// must stop at this count and not at an array's length.
    /// </summary>
    public int VertexCount;

    public int TriangleCount => VertexCount / 3;

    /// <summary>
    /// Makes room without changing VertexCount. Positions alone is checked, which works because the
    /// four arrays are resized together. Capacity at least doubles, with a floor of 64, so repeated
    /// Add calls seldom copy: the first vertex gives room for 64, the 65th for 128, and a single
    /// request for 1000 gives exactly 1000.
    /// </summary>
    public void Reserve(int vertices)
    {
        if (Positions.Length >= vertices * 3) return;
        int n = Math.Max(vertices, Math.Max(64, Positions.Length / 3 * 2));
        Array.Resize(ref Positions, n * 3);
        Array.Resize(ref Normals, n * 3);
        Array.Resize(ref TexCoords, n * 2);
        Array.Resize(ref Colors, n * 4);
    }

    /// <summary>
    /// Appends one vertex. Triangles exist only by position in the arrays, so callers add corners
    /// in threes and in winding order.
    /// </summary>
    public void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        Reserve(VertexCount + 1);
        int i = VertexCount++;
        Positions[i * 3] = p.X; Positions[i * 3 + 1] = p.Y; Positions[i * 3 + 2] = p.Z;
        Normals[i * 3] = n.X; Normals[i * 3 + 1] = n.Y; Normals[i * 3 + 2] = n.Z;
        TexCoords[i * 2] = uv.X; TexCoords[i * 2 + 1] = uv.Y;
        Colors[i * 4] = ToByte(c.R); Colors[i * 4 + 1] = ToByte(c.G); Colors[i * 4 + 2] = ToByte(c.B); Colors[i * 4 + 3] = ToByte(c.A);
    }

    /// <summary>
    /// These readers check only against the array's length, so an index from VertexCount up to the
    /// spare capacity returns leftover contents instead of failing. Keep i below VertexCount.
    /// </summary>
    public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
    public Vector3 Normal(int i) => new(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
    public Vector2 TexCoord(int i) => new(TexCoords[i * 2], TexCoords[i * 2 + 1]);
    /// <summary>
    /// The type is written with its namespace because the plain name Color, used in an expression
    /// in this class, means this method.
    /// </summary>
    public Color Color(int i) => Util.Color.FromBytes(Colors[i * 4], Colors[i * 4 + 1], Colors[i * 4 + 2], Colors[i * 4 + 3]);

    /// <summary>Smallest box holding every vertex.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        // Without this, an empty mesh would return the inverted starting box below, with its
        // minimum above its maximum.
        if (VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < VertexCount; i++)
        {
            var p = Position(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Rounds to the nearest step and then clamps, so colours outside 0 to 1 saturate instead of
    /// wrapping: 0.2 gives 51 and 1.2 gives 306, held to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Builds the primitive shapes and bakes renderers into merged meshes.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// The shape of <paramref name="r"/> in its object's local space: primitive scaled by <c>size</c>
    /// and shifted by <c>offset</c>, or its custom triangles, in its colour.
    /// </summary>
    public static void AppendLocal(MeshData target, MeshRenderer r, Color color, Matrix4x4 transform) =>
        AppendLocal(target, r, color, transform, r.segments);

    /// <summary>Segments for a round shape whose largest extent in the world is that of <paramref name="r"/> under <paramref name="transform"/>.</summary>
    public static int SegmentsForSize(MeshRenderer r, Matrix4x4 transform)
    {
        // The other shapes ignore segments, so their setting passes through untouched.
        if (r.mesh is not (PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder)) return r.segments;
        // With row vectors, the first three rows are where the local axes land, so their lengths
        // are the scale along each axis whatever the rotation.
        var scale = new Vector3(
            new Vector3(transform.M11, transform.M12, transform.M13).Length(),
            new Vector3(transform.M21, transform.M22, transform.M23).Length(),
            new Vector3(transform.M31, transform.M32, transform.M33).Length());
        // A mirrored size is negative, and only its magnitude matters for the extent.
        var size = Vector3.Abs(r.size * scale);
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // Merged scenery can still be passed close by (bushes beside the road): only small shapes give up
        // facets, and unlit ones (lamp bulbs) show no shading across their facets, only their outline.
        int cap = extent <= 0.6f || (r.unlit && extent <= 1f) ? 12 : int.MaxValue;
        // The cap can only lower the renderer's own setting. With 32 segments, a lit sphere 0.5
        // across gets 12, a lit one 0.8 across keeps 32, and an unlit one 0.8 across gets 12.
        return Math.Min(r.segments, cap);
    }

    /// <summary>
    /// A coarser copy of a triangle mesh for drawing it small on screen: corners are gathered into a
    /// grid of <paramref name="grid"/> cells along the mesh's longest side and each cell's corners meet
    /// at their average, so no point moves by more than a cell. Triangles that shrink to a line or a
    /// point, or turn over, are left out; the rest keep their colours and picture coordinates and get
    /// the normal of their new face.
    /// </summary>
    public static MeshData Simplified(MeshData d, int grid)
    {
        var result = new MeshData();
        // One or two trailing vertices that make no whole triangle are dropped.
        int n = d.VertexCount - d.VertexCount % 3;
        if (n == 0 || grid < 1) return result;
        var (min, max) = d.Bounds();
        var extent = max - min;
        float cell = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) / grid;
        // Written as a negation so that NaN is turned away along with zero, which comes up when
        // all vertices share one point.
        if (!(cell > 0)) return result;
        // Maps an occupied grid cell to its index in sums and counts; empty cells take no memory.
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var cellOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = d.Position(i);
            var q = (p - min) / cell;
            // A vertex on the far side of the box would land one cell past the end, so it is
            // pulled into the last one. With a longest side of 8 and a grid of 4, cells are 2
            // wide: 5 falls in cell 2, and 8 gives 4, held to 3.
            var key = ((int)MathF.Min(q.X, grid - 1), (int)MathF.Min(q.Y, grid - 1), (int)MathF.Min(q.Z, grid - 1));
            if (!cells.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cells[key] = c;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            // Cells are shared by the whole mesh, so triangles that met at a corner still meet
            // after it moves. A corner repeated by several triangles counts once for each of them
            // in the average.
            sums[c] += p;
            counts[c]++;
            cellOf[i] = c;
        }
        result.Reserve(n);
        for (int t = 0; t < n; t += 3)
        {
            int ca = cellOf[t], cb = cellOf[t + 1], cc = cellOf[t + 2];
            // Corners in the same cell share one average, so this triangle has no area left.
            if (ca == cb || cb == cc || ca == cc) continue;
            var a = sums[ca] / counts[ca];
            var b = sums[cb] / counts[cb];
            var c = sums[cc] / counts[cc];
            var face = Vector3.Cross(b - a, c - a);
            float len = face.Length();
            // Three different cells can still have averages in one line, which leaves no direction
            // to normalise.
            if (len < 1e-12f) continue;
            face /= len;
            // Left unnormalised, since only the sign of the dot product is used. A source triangle
            // without area gives zero and is dropped as well.
            var was = Vector3.Cross(d.Position(t + 1) - d.Position(t), d.Position(t + 2) - d.Position(t));
            if (Vector3.Dot(face, was) <= 0) continue;
            result.Add(a, face, d.TexCoord(t), d.Color(t));
            result.Add(b, face, d.TexCoord(t + 1), d.Color(t + 1));
            result.Add(c, face, d.TexCoord(t + 2), d.Color(t + 2));
        }
        return result;
    }

    /// <summary>Like the others, with round shapes at <paramref name="segments"/>.</summary>
    public static void AppendLocal(MeshData target, MeshRenderer r, Color color, Matrix4x4 transform, int segments)
    {
        var size = r.size;
        // Row vectors apply the leftmost matrix first: scale, then offset, then the caller's
        // transform. The offset is therefore not multiplied by size. Custom vertices skip the size
        // scale.
        var m = Matrix4x4.CreateScale(r.mesh == PrimitiveMesh.Custom ? Vector3.One : size) * Matrix4x4.CreateTranslation(r.offset) * transform;
        // Texture tiling follows world size on box-like faces.
        float tiling = r.textureTiling;
        // Tiling uses the renderer's size, not the scale inside transform. A box of size 4 by 2 by
        // 1 with tiling 0.5 repeats its picture 2, 1 and 0.5 times along its axes; zero or less
        // puts it once on each box face.
        switch (r.mesh)
        {
            case PrimitiveMesh.Box: Box(target, m, color, tiling > 0 ? size * tiling : Vector3.One); break;
            case PrimitiveMesh.Wedge: Wedge(target, m, color, tiling > 0 ? size * tiling : Vector3.One); break;
            case PrimitiveMesh.Plane: Plane(target, m, color, tiling > 0 ? new Vector2(size.X, size.Z) * tiling : Vector2.One); break;
            case PrimitiveMesh.Cylinder: Cylinder(target, m, color, Math.Clamp(segments, 3, 128)); break;
            case PrimitiveMesh.Sphere: Sphere(target, m, color, Math.Clamp(segments, 4, 96)); break;
            case PrimitiveMesh.Custom: Custom(target, r, m, color); break;
        }
    }

    /// <summary>A unit shape (size 1, no offset) in white, for drawing moving renderers with a model matrix.</summary>
    public static MeshData Unit(PrimitiveMesh shape, int segments)
    {
        // The segment limits below match those in AppendLocal, so a renderer has the same facets
        // whether drawn from a unit shape or baked.
        var d = new MeshData();
        var m = Matrix4x4.Identity;
        switch (shape)
        {
            case PrimitiveMesh.Box: Box(d, m, Color.White, Vector3.One); break;
            case PrimitiveMesh.Wedge: Wedge(d, m, Color.White, Vector3.One); break;
            case PrimitiveMesh.Plane: Plane(d, m, Color.White, Vector2.One); break;
            case PrimitiveMesh.Cylinder: Cylinder(d, m, Color.White, Math.Clamp(segments, 3, 128)); break;
            case PrimitiveMesh.Sphere: Sphere(d, m, Color.White, Math.Clamp(segments, 4, 96)); break;
            default: throw new ArgumentException("custom meshes have no unit shape", nameof(shape));
        }
        return d;
    }

    /// <summary>
    /// Adds one flat triangle. The normal comes from the corners after the transform, so uneven
    /// scaling needs no separate correction.
    /// </summary>
    private static void Tri(MeshData d, Matrix4x4 m, Color c, Vector3 a, Vector3 b, Vector3 e, Vector2 ua, Vector2 ub, Vector2 ue)
    {
        var pa = Vector3.Transform(a, m);
        var pb = Vector3.Transform(b, m);
        var pe = Vector3.Transform(e, m);
        var n = Vector3.Cross(pb - pa, pe - pa);
        float len = n.Length();
        // A triangle squashed to no area is still added, with an upward normal, so no NaN reaches
        // the arrays.
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        // A mirroring scale flips the winding: keep triangles facing out.
        if (m.GetDeterminant() < 0)
        {
            (pb, pe) = (pe, pb);
            (ub, ue) = (ue, ub);
            // The normal was computed from the order before the swap, so it has to turn as well.
            n = -n;
        }
        d.Add(pa, n, ua, c);
        d.Add(pb, n, ub, c);
        d.Add(pe, n, ue, c);
    }

    /// <summary>
    /// Adds one triangle with a normal for each corner, so that neighbouring facets shade as one
    /// curved surface.
    /// </summary>
    private static void TriSmooth(MeshData d, Matrix4x4 m, Color c, Vector3 a, Vector3 b, Vector3 e, Vector3 na, Vector3 nb, Vector3 ne, Vector2 ua, Vector2 ub, Vector2 ue)
    {
        // Normals go through the inverse transpose, which keeps them perpendicular to the surface
        // under uneven scale. If a size of zero makes the matrix impossible to invert, the result
        // is NaN, and SafeNormal's comparison then fails and gives straight up.
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var pa = Vector3.Transform(a, m);
        var pb = Vector3.Transform(b, m);
        var pe = Vector3.Transform(e, m);
        var wa = SafeNormal(Vector3.TransformNormal(na, nm));
        var wb = SafeNormal(Vector3.TransformNormal(nb, nm));
        var we = SafeNormal(Vector3.TransformNormal(ne, nm));
        // Only the order changes here, unlike in Tri: the inverse transpose already keeps outward
        // normals pointing outward under a mirroring scale.
        if (m.GetDeterminant() < 0) { (pb, pe) = (pe, pb); (wb, we) = (we, wb); (ub, ue) = (ue, ub); }
        d.Add(pa, wa, ua, c);
        d.Add(pb, wb, ub, c);
        d.Add(pe, we, ue, c);
    }

    private static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }

    /// <summary>Two triangles a-b-c, a-c-d (counter-clockwise seen from the front).</summary>
    private static void Quad(MeshData d, Matrix4x4 m, Color col, Vector3 a, Vector3 b, Vector3 c, Vector3 e, Vector2 uvScale)
    {
        // V runs downward: a is the picture's bottom left, b bottom right, c top right and e top
        // left. A uvScale of (2, 1) gives them (0, 1), (2, 1), (2, 0) and (0, 0).
        var u0 = new Vector2(0, uvScale.Y);
        var u1 = new Vector2(uvScale.X, uvScale.Y);
        var u2 = new Vector2(uvScale.X, 0);
        var u3 = Vector2.Zero;
        Tri(d, m, col, a, b, c, u0, u1, u2);
        Tri(d, m, col, a, c, e, u0, u2, u3);
    }

    /// <summary>
    /// uv holds the repeats along each axis, and each face takes the two axes it spans. Corners are
    /// not shared between faces, so edges stay hard: 12 triangles, 36 vertices.
    /// </summary>
    private static void Box(MeshData d, Matrix4x4 m, Color c, Vector3 uv)
    {
        const float h = 0.5f;
        // +X, -X, +Y, -Y, +Z, -Z faces, counter-clockwise seen from outside.
        Quad(d, m, c, new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h), new(uv.Z, uv.Y));
        Quad(d, m, c, new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(uv.Z, uv.Y));
        Quad(d, m, c, new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), new(uv.X, uv.Z));
        Quad(d, m, c, new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), new(uv.X, uv.Z));
        Quad(d, m, c, new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), new(uv.X, uv.Y));
        Quad(d, m, c, new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(uv.X, uv.Y));
    }

    /// <summary>
    /// The slope's repeats are the hypotenuse of the Y and Z repeats, so the picture is not
    /// stretched along it: 3 and 4 give 5.
    /// </summary>
    private static void Wedge(MeshData d, Matrix4x4 m, Color c, Vector3 uv)
    {
        const float h = 0.5f;
        // Low edge along +Z at the bottom, high edge along -Z at the top.
        Quad(d, m, c, new(-h, -h, h), new(h, -h, h), new(h, h, -h), new(-h, h, -h), new(uv.X, new Vector2(uv.Y, uv.Z).Length()));
        Quad(d, m, c, new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), new(uv.X, uv.Z));
        Quad(d, m, c, new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(uv.X, uv.Y));
        Tri(d, m, c, new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(0, uv.Y), new(uv.Z, uv.Y), new(uv.Z, 0));
        Tri(d, m, c, new(-h, -h, -h), new(-h, -h, h), new(-h, h, -h), new(0, uv.Y), new(uv.Z, uv.Y), new(0, 0));
    }

    /// <summary>
    /// One face only, turned towards +Y, with nothing on the underside.
    /// </summary>
    private static void Plane(MeshData d, Matrix4x4 m, Color c, Vector2 uv)
    {
        const float h = 0.5f;
        Quad(d, m, c, new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h), uv);
    }

    /// <summary>
    /// Each segment adds two smooth side triangles and one flat triangle for each cap, so 12
    /// segments make 48 triangles. The caps go through Tri, which keeps the rims sharp.
    /// </summary>
    private static void Cylinder(MeshData d, Matrix4x4 m, Color c, int seg)
    {
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            // The minus on the sine makes the angle run counter-clockwise seen from above, which
            // the corner order below relies on to face outward.
            var p0 = new Vector3(MathF.Cos(a0) * r, 0, -MathF.Sin(a0) * r);
            var p1 = new Vector3(MathF.Cos(a1) * r, 0, -MathF.Sin(a1) * r);
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            // The last segment ends at 1 instead of returning to 0, so the picture does not run
            // backwards across the seam.
            float u0 = i / (float)seg, u1 = (i + 1) / (float)seg;
            var b0 = p0 - new Vector3(0, h, 0); var b1 = p1 - new Vector3(0, h, 0);
            var t0 = p0 + new Vector3(0, h, 0); var t1 = p1 + new Vector3(0, h, 0);
            TriSmooth(d, m, c, b0, b1, t1, n0, n1, n1, new(u0, 1), new(u1, 1), new(u1, 0));
            TriSmooth(d, m, c, b0, t1, t0, n0, n1, n0, new(u0, 1), new(u1, 0), new(u0, 0));
            // Cap points lie within 0.5 of the axis, so adding 0.5 cuts a full circle out of the
            // picture.
            Tri(d, m, c, new Vector3(0, h, 0), t0, t1, new(0.5f, 0.5f), new(0.5f + p0.X, 0.5f + p0.Z), new(0.5f + p1.X, 0.5f + p1.Z));
            Tri(d, m, c, new Vector3(0, -h, 0), b1, b0, new(0.5f, 0.5f), new(0.5f + p1.X, 0.5f + p1.Z), new(0.5f + p0.X, 0.5f + p0.Z));
        }
    }

    private static void Sphere(MeshData d, Matrix4x4 m, Color c, int seg)
    {
        // Half as many rings as segments keeps facets about as tall as they are wide at the
        // equator; 12 segments give 6 rings.
        int rings = Math.Max(3, seg / 2);
        for (int y = 0; y < rings; y++)
        {
            float v0 = y / (float)rings, v1 = (y + 1) / (float)rings;
            float t0 = MathF.PI * v0, t1 = MathF.PI * v1;
            for (int x = 0; x < seg; x++)
            {
                float u0 = x / (float)seg, u1 = (x + 1) / (float)seg;
                var a = S(t0, u0); var b = S(t1, u0); var e = S(t1, u1); var f = S(t0, u1);
                // At the top ring a and f are both the pole, and at the bottom ring b and e are,
                // so the triangle without area is left out there. 12 segments give 120 triangles
                // instead of 144.
                if (y > 0) TriSmooth(d, m, c, a * 0.5f, b * 0.5f, f * 0.5f, a, b, f, new(u0, v0), new(u0, v1), new(u1, v0));
                if (y < rings - 1) TriSmooth(d, m, c, f * 0.5f, b * 0.5f, e * 0.5f, f, b, e, new(u1, v0), new(u0, v1), new(u1, v1));
            }
        }
        // A point on the sphere of radius 1, with theta measured down from +Y and u as a fraction
        // of a full turn. Its length of 1 lets it serve as the normal too; callers halve it for
        // the position.
        static Vector3 S(float theta, float u)
        {
            float phi = MathF.Tau * u;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi));
        }
    }

    private static void Custom(MeshData d, MeshRenderer r, Matrix4x4 m, Color c)
    {
        var v = r.vertices;
        var idx = r.triangles;
        var cols = r.colors;
        // Fewer than three indices means the vertices themselves are read in threes. Once there
        // are three, only the index list counts, even if all its triangles are skipped.
        if (idx.Count >= 3)
        {
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                int a = idx[i], b = idx[i + 1], e = idx[i + 2];
                // The cast turns a negative index into a huge one, so a single comparison catches
                // both ends. A bad index drops its triangle and the rest go on.
                if ((uint)a >= v.Count || (uint)b >= v.Count || (uint)e >= v.Count) continue;
                // The first corner's colour tints the whole triangle.
                Tri(d, m, Tint(c, cols, a), v[a], v[b], v[e], Vector2.Zero, Vector2.UnitX, Vector2.One);
            }
            return;
        }
        for (int i = 0; i + 2 < v.Count; i += 3) Tri(d, m, Tint(c, cols, i), v[i], v[i + 1], v[i + 2], Vector2.Zero, Vector2.UnitX, Vector2.One);
    }

    private static Color Tint(Color c, List<Color> colors, int vertex)
    {
        // The colour list may be empty or shorter than the vertices; those without an entry keep
        // the renderer's colour.
        if ((uint)vertex >= (uint)colors.Count) return c;
        var v = colors[vertex];
        return new Color(c.R * v.R, c.G * v.G, c.B * v.B, c.A * v.A);
    }
}
