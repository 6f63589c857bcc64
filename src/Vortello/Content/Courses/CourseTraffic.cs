/*
 * Builds the scene nodes for traffic streets from plain lists of x/z points. Callers make a path,
 * with Ring or Around or by hand, wrap it in a Street and pass the list to Nodes, which samples
 * the course's centre line once and measures each street against it. A street that passes gets a
 * TrafficPath node holding its points, and a sibling node with kerbs, a barrier and, at night,
 * lamps. Distances are taken in plan, so height plays no part.
 */
using System.Text.Json.Nodes;
using static Vortello.Content.Courses.CourseJson;

namespace Vortello.Content.Courses;

/// <summary>
/// Streets the ambient traffic drives beside a course (a traffic path with its own road surface), behind a
/// kerb and a barrier, never on it: a street closer than <see cref="Clearance"/> to the course's centre
/// line is refused.
/// </summary>
internal static class CourseTraffic
{
    public const double Clearance = 17.0;
    private const double StreetY = 0.06;

    /// <summary>
    /// A looped street needs at least one point and should not repeat the first at the end, because
    /// Segments adds the closing stretch. Width is the full road width; kerbs and barriers are
    /// placed from half of it.
    /// </summary>
    public sealed record Street(List<(double X, double Z)> Points, bool Loop, double Speed, double Width, double Lane, string Color, string Kerb, string Barrier);

    /// <summary>A closed street round a block, corners rounded (counter-clockwise seen from above).</summary>
    public static List<(double, double)> Ring(double x0, double x1, double z0, double z1, double radius = 14.0, int arc = 4)
    {
        // Each corner adds arc + 1 points, 20 in all by default, and the straight sides are just
        // the gaps between corners. The block must be at least twice the radius each way, or the
        // corners cross.
        var pts = new List<(double, double)>();
        foreach (var (cx, cz, a0) in new[] { (x1 - radius, z1 - radius, 0.0), (x0 + radius, z1 - radius, 90.0), (x0 + radius, z0 + radius, 180.0), (x1 - radius, z0 + radius, 270.0) })
            for (int k = 0; k <= arc; k++)
            {
                double a = Radians(a0 + 90.0 * k / arc);
                pts.Add((cx + radius * Math.Cos(a), cz + radius * Math.Sin(a)));
            }
        return pts;
    }

    /// <summary>A ring street round the whole course, margin metres outside its extent.</summary>
    public static List<(double, double)> Around(CourseLayout c, double margin = 26.0, double radius = 16.0)
    {
        var (x0, x1, z0, z1) = c.Bounds();
        return Ring(x0 - margin, x1 + margin, z0 - margin, z1 + margin, radius);
    }

    private static List<((double X, double Z) A, (double X, double Z) B)> Segments(Street st)
    {
        var pts = new List<(double X, double Z)>(st.Points);
        if (st.Loop) pts.Add(st.Points[0]);
        var segs = new List<((double, double), (double, double))>();
        for (int i = 0; i + 1 < pts.Count; i++) segs.Add((pts[i], pts[i + 1]));
        return segs;
    }

    private static void Sample((double X, double Z) a, (double X, double Z) b, double step, List<(double, double)> into)
    {
        // The count is rounded down, so spacing can exceed step: 7 m at step 4 gives one interval
        // of 7 m. At least one interval keeps the division valid for a zero-length stretch.
        int n = Math.Max(1, (int)(Hypot(b.X - a.X, b.Z - a.Z) / step));
        for (int i = 0; i <= n; i++) into.Add((a.X + (b.X - a.X) * i / n, a.Z + (b.Z - a.Z) * i / n));
    }

    private static List<(double, double)> CourseSamples(CourseLayout c, double step = 2.0)
    {
        // The route's points are joined on from the origin, so the stretch leading to the first
        // one is checked too.
        var pts = new List<(double X, double Z)> { (0.0, 0.0) };
        foreach (var (p, _) in c.Route) pts.Add((p[0], p[2]));
        var outList = new List<(double, double)>();
        for (int i = 0; i + 1 < pts.Count; i++) Sample(pts[i], pts[i + 1], step, outList);
        return outList;
    }

    public static List<(double X, double Z)> StreetSamples(IEnumerable<Street> streets, double step = 4.0)
    {
        var outList = new List<(double, double)>();
        foreach (var st in streets)
            foreach (var (a, b) in Segments(st)) Sample(a, b, step, outList);
        return outList;
    }

    private static double Nearest((double X, double Z) p, List<(double X, double Z)> samples)
    {
        // Stays infinite when there are no samples, so such a course refuses no street.
        double best = double.PositiveInfinity;
        foreach (var q in samples) best = Math.Min(best, Hypot(p.X - q.X, p.Z - q.Z));
        return best;
    }

    /// <summary>The streets of a level: the paths, their kerbs and the barrier on the course's side.</summary>
    public static List<JsonObject> Nodes(CourseLayout c, List<Street> streets, bool night, Func<string, Exception> fail)
    {
        if (streets.Count == 0) return [];
        var near = CourseSamples(c);
        var kids = new List<JsonObject>();
        for (int i = 0; i < streets.Count; i++)
        {
            var st = streets[i];
            double gap = double.PositiveInfinity;
            foreach (var p in StreetSamples([st], 2.0)) gap = Math.Min(gap, Nearest(p, near));
            // The gap runs from centre line to centre line, without either road's width; exactly
            // 17 m is accepted.
            if (gap < Clearance) throw fail($"traffic street {i} comes {gap:0.0} m from the course (at least {Clearance} m)");
            var points = new List<JsonObject>();
            for (int k = 0; k < st.Points.Count; k++) points.Add(Node($"P{k:D2}", [st.Points[k].X, StreetY, st.Points[k].Z]));
            kids.Add(Node($"Street{i + 1}", children: points, comps: [Comp("TrafficPath", new JsonObject
            {
                ["loop"] = st.Loop, ["twoWay"] = true, ["laneOffset"] = st.Lane, ["speedKmh"] = st.Speed, ["buildRoad"] = true,
                ["roadWidth"] = st.Width, ["roadColor"] = st.Color,
            })]));
            var edges = new List<JsonObject>();
            double half = st.Width / 2;
            var segs = Segments(st);
            for (int k = 0; k < segs.Count; k++)
            {
                var (a, b) = segs[k];
                double dx = b.X - a.X, dz = b.Z - a.Z;
                double ln = Hypot(dx, dz);
                // Guards the divisions by ln below. The index still advances, so node names may
                // skip a number.
                if (ln < 0.5) continue;
                double yaw = Degrees(Math.Atan2(-dx, -dz));
                // Unit normal of the segment. On a path from Ring it points into the block:
                // heading +z along the x1 side gives (-1, 0).
                double rx = -dz / ln, rz = dx / ln;
                var mid = ((a.X + b.X) / 2, (a.Z + b.Z) / 2);
                // The barrier stands on the side that faces the course.
                int side = Nearest((mid.Item1 + rx * 20, mid.Item2 + rz * 20), near) < Nearest((mid.Item1 - rx * 20, mid.Item2 - rz * 20), near) ? 1 : -1;
                foreach (var (s, nm) in new[] { (1, "R"), (-1, "L") })
                {
                    double o = half + 0.3;
                    // The extra length makes neighbouring kerbs overlap where the street bends.
                    edges.Add(Node($"Kerb{k:D2}{nm}", [mid.Item1 + rx * o * s, 0.09, mid.Item2 + rz * o * s], [0, yaw, 0],
                        comps: [Mesh("Box", [0.5, 0.18, ln + 0.6], st.Kerb, isStatic: true)]));
                }
                double off = (half + 1.6) * side;
                edges.Add(Node($"Barrier{k:D2}", [mid.Item1 + rx * off, 0.5, mid.Item2 + rz * off], [0, yaw, 0],
                    comps: [Mesh("Box", [0.35, 1.0, ln + 0.4], st.Barrier, isStatic: true), CourseJson.Box([0.35, 1.0, ln + 0.4])],
                    children: [Node("Rail", [0, 0.42, 0], comps: [Mesh("Box", [0.45, 0.12, ln + 0.4], "#D8DCE0", isStatic: true)])]));
                if (night && ln > 20)
                {
                    // Lamps divide the segment evenly and keep off its ends: 70 m gives two, at
                    // one and two thirds. Under 30 m there are none, and -side puts them opposite
                    // the barrier.
                    int lamps = (int)Math.Floor(ln / 30);
                    for (int t = 1; t <= lamps; t++)
                    {
                        double f = (double)t / (lamps + 1);
                        double lo = (half + 2.4) * -side;
                        double x = a.X + dx * f + rx * lo, z = a.Z + dz * f + rz * lo;
                        edges.Add(Node($"Lamp{k:D2}_{t}", [x, 2.75, z], comps: [Mesh("Box", [0.25, 5.5, 0.25], "#3A3D44", isStatic: true), CourseJson.Box([0.25, 5.5, 0.25])],
                            layer: CourseScenery.RoadsideLayer, children: [Node("Bulb", [0, 2.85, 0], comps: [Mesh("Sphere", [0.8, 0.5, 0.8], "#FFE9A8", unlit: true, isStatic: true)])]));
                    }
                }
            }
            kids.Add(Node($"Street{i + 1}Edges", children: edges));
        }
        return [Node("Traffic", children: kids)];
    }
}
