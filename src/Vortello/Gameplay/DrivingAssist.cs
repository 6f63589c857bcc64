using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Vehicles;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>
/// The steering and braking assists: a nudge of the steering towards a point a little down the
/// level's route while the player's own steering is light, and the brake when the car comes into a
/// slow stretch of the route too fast. Worked out once a frame, for the vehicle in play.
/// </summary>
public sealed class DrivingAssist
{
    private const float LookAheadMetres = 10f, FullLockDegrees = 30f, Strength = 0.7f, PlayerOverride = 0.35f, BrakeMarginKmh = 12f;

    private int frame = -1;
    private float steer, brake;
    private LevelRoute? route;

    private static DrivingAssist Current
    {
        get
        {
            var session = RunState.Current<DrivingAssistRun>();
            return session.drivingAssist ??= new DrivingAssist();
        }
    }

    /// <summary>The player's steering with the assist's nudge added when the assist is on.</summary>
    public static float Steer(float player)
    {
        if (!AccessSettings.SteeringAssist || !EngineCore.HasCurrent || MathF.Abs(player) > PlayerOverride) return player;
        var a = Current;
        a.Update();
        return Math.Clamp(player + a.steer, -1f, 1f);
    }

    /// <summary>The player's brake, or the assist's when it wants more.</summary>
    public static float Brake(float player)
    {
        if (!AccessSettings.BrakingAssist || !EngineCore.HasCurrent) return player;
        var a = Current;
        a.Update();
        return MathF.Max(player, a.brake);
    }

    private void Update()
    {
        int now = EngineCore.Current.TimeState.FrameCount;
        if (now == frame) return;
        frame = now;
        steer = brake = 0;
        var controller = Toolbox.gameplayController;
        if (controller == null || controller.IsDestroyed || !SceneObject.IsAlive(controller.spawnedVehicle)) return;
        var vehicle = controller.spawnedVehicle!;
        var car = vehicle.GetComponent<VehicleController>();
        if (car == null || !car.IsGrounded) return;
        if (route == null || route.IsDestroyed) route = SceneObject.FindFirst<LevelRoute>();
        if (route == null || route.waypoints.Length < 2) return;
        var w = route.waypoints;
        var pos = vehicle.Transform.Position;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < w.Length; i++)
        {
            float d = Vector3.DistanceSquared(w[i].Position, pos);
            if (d < best) { best = d; nearest = i; }
        }
        // Aim at the first waypoint at least the look-ahead away past the nearest one.
        int aim = nearest;
        while (aim < w.Length - 1 && Flat(w[aim].Position - pos).Length() < LookAheadMetres) aim++;
        var to = Flat(w[aim].Position - pos);
        var fwd = Flat(vehicle.Transform.Forward);
        if (to.LengthSquared() < 1e-4f || fwd.LengthSquared() < 1e-4f || car.ForwardSpeedKmh < 3f) return;
        to = Vector3.Normalize(to);
        fwd = Vector3.Normalize(fwd);
        float angle = MathF.Atan2(fwd.Z * to.X - fwd.X * to.Z, Vector3.Dot(fwd, to)) * 180f / MathF.PI;
        // A positive angle has the route to the left, which is negative steering.
        steer = -Math.Clamp(angle / FullLockDegrees, -1f, 1f) * Strength;
        float wanted = MathF.Min(route.SpeedAt(nearest), route.SpeedAt(aim));
        if (car.ForwardSpeedKmh > wanted + BrakeMarginKmh) brake = 1;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>This run's driving assist.</summary>
internal sealed class DrivingAssistRun
{
    internal DrivingAssist? drivingAssist;
}
