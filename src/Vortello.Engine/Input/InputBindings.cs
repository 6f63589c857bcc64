using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.UI;
using Vortello.Engine.Util;

namespace Vortello.Engine.Input;

/// <summary>Pad buttons, by position (SDL-style layout: A bottom, B right, X left, Y top).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

/// <summary>Pad axes. Sticks are -1..1 (+X right, +Y up); triggers are 0 (rest) .. 1 (full).</summary>
public enum PadAxis
{
    None = 0,
    LeftX, LeftY, RightX, RightY,
    LeftTrigger, RightTrigger,
    Count,
}

/// <summary>The pad as the host read it this frame: dead zones not yet applied, triggers already 0..1.</summary>
public sealed class PadState
{
    public readonly bool[] Buttons = new bool[(int)PadButton.Count];
    public readonly float[] Axes = new float[(int)PadAxis.Count];
    public bool Connected;

    /// <summary>The pad's name and mapping GUID as its driver gives them (null when unknown); they tell its family.</summary>
    public string? Name, Guid;

    public bool Get(PadButton b) => Connected && b != PadButton.None && Buttons[(int)b];

    public float Get(PadAxis a) => Connected && a != PadAxis.None ? Axes[(int)a] : 0f;

    public void Clear()
    {
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}

/// <summary>A virtual button held while any of its keys or pad buttons is down, or a pad axis passes a threshold.</summary>
public sealed class ButtonBinding
{
    public string name = "";
    public List<Key> keys = new();
    public List<PadButton> padButtons = new();

    /// <summary>A pad axis that also holds the button (a trigger as the gas pedal), past <see cref="axisThreshold"/>.</summary>
    public PadAxis padAxis = PadAxis.None;

    /// <summary>Positive: the axis must be at least this; negative: at most this (a stick pushed left).</summary>
    public float axisThreshold = 0.5f;
}

/// <summary>A virtual axis from keys (-1/+1), a pad axis (with a dead zone) and mouse drag; the strongest wins.</summary>
public sealed class AxisBinding
{
    public string name = "";
    public List<Key> negativeKeys = new();
    public List<Key> positiveKeys = new();
    public PadAxis padAxis = PadAxis.None;

    /// <summary>A second pad axis subtracted from the first (the brake trigger against the gas trigger).</summary>
    public PadAxis padAxisNegative = PadAxis.None;
    public List<PadButton> negativePadButtons = new();
    public List<PadButton> positivePadButtons = new();
    public float deadZone = 0.2f;
    public bool invert;

    /// <summary>Mouse drag across the 3D view: 0 none, 1 horizontal, 2 vertical (drag up is positive).</summary>
    public int mouseDrag;

    /// <summary>Drag distance in pixels that reaches full deflection.</summary>
    public float mouseDragRange = 150f;
}

/// <summary>
/// The table that turns keys, pad controls and mouse drags into the engine's virtual buttons and axes
/// (read by name through <see cref="Input"/>). A data asset, so a content file can replace the default
/// table; the host calls <see cref="Apply"/> every frame after it wrote the keys.
/// </summary>
public sealed class InputBindings : DataAsset
{
    public List<ButtonBinding> buttons = new();
    public List<AxisBinding> axes = new();

    /// <summary>Writes every binding's state into <paramref name="input"/> from its keys, <paramref name="pad"/> and the mouse drag (pixels since the drag began, Y down; zero when not dragging).</summary>
    public void Apply(VirtualInput input, PadState pad, Vector2 mouseDrag)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            bool held = false;
            for (int k = 0; k < b.keys.Count && !held; k++) held = input.GetKey(b.keys[k]);
            for (int k = 0; k < b.padButtons.Count && !held; k++) held = pad.Get(b.padButtons[k]);
            if (!held && b.padAxis != PadAxis.None)
            {
                float v = pad.Get(b.padAxis);
                held = b.axisThreshold >= 0 ? v >= b.axisThreshold : v <= b.axisThreshold;
            }
            input.SetButton(b.name, held);
        }
        for (int i = 0; i < axes.Count; i++) input.SetAxis(axes[i].name, Evaluate(axes[i], input, pad, mouseDrag));
        input.SetPadButtons(pad);
        input.NotePad(pad);
        input.SetPadActive(IsPadInUse(pad));
    }

    /// <summary>A pad button is down, a trigger pulled or a stick pushed well past its rest.</summary>
    public static bool IsPadInUse(PadState pad)
    {
        if (!pad.Connected) return false;
        for (var b = PadButton.None + 1; b < PadButton.Count; b++) if (pad.Get(b)) return true;
        for (var a = PadAxis.None + 1; a < PadAxis.Count; a++)
        {
            float v = pad.Get(a);
            if (a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? v > 0.3f : MathF.Abs(v) > 0.5f) return true;
        }
        return false;
    }

    /// <summary>One axis's value now, -1..1.</summary>
    public static float Evaluate(AxisBinding a, VirtualInput input, PadState pad, Vector2 mouseDrag)
    {
        float keys = 0;
        for (int k = 0; k < a.negativeKeys.Count; k++) if (input.GetKey(a.negativeKeys[k])) { keys -= 1; break; }
        for (int k = 0; k < a.positiveKeys.Count; k++) if (input.GetKey(a.positiveKeys[k])) { keys += 1; break; }
        for (int k = 0; k < a.negativePadButtons.Count; k++) if (pad.Get(a.negativePadButtons[k])) { keys -= 1; break; }
        for (int k = 0; k < a.positivePadButtons.Count; k++) if (pad.Get(a.positivePadButtons[k])) { keys += 1; break; }
        keys = Math.Clamp(keys, -1, 1);
        float stick = pad.Get(a.padAxis) - pad.Get(a.padAxisNegative);
        stick = DeadZone(Math.Clamp(stick, -1, 1), a.deadZone);
        if (a.invert) stick = -stick;
        float drag = a.mouseDrag switch
        {
            1 => mouseDrag.X,
            2 => -mouseDrag.Y,
            _ => 0,
        };
        drag = a.mouseDragRange > 0 ? Math.Clamp(drag / a.mouseDragRange, -1, 1) : 0;
        float v = keys;
        if (MathF.Abs(stick) > MathF.Abs(v)) v = stick;
        if (MathF.Abs(drag) > MathF.Abs(v)) v = drag;
        return v;
    }

    /// <summary>Rescales so the dead zone reads 0 and full deflection still reads 1.</summary>
    public static float DeadZone(float v, float zone)
    {
        zone = Math.Clamp(zone, 0, 0.95f);
        float m = MathF.Abs(v);
        if (m <= zone) return 0;
        return MathF.Sign(v) * MathF.Min(1, (m - zone) / (1 - zone));
    }

    /// <summary>Normalises a trigger read as -1 (rest) .. 1 (full) to 0..1.</summary>
    public static float NormalizeTrigger(float raw) => MathUtil.Clamp01((raw + 1) * 0.5f);

    public ButtonBinding? FindButton(string name)
    {
        foreach (var b in buttons) if (b.name == name) return b;
        return null;
    }

    public AxisBinding? FindAxis(string name)
    {
        foreach (var a in axes) if (a.name == name) return a;
        return null;
    }

    /// <summary>The default controls: driving keys and pad, menu navigation, and the "Horizontal"/"Vertical" axes.</summary>
    public static InputBindings CreateDefault()
    {
        var t = new InputBindings { ResourcePath = "InputBindings(default)" };
        void B(string name, Key[] keys, PadButton[] pads, PadAxis axis = PadAxis.None, float threshold = 0.5f) =>
            t.buttons.Add(new ButtonBinding { name = name, keys = [.. keys], padButtons = [.. pads], padAxis = axis, axisThreshold = threshold });
        B(Gas, [Key.W, Key.Up], [], PadAxis.RightTrigger, 0.15f);
        B(Brake, [Key.S, Key.Down], [], PadAxis.LeftTrigger, 0.15f);
        B(SteerLeft, [Key.A, Key.Left], [PadButton.DPadLeft], PadAxis.LeftX, -0.35f);
        B(SteerRight, [Key.D, Key.Right], [PadButton.DPadRight], PadAxis.LeftX, 0.35f);
        // The pad as racing games lay it out: B (or the right shoulder) the handbrake, A (or the left
        // shoulder) the boost, Y the camera; the lifter of the carrier truck takes what is left.
        B(Handbrake, [Key.Space], [PadButton.B, PadButton.RightShoulder]);
        B(Boost, [Key.LeftShift, Key.N], [PadButton.A, PadButton.LeftShoulder]);
        B(LifterZ, [Key.Z], [PadButton.DPadUp]);
        B(LifterX, [Key.X], [PadButton.X]);
        B(LifterV, [Key.V], [PadButton.RightStick]);
        B(CameraMode, [Key.C], [PadButton.Y]);
        B(Retry, [Key.R], [PadButton.Back]);
        B(Restart, [Key.T], [PadButton.DPadDown]);
        B(Skip, [Key.Enter], [PadButton.DPadRight]);
        B(Pause, [Key.Escape, Key.P], [PadButton.Start]);
        B(Screenshot, [Key.F12], []);
        // Menus: the pad moves focus, A selects, B goes back (keys are read by the UI directly).
        B(UISystem.MenuUp, [], [PadButton.DPadUp], PadAxis.LeftY, 0.6f);
        B(UISystem.MenuDown, [], [PadButton.DPadDown], PadAxis.LeftY, -0.6f);
        B(UISystem.MenuLeft, [], [PadButton.DPadLeft], PadAxis.LeftX, -0.6f);
        B(UISystem.MenuRight, [], [PadButton.DPadRight], PadAxis.LeftX, 0.6f);
        B(UISystem.MenuSubmit, [], [PadButton.A]);
        B(UISystem.MenuCancel, [], [PadButton.B]);
        t.axes.Add(new AxisBinding { name = Horizontal, negativeKeys = [Key.A, Key.Left], positiveKeys = [Key.D, Key.Right], padAxis = PadAxis.LeftX, negativePadButtons = [PadButton.DPadLeft], positivePadButtons = [PadButton.DPadRight], mouseDrag = 1 });
        t.axes.Add(new AxisBinding { name = Vertical, negativeKeys = [Key.S, Key.Down], positiveKeys = [Key.W, Key.Up], padAxis = PadAxis.LeftY, negativePadButtons = [PadButton.DPadDown], positivePadButtons = [PadButton.DPadUp], mouseDrag = 2 });
        // The stick alone, for steering that follows it as far as it is pushed.
        t.axes.Add(new AxisBinding { name = SteerStick, padAxis = PadAxis.LeftX, deadZone = 0.12f });
        t.axes.Add(new AxisBinding { name = Throttle, negativeKeys = [Key.S, Key.Down], positiveKeys = [Key.W, Key.Up], padAxis = PadAxis.RightTrigger, padAxisNegative = PadAxis.LeftTrigger, deadZone = 0.05f });
        return t;
    }

    public const string Horizontal = "Horizontal", Vertical = "Vertical", Throttle = "Throttle", SteerStick = "SteerStick";
    public const string Gas = "Gas", Brake = "Brake", SteerLeft = "SteerLeft", SteerRight = "SteerRight",
        Handbrake = "Handbrake", Boost = "Boost", LifterZ = "LifterZ", LifterX = "LifterX", LifterV = "LifterV",
        CameraMode = "Camera", Retry = "Retry", Restart = "Restart", Skip = "Skip", Pause = "Pause",
        Screenshot = "Screenshot";
}
