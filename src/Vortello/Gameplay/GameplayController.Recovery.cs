using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Routines;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;
using Vortello.Gameplay.Tutorial;

namespace Vortello.Gameplay;

/// <summary>
/// Getting the player back on the road. A revive normally stops the vehicle where it is; a vehicle
/// that lies on its side or roof, sits in a hazard volume, has no ground under it or is off the
/// course (the grass beside the road) is put upright, at rest, on the route at the nearest safe point
/// beside or just behind it, facing along the course (the last checkpoint, or where driving began, only
/// when the route has no such point). The retry key frees a stuck car as well: one pinned against
/// anything, facing more than 45° off the route, or that has not moved along the route for 1.5 s with
/// the gas held. When the last life is lost with time left, the revive panel is
/// offered (once per level) instead of the automatic revive; the panels that decide how the level
/// goes on cancel the crash revives still waiting and hold the level until they answer.
/// </summary>
public sealed partial class GameplayController
{
    /// <summary>Layer of the player's vehicle; recovery probes look past it.</summary>
    public const int VehicleLayer = 8;

    /// <summary>How far below the vehicle the ground may be for it to drive on.</summary>
    public float groundProbeDistance = 25f;

    /// <summary>Height above the ground a recovered vehicle is put at.</summary>
    public float recoveryLift = 0.9f;

    private Transform? lastCheckpoint;
    private bool hasStartPose;
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private bool awaitingRevivePanel;
    private readonly List<Collider> overlapHits = new();
    private readonly List<Routine> pendingRevives = new();
    private readonly List<SceneObject> holdingPanels = new();

    /// <summary>
    /// Set once the revive panel has been offered in this level; apart from <see cref="isRevived"/>,
    /// which records every revive (the automatic ones after a crash included).
    /// </summary>
    public bool reviveOffered;

    /// <summary>Set when the level has failed for good (the level-fail panel is shown).</summary>
    public bool levelLost;

    public bool ReviveOffered => reviveOffered;

    public bool LevelLost => levelLost;

    /// <summary>The checkpoint volume passed last (null before the first one).</summary>
    public Transform? LastCheckpoint => lastCheckpoint;

    /// <summary>True between a last-life crash and the revive panel's answer.</summary>
    public bool AwaitingRevivePanel => awaitingRevivePanel;

    /// <summary>A checkpoint volume was passed: a recovery goes back here from now on.</summary>
    public void Set_LastCheckpoint(Transform _checkpoint) => lastCheckpoint = _checkpoint;

    /// <summary>Remembers where driving begins (the first time the level timer starts).</summary>
    public void Remember_StartPose()
    {
        if (hasStartPose || !SceneObject.IsAlive(spawnedVehicle)) return;
        hasStartPose = true;
        startPosition = spawnedVehicle!.Transform.Position;
        startRotation = Heading(spawnedVehicle.Transform.Rotation);
    }

    /// <summary>Whether the vehicle can drive on from where it is.</summary>
    public bool CanDriveOn()
    {
        if (!SceneObject.IsAlive(spawnedVehicle)) return true;
        var t = spawnedVehicle!.Transform;
        if (Vector3.Transform(Vector3.UnitY, t.Rotation).Y < 0.5f) return false;
        var p = t.Position;
        overlapHits.Clear();
        Physics.OverlapBox(p + Vector3.UnitY * 0.5f, new Vector3(1f, 0.8f, 2f), t.Rotation, overlapHits, Physics.AllLayers, hitTriggers: true);
        for (int i = 0; i < overlapHits.Count; i++)
            if (overlapHits[i].isTrigger && overlapHits[i].CompareTag(Tags.LevelFail)) return false;
        return Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out _, groundProbeDistance, ~(1 << VehicleLayer), hitTriggers: false);
    }

    /// <summary>How far beyond the road's edge a vehicle still counts as on the course.</summary>
    public float offCourseMargin = 3f;

    private LevelRoute? route;

    /// <summary>
    /// Whether the vehicle is on the course: within the road's half-width and <see cref="offCourseMargin"/>
    /// of the level's route. A level without a route counts everything as on the course.
    /// </summary>
    public bool OnCourse()
    {
        if (!SceneObject.IsAlive(spawnedVehicle)) return true;
        var r = Route();
        if (r == null) return true;
        float d = r.DistanceTo(spawnedVehicle!.Transform.Position, hasStartPose ? startPosition : null);
        return d <= r.halfWidth + offCourseMargin;
    }

    /// <summary>Seconds without progress along the route, with the gas held, after which the retry key moves the car.</summary>
    public const float StallSeconds = 1.5f;

    /// <summary>How far off the route's heading (degrees) the car may face for the retry key to leave it where it is.</summary>
    public const float RetryHeadingLimit = 45f;

    /// <summary>Metres of road a car put back on the route gets ahead of it before a gap, to take the jump again.</summary>
    public const float RunUpMetres = 30f;

    /// <summary>
    /// Metres short of the goal (the finish line, or the parking spot) a recovered car is put at most, so
    /// a car that flew past the goal is set down before it, not on the last metres of road beyond it with
    /// nothing to drive to.
    /// </summary>
    public const float GoalMarginMetres = 6f;

    /// <summary>
    /// Metres past the furthest point the car reached on its wheels a recovery may put it: a car that flies
    /// off the course and comes down by a later part of it is put back by where it left the road (a long
    /// jump's gap and landing lie within this), not given the course in between.
    /// </summary>
    public const float FlightReachMetres = 30f;

    private float stallSeconds, stallArc = float.NaN, reachedArc;
    private VehicleController? trackedCar;

    /// <summary>Seconds the car has made no progress along the route with the gas held.</summary>
    public float StalledSeconds => stallSeconds;

    /// <summary>Watches the car's progress along the route while the clock runs.</summary>
    private void TrackProgress()
    {
        var hud = Toolbox.hudListner;
        var r = Route();
        if (r == null || hud == null || hud.IsDestroyed || !hud.IsTimerRunning || !SceneObject.IsAlive(spawnedVehicle))
        {
            stallSeconds = 0;
            stallArc = float.NaN;
            return;
        }
        float arc = r.ArcNearest(spawnedVehicle!.Transform.Position, hasStartPose ? startPosition : null);
        if (trackedCar == null || trackedCar.IsDestroyed || trackedCar.SceneObject != spawnedVehicle) trackedCar = spawnedVehicle.GetComponent<VehicleController>();
        // On its wheels where it can drive on: the sea bed under a splash does not count.
        if (trackedCar != null && trackedCar.GroundedWheelCount >= 2 && arc > reachedArc && CanDriveOn()) reachedArc = arc;
        if (HUDListner.gasInput < 0.5f || float.IsNaN(stallArc) || MathF.Abs(arc - stallArc) > 1f)
        {
            stallArc = arc;
            stallSeconds = 0;
            return;
        }
        stallSeconds += Engine.TimeState.DeltaTime;
    }

    private LevelRoute? Route()
    {
        if (route == null || route.IsDestroyed) route = SceneObject.FindFirst<LevelRoute>();
        return route is { waypoints.Length: > 0 } ? route : null;
    }

    /// <summary>Whether the car faces more than <see cref="RetryHeadingLimit"/> off the way the route runs beside it.</summary>
    public bool FacesOffRoute()
    {
        var r = Route();
        if (r == null || !SceneObject.IsAlive(spawnedVehicle)) return false;
        var t = spawnedVehicle!.Transform;
        Vector3? start = hasStartPose ? startPosition : null;
        r.PointAt(r.ArcNearest(t.Position, start), out var along, start);
        var nose = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        nose.Y = 0;
        if (nose.LengthSquared() < 1e-4f) return true;
        return Vector3.Dot(Vector3.Normalize(nose), along) < MathF.Cos(RetryHeadingLimit * MathUtil.Deg2Rad);
    }

    /// <summary>Whether the car stands (nearly) still against a solid: its body, with a hand's breadth to spare, touches something besides itself.</summary>
    public bool Pinned()
    {
        if (!SceneObject.IsAlive(spawnedVehicle)) return false;
        var body = spawnedVehicle!.GetComponent<BoxCollider>();
        var rb = spawnedVehicle.GetComponent<Rigidbody>();
        if (body == null || rb == null || rb.Velocity.Length() > 1f) return false;
        var t = body.Transform;
        overlapHits.Clear();
        Physics.OverlapBox(t.TransformPoint(body.center), body.size / 2 + new Vector3(0.15f), t.Rotation, overlapHits, ~(1 << VehicleLayer), hitTriggers: false);
        for (int i = 0; i < overlapHits.Count; i++)
            if (!overlapHits[i].Transform.IsChildOf(spawnedVehicle.Transform)) return true;
        return false;
    }

    /// <summary>The retry key: like a revive, and it also frees a car that is stuck where it stands.</summary>
    public void Retry() => Revive(retry: true);

    /// <summary>
    /// Puts the vehicle back on the course when it cannot drive on from where it is (or, for the retry
    /// key, is stuck there); true when it was moved.
    /// </summary>
    private bool PlaceForRecovery(Rigidbody body, bool retry)
    {
        // Where it stands is kept only when it can drive on from there and is on the course.
        bool stuck = retry && (stallSeconds >= StallSeconds || FacesOffRoute() || Pinned());
        if (CanDriveOn() && OnCourse() && !stuck) return false;
        if (PlaceOnRoute(body)) return true;
        Vector3 position;
        Quaternion rotation;
        if (lastCheckpoint != null && !lastCheckpoint.SceneObject.IsDestroyed)
        {
            rotation = Heading(lastCheckpoint.Rotation);
            position = GroundBelow(lastCheckpoint.Position);
        }
        else if (hasStartPose)
        {
            rotation = startRotation;
            position = startPosition;
        }
        else if (vehicleSpawnPoint != null)
        {
            rotation = Heading(vehicleSpawnPoint.Rotation);
            position = vehicleSpawnPoint.Position;
        }
        else return false;
        var t = body.Transform;
        t.SetParent(null, keepWorldPose: true);
        t.Position = position;
        t.Rotation = rotation;
        return true;
    }

    /// <summary>
    /// Sets the car on the route at the nearest point beside or behind it (and short of the goal) that is safe: road under it,
    /// no hazard there, and no gap in the <see cref="RunUpMetres"/> ahead (a car put back just before
    /// a jump could not take it from rest). Upright, at rest, facing along the route.
    /// </summary>
    private bool PlaceOnRoute(Rigidbody body)
    {
        var r = Route();
        if (r == null) return false;
        Vector3? start = hasStartPose ? startPosition : null;
        float arc = MathF.Min(r.ArcNearest(body.Transform.Position, start), MathF.Min(GoalArc(r, start) - GoalMarginMetres, reachedArc + FlightReachMetres));
        for (float back = 0; back <= 400f; back += 2f)
        {
            float at = MathF.Max(0, arc - back);
            if (SafeOnRoute(r, at, start, out var ground, out var along))
            {
                var t = body.Transform;
                t.SetParent(null, keepWorldPose: true);
                t.Position = ground + Vector3.UnitY * recoveryLift;
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along.X, -along.Z));
                stallSeconds = 0;
                stallArc = float.NaN;
                return true;
            }
            if (at <= 0) break;
        }
        return false;
    }

    /// <summary>How far along the route the goal lies: the finish line, or the parking spot (the route's last point, set back on the road it ends).</summary>
    private static float GoalArc(LevelRoute r, Vector3? start)
    {
        float goal = float.MaxValue;
        foreach (var o in SceneObject.FindWithTag(Tags.LevelComplete))
            if (o.ActiveInHierarchy) goal = MathF.Min(goal, r.ArcNearest(o.Transform.Position, start));
        if (r.stopAtEnd) goal = MathF.Min(goal, r.ArcNearest(r.waypoints[^1].Position, start));
        return goal == float.MaxValue ? r.Length(start) : goal;
    }

    private bool SafeOnRoute(LevelRoute r, float at, Vector3? start, out Vector3 ground, out Vector3 along)
    {
        var p = r.PointAt(at, out along, start);
        if (!RoadUnder(p, out ground)) return false;
        overlapHits.Clear();
        Physics.OverlapBox(ground + Vector3.UnitY * 1f, new Vector3(1f, 0.8f, 2.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along.X, -along.Z)), overlapHits, Physics.AllLayers, hitTriggers: true);
        for (int i = 0; i < overlapHits.Count; i++)
        {
            var c = overlapHits[i];
            if (c.isTrigger ? c.CompareTag(Tags.LevelFail) : c.SceneObject.Layer != VehicleLayer && !IsRoad(c, ground)) return false;
        }
        for (float ahead = 4f; ahead <= RunUpMetres; ahead += 4f)
            if (!RoadUnder(r.PointAt(at + ahead, out _, start), out _)) return false;
        return true;
    }

    // The road itself is under the box's lower face; a solid standing up into the box is in the way.
    private static bool IsRoad(Collider c, Vector3 ground) =>
        c is PhysicsCollider pc && pc.Bounds.max.Y <= ground.Y + 0.3f;

    /// <summary>
    /// Solid ground close under a point of the route, which runs half a metre over the road: not the sea
    /// far below a gap, nor the lower deck a jump lands on, a few metres down.
    /// </summary>
    private static bool RoadUnder(Vector3 p, out Vector3 ground)
    {
        ground = p;
        if (!Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 3.5f, ~(1 << VehicleLayer), hitTriggers: false)) return false;
        ground = hit.point;
        return true;
    }

    /// <summary>The point <see cref="recoveryLift"/> above the solid ground under <paramref name="p"/>.</summary>
    private Vector3 GroundBelow(Vector3 p)
    {
        if (Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 60f, ~(1 << VehicleLayer), hitTriggers: false))
            return hit.point + Vector3.UnitY * recoveryLift;
        return p;
    }

    /// <summary>The heading of <paramref name="q"/> alone (no pitch or roll).</summary>
    private static Quaternion Heading(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return Quaternion.Identity;
        f = Vector3.Normalize(f);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private void RequestRevivePanel()
    {
        awaitingRevivePanel = true;
        CancelPendingRevives();
        HUD_Status(false);
        Toolbox.GameManager.InstantiateUI_Revive();
    }

    /// <summary>
    /// After a paid revive the clock goes on from where the crash stopped it, and the player drives on
    /// with one life: the offer is used, so losing that life ends the level.
    /// </summary>
    private void ResumeAfterRevivePanel()
    {
        if (!awaitingRevivePanel) return;
        awaitingRevivePanel = false;
        if (lives < 1) Lives = 1;
        var hud = Toolbox.HUDListner;
        if (!hud.IsTimerRunning && hud.time > 0) hud.StartTimer_Status(true);
    }

    /// <summary>Stops every crash revive still waiting out its two seconds.</summary>
    private void CancelPendingRevives()
    {
        foreach (var r in pendingRevives) StopRoutine(r);
        pendingRevives.Clear();
    }

    /// <summary>
    /// A panel that decides how the level goes on (revive, out of time, level end) is open: no
    /// automatic revive or retry brings the HUD, the controls or the clock back under it.
    /// </summary>
    public void Hold_ByPanel(SceneObject panel)
    {
        if (!holdingPanels.Contains(panel)) holdingPanels.Add(panel);
        CancelPendingRevives();
    }

    /// <summary>The panel closed or answered; call before the panel's own revive.</summary>
    public void Release_ByPanel(SceneObject panel) => holdingPanels.Remove(panel);

    /// <summary>Whether a panel holds the level now.</summary>
    public bool HeldByPanel => holdingPanels.Count > 0;

    /// <summary>
    /// The level has failed for good (the level-fail panel): later hazard reports, revives and the
    /// clock change nothing more.
    /// </summary>
    public void Set_LevelLost()
    {
        if (levelLost) return;
        levelLost = true;
        awaitingRevivePanel = false;
        CancelPendingRevives();
        HUD_Status(false);
        if (cameraController != null) cameraController.Enabled = false;
    }

    private static TutorialListner? ShownTutorial =>
        Toolbox.hudListner is { IsDestroyed: false, tutorialPanel: { ActiveInHierarchy: true } panel } ? panel.GetComponent<TutorialListner>() : null;

    /// <summary>The revive panel has been shown once in this level (the offer is used).</summary>
    public void Mark_ReviveOffered() => reviveOffered = true;
}
