using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Gameplay;

/// <summary>
/// The course of a level as an ordered list of waypoints with a suggested speed at each, from the
/// start to the goal. Level templates carry it on their root; hints, replays and test drivers read it.
/// </summary>
public sealed class LevelRoute : Component
{
    public Transform[] waypoints = [];

    /// <summary>Suggested speed in km/h on the way to each waypoint (missing entries take <see cref="defaultSpeedKmh"/>).</summary>
    public float[] speedsKmh = [];

    public float defaultSpeedKmh = 70f;

    /// <summary>The goal is a parking spot: the vehicle must stop at the last waypoint.</summary>
    public bool stopAtEnd;

    /// <summary>Half the road's width: a vehicle further than this (and a margin) from the route is off the course.</summary>
    public float halfWidth = 6f;

    /// <summary>
    /// The point <paramref name="distance"/> metres down the route from <paramref name="pos"/>'s place
    /// on the leg that ends at waypoint <paramref name="next"/>, at that waypoint's height.
    /// </summary>
    public Vector3 PointAhead(int next, Vector3 pos, float distance) => PointAhead(Positions(), next, pos, distance);

    /// <summary><see cref="PointAhead(int, Vector3, float)"/> on a route given by its points (a driver outside the game reads them).</summary>
    public static Vector3 PointAhead(IReadOnlyList<Vector3> w, int next, Vector3 pos, float distance)
    {
        int i = Math.Min(next, w.Count - 1);
        if (i == 0 || distance <= 0) return w[i];
        var a = Flat(w[i - 1]);
        var b = Flat(w[i]);
        var ab = b - a;
        float len = ab.Length();
        float t = len < 1e-3f ? 0 : Math.Clamp(Vector3.Dot(Flat(pos) - a, ab) / len, 0, len);
        float left = distance;
        while (true)
        {
            float rest = len - t;
            if (left <= rest || i >= w.Count - 1)
            {
                var p = len < 1e-3f ? b : a + ab * (MathF.Min(t + left, len) / len);
                return new Vector3(p.X, w[i].Y, p.Z);
            }
            left -= rest;
            i++;
            a = b;
            b = Flat(w[i]);
            ab = b - a;
            len = ab.Length();
            t = 0;
        }
    }

    /// <summary>
    /// The waypoint a driver at <paramref name="pos"/> heads for next, moving on from <paramref name="next"/>
    /// past the ones behind it; a recovery or a retry can put the car back, so it follows the nearest from there.
    /// </summary>
    public int NextWaypoint(int next, Vector3 pos) => NextWaypoint(Positions(), next, pos);

    /// <summary><see cref="NextWaypoint(int, Vector3)"/> on a route given by its points.</summary>
    public static int NextWaypoint(IReadOnlyList<Vector3> w, int next, Vector3 pos)
    {
        if (next >= w.Count) next = w.Count - 1;
        int best = next;
        float bestDist = float.MaxValue;
        for (int i = 0; i < w.Count; i++)
        {
            float d = Vector3.Distance(w[i], pos);
            if (d < bestDist) (bestDist, best) = (d, i);
        }
        if (best < next - 1) next = best;
        while (next < w.Count - 1)
        {
            var a = w[next];
            var seg = Flat(w[next + 1] - a);
            bool passed = Vector3.Dot(Flat(pos - a), seg) > 0 || Vector3.Distance(Flat(pos), Flat(a)) < 3f;
            if (!passed) break;
            next++;
        }
        return next;
    }

    private Vector3[] positions = [];

    /// <summary>Where the waypoints stand now (kept in one array, so drivers asking every frame allocate nothing).</summary>
    public Vector3[] Positions()
    {
        if (positions.Length != waypoints.Length) positions = new Vector3[waypoints.Length];
        for (int i = 0; i < waypoints.Length; i++) positions[i] = waypoints[i].Position;
        return positions;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// The shortest distance from <paramref name="p"/> to the route: the line through the waypoints,
    /// from <paramref name="start"/> (where driving began) when given. Infinity without waypoints.
    /// </summary>
    public float DistanceTo(Vector3 p, Vector3? start = null)
    {
        float best = float.PositiveInfinity;
        Vector3? previous = start;
        foreach (var w in waypoints)
        {
            if (w == null) continue;
            var q = w.Position;
            best = MathF.Min(best, previous is { } a ? DistanceToSegment(p, a, q) : Vector3.Distance(p, q));
            previous = q;
        }
        return best;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Points of the route's line: where driving began (when given), then the live waypoints.</summary>
    private int LineCount(Vector3? start)
    {
        int n = start != null ? 1 : 0;
        foreach (var w in waypoints) if (w != null) n++;
        return n;
    }

    private Vector3 LinePoint(int i, Vector3? start)
    {
        if (start is { } s)
        {
            if (i == 0) return s;
            i--;
        }
        foreach (var w in waypoints)
        {
            if (w == null) continue;
            if (i-- == 0) return w.Position;
        }
        return Vector3.Zero;
    }

    /// <summary>
    /// How far along the route (metres from its first point) the point of the route nearest
    /// <paramref name="p"/> lies; NaN without waypoints.
    /// </summary>
    public float ArcNearest(Vector3 p, Vector3? start = null)
    {
        int n = LineCount(start);
        if (n == 0) return float.NaN;
        float best = float.PositiveInfinity, bestArc = 0, arc = 0;
        var a = LinePoint(0, start);
        if (n == 1) return 0;
        for (int i = 1; i < n; i++)
        {
            var b = LinePoint(i, start);
            var ab = b - a;
            float len = ab.Length();
            float t = len < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f);
            float d = Vector3.Distance(p, a + ab * t);
            if (d < best) (best, bestArc) = (d, arc + t * len);
            arc += len;
            a = b;
        }
        return bestArc;
    }

    /// <summary>Metres along the route from its first point (<paramref name="start"/> when given) to its last; 0 without waypoints.</summary>
    public float Length(Vector3? start = null)
    {
        int n = LineCount(start);
        float length = 0;
        for (int i = 1; i < n; i++) length += Vector3.Distance(LinePoint(i - 1, start), LinePoint(i, start));
        return length;
    }

    /// <summary>The point <paramref name="arc"/> metres along the route and the way the route runs there (flat, unit).</summary>
    public Vector3 PointAt(float arc, out Vector3 direction, Vector3? start = null)
    {
        int n = LineCount(start);
        direction = -Vector3.UnitZ;
        if (n == 0) return Vector3.Zero;
        var a = LinePoint(0, start);
        if (n == 1) return a;
        float walked = 0;
        for (int i = 1; i < n; i++)
        {
            var b = LinePoint(i, start);
            float len = Vector3.Distance(a, b);
            var flat = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            if (flat.LengthSquared() > 1e-6f) direction = Vector3.Normalize(flat);
            if (arc <= walked + len || i == n - 1)
            {
                float t = len < 1e-4f ? 0 : Math.Clamp((arc - walked) / len, 0f, 1f);
                return Vector3.Lerp(a, b, t);
            }
            walked += len;
            a = b;
        }
        return a;
    }

    public float SpeedAt(int index) => index >= 0 && index < speedsKmh.Length && speedsKmh[index] > 0 ? speedsKmh[index] : defaultSpeedKmh;
}
