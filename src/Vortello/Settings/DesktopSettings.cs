using System.Globalization;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Prefs;
using Vortello.Engine.Vehicles;

namespace Vortello.Settings;

/// <summary>How the game window is shown.</summary>
public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>When the touch buttons of the HUD are drawn.</summary>
public enum OnScreenControlsMode { Automatic = 0, Always = 1, Never = 2 }

/// <summary>How speeds are shown.</summary>
public enum SpeedUnit { Kmh = 0, Mph = 1 }

/// <summary>
/// The player's desktop settings: window, frame pacing, render scale, FPS overlay, camera, steering,
/// units and the on-screen controls. They live in the preference store under "Desktop.*" keys, beside
/// (not inside) the progress record, and every change is written to disk at once (atomically, as the
/// store always writes). Readers take the values when they need them, so a change applies at once;
/// <see cref="Version"/> tells a host that caches something when to look again.
/// A stored value out of range reads as the default.
/// </summary>
/// <remarks>Key bindings are kept by <see cref="KeyBindingSettings"/> under "Desktop.Bindings".</remarks>
public static class DesktopSettings
{
    public const string Prefix = "Desktop.";

    public const int MinRenderScale = 50, MaxRenderScale = 100;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 90f, DefaultFieldOfView = 60f;
    public const float MinSteeringSensitivity = 0.5f, MaxSteeringSensitivity = 1.5f;

    /// <summary>Window sizes offered in windowed mode (the window may also be resized by hand).</summary>
    public static readonly (int Width, int Height)[] Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The monitor's size as the running engine's window reports it (zero when unknown, as in a run without a window).</summary>
    public static (int Width, int Height) MonitorSize
    {
        get => RunState.CurrentOrNull<DesktopSettingsRun>()?.monitorSize ?? default;
        set => RunState.Current<DesktopSettingsRun>().monitorSize = value;
    }

    /// <summary>
    /// A handheld's screen (1280x800 or smaller): until the player picks their own, the handheld
    /// preset applies, a 75 % render scale and a 60 fps cap, for a steady frame rate and battery.
    /// </summary>
    public static bool HandheldScreen => MonitorSize is { Width: > 0, Height: > 0 } m && m.Width <= 1280 && m.Height <= 800;

    public const int HandheldRenderScale = 75, HandheldFrameCap = 60;

    /// <summary>The window sizes that fit on the monitor (all of them when its size is unknown; at least the smallest).</summary>
    public static (int Width, int Height)[] OfferedResolutions
    {
        get
        {
            var (mw, mh) = MonitorSize;
            if (mw <= 0 || mh <= 0) return Resolutions;
            var fit = Array.FindAll(Resolutions, r => r.Width <= mw && r.Height <= mh);
            return fit.Length > 0 ? fit : [Resolutions[0]];
        }
    }

    /// <summary>Frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>Goes up by one at every change made through this class (per engine; 0 where none runs).</summary>
    public static int Version => RunState.CurrentOrNull<DesktopSettingsRun>()?.desktopSettingsVersion ?? 0;

    private static PreferenceStore? Store => EngineCore.HasCurrent ? EngineCore.Current.Prefs : null;

    /// <summary>Windowed, borderless fullscreen or fullscreen.</summary>
    public static WindowMode WindowMode
    {
        get => (WindowMode)Int(Prefix + "WindowMode", 0, 0, 2);
        set => SetInt(Prefix + "WindowMode", (int)value);
    }

    /// <summary>The window's size in windowed mode, one of <see cref="Resolutions"/> or any size of at least 640x360.</summary>
    public static (int Width, int Height) Resolution
    {
        get => (Int(Prefix + "Width", 1280, 640, 16384), Int(Prefix + "Height", 720, 360, 16384));
        set
        {
            SetIntQuiet(Prefix + "Width", Math.Clamp(value.Width, 640, 16384));
            SetInt(Prefix + "Height", Math.Clamp(value.Height, 360, 16384));
        }
    }

    /// <summary>Wait for the display's refresh.</summary>
    public static bool VSync
    {
        get => Int(Prefix + "VSync", 1, 0, 1) == 1;
        set => SetInt(Prefix + "VSync", value ? 1 : 0);
    }

    /// <summary>Most frames per second; 0 is no cap.</summary>
    public static int FrameCap
    {
        get
        {
            int v = Int(Prefix + "FrameCap", HandheldScreen ? HandheldFrameCap : 0, 0, 1000);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : 0;
        }
        set => SetInt(Prefix + "FrameCap", Array.IndexOf(FrameCaps, value) >= 0 ? value : 0);
    }

    /// <summary>Share of the window's pixels the 3D view is drawn at, in percent (50 to 100); the HUD stays sharp.</summary>
    public static int RenderScale
    {
        get => Int(Prefix + "RenderScale", HandheldScreen ? HandheldRenderScale : 100, MinRenderScale, MaxRenderScale);
        set => SetInt(Prefix + "RenderScale", Math.Clamp(value, MinRenderScale, MaxRenderScale));
    }

    /// <summary>Show the frames-per-second counter in a corner.</summary>
    public static bool ShowFps
    {
        get => Int(Prefix + "ShowFps", 0, 0, 1) == 1;
        set => SetInt(Prefix + "ShowFps", value ? 1 : 0);
    }

    /// <summary>The camera a level starts with (chase, far chase, hood, top down).</summary>
    public static VehicleCameraMode CameraView
    {
        get => (VehicleCameraMode)Int(Prefix + "CameraView", 0, 0, 3);
        set => SetInt(Prefix + "CameraView", Math.Clamp((int)value, 0, 3));
    }

    /// <summary>Vertical field of view of the driving cameras in degrees (50 to 90, default 60); boosting widens it from here.</summary>
    public static float FieldOfView
    {
        get => Float(Prefix + "FieldOfView", DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        set => SetFloat(Prefix + "FieldOfView", Math.Clamp(value, MinFieldOfView, MaxFieldOfView));
    }

    /// <summary>
    /// How quickly keyboard and pad steering turn the wheels, as a factor of the vehicle's own rate
    /// (0.5 to 1.5, default 1). The shared steering input itself stays -1, 0 or +1 for keys and buttons.
    /// </summary>
    public static float SteeringSensitivity
    {
        get => Float(Prefix + "SteeringSensitivity", 1f, MinSteeringSensitivity, MaxSteeringSensitivity);
        set => SetFloat(Prefix + "SteeringSensitivity", Math.Clamp(value, MinSteeringSensitivity, MaxSteeringSensitivity));
    }

    /// <summary>Kilometres or miles per hour on the speedometer.</summary>
    public static SpeedUnit SpeedUnit
    {
        get => (SpeedUnit)Int(Prefix + "SpeedUnit", 0, 0, 1);
        set => SetInt(Prefix + "SpeedUnit", (int)value);
    }

    /// <summary>When the HUD's touch buttons are drawn: after a touch or click low on the screen, always, or never.</summary>
    public static OnScreenControlsMode OnScreenControls
    {
        get => (OnScreenControlsMode)Int(Prefix + "OnScreenControls", 0, 0, 2);
        set => SetInt(Prefix + "OnScreenControls", (int)value);
    }

    /// <summary>A speed in metres per second in the chosen unit, rounded to whole numbers.</summary>
    public static int SpeedInUnit(float metresPerSecond) =>
        (int)MathF.Round(MathF.Abs(metresPerSecond) * (SpeedUnit == SpeedUnit.Mph ? 2.23694f : 3.6f));

    public static string SpeedUnitLabel => SpeedUnit == SpeedUnit.Mph ? "mph" : "km/h";

    /// <summary>Puts every desktop setting back to its default (key bindings included).</summary>
    public static void ResetAll()
    {
        var s = Store;
        if (s == null) return;
        foreach (var key in Keys) s.DeleteKey(Prefix + key);
        s.DeleteKey(KeyBindingSettings.Key);
        Changed();
    }

    private static readonly string[] Keys =
        ["WindowMode", "Width", "Height", "VSync", "FrameCap", "RenderScale", "ShowFps", "CameraView", "FieldOfView", "SteeringSensitivity", "SpeedUnit", "OnScreenControls",
            "SteeringAssist", "BrakingAssist", "RelaxedClock", "SteeringCurve", "UIScale", "ReduceMotion", "Subtitles", "BoostToggle", "HandbrakeToggle"];

    private static int Int(string key, int fallback, int min, int max)
    {
        var s = Store;
        if (s == null) return fallback;
        int v = s.GetInt(key, fallback);
        return v < min || v > max ? fallback : v;
    }

    private static float Float(string key, float fallback, float min, float max)
    {
        var s = Store;
        if (s == null) return fallback;
        float v = s.GetFloat(key, fallback);
        return float.IsFinite(v) && v >= min && v <= max ? v : fallback;
    }

    private static void SetIntQuiet(string key, int value) => Store?.SetInt(key, value);

    private static void SetInt(string key, int value)
    {
        var s = Store;
        if (s == null) return;
        s.SetInt(key, value);
        Changed();
    }

    private static void SetFloat(string key, float value)
    {
        var s = Store;
        if (s == null) return;
        s.SetFloat(key, value);
        Changed();
    }

    /// <summary>Counts the change and writes the store (a temporary file renamed over the old one).</summary>
    internal static void Changed()
    {
        if (RunState.CurrentOrNull<DesktopSettingsRun>() is { } session) session.desktopSettingsVersion++;
        Store?.Save();
        KeyBindingSettings.Push();
    }

    /// <summary>Formats a percentage for the settings panel.</summary>
    internal static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>The monitor the window reported, and the change counter hosts watch.</summary>
internal sealed class DesktopSettingsRun
{
    internal (int Width, int Height) monitorSize;
    internal int desktopSettingsVersion;
}
