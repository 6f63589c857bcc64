/*
 * Gathers coloured triangles in memory and turns them into the JSON of a MeshRenderer component.
 * The shape methods (box, cone, blob) work out corner positions and pass them through Quad or Poly
 * to Tri, the one place that adds to the shared vertex and colour lists. Renderer is called after
 * the shapes have been added: it writes both lists as JSON bytes and wraps them as RawJson values.
 * RawJsonConverter then copies those bytes into the output when the node tree is serialized.
 */
using System.Text.Json.Nodes;

namespace Vortello.Content.Courses;

/// <summary>
/// Low-poly triangles with a colour per corner, for the scenery a course builds (islands, mountains,
/// clouds, trees, roofs, railings, lamps). Unindexed, wound counter-clockwise seen from outside: every
/// face is turned against an outward hint, so callers only say roughly where outside is.
/// </summary>
internal sealed class CourseMesh
{
    private readonly List<double[]> verts = new();
    /// <summary>
    /// Runs parallel to verts: entry i colours vertex i, so both lists must grow together, three
    /// entries per triangle.
    /// </summary>
    private readonly List<string> cols = new();

    private static double[] Sub(double[] a, double[] b) => [a[0] - b[0], a[1] - b[1], a[2] - b[2]];

    private static double[] Cross(double[] a, double[] b) => [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    /// <summary>One triangle; outward is a point outside it (<paramref name="outside"/>) or a direction (<paramref name="dir"/>).</summary>
    public void Tri(double[] a, double[] b, double[] c, string col, double[]? outside = null, double[]? dir = null)
    {
        var n = Cross(Sub(b, a), Sub(c, a));
        // The squared length of n is four times the squared area, so slivers and collapsed
        // triangles are dropped here. Blob relies on this at its poles.
        if (Dot(n, n) < 1e-14) return;
        double[]? o = dir;
        if (o == null && outside != null)
        {
            // The hint runs from the given point to the triangle's centre, so the point has to lie
            // behind the face; Cone and Blob pass one inside the body. A dir, when given, takes
            // precedence.
            double[] centre = [(a[0] + b[0] + c[0]) / 3, (a[1] + b[1] + c[1]) / 3, (a[2] + b[2] + c[2]) / 3];
            o = Sub(centre, outside);
        }
        // Swapping two corners reverses the normal. With no hint at all the caller's order stands.
        if (o != null && Dot(n, o) < 0) (b, c) = (c, b);
        // The corner arrays are kept by reference, so changing one before Renderer runs moves the
        // vertices that use it.
        verts.Add(a); verts.Add(b); verts.Add(c);
        cols.Add(col); cols.Add(col); cols.Add(col);
    }

    public void Quad(double[] a, double[] b, double[] c, double[] d, string col, double[]? outside = null, double[]? dir = null)
    {
        // The corners must follow the outline, since the split runs along a-c. Each half is turned
        // on its own.
        Tri(a, b, c, col, outside, dir);
        Tri(a, c, d, col, outside, dir);
    }

    public void Poly(List<double[]> pts, string col, double[]? outside = null, double[]? dir = null)
    {
        // A fan from the first point, which suits convex outlines: seven points give five
        // triangles, fewer than three give none.
        for (int i = 1; i < pts.Count - 1; i++) Tri(pts[0], pts[i], pts[i + 1], col, outside, dir);
    }

    /// <summary>A plain box (six faces).</summary>
    public void Box(double[] centre, double[] size, string colour)
    {
        double cx = centre[0], cy = centre[1], cz = centre[2];
        double w = size[0] / 2, h = size[1] / 2, l = size[2] / 2;
        var p = new List<double[]>();
        foreach (int sx in new[] { -1, 1 })
            foreach (int sy in new[] { -1, 1 })
                foreach (int sz in new[] { -1, 1 })
                    p.Add([cx + sx * w, cy + sy * h, cz + sz * l]);
        // Corner numbers follow the loops above: 4 for +x, plus 2 for +y, plus 1 for +z, so corner
        // 6 is (+x, +y, -z). Each row holds four corners in outline order, then the face's outward
        // direction.
        int[][] faces = [[0, 1, 3, 2, -1, 0, 0], [4, 6, 7, 5, 1, 0, 0], [0, 4, 5, 1, 0, -1, 0], [2, 3, 7, 6, 0, 1, 0], [0, 2, 6, 4, 0, 0, -1], [1, 5, 7, 3, 0, 0, 1]];
        foreach (var f in faces) Quad(p[f[0]], p[f[1]], p[f[2]], p[f[3]], colour, dir: [f[4], f[5], f[6]]);
    }

    /// <summary>A cone or truncated cone standing on <paramref name="b"/>.</summary>
    public void Cone(double[] b, double radius, double height, string colour, int segments = 7, double topRadius = 0.0)
    {
        double bx = b[0], by = b[1], bz = b[2];
        var pts = new List<(double, double)>();
        for (int i = 0; i < segments; i++)
        {
            double a = 2 * Math.PI * i / segments;
            pts.Add((Math.Cos(a) * 1.0, Math.Sin(a) * 1.0));
        }
        double[] apex = [bx, by + height, bz];
        // A point on the axis inside the body, used as the hint for the side faces. No base is
        // built, so the underside stays open.
        double[] centre = [bx, by + height * 0.35, bz];
        for (int i = 0; i < segments; i++)
        {
            var (p0x, p0y) = pts[i];
            var (p1x, p1y) = pts[(i + 1) % segments];
            double[] a = [bx + p0x * radius, by, bz + p0y * radius];
            double[] bb = [bx + p1x * radius, by, bz + p1y * radius];
            if (topRadius > 0)
            {
                double[] c = [bx + p1x * topRadius, by + height, bz + p1y * topRadius];
                double[] d = [bx + p0x * topRadius, by + height, bz + p0y * topRadius];
                Quad(a, bb, c, d, colour, centre);
            }
            else Tri(a, bb, apex, colour, centre);
        }
        if (topRadius > 0)
        {
            var top = new List<double[]>();
            foreach (var (px, py) in pts) top.Add([bx + px * topRadius, by + height, bz + py * topRadius]);
            Poly(top, colour, dir: [0, 1, 0]);
        }
    }

    /// <summary>A lumpy low-poly ellipsoid (tree crowns, clouds, bushes).</summary>
    public void Blob(double[] centre, double[] radii, Func<int, int, string> colour, SeededRandom rnd, int segments = 7, int rings = 4, bool flatBottom = true)
    {
        double cx = centre[0], cy = centre[1], cz = centre[2];
        double rx = radii[0], ry = radii[1], rz = radii[2];
        var grid = new List<double[][]>();
        for (int j = 0; j <= rings; j++)
        {
            double t = Math.PI * j / rings;
            var row = new double[segments][];
            for (int i = 0; i < segments; i++)
            {
                // Odd rings are shifted by half a segment, which staggers the corners from ring to
                // ring.
                double a = 2 * Math.PI * (i + (j % 2 != 0 ? 0.5 : 0)) / segments;
                // Only the inner rings draw a random number, one per corner: 21 with the defaults.
                // Changing segments or rings therefore shifts what later users of the same
                // generator get. The pole rings stay unjittered so that their corners coincide.
                double k = 0 < j && j < rings ? 1.0 + rnd.Uniform(-0.12, 0.12) : 1.0;
                double y = Math.Cos(t);
                // With four rings the heights 1, 0.71, 0, -0.71, -1 become 1, 0.71, 0, -0.4, -0.4,
                // so the last band forms a level base.
                if (flatBottom && y < -0.4) y = -0.4;
                row[i] = [cx + Math.Sin(t) * Math.Cos(a) * rx * k, cy + y * ry, cz + Math.Sin(t) * Math.Sin(a) * rz * k];
            }
            grid.Add(row);
        }
        // In the first and last bands one edge of each quad shrinks to a point, leaving one
        // triangle of the two.
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
                Quad(grid[j][i], grid[j][(i + 1) % segments], grid[j + 1][(i + 1) % segments], grid[j + 1][i], colour(j, i), centre);
    }

    public JsonObject Renderer(bool unlit = false, bool isStatic = false)
    {
        // Written straight to JSON and held as one value each: a node per corner would cost a level's
        // build most of its time.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(verts.Count * 24 + 64);
        // Disposing the writer flushes it, which must happen before the buffer is read below.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            w.WriteStartArray();
            foreach (var v in verts)
            {
                w.WriteStartArray();
                w.WriteNumberValue(CourseJson.Round(v[0]));
                w.WriteNumberValue(CourseJson.Round(v[1]));
                w.WriteNumberValue(CourseJson.Round(v[2]));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray();
            foreach (var c in cols) w.WriteStringValue(c);
            w.WriteEndArray();
            w.WriteEndArray();
        }
        var written = buffer.WrittenSpan;
        // Only the last vertex is followed directly by the end of its list, so the first match
        // marks the boundary. In [[[1,2,3]],["#FFF"]] the match is at 8 and split is 10, the
        // comma: the vertices are bytes 1 to 9, and the colours run from 11 up to the final
        // bracket.
        int split = written.IndexOf("]],"u8) + 2;
        var vs = JsonValue.Create(new RawJson(written[1..split].ToArray()));
        var cs = JsonValue.Create(new RawJson(written[(split + 1)..^1].ToArray()));
        var f = new JsonObject { ["mesh"] = "Custom", ["color"] = "#FFFFFF", ["vertices"] = vs, ["colors"] = cs };
        if (unlit) f["unlit"] = true;
        if (isStatic) f["isStatic"] = true;
        return new JsonObject { ["type"] = "MeshRenderer", ["fields"] = f };
    }
}

/// <summary>A value already written as JSON, written out again as it is.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(RawJsonConverter))]
internal readonly record struct RawJson(byte[] Utf8);

internal sealed class RawJsonConverter : System.Text.Json.Serialization.JsonConverter<RawJson>
{
    public override RawJson Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        using var doc = System.Text.Json.JsonDocument.ParseValue(ref reader);
        return new RawJson(System.Text.Encoding.UTF8.GetBytes(doc.RootElement.GetRawText()));
    }

    /// <summary>
    /// Validation is skipped, so Utf8 must already hold one complete JSON value.
    /// </summary>
    public override void Write(System.Text.Json.Utf8JsonWriter writer, RawJson value, System.Text.Json.JsonSerializerOptions options) =>
        writer.WriteRawValue(value.Utf8, skipInputValidation: true);
}
