using System.Numerics;

namespace Vortello.Engine.Input;

/// <summary>
/// What the devices said this frame, as a host reads them: raw keys, typed text, the pointer and
/// the first pad. The engine's frame step turns it into key states, UI pointer events, bindings and
/// menu keys; the host does nothing else with input.
/// </summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Characters typed since the last frame, in order.</summary>
    public string Text = "";

    /// <summary>Where the pointer is, in window pixels (Y down); only read when <see cref="HasPointer"/>.</summary>
    public Vector2 Pointer;

    /// <summary>The primary pointer button is held.</summary>
    public bool PointerHeld;

    /// <summary>False when the host has no pointer at all (nothing moves or clicks).</summary>
    public bool HasPointer = true;

    public readonly PadState Pad = new();

    /// <summary>The window's size in pixels; zero keeps the size the UI and renderer had.</summary>
    public Vector2 ScreenSize;

    /// <summary>The window has the keyboard focus; a change lets go of everything held and tells the game.</summary>
    public bool Focused = true;

    public void SetKey(Key key, bool down) => Keys[(int)key] = down;

    public bool GetKey(Key key) => Keys[(int)key];
}

/// <summary>A host's device reader: fills one <see cref="InputFrame"/> before each engine step.</summary>
public interface IInputSource
{
    void Read(InputFrame frame);
}

/// <summary>
/// Input set by hand (tests, the headless command line): keys held until let go, a pointer that
/// stays where it was put, a pad. Each frame hands on exactly what is set now, as a device would.
/// </summary>
public sealed class ManualInput : IInputSource
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly System.Text.StringBuilder text = new();

    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>Zero leaves the UI's size as it is (1280x720 unless set).</summary>
    public Vector2 ScreenSize { get; set; }

    public bool Focused { get; set; } = true;

    /// <summary>The first pad; a test may hand in its own.</summary>
    public PadState Pad { get; set; } = new();

    /// <summary>
    /// When set, the pad is read as this mapping reads <see cref="RawPad"/>: a joystick as its driver
    /// reports it, so a test can press raw button 0 of a known pad.
    /// </summary>
    public PadMapping? RawMapping { get; set; }

    public RawJoystick RawPad { get; } = new();

    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    public bool IsHeld(Key key) => keys[(int)key];

    public void ReleaseAllKeys() => Array.Clear(keys);

    /// <summary>Text typed before the next frame (handed on once).</summary>
    public void Type(string s) => text.Append(s);

    public void Read(InputFrame frame)
    {
        Array.Copy(keys, frame.Keys, keys.Length);
        frame.Text = text.ToString();
        text.Clear();
        frame.HasPointer = true;
        frame.Pointer = Pointer;
        frame.PointerHeld = PointerHeld;
        frame.ScreenSize = ScreenSize;
        frame.Focused = Focused;
        if (RawMapping != null)
        {
            RawMapping.Apply(RawPad, frame.Pad);
            return;
        }
        frame.Pad.Connected = Pad.Connected;
        frame.Pad.Name = Pad.Name;
        frame.Pad.Guid = Pad.Guid;
        Array.Copy(Pad.Buttons, frame.Pad.Buttons, Pad.Buttons.Length);
        Array.Copy(Pad.Axes, frame.Pad.Axes, Pad.Axes.Length);
    }
}
