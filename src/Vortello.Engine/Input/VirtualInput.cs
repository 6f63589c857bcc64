using Vortello.Engine.Core;

namespace Vortello.Engine.Input;

/// <summary>Keys the engine knows, by US position. Hosts map their key codes to these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>The kind of device the player used last.</summary>
public enum InputDevice { None, Keyboard, Pad, Pointer }

/// <summary>
/// Input as the game reads it: keys, and virtual buttons and axes by name (the on-screen input
/// facility). Hosts write states before each frame; game code reads them during the frame.
/// </summary>
public sealed class VirtualInput
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keysPrev = new bool[(int)Key.Count];
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    private sealed class ButtonState
    {
        public bool Held, Prev, PressedEvent, ReleasedEvent;
    }

    /// <summary>Called by the host at the start of each frame, before it writes this frame's states.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, keysPrev, keys.Length);
        foreach (var b in buttons.Values)
        {
            b.Prev = b.Held;
            b.PressedEvent = false;
            b.ReleasedEvent = false;
        }
    }

    public void SetKey(Key key, bool down)
    {
        if (down && !keys[(int)key])
        {
            LastDevice = InputDevice.Keyboard;
            KeyPresses++;
        }
        keys[(int)key] = down;
    }

    /// <summary>The device of the latest key press, pad press or pointer press.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Key presses so far (each key going down counts once).</summary>
    public int KeyPresses { get; private set; }

    /// <summary>Times the pad went from resting to used (a button down, a trigger pulled or a stick pushed).</summary>
    public int PadPresses { get; private set; }

    /// <summary>Pointer presses (mouse or touch) so far.</summary>
    public int PointerPresses { get; private set; }

    /// <summary>Where the latest pointer press was, as a share of the screen (0..1, Y down).</summary>
    public System.Numerics.Vector2 LastPointerPress { get; private set; }

    private bool padActive;
    private readonly bool[] padPrev = new bool[(int)PadButton.Count];

    /// <summary>The pad button that went down this frame (the first one, by number), or none.</summary>
    public PadButton PadButtonPressed { get; private set; }

    private string? padName, padGuid;

    /// <summary>The family of the connected pad (the last one seen), for the names of its buttons.</summary>
    public PadFamily PadFamily { get; private set; }

    /// <summary>Reads the pad's family again when its name or GUID changed.</summary>
    public void NotePad(PadState pad)
    {
        if (!pad.Connected || (ReferenceEquals(pad.Name, padName) && ReferenceEquals(pad.Guid, padGuid))) return;
        padName = pad.Name;
        padGuid = pad.Guid;
        PadFamily = PadFamilies.Detect(padName, padGuid);
    }

    /// <summary>Whether the pad's <paramref name="b"/> is down this frame.</summary>
    public bool GetPadButton(PadButton b) => b > PadButton.None && b < PadButton.Count && padPrev[(int)b];

    /// <summary>Whether the pad's <paramref name="b"/> went down this frame.</summary>
    public bool GetPadButtonDown(PadButton b) => b > PadButton.None && b < PadButton.Count && padWentDown[(int)b];

    private readonly bool[] padWentDown = new bool[(int)PadButton.Count];

    /// <summary>The host hands over the pad's buttons each frame; a button going down becomes <see cref="PadButtonPressed"/>.</summary>
    public void SetPadButtons(PadState pad)
    {
        PadButtonPressed = PadButton.None;
        for (var b = PadButton.None + 1; b < PadButton.Count; b++)
        {
            bool down = pad.Get(b);
            padWentDown[(int)b] = down && !padPrev[(int)b];
            if (padWentDown[(int)b] && PadButtonPressed == PadButton.None) PadButtonPressed = b;
            padPrev[(int)b] = down;
        }
    }

    /// <summary>The host reports whether the pad is in use this frame; a start of use makes the pad the last device.</summary>
    public void SetPadActive(bool active)
    {
        if (active && !padActive)
        {
            LastDevice = InputDevice.Pad;
            PadPresses++;
        }
        padActive = active;
    }

    /// <summary>A pointer went down at <paramref name="screenShare"/> (0..1 of the screen, Y down).</summary>
    public void NotePointerPress(System.Numerics.Vector2 screenShare)
    {
        LastDevice = InputDevice.Pointer;
        PointerPresses++;
        LastPointerPress = screenShare;
    }

    /// <summary>Characters typed this frame, in order (empty when none).</summary>
    public string Text { get; internal set; } = "";

    public bool GetKey(Key key) => keys[(int)key];

    public bool GetKeyDown(Key key) => keys[(int)key] && !keysPrev[(int)key];

    public bool GetKeyUp(Key key) => !keys[(int)key] && keysPrev[(int)key];

    /// <summary>Sets a virtual button's held state; a press and release within one frame still count.</summary>
    public void SetButton(string name, bool held)
    {
        var b = Button(name);
        if (held && !b.Held) b.PressedEvent = true;
        if (!held && b.Held) b.ReleasedEvent = true;
        b.Held = held;
    }

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && (b.PressedEvent || (b.Held && !b.Prev));

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && (b.ReleasedEvent || (!b.Held && b.Prev));

    /// <summary>Axis value, usually -1..1.</summary>
    public void SetAxis(string name, float value) => axes[name] = value;

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    private ButtonState Button(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new ButtonState();
        return b;
    }
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static VirtualInput I => EngineCore.Current.Input;
    public static bool GetKey(Key key) => I.GetKey(key);
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => I.GetKeyUp(key);
    public static bool GetButton(string name) => I.GetButton(name);
    public static bool GetButtonDown(string name) => I.GetButtonDown(name);
    public static bool GetButtonUp(string name) => I.GetButtonUp(name);
    public static float GetAxis(string name) => I.GetAxis(name);

    /// <summary>Characters typed this frame, in order (a paste among them).</summary>
    public static string Text => I.Text;
}
