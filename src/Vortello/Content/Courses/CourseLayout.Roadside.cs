using System.Text.Json.Nodes;
using static Vortello.Content.Courses.CourseJson;

namespace Vortello.Content.Courses;

/// <summary>The solids beside the road, made to run on through the joints a car slides along.</summary>
internal sealed partial class CourseLayout
{
    /// <summary>
    /// A car taken fast through a street bend slides out over the outer kerb and pavement, and a lamp post
    /// standing there stopped it dead: on a slab of a bend the lamp stands on the inside instead.
    /// </summary>
    public void LampsInsideBends()
    {
        for (int i = 0; i < slabs.Count; i++)
        {
            var s = slabs[i];
            var kids = Children(s.Node);
            JsonObject? post = null;
            foreach (var k in kids)
                if (Name(k!) == "LampPost") post = (JsonObject)k!;
            if (post == null) continue;
            double turn = 0;
            if (i > 0 && Dist(slabs[i - 1].End, s.Start) < 0.02) turn = Turn(slabs[i - 1].Yaw, s.Yaw);
            if (Math.Abs(turn) <= 1e-3 && i + 1 < slabs.Count && Dist(s.End, slabs[i + 1].Start) < 0.02) turn = Turn(s.Yaw, slabs[i + 1].Yaw);
            if (Math.Abs(turn) <= 1e-3) continue;
            int side = V(Fields(BoxOf(post)!)["center"])[0] > 0 ? 1 : -1;
            // Turning left (positive) the road runs away from its right side.
            int outer = turn > 0 ? 1 : -1;
            if (side != outer) continue;
            for (int k = kids.Count - 1; k >= 0; k--)
                if (Name(kids[k]!) is "LampPost" or "LampHead") kids.RemoveAt(k);
            foreach (var lamp in CourseScenery.LampPost(-side, s.Width, Thick)) kids.Add(lamp);
        }
    }

    /// <summary>
    /// Each slab's railing (a lip on a high deck) or solid pavement is a box of the slab's length; where
    /// the next slab turns, rises, falls or rolls, two boxes' ends part on one side and stand proud of the
    /// next box's face on the other, and a car sliding along caught on them. So each becomes a convex block
    /// whose end at a joint is the section it shares with the next slab's: every edge ends where it meets
    /// the next slab's edge (where the two lines pass closest), and the faces run on unbroken.
    /// </summary>
    public void MitreRoadside()
    {
        var found = new List<Dictionary<int, (JsonObject Piece, JsonObject Collider)>>();
        foreach (var s in slabs)
        {
            var sides = new Dictionary<int, (JsonObject, JsonObject)>();
            foreach (var k in Children(s.Node))
            {
                string nm = Name(k!);
                if (!nm.StartsWith("Lip", StringComparison.Ordinal) && !nm.StartsWith("Pavement", StringComparison.Ordinal)) continue;
                if (BoxOf((JsonObject)k!) is { } box) sides[V(k!["position"])[0] > 0 ? 1 : -1] = ((JsonObject)k!, box);
            }
            found.Add(sides);
        }

        // The corners of a solid's cross-section at its slab's start (end 1) or end (-1), slab-local.
        double[][] Section(int i, int side, int end)
        {
            var (piece, col) = found[i][side];
            var f = Fields(col);
            var p = V(piece["position"]);
            var centre = f["center"] is { } cn ? V(cn) : [0, 0, 0];
            var half = V(f["size"]);
            double cx = p[0] + centre[0], cy = p[1] + centre[1], cz = p[2] + centre[2];
            var corners = new double[4][];
            int k = 0;
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                corners[k++] = [cx + dx * half[0] / 2, cy + dy * half[1] / 2, cz + end * half[2] / 2];
            return corners;
        }

        bool Joined(int i, int j)
        {
            int a = Math.Min(i, j), b = Math.Max(i, j);
            return a >= 0 && b < slabs.Count && Dist(slabs[a].End, slabs[b].Start) < 0.02;
        }

        for (int i = 0; i < slabs.Count; i++)
        {
            var n = slabs[i].Node;
            foreach (var (side, (piece, col)) in found[i])
            {
                var points = new List<double[]>(8);
                foreach (int end in new[] { 1, -1 })
                {
                    var own = Section(i, side, end);
                    int j = i - end;
                    if (!Joined(i, j) || !found[j].ContainsKey(side))
                    {
                        points.AddRange(own);
                        continue;
                    }
                    var other = slabs[j].Node;
                    var next = Section(j, side, -end);
                    var (dOwn, dOther) = (Turned(n, [0, 0, -1]), Turned(other, [0, 0, -1]));
                    for (int c = 0; c < 4; c++)
                        points.Add(Local(n, ClosestMeet(World(n, own[c]), dOwn, World(other, next[c]), dOther)));
                }
                var p = V(piece["position"]);
                var verts = new JsonArray();
                foreach (var v in points) verts.Add(R([v[0] - p[0], v[1] - p[1], v[2] - p[2]], 4));
                var fields = new JsonObject { ["vertices"] = verts };
                if (Fields(col)["friction"] is { } fr) fields["friction"] = fr.DeepClone();
                var comps = Components(piece);
                comps[comps.IndexOf(col)] = new JsonObject { ["type"] = "MeshCollider", ["fields"] = fields };
            }
        }
    }

    private static JsonObject? BoxOf(JsonObject piece)
    {
        if (piece["components"] is not JsonArray comps) return null;
        foreach (var c in comps)
            if (c!["type"]!.GetValue<string>() == "BoxCollider") return (JsonObject)c;
        return null;
    }

    /// <summary>Turns v by a node's rotation (Euler degrees: roll, then pitch, then yaw, as the engine does), or back.</summary>
    private static double[] Turned(JsonObject node, double[] v, bool back = false)
    {
        var rot = node["rotation"] is { } r ? V(r) : [0, 0, 0];
        double pitch = Radians(rot[0]), yaw = Radians(rot[1]), roll = Radians(rot[2]);
        double x = v[0], y = v[1], z = v[2];
        void Roll(double a) => (x, y) = (x * Math.Cos(a) - y * Math.Sin(a), x * Math.Sin(a) + y * Math.Cos(a));
        void Pitch(double a) => (y, z) = (y * Math.Cos(a) - z * Math.Sin(a), y * Math.Sin(a) + z * Math.Cos(a));
        void Yaw(double a) => (x, z) = (x * Math.Cos(a) + z * Math.Sin(a), -x * Math.Sin(a) + z * Math.Cos(a));
        if (back)
        {
            Yaw(-yaw);
            Pitch(-pitch);
            Roll(-roll);
        }
        else
        {
            Roll(roll);
            Pitch(pitch);
            Yaw(yaw);
        }
        return [x, y, z];
    }

    private static double[] World(JsonObject node, double[] local)
    {
        var q = Turned(node, local);
        var p = V(node["position"]);
        return [p[0] + q[0], p[1] + q[1], p[2] + q[2]];
    }

    private static double[] Local(JsonObject node, double[] world)
    {
        var p = V(node["position"]);
        return Turned(node, [world[0] - p[0], world[1] - p[1], world[2] - p[2]], back: true);
    }

    /// <summary>Half way between the nearest points of the lines p + s d and q + t e (unit directions).</summary>
    private static double[] ClosestMeet(double[] p, double[] d, double[] q, double[] e)
    {
        static double Dot(double[] u, double[] v) => u[0] * v[0] + u[1] * v[1] + u[2] * v[2];
        double[] w = [p[0] - q[0], p[1] - q[1], p[2] - q[2]];
        double a = Dot(d, d), b = Dot(d, e), c = Dot(e, e), dw = Dot(d, w), ew = Dot(e, w);
        double den = a * c - b * b;
        double s = 0, t = 0;
        if (den > 1e-9) (s, t) = ((b * ew - c * dw) / den, (a * ew - b * dw) / den);
        // Lines all but parallel meet far off, or nowhere: their ends meet half way.
        if (Math.Abs(s) > 3 || Math.Abs(t) > 3) s = t = 0;
        return [(p[0] + s * d[0] + q[0] + t * e[0]) / 2, (p[1] + s * d[1] + q[1] + t * e[1]) / 2, (p[2] + s * d[2] + q[2] + t * e[2]) / 2];
    }
}
