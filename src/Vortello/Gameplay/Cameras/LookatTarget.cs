using System.Collections;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// The direction arrow on the vehicle: every 0.1 s it turns <see cref="DummyArrow"/> to face
/// <see cref="Target"/> and takes over only its heading, so the arrow points at the target while
/// staying level. With <see cref="followRoute"/> the target is the next waypoint of the level's route
/// that the vehicle has not passed yet; a target set from outside (<c>GameplayController.Set_ArrowTarget</c>) wins.
/// </summary>
public sealed class LookatTarget : Component
{
    public const float Interval = 0.1f;

    public Transform? Target;
    public Transform? DummyArrow;

    /// <summary>Not used.</summary>
    public Vector3 Dir;

    /// <summary>Not used.</summary>
    public Quaternion TargetRot = Quaternion.Identity;

    /// <summary>Point at the route's next waypoint.</summary>
    public bool followRoute;

    /// <summary>A waypoint closer than this (world units, horizontally) counts as reached.</summary>
    public float reachDistance = 12f;

    /// <summary>The route followed; found on the level in play when empty.</summary>
    public LevelRoute? route;

    private int waypoint = -1;
    private Transform? routeTarget;

    /// <summary>Index of the route waypoint pointed at (-1 before the first pick).</summary>
    public int Waypoint => waypoint;

    protected override void Start()
    {
        if (followRoute) PickTarget();
        if (Target != null || followRoute) StartRoutine(CR_Turn());
    }

    private IEnumerator CR_Turn()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            PickTarget();
            Turn();
        }
    }

    /// <summary>Faces the target now (the repeating call does this every <see cref="Interval"/> s).</summary>
    public void Turn()
    {
        if (Target == null || Target.SceneObject.IsDestroyed) return;
        float yaw;
        if (DummyArrow != null && !DummyArrow.SceneObject.IsDestroyed)
        {
            if ((Target.Position - DummyArrow.Position).LengthSquared() < 1e-8f) return;
            DummyArrow.LookAt(Target.Position);
            yaw = DummyArrow.LocalEulerAngles.Y;
        }
        else
        {
            // Without a helper: the heading towards the target in the parent's frame.
            var parent = Transform.Parent;
            var d = Target.Position - Transform.Position;
            if (parent != null) d = parent.InverseTransformDirection(d);
            if (d.X * d.X + d.Z * d.Z < 1e-8f) return;
            yaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
        }
        Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
    }

    private void PickTarget()
    {
        if (!followRoute) return;
        if (Target != null && Target != routeTarget && !Target.SceneObject.IsDestroyed) return;
        var controller = Toolbox.gameplayController;
        route ??= FindRoute(controller);
        if (route == null || route.IsDestroyed || route.waypoints.Length == 0) return;
        var vehicle = controller?.spawnedVehicle;
        var from = SceneObject.IsAlive(vehicle) ? vehicle!.Transform.Position : Transform.Position;
        waypoint = NextWaypoint(route.waypoints, from, waypoint, reachDistance);
        Target = routeTarget = route.waypoints[waypoint];
    }

    /// <summary>
    /// The waypoint to head for from <paramref name="position"/>: starting at the nearest one (first
    /// call) or the current one, it moves on past every waypoint that is reached or already behind
    /// (past it along the way to the next). Never goes back.
    /// </summary>
    public static int NextWaypoint(Transform[] waypoints, Vector3 position, int current, float reach)
    {
        int n = waypoints.Length;
        if (n == 0) return -1;
        int i = current;
        if (i < 0 || i >= n)
        {
            i = 0;
            float best = float.MaxValue;
            for (int k = 0; k < n; k++)
            {
                float d = Flat(waypoints[k].Position - position).LengthSquared();
                if (d < best) { best = d; i = k; }
            }
        }
        while (i < n - 1)
        {
            var p = waypoints[i].Position;
            var next = waypoints[i + 1].Position;
            bool reached = Flat(p - position).LengthSquared() < reach * reach;
            bool behind = Vector3.Dot(Flat(position - p), Flat(next - p)) > 0;
            if (!reached && !behind) break;
            i++;
        }
        return i;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static LevelRoute? FindRoute(GameplayController? controller)
    {
        var level = controller?.vehicleSpawnPoint ?? controller?.parking_point;
        return level?.Root.SceneObject.GetComponentInChildren<LevelRoute>();
    }
}
