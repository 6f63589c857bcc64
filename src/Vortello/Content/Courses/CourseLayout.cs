using System.Text.Json.Nodes;
using static Vortello.Content.Courses.CourseJson;

namespace Vortello.Content.Courses;

/// <summary>
/// Lays road slabs one after another along a heading and collects their nodes and the route's
/// waypoints; then closes the bends and joins the kerbs so the road and its edges run on unbroken
/// through every joint.
/// </summary>
internal sealed partial class CourseLayout
{
    public const double Thick = 1.5;

    public readonly bool Mega;
    public double[] P;
    public double Yaw;
    public readonly double Width;
    public readonly string Color, Edge;
    public readonly List<JsonObject> Nodes = new();
    public readonly List<(double[] Pos, double Speed)> Route = new();
    private int count;
    private double lampRun;
    private int lampSide = 1;

    private sealed class Kerbed
    {
        public required List<JsonObject> Pieces;
        public required double[] Start;
        public double Pitch, Yaw, Length;
        public bool Sunk;
        public JsonObject? Parent;
        public JsonObject? Slab;
        public double[] End = [0, 0, 0];
        public bool Joined;
        public (double Yaw, double Pitch) Turn;
    }

    private sealed record SlabInfo(JsonObject Node, double[] Start, double[] End, double Yaw, double Width, double Length);

    private readonly List<Kerbed> kerbed = new();
    private readonly List<SlabInfo> slabs = new();

    public CourseLayout(double[] start, bool mega, double width, string color, string edge)
    {
        P = (double[])start.Clone();
        Mega = mega;
        Width = width;
        Color = color;
        Edge = edge;
    }

    public (double[] D, double[] Up) Dirs(double pitch) => DirsAt(pitch, Yaw);

    private static (double[] D, double[] Up) DirsAt(double pitch, double yaw)
    {
        double a = Radians(pitch), b = Radians(yaw);
        return ([-Math.Sin(b) * Math.Cos(a), Math.Sin(a), -Math.Cos(b) * Math.Cos(a)], [Math.Sin(a) * Math.Sin(b), Math.Cos(a), Math.Sin(a) * Math.Cos(b)]);
    }

    public JsonObject Slab(double length, double pitch = 0.0, double speed = 0, bool waypoint = true, double roll = 0.0)
    {
        var (d, up) = Dirs(pitch);
        double w = Width, t = Thick;
        var start = (double[])P.Clone();
        double[] c = [P[0] + d[0] * length / 2 - up[0] * t / 2, P[1] + d[1] * length / 2 - up[1] * t / 2, P[2] + d[2] * length / 2 - up[2] * t / 2];
        count++;
        var kids = new List<JsonObject>
        {
            Node("EdgeL", [-w / 2 + 0.35, t / 2 + 0.01, 0], comps: [Mesh("Box", [0.3, 0.02, length], Edge, isStatic: true)]),
            Node("EdgeR", [w / 2 - 0.35, t / 2 + 0.01, 0], comps: [Mesh("Box", [0.3, 0.02, length], Edge, isStatic: true)]),
            Node("Centre", [0, t / 2 + 0.01, 0], comps: [Mesh("Box", [0.2, 0.02, length * 0.9], "#F2C230", isStatic: true)]),
        };
        var dressing = Dressing(w, t, length, pitch);
        kids.AddRange(dressing);
        var surface = CourseScenery.Textured("Box", [w, t, length], Color, Mega ? "Concrete" : "Asphalt", Mega ? CourseScenery.ConcreteTile : CourseScenery.AsphaltTile);
        var node = Node($"Road{count:D2}", c, roll != 0 ? [pitch, Yaw, roll] : [pitch, Yaw, 0], comps: [surface, CourseJson.Box([w, t, length], friction: 0.9)], children: kids);
        if (!Mega) kerbed[^1].Slab = node;
        Nodes.Add(node);
        P = [P[0] + d[0] * length, P[1] + d[1] * length, P[2] + d[2] * length];
        slabs.Add(new SlabInfo(node, start, (double[])P.Clone(), Yaw, w, length));
        if (waypoint) Route.Add(((double[])P.Clone(), speed));
        return node;
    }

    /// <summary>Railings on high slabs; kerbs, pavements and lamp posts beside street-level ones.</summary>
    private List<JsonObject> Dressing(double w, double t, double length, double pitch)
    {
        if (Mega) return CourseScenery.MegaRails(w, t, length);
        // Only at street level are the pavements solid and lit by lamps; beside slopes and raised
        // stretches they are drawn only, so what the car drives on is the road alone.
        bool street = Math.Abs(pitch) <= 0.5 && P[1] <= 1.5;
        var kids = CourseScenery.ClassicKerbs(w, t, length, street);
        kerbed.Add(new Kerbed { Pieces = new List<JsonObject>(kids), Start = (double[])P.Clone(), Pitch = pitch, Yaw = Yaw, Length = length });
        if (!street) return kids;
        lampRun += length;
        if (lampRun >= 26)
        {
            lampRun = 0.0;
            lampSide = -lampSide;
            kids.AddRange(CourseScenery.LampPost(lampSide, w, t));
        }
        return kids;
    }

    /// <summary>Drawn kerbs and pavements along length m ahead where the road is a machine, not a slab. Sunk,
    /// their tops lie a little under the road, so that a deck sliding sideways passes over them.</summary>
    public void KerbsBeside(string name, double length, bool sunk = false)
    {
        var (d, up) = Dirs(0);
        double t = Thick;
        double[] c = [P[0] + d[0] * length / 2 - up[0] * t / 2, P[1] + d[1] * length / 2 - up[1] * t / 2, P[2] + d[2] * length / 2 - up[2] * t / 2];
        var kids = CourseScenery.ClassicKerbs(Width, t, length, false);
        if (sunk)
            foreach (var k in kids)
            {
                var pos = V(k["position"]);
                double rise = Name(k).StartsWith("Kerb", StringComparison.Ordinal) ? CourseScenery.KerbRise : CourseScenery.PavementRise;
                k["position"] = R(pos[0], pos[1] - rise - 0.03, pos[2]);
            }
        var n = Node(name, c, [0, Yaw, 0], children: kids);
        Nodes.Add(n);
        kerbed.Add(new Kerbed { Pieces = new List<JsonObject>(kids), Start = (double[])P.Clone(), Pitch = 0.0, Yaw = Yaw, Length = length, Sunk = sunk, Parent = n });
    }

    /// <summary>
    /// Closes the street at both ends of the course with a kerb across the road and a pavement beyond it,
    /// joined to the pavements along the sides, so the road does not stop short in the grass. Drawn
    /// only: nothing a car drives changes.
    /// </summary>
    public void CloseStreetEnds()
    {
        if (Mega || kerbed.Count == 0) return;
        var first = kerbed[0];
        var last = kerbed[^1];
        var (d, _) = DirsAt(last.Pitch, last.Yaw);
        double[] end = [last.Start[0] + d[0] * last.Length, last.Start[1] + d[1] * last.Length, last.Start[2] + d[2] * last.Length];
        // The node's forward (local -Z) points off the road, past the end.
        Nodes.Add(StreetEnd("StreetEndStart", first.Start, first.Yaw + 180));
        Nodes.Add(StreetEnd("StreetEndFinish", end, last.Yaw));
    }

    private JsonObject StreetEnd(string name, double[] at, double yaw)
    {
        double t = Thick;
        const double kerb = 0.36, depth = 3.0;
        double across = Width + 2 * (kerb + 3.0);
        double top = t / 2 + CourseScenery.PavementRise, bottom = -t / 2;
        var kids = new List<JsonObject>
        {
            Node("Kerb", [0, t / 2 + 0.08, -kerb / 2], comps: [CourseScenery.Textured("Box", [Width + 2 * kerb, 0.3, kerb], "#C9CDD2", "Concrete", 2.0)]),
            Node("Pavement", [0, (top + bottom) / 2, -kerb - depth / 2], comps: [CourseScenery.Textured("Box", [across, top - bottom, depth], "#B4B0A8", "Concrete", 3.0)]),
        };
        return Node(name, [at[0], at[1] - t / 2, at[2]], [0, yaw, 0], children: kids);
    }

    private static double Turn(double a, double b) => Mod(b - a + 180, 360) - 180;

    /// <summary>Joins the kerbs and pavements of the slabs laid end to end: along a straight run one drawn
    /// piece a side covers every slab of it, and where the road turns, rises or falls the pieces reach past
    /// the joint to meet the next run's. Drawn pieces only: the pavements' colliders stay with their slabs
    /// (<see cref="MitreRoadside"/> joins them up).</summary>
    public void JoinKerbs()
    {
        double t = Thick;
        var runs = new List<List<Kerbed>>();
        for (int i = 0; i < kerbed.Count; i++)
        {
            var e = kerbed[i];
            var (d, _) = DirsAt(e.Pitch, e.Yaw);
            e.End = [e.Start[0] + d[0] * e.Length, e.Start[1] + d[1] * e.Length, e.Start[2] + d[2] * e.Length];
            var prev = i > 0 ? kerbed[i - 1] : null;
            e.Joined = prev != null && Dist(prev.End, e.Start) < 0.02;
            e.Turn = e.Joined ? (Turn(prev!.Yaw, e.Yaw), e.Pitch - prev.Pitch) : (0, 0);
            if (e.Joined && Math.Abs(e.Turn.Yaw) < 1e-3 && Math.Abs(e.Turn.Pitch) < 1e-3 && e.Sunk == prev!.Sunk) runs[^1].Add(e);
            else runs.Add([e]);
        }
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var first = run[0];
            var back = first.Joined ? first.Turn : (0.0, 0.0);
            var after = r + 1 < runs.Count ? runs[r + 1][0] : null;
            var front = after != null && after.Joined ? after.Turn : (0.0, 0.0);
            double further = 0;
            for (int k = 1; k < run.Count; k++) further += run[k].Length;
            CourseScenery.StretchKerbs(first.Pieces, t, back, front, further, r % 2 != 0 ? 0.006 : 0.0);
            for (int k = 1; k < run.Count; k++)
            {
                var e = run[k];
                var holder = Children(e.Parent ?? e.Slab!);
                foreach (var piece in e.Pieces)
                {
                    var comps = (JsonArray)piece["components"]!;
                    for (int c = comps.Count - 1; c >= 0; c--)
                        if (comps[c]!["type"]!.GetValue<string>() == "MeshRenderer") comps.RemoveAt(c);
                    if (comps.Count == 0)
                    {
                        piece.Remove("components");
                        holder.Remove(piece);
                    }
                }
                if (e.Parent != null && holder.Count == 0) Nodes.Remove(e.Parent);
            }
        }
    }

    public void TurnFlat(double degrees, int pieces = 4, double piece = 6.0, double speed = 0)
    {
        double step = degrees / pieces;
        for (int i = 0; i < pieces; i++)
        {
            Yaw += step / 2;
            Slab(piece, 0, speed);
            Yaw += step / 2;
        }
    }

    /// <summary>A bend that rolls in and out of its bank (positive turns left). The road's edge steps at every
    /// change of roll, and a step of more than about a third of a metre stopped a car driven along the edge:
    /// so the roll changes a fifth of the bank a piece at most, and the first and last pieces lie flat, so
    /// that a bend banked the other way can follow.</summary>
    public void BankedTurn(double degrees, int pieces = 8, double piece = 7.0, double speed = 0, double bank = 10.0)
    {
        double step = degrees / pieces;
        int sign = degrees > 0 ? 1 : -1;
        const int ramp = 5;
        for (int i = 0; i < pieces; i++)
        {
            double k = (double)Math.Min(Math.Min(i, pieces - 1 - i), ramp) / ramp;
            Yaw += step / 2;
            Slab(piece, 0, speed, roll: sign * bank * k);
            Yaw += step / 2;
        }
    }

    /// <summary>Where the road turns from one slab to the next a wedge opens between them on the outside:
    /// the drawn tops reach on past the joint to its bisector at the road's edge, and so do the outer edge
    /// line and, on a high deck, the outer lip and rails (<see cref="MitreRoadside"/> joins the lips' colliders). Every
    /// other slab of a bend is drawn a centimetre lower, so that where two tops overlap the nearer one wins.</summary>
    public void CloseBends()
    {
        var turns = new double[slabs.Count + 1];
        for (int i = 1; i < slabs.Count; i++)
        {
            var (a, b) = (slabs[i - 1], slabs[i]);
            if (Dist(a.End, b.Start) < 0.02) turns[i] = Turn(a.Yaw, b.Yaw);
        }
        bool low = false;
        static double ReachOf(double outward, double turn) => Math.Abs(turn) > 1e-3 ? outward * Math.Tan(Radians(Math.Abs(turn)) / 2) + 0.01 : 0.0;
        for (int i = 0; i < slabs.Count; i++)
        {
            var s = slabs[i];
            double back = turns[i], front = turns[i + 1];
            if (Math.Abs(back) > 1e-3) low = !low;
            else if (i > 0 && Math.Abs(turns[i]) <= 1e-3 && Dist(slabs[i - 1].End, s.Start) >= 0.02) low = false;
            if (Math.Abs(back) <= 1e-3 && Math.Abs(front) <= 1e-3 && !low) continue;
            double half = s.Width / 2;
            var n = s.Node;
            CourseScenery.Stretch(Fields((JsonObject)n["components"]![0]!), ReachOf(half, back), ReachOf(half, front), low ? 0.01 : 0.0);
            var kids = Children(n);
            if (Mega)
            {
                for (int k = kids.Count - 1; k >= 0; k--)
                {
                    string nm = Name(kids[k]!);
                    if (nm.StartsWith("Lip", StringComparison.Ordinal) || nm.StartsWith("Railing", StringComparison.Ordinal)) kids.RemoveAt(k);
                }
                foreach (var rail in CourseScenery.MegaRails(s.Width, Thick, s.Length, back, front, low ? 0.006 : 0.0)) kids.Add(rail);
            }
            foreach (var k in kids)
            {
                string nm = Name(k!);
                if (nm is not ("EdgeL" or "EdgeR")) continue;
                // The outer line reaches the bisector at its outer edge; the inner ones cross already.
                int side = nm == "EdgeR" ? 1 : -1;
                double Out(double turn) => turn * side > 0 ? ReachOf(half - 0.2, turn) : 0.0;
                CourseScenery.Stretch(Fields((JsonObject)k!["components"]![0]!), Out(back), Out(front));
            }
        }
    }

    public void RampUp(double[] angles, double piece, double speed)
    {
        foreach (var a in angles) Slab(piece, a, speed);
    }

    public void Gap(double length, double drop = 0.0)
    {
        var (d, _) = Dirs(0);
        P = [P[0] + d[0] * length, P[1] - drop, P[2] + d[2] * length];
    }

    public double[] At(double forward = 0.0, double side = 0.0, double up = 0.0)
    {
        var (d, _) = Dirs(0);
        double[] right = [-d[2], 0, d[0]];
        return [P[0] + d[0] * forward + right[0] * side, P[1] + up, P[2] + d[2] * forward + right[2] * side];
    }

    public void LanePoint(double forward, double side, double speed) => Route.Add((At(forward, side, 0), speed));

    /// <summary>Back down to height y in a 7-14-7 degree descent.</summary>
    public void DownTo(double y, double speed)
    {
        double drop = P[1] - y;
        if (drop <= 0.01) return;
        double k = drop / (2 * Math.Sin(Radians(7)) + Math.Sin(Radians(14)));
        foreach (var a in new double[] { -7, -14, -7 }) Slab(k, a, speed);
        P[1] = y;
    }

    public (double X0, double X1, double Z0, double Z1) Bounds()
    {
        double x0 = 0, x1 = 0, z0 = 0, z1 = 0;
        bool any = false;
        foreach (var (p, _) in Route)
        {
            if (!any) { x0 = x1 = p[0]; z0 = z1 = p[2]; any = true; }
            x0 = Math.Min(x0, p[0]); x1 = Math.Max(x1, p[0]); z0 = Math.Min(z0, p[2]); z1 = Math.Max(z1, p[2]);
        }
        return (Math.Min(x0, 0), Math.Max(x1, 0), Math.Min(z0, 0), Math.Max(z1, 0));
    }

    public double[] RoutePoint(double frac)
    {
        int i = Math.Min(Route.Count - 1, (int)(frac * (Route.Count - 1)));
        return Route[i].Pos;
    }
}
