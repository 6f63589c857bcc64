using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// Getting the player back on the road. A revive normally stops the vehicle where it is; a vehicle
/// that lies on its side or roof, sits in a hazard volume or has no ground under it could never drive
/// on from there, so it is put upright, at rest, at the last checkpoint passed (or where driving
/// began), facing along the course. When the last life is lost with time left, the revive panel is
/// offered instead of the automatic revive.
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

    private void PlaceForRecovery(Rigidbody body)
    {
        if (CanDriveOn()) return;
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
        else return;
        var t = body.Transform;
        t.SetParent(null, keepWorldPose: true);
        t.Position = position;
        t.Rotation = rotation;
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
        HUD_Status(false);
        Toolbox.GameManager.InstantiateUI_Revive();
    }

    /// <summary>After a paid revive the clock goes on from where the crash stopped it.</summary>
    private void ResumeAfterRevivePanel()
    {
        if (!awaitingRevivePanel) return;
        awaitingRevivePanel = false;
        var hud = Toolbox.HUDListner;
        if (!hud.IsTimerRunning && hud.time > 0) hud.StartTimer_Status(true);
    }
}
