/*
 * Builds the desktop settings card in code when the component awakes, and closes it by destroying
 * its scene object. Each setting is one row made of two delegates: one reads the current value
 * from DesktopSettings as text, the other writes the value that lies a signed step away. No
 * setting is copied into a field here, so DesktopSettings stays the one source of truth. Lists and
 * enums step through Wrap, numeric ranges through Cycle, and both run round at the ends.
 */
using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;
using Vortello.Settings;

namespace Vortello.Menus;

/// <summary>
/// The desktop settings list, opened from the settings panel: window, frame pacing, render scale, FPS
/// counter, camera, steering, units, on-screen controls, and the key bindings list. Every line works
/// with the mouse, the keyboard (Up/Down to choose, Left/Right or Enter to change) and the pad
/// (d-pad, A, B). A change is stored and applied at once. Its template is "UI/DesktopSettings"; the rows
/// are built here, one per setting.
/// </summary>
public sealed class DesktopSettingsPanel : Component
{
    public const string ObjectName = Constants.uiName_DesktopSettings;

    /// <summary>
    /// Filled in the order of the Row calls in Build; the first entry becomes the canvas's first
    /// selection.
    /// </summary>
    private readonly List<SettingRow> rows = new();

    protected override void Awake() => Build(SceneObject);

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    private void Build(SceneObject root)
    {
        var card = PanelKit.Card(root, new Vector2(860, 690));
        PanelKit.Label(card, "Header", "DISPLAY, CAMERA AND CONTROLS", 30, Color.White, new Vector2(0, 310), new Vector2(760, 44), bold: true);

        // Row lowers y by 47 per call, so the eleven rows run from 250 down to -220. The buttons'
        // top edge is at -263, and a twelfth row, at -267, would run into them.
        float y = 250;
        // The cast back from Wrap relies on the modes being numbered 0 to 2; a new mode needs both
        // a label here and a larger count.
        Row(card, "WindowMode", "Window", ref y, () => DesktopSettings.WindowMode switch
        {
            WindowMode.Borderless => "Borderless fullscreen",
            WindowMode.Fullscreen => "Fullscreen",
            _ => "Windowed",
        }, d => DesktopSettings.WindowMode = (WindowMode)Wrap((int)DesktopSettings.WindowMode + d, 3));
        Row(card, "Resolution", "Window size", ref y, () =>
        {
            var (w, h) = DesktopSettings.Resolution;
            return w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture);
        }, d =>
        {
            var list = DesktopSettings.OfferedResolutions;
            int i = Array.IndexOf(list, DesktopSettings.Resolution);
            // A size that is not in the offered list has index -1, and then either direction picks
            // the first entry.
            DesktopSettings.Resolution = list[Wrap(i < 0 ? 0 : i + d, list.Length)];
        });
        // With two values both directions lead to the other one, so the step is ignored.
        Row(card, "VSync", "Vertical sync", ref y, () => OnOff(DesktopSettings.VSync), _ => DesktopSettings.VSync = !DesktopSettings.VSync);
        Row(card, "FrameCap", "Frame rate cap", ref y, () => DesktopSettings.FrameCap == 0 ? "None" : DesktopSettings.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps", d =>
        {
            var caps = DesktopSettings.FrameCaps;
            DesktopSettings.FrameCap = caps[Wrap(Array.IndexOf(caps, DesktopSettings.FrameCap) + d, caps.Length)];
        });
        Row(card, "RenderScale", "3D render scale", ref y, () => DesktopSettings.Percent(DesktopSettings.RenderScale),
            d => DesktopSettings.RenderScale = Cycle(DesktopSettings.RenderScale, d * 10, DesktopSettings.MinRenderScale, DesktopSettings.MaxRenderScale));
        Row(card, "ShowFps", "FPS counter", ref y, () => OnOff(DesktopSettings.ShowFps), _ => DesktopSettings.ShowFps = !DesktopSettings.ShowFps);
        Row(card, "CameraView", "Camera at the start", ref y, () => DesktopSettings.CameraView switch
        {
            VehicleCameraMode.FarChase => "Far chase",
            VehicleCameraMode.Hood => "Hood",
            VehicleCameraMode.TopDown => "Top down",
            _ => "Chase",
        }, d => DesktopSettings.CameraView = (VehicleCameraMode)Wrap((int)DesktopSettings.CameraView + d, 4));
        Row(card, "FieldOfView", "Field of view", ref y, () => ((int)MathF.Round(DesktopSettings.FieldOfView)).ToString(CultureInfo.InvariantCulture) + "°",
            d => DesktopSettings.FieldOfView = Cycle((int)MathF.Round(DesktopSettings.FieldOfView), d * 5, (int)DesktopSettings.MinFieldOfView, (int)DesktopSettings.MaxFieldOfView));
        // Stored as a factor but stepped in whole percent: 1.0 becomes 100, steps to 110 and is
        // stored as 1.1. Rounding comes before the cast because a product just under a whole
        // number would otherwise lose a percent.
        Row(card, "SteeringSensitivity", "Steering sensitivity", ref y, () => DesktopSettings.Percent((int)MathF.Round(DesktopSettings.SteeringSensitivity * 100)),
            d => DesktopSettings.SteeringSensitivity = Cycle((int)MathF.Round(DesktopSettings.SteeringSensitivity * 100), d * 10, 50, 150) / 100f);
        Row(card, "SpeedUnit", "Speed in", ref y, () => DesktopSettings.SpeedUnitLabel, _ => DesktopSettings.SpeedUnit = DesktopSettings.SpeedUnit == SpeedUnit.Kmh ? SpeedUnit.Mph : SpeedUnit.Kmh);
        Row(card, "OnScreenControls", "On-screen controls", ref y, () => DesktopSettings.OnScreenControls.ToString(),
            d => DesktopSettings.OnScreenControls = (OnScreenControlsMode)Wrap((int)DesktopSettings.OnScreenControls + d, 3));

        var keys = PanelKit.Button(card, "KeyBindings", "KEY BINDINGS", new Vector2(-270, -292), new Vector2(250, 58), PanelKit.Accent, Color.Black);
        keys.onClick.AddListener(() =>
        {
            PanelKit.Sound(false);
            Toolbox.GameManager.InstantiateUI_KeyBindings();
        });
        var assists = PanelKit.Button(card, "AssistsButton", "ASSISTS", new Vector2(0, -292), new Vector2(250, 58), PanelKit.Accent, Color.Black);
        assists.onClick.AddListener(() =>
        {
            PanelKit.Sound(false);
            Toolbox.GameManager.InstantiateUI_Assists();
        });
        var back = PanelKit.Button(card, "BackButton", "BACK", new Vector2(270, -292), new Vector2(250, 58), PanelKit.RowColor, Color.White);
        back.onClick.AddListener(() =>
        {
            PanelKit.Sound(true);
            // Destroys the same object that OnEnable registered as active UI.
            SceneObject.Destroy(root);
        });
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = back;
        // Needs the rows above to exist already, as an empty list would throw here.
        canvas.firstSelected = rows[0];
    }

    private static readonly PanelKit.RowLayout Layout = new(-190, 380, 175, 290, 15, 335);

    /// <summary>
    /// Places a row at y, then moves y down through the ref, so the order of calls is the order on
    /// screen.
    /// </summary>
    private void Row(SceneObject card, string name, string label, ref float y, Func<string> read, Action<int> step)
    {
        rows.Add(PanelKit.Row(card, name, label, y, read, step, Layout));
        y -= 47;
    }

    private static string OnOff(bool v) => v ? "On" : "Off";

    /// <summary>
    /// The remainder keeps the sign of i in C#, hence the added n: for n = 3, -1 gives 2 and 3
    /// gives 0. n must not be zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>Steps <paramref name="v"/> by <paramref name="by"/>, wrapping from one end of the range to the other.</summary>
    private static int Cycle(int v, int by, int min, int max)
    {
        // A step past an end jumps to the opposite end instead of stopping: in 50 to 150 by 10,
        // 150 goes to 50, and 145 does too without touching 150.
        int next = v + by;
        if (next > max) return min;
        if (next < min) return max;
        return next;
    }
}
