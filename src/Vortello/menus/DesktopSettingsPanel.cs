/*
 * Builds a settings list entirely in code and supplies the small widget builders it is made from.
 * Open creates a full-screen canvas through PanelKit, attaches the panel component and lets Build
 * fill it before returning. Each row is a SettingRow holding two delegates, one that reads a
 * setting as text and one that steps it by a signed amount, so DesktopSettings holds the values
 * and the panel keeps no copy. The stepping lambdas lean on Wrap for lists and enums and on Cycle
 * for numeric ranges. PanelKit takes its card and backdrop colours from the panel class.
 */
using System.Globalization;
using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The desktop settings list, opened from the settings panel: window, frame pacing, render scale, FPS
/// counter, camera, steering, units, on-screen controls, and the key bindings list. Every line works
/// with the mouse, the keyboard (Up/Down to choose, Left/Right or Enter to change) and the pad
/// (d-pad, A, B). A change is stored and applied at once.
/// </summary>
public sealed class DesktopSettingsPanel : Component
{
    public const string ObjectName = "DesktopSettings";
    private const int SortOrder = 600;

    /// <summary>
    /// The palette is internal because PanelKit reads CardColor and DimColor for the canvases and
    /// cards it builds; a change here reaches each panel made that way. DimColor alone is
    /// translucent, so the view behind stays visible but darkened.
    /// </summary>
    internal static readonly Color CardColor = new(0.16f, 0.18f, 0.22f, 1f);
    internal static readonly Color RowColor = new(0.22f, 0.25f, 0.31f, 1f);
    internal static readonly Color DimColor = new(0f, 0f, 0f, 0.65f);
    internal static readonly Color Accent = new(0.18f, 0.77f, 0.71f, 1f);
    internal static readonly Color Warning = new(1f, 0.62f, 0.25f, 1f);
    internal static readonly Color Sub = new(0.72f, 0.75f, 0.8f, 1f);

    /// <summary>
    /// Filled by Row in display order; Build takes the first entry as the canvas's initial
    /// selection.
    /// </summary>
    private readonly List<SettingRow> rows = new();

    /// <summary>Opens the list over whatever is shown; returns its root object.</summary>
    public static SceneObject Open()
    {
        var root = PanelKit.NewCanvas(ObjectName, SortOrder);
        var panel = root.AddComponent<DesktopSettingsPanel>();
        // Build runs here rather than in a lifecycle method, so the rows and buttons already exist
        // when the caller receives the root.
        panel.Build(root);
        return root;
    }

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    private void Build(SceneObject root)
    {
        var card = PanelKit.Card(root, new Vector2(860, 690));
        PanelKit.Label(card, "Header", "DISPLAY, CAMERA AND CONTROLS", 30, Color.White, new Vector2(0, 310), new Vector2(760, 44), bold: true);

        // Row lowers y by 47 on each call, so call order is screen order. The eleven rows run from
        // 250 down to -220, where the last one's lower edge is -240; the buttons' upper edge is
        // -263, so a twelfth row at -267 would overlap them.
        float y = 250;
        // The step casts the wrapped number straight back to the enum, so the 3 must match the
        // count of modes and their values must run from zero without gaps. Any mode not named in
        // the switch reads as "Windowed".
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
            // A current size that is not in the offered list gives -1, and then either direction
            // selects the first entry. Otherwise the step wraps, so going on from the last size
            // returns to the first.
            DesktopSettings.Resolution = list[Wrap(i < 0 ? 0 : i + d, list.Length)];
        });
        // A two-state row ignores the direction: stepping either way flips the value.
        Row(card, "VSync", "Vertical sync", ref y, () => OnOff(DesktopSettings.VSync), _ => DesktopSettings.VSync = !DesktopSettings.VSync);
        // A stored cap of 0 stands for no limit and is shown as "None" instead of a number.
        Row(card, "FrameCap", "Frame rate cap", ref y, () => DesktopSettings.FrameCap == 0 ? "None" : DesktopSettings.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps", d =>
        {
            var caps = DesktopSettings.FrameCaps;
            DesktopSettings.FrameCap = caps[Wrap(Array.IndexOf(caps, DesktopSettings.FrameCap) + d, caps.Length)];
        });
        Row(card, "RenderScale", "3D render scale", ref y, () => DesktopSettings.Percent(DesktopSettings.RenderScale),
            d => DesktopSettings.RenderScale = Cycle(DesktopSettings.RenderScale, d * 10, DesktopSettings.MinRenderScale, DesktopSettings.MaxRenderScale));
        Row(card, "ShowFps", "FPS counter", ref y, () => OnOff(DesktopSettings.ShowFps), _ => DesktopSettings.ShowFps = !DesktopSettings.ShowFps);
        // As with the window mode, the 4 has to follow the number of camera modes, and an unnamed
        // mode reads as "Chase".
        Row(card, "CameraView", "Camera at the start", ref y, () => DesktopSettings.CameraView switch
        {
            VehicleCameraMode.FarChase => "Far chase",
            VehicleCameraMode.Hood => "Hood",
            VehicleCameraMode.TopDown => "Top down",
            _ => "Chase",
        }, d => DesktopSettings.CameraView = (VehicleCameraMode)Wrap((int)DesktopSettings.CameraView + d, 4));
        // The value is rounded to whole degrees before stepping, so a fractional setting lands on
        // a whole number after one change of 5.
        Row(card, "FieldOfView", "Field of view", ref y, () => ((int)MathF.Round(DesktopSettings.FieldOfView)).ToString(CultureInfo.InvariantCulture) + "°",
            d => DesktopSettings.FieldOfView = Cycle((int)MathF.Round(DesktopSettings.FieldOfView), d * 5, (int)DesktopSettings.MinFieldOfView, (int)DesktopSettings.MaxFieldOfView));
        // Stepping is done in whole percent and divided back at the end, which keeps float error
        // from building up: 1.0 becomes 100, then 110, and is stored as 1.1. The range is 50 to
        // 150 percent.
        Row(card, "SteeringSensitivity", "Steering sensitivity", ref y, () => DesktopSettings.Percent((int)MathF.Round(DesktopSettings.SteeringSensitivity * 100)),
            d => DesktopSettings.SteeringSensitivity = Cycle((int)MathF.Round(DesktopSettings.SteeringSensitivity * 100), d * 10, 50, 150) / 100f);
        Row(card, "SpeedUnit", "Speed in", ref y, () => DesktopSettings.SpeedUnitLabel, _ => DesktopSettings.SpeedUnit = DesktopSettings.SpeedUnit == SpeedUnit.Kmh ? SpeedUnit.Mph : SpeedUnit.Kmh);
        Row(card, "OnScreenControls", "On-screen controls", ref y, () => DesktopSettings.OnScreenControls.ToString(),
            d => DesktopSettings.OnScreenControls = (OnScreenControlsMode)Wrap((int)DesktopSettings.OnScreenControls + d, 3));

        var keys = PanelKit.Button(card, "KeyBindings", "KEY BINDINGS", new Vector2(-270, -292), new Vector2(250, 58), Accent, Color.Black);
        // The bindings and assists panels open without destroying this one, so this list is still
        // there when they go.
        keys.onClick.AddListener(() =>
        {
            Sound(false);
            KeyBindingsPanel.Open();
        });
        var assists = PanelKit.Button(card, "AssistsButton", "ASSISTS", new Vector2(0, -292), new Vector2(250, 58), Accent, Color.Black);
        assists.onClick.AddListener(() =>
        {
            Sound(false);
            AssistsPanel.Open();
        });
        var back = PanelKit.Button(card, "BackButton", "BACK", new Vector2(270, -292), new Vector2(250, 58), RowColor, Color.White);
        back.onClick.AddListener(() =>
        {
            Sound(true);
            // Destroying the root takes the canvas, the card and this component with it; the next
            // Open builds everything afresh.
            SceneObject.Destroy(root);
        });
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = back;
        // Must come after the Row calls, since indexing an empty list would throw.
        canvas.firstSelected = rows[0];
    }

    /// <summary>
    /// Makes one line of the list and moves y down for the next. The read delegate supplies the
    /// shown text, and step receives the signed change, which the callers multiply by their own
    /// increment where needed.
    /// </summary>
    private void Row(SceneObject card, string name, string label, ref float y, Func<string> read, Action<int> step)
    {
        var o = PanelKit.Child(card, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(780, 40);
        rect.anchoredPosition = new Vector2(0, y);
        var bg = o.AddComponent<UIImage>();
        bg.color = RowColor;
        bg.cornerRadius = 8;
        var row = o.AddComponent<SettingRow>();
        row.targetGraphic = bg;
        row.read = read;
        row.step = step;
        // The four labels divide the row without overlapping: caption from -380 to 0, left arrow 0
        // to 30, value 30 to 320, right arrow 320 to 350. Widening one means moving its
        // neighbours.
        PanelKit.Label(o, "Label", label, 22, Color.White, new Vector2(-190, 0), new Vector2(380, 40), TextAlignment.MiddleLeft);
        row.valueText = PanelKit.Label(o, "Value", "", 22, Accent, new Vector2(175, 0), new Vector2(290, 40), bold: true);
        row.backArrow = PanelKit.Label(o, "Back", "<", 22, Accent, new Vector2(15, 0), new Vector2(30, 40), bold: true).SceneObject.GetComponent<UIRect>();
        row.onArrow = PanelKit.Label(o, "On", ">", 22, Accent, new Vector2(335, 0), new Vector2(30, 40), bold: true).SceneObject.GetComponent<UIRect>();
        // The value label is created empty, so the row is refreshed once its delegates, label and
        // arrows are all assigned.
        row.Refresh();
        rows.Add(row);
        y -= 47;
    }

    private static string OnOff(bool v) => v ? "On" : "Off";

    /// <summary>
    /// The second modulo is needed because C# keeps the sign of the dividend: for i = -1 and n = 3,
    /// -1 % 3 is -1, adding 3 gives 2, and the result is the last index. n must be above zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>Steps <paramref name="v"/> by <paramref name="by"/>, wrapping from one end of the range to the other.</summary>
    private static int Cycle(int v, int by, int min, int max)
    {
        // Overshooting jumps to the opposite end instead of stopping at the limit: in a range of
        // 50 to 150, 145 plus 10 gives 50, not 150.
        int next = v + by;
        if (next > max) return min;
        if (next < min) return max;
        return next;
    }

    internal static void Sound(bool back)
    {
        // The pattern rejects both a missing sound manager and one already destroyed, so a click
        // then stays silent and its action still runs.
        if (Toolbox.soundManager is not { IsDestroyed: false } s) return;
        s.PlaySound(back ? s.Back_From_Menu : s.buttonPress);
    }
}

/// <summary>Small builders for panels made in code.</summary>
internal static class PanelKit
{
    public static SceneObject NewCanvas(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        canvas.blocksRaycasts = true;
        canvas.keyboardNavigation = true;
        root.AddComponent<UIRect>().Stretch();
        // The backdrop becomes the root's first child, ahead of any card the caller adds, and
        // stretches with the root to cover the whole canvas.
        var dim = Child(root, "Backdrop");
        dim.AddComponent<UIRect>().Stretch();
        dim.AddComponent<UIImage>().color = DesktopSettingsPanel.DimColor;
        return root;
    }

    public static SceneObject Card(SceneObject root, Vector2 size)
    {
        var card = Child(root, "Card");
        var rect = card.AddComponent<UIRect>();
        rect.sizeDelta = size;
        var image = card.AddComponent<UIImage>();
        image.color = DesktopSettingsPanel.CardColor;
        image.cornerRadius = 18;
        return card;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // With keepWorldPose false the new object's pose counts as relative to the parent, so the
        // positions given to the builders are offsets within it.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    public static UIText Label(SceneObject parent, string name, string text, float size, Color color, Vector2 at, Vector2 box,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var o = Child(parent, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = box;
        rect.anchoredPosition = at;
        var label = o.AddComponent<UIText>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        // Wrapping is off and automatic sizing on, so long text shrinks towards size 12 rather
        // than breaking onto a second line.
        label.wrap = false;
        label.autoSize = true;
        label.minFontSize = 12;
        return label;
    }

    public static UIButton Button(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Color color, Color textColor)
    {
        var o = Child(parent, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = size;
        rect.anchoredPosition = at;
        var image = o.AddComponent<UIImage>();
        image.color = color;
        image.cornerRadius = 12;
        var button = o.AddComponent<UIButton>();
        // The background image doubles as the button's target graphic, so it has to be created
        // first. The click event is left empty for the caller to fill.
        button.targetGraphic = image;
        Label(o, "Label", caption, 24, textColor, Vector2.Zero, size, bold: true);
        return button;
    }
}
