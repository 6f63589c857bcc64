using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>
/// Shows the HUD's touch buttons (steering, pedals, handbrake, NOS) only when they are wanted, as a
/// desktop player expects: in "Automatic" they appear after a touch or click in the lower part of
/// the screen and go again at the next key or pad press; "Always" and "Never" do what they say.
/// Hidden buttons are only not drawn: a finger on one still presses it (and shows them all), and the
/// keys and pad keep driving through them. Key hints on the HUD follow the device used last
/// (keyboard names, or pad buttons after the pad was used) and the player's bindings.
/// </summary>
public sealed class OnScreenControls : Component
{
    /// <summary>Share of the screen height from the top below which a press counts as "the lower part".</summary>
    public const float LowerPartFrom = 0.45f;

    /// <summary>The virtual buttons whose HUD buttons are touch controls.</summary>
    public static readonly string[] TouchButtons =
        [InputBindings.Gas, InputBindings.Brake, InputBindings.SteerLeft, InputBindings.SteerRight, InputBindings.Handbrake, InputBindings.Boost,
         InputBindings.LifterZ, InputBindings.LifterX, InputBindings.LifterV];

    /// <summary>Panels of key hints that stand in for touch buttons: drawn exactly while those are not.</summary>
    public SceneObject[] keyHintPanels = [];

    private readonly List<UICanvasGroup> groups = new();
    private readonly List<UICanvasGroup> keyGroups = new();
    private readonly List<(UIText Label, string Action)> hints = new();
    private int seenKeys, seenPads, seenPointers;
    private bool revealed;
    private bool padHints;
    private int hintsVersion = -1;

    /// <summary>Whether the touch buttons are drawn now.</summary>
    public bool Shown { get; private set; }

    protected override void Awake()
    {
        foreach (var binding in SceneObject.GetComponentsInChildren<HUDKeyBinding>(true))
        {
            var hint = binding.SceneObject.Transform.Find("KeyHint")?.SceneObject.GetComponent<UIText>();
            if (hint != null) hints.Add((hint, binding.button));
            if (Array.IndexOf(TouchButtons, binding.button) < 0 || InKeyHintPanel(binding.SceneObject)) continue;
            var group = binding.SceneObject.GetComponent<UICanvasGroup>() ?? binding.SceneObject.AddComponent<UICanvasGroup>();
            groups.Add(group);
        }
        foreach (var panel in keyHintPanels)
            if (SceneObject.IsAlive(panel)) keyGroups.Add(panel.GetComponent<UICanvasGroup>() ?? panel.AddComponent<UICanvasGroup>());
        var input = Engine.Input;
        seenKeys = input.KeyPresses;
        seenPads = input.PadPresses;
        seenPointers = input.PointerPresses;
        Apply(WantShown());
        UpdateHints(force: true);
    }

    protected override void Update()
    {
        int size = AccessSettings.UIScale;
        if (size != shownSize) Resize(size);
        var input = Engine.Input;
        if (input.PointerPresses != seenPointers)
        {
            seenPointers = input.PointerPresses;
            if (input.LastPointerPress.Y >= LowerPartFrom) revealed = true;
        }
        if (input.KeyPresses != seenKeys || input.PadPresses != seenPads)
        {
            seenKeys = input.KeyPresses;
            seenPads = input.PadPresses;
            // A key or the pad drives now, unless the pointer pressed later in the same frame.
            if (input.LastDevice != InputDevice.Pointer) revealed = false;
        }
        Apply(WantShown());
        UpdateHints(force: false);
    }

    private bool WantShown() => DesktopSettings.OnScreenControls switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => revealed,
    };

    private void Apply(bool shown)
    {
        if (shown == Shown && groups.Count > 0 && groups[0].alpha == (shown ? 1f : 0f)) return;
        Shown = shown;
        foreach (var g in groups) g.Alpha = shown ? 1f : 0f;
        foreach (var g in keyGroups) g.Alpha = shown ? 0f : 1f;
    }

    private bool InKeyHintPanel(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (Array.IndexOf(keyHintPanels, t.SceneObject) >= 0) return true;
        return false;
    }

    private PadFamily hintsFamily;
    private int shownSize = 100;
    private readonly List<(UIRect Group, System.Numerics.Vector3 Scale, System.Numerics.Vector2 At)> sizeGroups = new();

    // The HUD's size (an accessibility setting): each group of the HUD grows where it stands, so the
    // groups keep their places at the screen's edges rather than the whole HUD growing into itself.
    private void Resize(int size)
    {
        if (sizeGroups.Count == 0) CollectGroups(Transform);
        float k = size / 100f;
        foreach (var (group, scale, at) in sizeGroups)
        {
            group.Transform.LocalScale = scale * k;
            // Along a row the neighbours move apart by as much as they grow, so they never meet; so
            // do the groups hanging from the top edge (the bottom ones are stacked high already).
            group.anchoredPosition = new System.Numerics.Vector2(at.X * k, group.anchorMin.Y >= 1 ? at.Y * k : at.Y);
        }
        shownSize = size;
    }

    private void CollectGroups(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.GetComponent<UIRect>() is not { } r) continue;
            if (r.anchorMin != r.anchorMax) CollectGroups(child);
            else sizeGroups.Add((r, child.LocalScale, r.anchoredPosition));
        }
    }

    private void UpdateHints(bool force)
    {
        var last = Engine.Input.LastDevice;
        bool pad = last == InputDevice.Pad || (last == InputDevice.Pointer && padHints);
        var family = Engine.Input.PadFamily;
        if (!force && pad == padHints && hintsVersion == DesktopSettings.Version && family == hintsFamily) return;
        hintsFamily = family;
        padHints = pad;
        hintsVersion = DesktopSettings.Version;
        foreach (var (label, action) in hints)
        {
            string text = KeyBindingSettings.Hint(action, pad);
            if (label.text != text) label.text = text;
        }
    }
}
