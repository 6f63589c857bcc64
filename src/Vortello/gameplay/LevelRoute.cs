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

    public float SpeedAt(int index) => index >= 0 && index < speedsKmh.Length && speedsKmh[index] > 0 ? speedsKmh[index] : defaultSpeedKmh;
}
