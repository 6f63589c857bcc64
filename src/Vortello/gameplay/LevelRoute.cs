using System.Numerics;
using Vortello.Engine;

namespace Vortello;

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

    public float SpeedAt(int index) => index >= 0 && index < speedsKmh.Length && speedsKmh[index] > 0 ? speedsKmh[index] : defaultSpeedKmh;
}
