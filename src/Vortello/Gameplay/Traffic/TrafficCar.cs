using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Traffic;

/// <summary>
/// One ambient car: it drives at a steady speed along its <see cref="TrafficPath"/> on the right-hand
/// lane of its direction, turning round at the end of an open path. Kinematic and on its own layer:
/// nothing pushes it and it never touches the player's vehicle.
/// </summary>
public sealed class TrafficCar : Component
{
    public TrafficPath? path;
    public float distance;
    public float speed = 12f;

    /// <summary>+1 along the path's order, -1 against it.</summary>
    public int direction = 1;

    private int segment;

    protected override void Update()
    {
        if (path == null || path.IsDestroyed || path.Length <= 0) return;
        float length = path.Length;
        distance += speed * direction * Engine.TimeState.DeltaTime;
        if (path.loop)
        {
            distance %= length;
            if (distance < 0) distance += length;
        }
        else if (distance > length || distance < 0)
        {
            distance = Math.Clamp(distance, 0, length);
            direction = -direction;
        }
        Place();
    }

    /// <summary>Puts the car on its lane at <see cref="distance"/>.</summary>
    public void Place()
    {
        if (path == null) return;
        var (p, dir) = path.Sample(distance, ref segment);
        var travel = dir * direction;
        var right = Vector3.Cross(travel, Vector3.UnitY);
        if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
        Transform.Position = p + right * (path.twoWay ? path.laneOffset : 0);
        var flat = new Vector3(travel.X, 0, travel.Z);
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(travel, Vector3.UnitY);
    }
}
