using Vortello.Engine.Core;
using Vortello.Engine.Prefs;

namespace Vortello.Settings;

/// <summary>How the pad's stick maps to the steering: straight, gentle near the centre, or quick off it.</summary>
public enum SteeringCurve { Linear, Gentle, Quick }

/// <summary>
/// Driving assists and accessibility choices, kept in the preference store beside the desktop
/// settings. Every assist is off until the player turns it on (or accepts the offer after three
/// failures of one level).
/// </summary>
public static class AccessSettings
{
    private const string P = DesktopSettings.Prefix;
    public const int MinUIScale = 100, MaxUIScale = 150;

    private static PreferenceStore? Store => EngineCore.HasCurrent ? EngineCore.Current.Prefs : null;

    /// <summary>Steers the car back along the route while the player's own steering is light.</summary>
    public static bool SteeringAssist { get => Bool(P + "SteeringAssist"); set => SetBool(P + "SteeringAssist", value); }

    /// <summary>Brakes before sharp bends when the car comes in too fast.</summary>
    public static bool BrakingAssist { get => Bool(P + "BrakingAssist"); set => SetBool(P + "BrakingAssist", value); }

    /// <summary>Half as much time again on every clock; such a run keeps no medal and is marked in the records.</summary>
    public static bool RelaxedClock { get => Bool(P + "RelaxedClock"); set => SetBool(P + "RelaxedClock", value); }

    /// <summary>The share of time a relaxed clock adds.</summary>
    public const float RelaxedClockBonus = 0.5f;

    public static SteeringCurve SteeringCurve
    {
        get => (SteeringCurve)Int(P + "SteeringCurve", 0, 0, 2);
        set => SetInt(P + "SteeringCurve", (int)value);
    }

    /// <summary>The size of the driving HUD, 100 to 150 %.</summary>
    public static int UIScale
    {
        get => Int(P + "UIScale", MinUIScale, MinUIScale, MaxUIScale);
        set => SetInt(P + "UIScale", Math.Clamp(value, MinUIScale, MaxUIScale));
    }

    /// <summary>No camera shake on crashes and landings and no speed blur on boost.</summary>
    public static bool ReduceMotion { get => Bool(P + "ReduceMotion"); set => SetBool(P + "ReduceMotion", value); }

    /// <summary>The game's spoken lines are also written on the screen.</summary>
    public static bool Subtitles { get => Bool(P + "Subtitles"); set => SetBool(P + "Subtitles", value); }

    /// <summary>A press of the boost key or button turns the boost on until the next press, instead of while held.</summary>
    public static bool BoostToggle { get => Bool(P + "BoostToggle"); set => SetBool(P + "BoostToggle", value); }

    /// <summary>A press of the handbrake key or button pulls it until the next press, instead of while held.</summary>
    public static bool HandbrakeToggle { get => Bool(P + "HandbrakeToggle"); set => SetBool(P + "HandbrakeToggle", value); }

    /// <summary>The stick's deflection after the chosen curve (sign kept, 1 stays 1).</summary>
    public static float Curve(float stick) => SteeringCurve switch
    {
        SteeringCurve.Gentle => MathF.Sign(stick) * stick * stick,
        SteeringCurve.Quick => MathF.Sign(stick) * MathF.Sqrt(MathF.Abs(stick)),
        _ => stick,
    };

    // Keys are whole constants (the prefix joined at compile time): these are read every frame while driving.
    private static bool Bool(string key) => Int(key, 0, 0, 1) == 1;

    private static void SetBool(string key, bool v) => SetInt(key, v ? 1 : 0);

    private static int Int(string key, int fallback, int min, int max)
    {
        var s = Store;
        if (s == null) return fallback;
        int v = s.GetInt(key, fallback);
        return v < min || v > max ? fallback : v;
    }

    private static void SetInt(string key, int value)
    {
        var s = Store;
        if (s == null) return;
        s.SetInt(key, value);
        DesktopSettings.Changed();
    }
}
