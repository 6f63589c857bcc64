using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Settings;

namespace Vortello.Menus;

/// <summary>
/// The key bindings list: every driving and HUD action with its keys and its pad buttons. Choosing a
/// cell waits for the next key (or pad button), which becomes the action's; Escape, or the pad's B
/// tapped, stops waiting (B held for <see cref="HoldToBindSeconds"/> binds B itself). An action that shares a key or button with another says so. "Reset to defaults" puts
/// every action back. Changes are stored at once.
/// </summary>
public sealed class KeyBindingsPanel : Component
{
    public const string ObjectName = Constants.uiName_KeyBindings;

    private readonly List<(string Action, UIText Label, BindingCell Keys, BindingCell Pad)> lines = new();
    private BindingCell? waiting;

    /// <summary>Said in the waiting cell after a key the window keeps for itself.</summary>
    private string? refusal;
    private int waitingSince;
    private int shownVersion = -1;
    private PadFamily shownFamily;
    private UIText? header;

    // B held this long while a pad cell waits binds B; let go sooner, it only cancels.
    public const float HoldToBindSeconds = 0.6f;
    private float bHeld = -1;

    public const string HeaderText = "KEY BINDINGS", WaitKeyText = "Press a key  ·  Escape cancels",
        WaitPadText = "Press a button  ·  B cancels  ·  hold B to bind B";

    /// <summary>The cell waiting for a key or pad button, or null.</summary>
    public BindingCell? Waiting => waiting;

    private int boundFrame = -1;

    /// <summary>This frame's keys and pad buttons are the list's: a cell waits for one, or one was just bound (the screenshot key must not also fire).</summary>
    public static bool TakesKeys()
    {
        var panel = SceneObject.FindFirst<KeyBindingsPanel>();
        return panel != null && (panel.waiting != null || panel.boundFrame == Time.FrameCount);
    }

    protected override void Awake() => Build(SceneObject);

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    private void Build(SceneObject root)
    {
        var card = PanelKit.Card(root, new Vector2(1000, 700));
        header = PanelKit.Label(card, "Header", HeaderText, 30, Color.White, new Vector2(0, 318), new Vector2(900, 44), bold: true);
        PanelKit.Label(card, "KeysHeader", "Keyboard", 20, PanelKit.Sub, new Vector2(30, 280), new Vector2(240, 30));
        PanelKit.Label(card, "PadHeader", "Gamepad", 20, PanelKit.Sub, new Vector2(300, 280), new Vector2(240, 30));
        float y = 244;
        foreach (var (action, label) in KeyBindingSettings.Actions)
        {
            var row = PanelKit.Child(card, action);
            var rect = row.AddComponent<UIRect>();
            rect.sizeDelta = new Vector2(940, 34);
            rect.anchoredPosition = new Vector2(0, y);
            var name = PanelKit.Label(row, "Label", label, 20, Color.White, new Vector2(-290, 0), new Vector2(340, 36), TextAlignment.MiddleLeft);
            var keys = Cell(row, "Keys", new Vector2(30, 0), action, pad: false);
            var pad = Cell(row, "Pad", new Vector2(300, 0), action, pad: true);
            lines.Add((action, name, keys, pad));
            // Fifteen rows between the column headers and the buttons.
            y -= 36;
        }
        var reset = PanelKit.Button(card, "ResetButton", "RESET TO DEFAULTS", new Vector2(-230, -310), new Vector2(400, 54), PanelKit.RowColor, Color.White);
        reset.onClick.AddListener(() =>
        {
            PanelKit.Sound(false);
            StopWaiting();
            KeyBindingSettings.ResetToDefaults();
            Refresh();
        });
        var back = PanelKit.Button(card, "BackButton", "BACK", new Vector2(230, -310), new Vector2(400, 54), PanelKit.Accent, Color.Black);
        back.onClick.AddListener(OnBack);
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = back;
        canvas.firstSelected = lines[0].Keys;
        Refresh();
    }

    private BindingCell Cell(SceneObject row, string name, Vector2 at, string action, bool pad)
    {
        var o = PanelKit.Child(row, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(250, 34);
        rect.anchoredPosition = at;
        var bg = o.AddComponent<UIImage>();
        bg.color = PanelKit.RowColor;
        bg.cornerRadius = 8;
        var cell = o.AddComponent<BindingCell>();
        cell.targetGraphic = bg;
        cell.panel = this;
        cell.action = action;
        cell.pad = pad;
        cell.text = PanelKit.Label(o, "Text", "", 20, PanelKit.Accent, Vector2.Zero, new Vector2(240, 34), bold: true);
        return cell;
    }

    /// <summary>Starts waiting for a key or pad button for <paramref name="cell"/>.</summary>
    internal void Wait(BindingCell cell)
    {
        PanelKit.Sound(false);
        waiting = cell;
        refusal = null;
        waitingSince = Engine.TimeState.FrameCount;
        bHeld = -1;
        Refresh();
    }

    private void StopWaiting()
    {
        waiting = null;
        bHeld = -1;
        Refresh();
    }

    // Back while waiting stops waiting; the pad's B for a pad cell waits to see whether it is held.
    private void OnBack()
    {
        if (waiting != null)
        {
            if (waiting.pad && Engine.Input.PadButtonPressed == PadButton.B && Engine.TimeState.FrameCount > waitingSince)
            {
                bHeld = 0;
                return;
            }
            PanelKit.Sound(true);
            StopWaiting();
            return;
        }
        PanelKit.Sound(true);
        SceneObject.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (waiting != null && Engine.TimeState.FrameCount > waitingSince)
        {
            var input = Engine.Input;
            if (waiting.pad && bHeld >= 0)
            {
                bHeld += Engine.TimeState.UnscaledDeltaTime;
                if (!input.GetPadButton(PadButton.B))
                {
                    PanelKit.Sound(true);
                    StopWaiting();
                }
                else if (bHeld >= HoldToBindSeconds)
                {
                    KeyBindingSettings.BindPad(waiting.action, PadButton.B);
                    boundFrame = Engine.TimeState.FrameCount;
                    StopWaiting();
                }
            }
            else if (waiting.pad)
            {
                var b = input.PadButtonPressed;
                if (b != PadButton.None && b != PadButton.B)
                {
                    KeyBindingSettings.BindPad(waiting.action, b);
                    boundFrame = Engine.TimeState.FrameCount;
                    StopWaiting();
                }
            }
            else
            {
                for (var k = Key.None + 1; k < Key.Count; k++)
                {
                    if (!input.GetKeyDown(k) || k is Key.Escape or Key.Backspace) continue;
                    if (KeyBindingSettings.RefusalOf(waiting.action, k) is { } use)
                    {
                        // F10, F11 (and F12 while it takes screenshots) would do both things at once: the cell says so and waits on.
                        refusal = KeyBindingSettings.KeyName(k) + " is for " + use;
                        Refresh();
                        break;
                    }
                    KeyBindingSettings.BindKey(waiting.action, k);
                    boundFrame = Engine.TimeState.FrameCount;
                    StopWaiting();
                    break;
                }
            }
        }
        if (shownVersion != DesktopSettings.Version || shownFamily != Engine.Input.PadFamily) Refresh();
    }

    /// <summary>Shows every action's keys and buttons, and the clashes.</summary>
    public void Refresh()
    {
        shownVersion = DesktopSettings.Version;
        shownFamily = Engine.Input.PadFamily;
        if (header != null) header.text = waiting == null ? HeaderText : waiting.pad ? WaitPadText : WaitKeyText;
        foreach (var (action, label, keys, pad) in lines)
        {
            keys.text!.text = waiting == keys ? refusal ?? "Press a key..." : Names(action, pad: false);
            pad.text!.text = waiting == pad ? "Press a pad button..." : Names(action, pad: true);
            var clashes = KeyBindingSettings.ConflictsOf(action);
            string name = KeyBindingSettings.LabelOf(action);
            if (clashes.Count == 0)
            {
                label.text = name;
                label.color = Color.White;
            }
            else
            {
                label.text = name + "  (also " + KeyBindingSettings.LabelOf(clashes[0]) + ")";
                label.color = PanelKit.Warning;
            }
        }
    }

    private static string Names(string action, bool pad)
    {
        var (keys, pads) = KeyBindingSettings.Of(action);
        var parts = new List<string>();
        if (pad)
        {
            var axis = KeyBindingSettings.PadAxisName(action);
            if (axis != null) parts.Add(axis);
            foreach (var p in pads) parts.Add(KeyBindingSettings.PadName(p));
        }
        else
        {
            foreach (var k in keys) parts.Add(KeyBindingSettings.KeyName(k));
        }
        return parts.Count == 0 ? "-" : string.Join(", ", parts);
    }
}

/// <summary>A cell of the bindings list: choosing it waits for a new key or pad button; while it waits it keeps the arrows and Enter to itself.</summary>
public sealed class BindingCell : UISelectable
{
    public string action = "";
    public bool pad;
    public UIText? text;
    internal KeyBindingsPanel? panel;

    private bool IsWaiting => panel != null && panel.Waiting == this;

    public override bool Click()
    {
        if (!IsInteractable || panel == null) return false;
        if (!IsWaiting) panel.Wait(this);
        return true;
    }

    protected override bool OnMove(NavDirection direction) => IsWaiting;

    protected override void OnPointerUp(UIPointerEvent e, bool inside)
    {
        if (inside) Click();
    }
}
