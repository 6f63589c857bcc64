using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Polls keyboard, mouse and the first pad each frame and feeds the engine: keys into
/// <see cref="E.VirtualInput"/>, the pointer into the UI system, and everything through the
/// <see cref="E.InputBindings"/> table into virtual buttons and axes.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (E.Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    private static readonly (E.PadButton pad, GamepadButton rl)[] PadMap =
    [
        (E.PadButton.A, GamepadButton.RightFaceDown), (E.PadButton.B, GamepadButton.RightFaceRight),
        (E.PadButton.X, GamepadButton.RightFaceLeft), (E.PadButton.Y, GamepadButton.RightFaceUp),
        (E.PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (E.PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (E.PadButton.Back, GamepadButton.MiddleLeft), (E.PadButton.Start, GamepadButton.MiddleRight), (E.PadButton.Guide, GamepadButton.Middle),
        (E.PadButton.LeftStick, GamepadButton.LeftThumb), (E.PadButton.RightStick, GamepadButton.RightThumb),
        (E.PadButton.DPadUp, GamepadButton.LeftFaceUp), (E.PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (E.PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (E.PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly E.PadState pad = new();
    // Keys pressed since the last poll, even if already let go: a quick tap at a low frame rate
    // starts and ends between two polls and would never read as down.
    private readonly bool[] tapped = new bool[512];
    private readonly bool[] triggerSeen = new bool[2];
    private bool mouseDown, dragging;
    private Vector2 dragStart, lastMouse;

    public E.InputBindings Bindings { get; set; }

    public DesktopInput(E.InputBindings bindings) => Bindings = bindings;

    private static (E.Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(E.Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((E.Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((E.Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((E.Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (E.Key.Space, KeyboardKey.Space), (E.Key.Enter, KeyboardKey.Enter), (E.Key.Escape, KeyboardKey.Escape),
            (E.Key.Backspace, KeyboardKey.Backspace), (E.Key.Tab, KeyboardKey.Tab),
            (E.Key.Left, KeyboardKey.Left), (E.Key.Right, KeyboardKey.Right), (E.Key.Up, KeyboardKey.Up), (E.Key.Down, KeyboardKey.Down),
            (E.Key.LeftShift, KeyboardKey.LeftShift), (E.Key.RightShift, KeyboardKey.RightShift),
            (E.Key.LeftControl, KeyboardKey.LeftControl), (E.Key.RightControl, KeyboardKey.RightControl),
            (E.Key.LeftAlt, KeyboardKey.LeftAlt), (E.Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }

    /// <summary>Reads this frame's input into the engine. Call after <see cref="E.VirtualInput.BeginFrame"/> and a UI layout.</summary>
    public void Poll(E.EngineCore engine, E.UISystem ui, bool suppressKeys)
    {
        var input = engine.Input;
        Array.Clear(tapped);
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
            if (code < tapped.Length) tapped[code] = true;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (k, rl) = KeyMap[i];
            bool down = !suppressKeys && IsDownOrTapped(rl);
            // The numeric keypad's Enter counts as Enter.
            if (k == E.Key.Enter) down |= !suppressKeys && IsDownOrTapped(KeyboardKey.KpEnter);
            input.SetKey(k, down);
        }

        // Mouse: pointer 0. A press that the UI does not take starts a drag across the 3D view.
        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !mouseDown)
        {
            bool onUI = ui.PointerDown(0, mouse);
            dragging = !onUI;
            dragStart = mouse;
        }
        else if (mouse != lastMouse || held) ui.PointerMove(0, mouse);
        if (!held && mouseDown)
        {
            ui.PointerUp(0, mouse);
            dragging = false;
        }
        mouseDown = held;
        lastMouse = mouse;

        ReadPad();
        var drag = dragging && held ? mouse - dragStart : Vector2.Zero;
        Bindings.Apply(input, pad, drag);
        ui.ProcessKeys(input);
    }

    // A tapped key reads down for this frame and up on the next, so it still makes one press.
    private bool IsDownOrTapped(KeyboardKey key) => Raylib.IsKeyDown(key) || tapped[(int)key];

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void Release(E.UISystem ui)
    {
        ui.ReleaseAll();
        mouseDown = false;
        dragging = false;
    }

    private void ReadPad()
    {
        pad.Clear();
        pad.Connected = false;
        int id = -1;
        for (int i = 0; i < 4; i++) if (Raylib.IsGamepadAvailable(i)) { id = i; break; }
        if (id < 0) return;
        pad.Connected = true;
        foreach (var (p, rl) in PadMap) pad.Buttons[(int)p] = Raylib.IsGamepadButtonDown(id, rl);
        pad.Axes[(int)E.PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX);
        pad.Axes[(int)E.PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY);
        pad.Axes[(int)E.PadAxis.RightX] = Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightX);
        pad.Axes[(int)E.PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightY);
        pad.Axes[(int)E.PadAxis.LeftTrigger] = Trigger(0, Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftTrigger));
        pad.Axes[(int)E.PadAxis.RightTrigger] = Trigger(1, Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightTrigger));
    }

    // Triggers rest at -1; some pads report 0 until first pulled, which must not read as half way.
    private float Trigger(int index, float raw)
    {
        if (raw != 0) triggerSeen[index] = true;
        return triggerSeen[index] ? E.InputBindings.NormalizeTrigger(raw) : 0f;
    }
}
