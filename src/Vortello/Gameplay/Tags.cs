/*
 * Keeps tag text in one place so comparisons and tagged objects can agree on it; RotatingRamp, for
 * one, passes Player to CompareTag before it reparents what entered its trigger.
 */
namespace Vortello.Gameplay;

/// <summary>Tags of trigger volumes and of the player's vehicle.</summary>
public static class Tags
{
    public const string LevelComplete = "LevelComplete";
    public const string LevelFail = "LevelFail";
    public const string CarStop = "CarStop";
    public const string Checkpoint = "Checkpoint";
    public const string RampIn = "RampIn";
    public const string RampOut = "RampOut";
    public const string Boost = "Boost";
    public const string Hand = "Hand";
    public const string CinematicCameraSwitch = "CinematicCameraSwitch";
    public const string Player = "Player";
}
