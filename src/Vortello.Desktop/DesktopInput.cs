using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Reads keyboard, typed text (Ctrl+V adds the clipboard's), mouse and the first pad each frame into the engine's
/// <see cref="E.Input.InputFrame"/>; the engine's step does everything after that (UI, bindings, menu keys).
/// </summary>
internal sealed class DesktopInput : E.Input.IInputSource
{
    private static readonly (E.Input.Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    private static readonly (E.Input.PadButton pad, GamepadButton rl)[] PadMap =
    [
        (E.Input.PadButton.A, GamepadButton.RightFaceDown), (E.Input.PadButton.B, GamepadButton.RightFaceRight),
        (E.Input.PadButton.X, GamepadButton.RightFaceLeft), (E.Input.PadButton.Y, GamepadButton.RightFaceUp),
        (E.Input.PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (E.Input.PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (E.Input.PadButton.Back, GamepadButton.MiddleLeft), (E.Input.PadButton.Start, GamepadButton.MiddleRight), (E.Input.PadButton.Guide, GamepadButton.Middle),
        (E.Input.PadButton.LeftStick, GamepadButton.LeftThumb), (E.Input.PadButton.RightStick, GamepadButton.RightThumb),
        (E.Input.PadButton.DPadUp, GamepadButton.LeftFaceUp), (E.Input.PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (E.Input.PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (E.Input.PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    // Keys pressed since the last poll, even if already let go: a quick tap at a low frame rate
    // starts and ends between two polls and would never read as down.
    private readonly bool[] tapped = new bool[512];
    private readonly bool[] triggerSeen = new bool[2];
    private int padId = -1;
    private bool standInUsed;

    /// <summary>With no pad plugged in, a pad of this name stands in: connected, named, nothing pressed but its Home button once, so it counts as used.</summary>
    public string? StandInPad { get; init; }
    private string? padName;
    private readonly System.Text.StringBuilder text = new();

    private static (E.Input.Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(E.Input.Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((E.Input.Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((E.Input.Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((E.Input.Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (E.Input.Key.Space, KeyboardKey.Space), (E.Input.Key.Enter, KeyboardKey.Enter), (E.Input.Key.Escape, KeyboardKey.Escape),
            (E.Input.Key.Backspace, KeyboardKey.Backspace), (E.Input.Key.Tab, KeyboardKey.Tab),
            (E.Input.Key.Left, KeyboardKey.Left), (E.Input.Key.Right, KeyboardKey.Right), (E.Input.Key.Up, KeyboardKey.Up), (E.Input.Key.Down, KeyboardKey.Down),
            (E.Input.Key.LeftShift, KeyboardKey.LeftShift), (E.Input.Key.RightShift, KeyboardKey.RightShift),
            (E.Input.Key.LeftControl, KeyboardKey.LeftControl), (E.Input.Key.RightControl, KeyboardKey.RightControl),
            (E.Input.Key.LeftAlt, KeyboardKey.LeftAlt), (E.Input.Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }

    public void Read(E.Input.InputFrame frame)
    {
        frame.Focused = Raylib.IsWindowFocused();
        frame.ScreenSize = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        Array.Clear(tapped);
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
            if (code < tapped.Length) tapped[code] = true;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (k, rl) = KeyMap[i];
            bool down = IsDownOrTapped(rl);
            // The numeric keypad's Enter counts as Enter.
            if (k == E.Input.Key.Enter) down |= IsDownOrTapped(KeyboardKey.KpEnter);
            frame.SetKey(k, down);
        }
        text.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed()) text.Append(char.ConvertFromUtf32(c));
        // Ctrl+V pastes the clipboard as typed text, so every text field takes a pasted path alike.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && tapped[(int)KeyboardKey.V] && Raylib.GetClipboardText_() is { Length: > 0 } pasted) text.Append(pasted);
        frame.Text = text.ToString();

        frame.HasPointer = true;
        frame.Pointer = Raylib.GetMousePosition();
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        ReadPad(frame.Pad);
    }

    private static unsafe string? ReadName(int id)
    {
        var p = Raylib.GetGamepadName(id);
        return p == null ? null : new string(p);
    }

    // A tapped key reads down for this frame and up on the next, so it still makes one press.
    private bool IsDownOrTapped(KeyboardKey key) => Raylib.IsKeyDown(key) || tapped[(int)key];

    private void ReadPad(E.Input.PadState pad)
    {
        pad.Clear();
        pad.Connected = false;
        int id = -1;
        for (int i = 0; i < 4; i++) if (Raylib.IsGamepadAvailable(i)) { id = i; break; }
        if (id < 0)
        {
            padId = -1;
            if (StandInPad == null) return;
            pad.Connected = true;
            pad.Name = StandInPad;
            pad.Buttons[(int)E.Input.PadButton.Guide] = !standInUsed;
            standInUsed = true;
            return;
        }
        pad.Connected = true;
        // The name is read again only when another pad becomes the first one.
        if (id != padId)
        {
            padId = id;
            padName = ReadName(id);
        }
        pad.Name = padName;
        foreach (var (p, rl) in PadMap) pad.Buttons[(int)p] = Raylib.IsGamepadButtonDown(id, rl);
        pad.Axes[(int)E.Input.PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX);
        pad.Axes[(int)E.Input.PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY);
        pad.Axes[(int)E.Input.PadAxis.RightX] = Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightX);
        pad.Axes[(int)E.Input.PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightY);
        pad.Axes[(int)E.Input.PadAxis.LeftTrigger] = Trigger(0, Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftTrigger));
        pad.Axes[(int)E.Input.PadAxis.RightTrigger] = Trigger(1, Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightTrigger));
    }

    // Triggers rest at -1; some pads report 0 until first pulled, which must not read as half way.
    private float Trigger(int index, float raw)
    {
        if (raw != 0) triggerSeen[index] = true;
        return triggerSeen[index] ? E.Input.InputBindings.NormalizeTrigger(raw) : 0f;
    }
}
