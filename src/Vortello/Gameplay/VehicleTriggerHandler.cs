/*
 * Turns the trigger volumes a vehicle touches into game events, chosen by the volume's tag.
 * OnTriggerEnter calls the gameplay controller, game manager or HUD directly for the short cases
 * and hands checkpoints and boosts to their own methods; OnTriggerExit detaches the vehicle from a
 * ramp and hides the hand. The repeat guard lives in lastCollider and guardUntil, which are both
 * written on each accepted entry.
 */
using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;

namespace Vortello.Gameplay;

/// <summary>
/// On the player's vehicle: reacts to the tags of the trigger volumes it enters and leaves. The same
/// volume entered again within a second is ignored.
/// </summary>
public sealed class VehicleTriggerHandler : Component
{
    public const float GuardSeconds = 1f;
    public const float BoostImpulse = 7000f;

    public Collider? lastCollider;

    // Game time until which the last volume does not count again; a time rather than a routine, so
    // driving through volumes allocates nothing.
    private double guardUntil = double.NegativeInfinity;

    public bool triggered => Engine.TimeState.Time < guardUntil;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the last accepted volume is guarded. Entering A, then B, then A again inside one
        // second handles A twice, because B replaced it. An ignored entry returns before
        // guardUntil is written, so it does not prolong the guard.
        if (triggered && ReferenceEquals(other, lastCollider)) return;
        lastCollider = other;
        switch (other.Tag)
        {
            case Tags.LevelComplete:
                Toolbox.GameplayController.LevelCompleteHandling();
                break;
            case Tags.LevelFail:
                Toolbox.GameplayController.LevelFailHandling();
                break;
            case Tags.CinematicCameraSwitch:
                Toolbox.GameManager.Log("CINEMATIC EFFECT");
                break;
            case Tags.CarStop:
                Toolbox.GameplayController.LevelStartWithTimer_Handling();
                other.SceneObject.SetActive(false);
                break;
            case Tags.Checkpoint:
                Checkpoint(other);
                break;
            case Tags.RampIn:
                // The vehicle becomes a child of the ramp's parent and so follows its movement
                // until a RampOut volume is left; keepWorldPose avoids a jump at the moment of
                // attaching.
                Transform.SetParent(other.Transform.Parent, keepWorldPose: true);
                break;
            case Tags.Boost:
                Boost(other);
                break;
            case Tags.Hand:
                Toolbox.HUDListner.Hand!.SceneObject.SetActive(true);
                break;
        }
        guardUntil = Engine.TimeState.Time + GuardSeconds;
    }

    protected override void OnTriggerExit(Collider other)
    {
        switch (other.Tag)
        {
            case Tags.RampOut:
                Transform.SetParent(null, keepWorldPose: true);
                break;
            case Tags.Hand:
                Toolbox.HUDListner.Hand!.SceneObject.SetActive(false);
                break;
        }
    }

    private static void Checkpoint(Collider other)
    {
        var prefs = Toolbox.DB.prefs;
        int level = prefs.Get_LastSelectedLevelOfCurrentGameMode();
        var gm = Toolbox.GameManager;
        if (level == 0) gm.Analytics_ProgressionStart(gm.Get_CurGameModeName(), level.ToString(CultureInfo.InvariantCulture) + "_CheckPoint");
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.CheckPoint);
        Toolbox.GameplayController.Set_LastCheckpoint(other.Transform);
        // With its collider off, this checkpoint cannot fire again until something enables it. The
        // volume must carry a BoxCollider, since the result is used without a null check.
        other.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
    }

    private void Boost(Collider other)
    {
        Engine.Log.Info("Boost");
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.Start_Race_Sound);
        var body = Toolbox.GameplayController.spawnedVehicle!.GetComponent<Rigidbody>()!;
        // The push follows the volume's negative local X axis, not the vehicle's heading: an
        // unrotated volume pushes towards world -X. Turn the volume to aim the boost.
        var right = Vector3.Transform(Vector3.UnitX, other.Transform.Rotation);
        body.AddForce(-right * BoostImpulse, ForceMode.Impulse);
    }
}
