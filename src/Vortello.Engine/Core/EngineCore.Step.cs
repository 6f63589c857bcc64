using System.Numerics;
using Vortello.Engine.Input;
using Vortello.Engine.Rendering;
using Vortello.Engine.UI;

namespace Vortello.Engine.Core;

public sealed partial class EngineCore
{
    private readonly InputFrame stepInput = new();
    private InputBindings? bindings;
    private bool windowFocused = true;

    /// <summary>
    /// The bindings table that turns keys, pad and pointer drags into virtual buttons and axes:
    /// content "Settings/InputBindings" when there is one, else the default.
    /// </summary>
    public InputBindings Bindings
    {
        get => bindings ??= LoadBindings();
        set => bindings = value;
    }

    /// <summary>
    /// Raised in every <see cref="Step"/> after the frame's keys are written and before the UI and the
    /// bindings read them: drivers that act as a player (tests, attract tools) write input here.
    /// </summary>
    public event Action<EngineCore>? InputWritten;

    /// <summary>How long each phase of the last frames took (<c>--stats</c> and the bench report them).</summary>
    public FrameTimings Timings { get; } = new();

    private InputBindings LoadBindings()
    {
        const string path = "Settings/InputBindings";
        if (!Resources.Exists(path)) return InputBindings.CreateDefault();
        return Resources.TryLoad<InputBindings>(path) ?? InputBindings.CreateDefault();
    }

    /// <summary>
    /// One whole frame as both hosts run it: <paramref name="source"/> reads the devices into an input
    /// frame, then <see cref="Step(InputFrame, float)"/>.
    /// </summary>
    public void Step(IInputSource source, float unscaledDelta)
    {
        source.Read(stepInput);
        Step(stepInput, unscaledDelta);
    }

    /// <summary>
    /// One whole frame from what the devices said: scene loads queued last frame, focus changes, key states, UI layout, pointer hits
    /// and drags, bindings, menu keys, then <see cref="RunFrame"/> (fixed steps, updates, routines,
    /// late update, destruction). Hosts call this and nothing else per frame.
    /// </summary>
    public void Step(InputFrame frame, float unscaledDelta)
    {
        MakeCurrent();
        Timings.BeginFrame(FramePhase.SceneChanges);
        ApplySceneChanges();
        Timings.Mark(FramePhase.Input);
        var ui = UISystem.For(this);
        if (frame.ScreenSize.X > 0 && frame.ScreenSize.Y > 0)
        {
            ui.ScreenSize = frame.ScreenSize;
            RenderWorld.For(this).ScreenSize = frame.ScreenSize;
        }
        if (frame.Focused != windowFocused)
        {
            windowFocused = frame.Focused;
            Log.Info(windowFocused ? "Window focused." : "Window lost focus.");
            if (!windowFocused)
            {
                ui.LoseWindowFocus();
            }
            SendApplicationFocus(windowFocused);
        }

        Input.BeginFrame();
        // Keys typed into another window are not the game's.
        for (var k = Key.None + 1; k < Key.Count; k++) Input.SetKey(k, windowFocused && frame.Keys[(int)k]);
        Input.Text = windowFocused ? frame.Text : "";
        InputWritten?.Invoke(this);

        Timings.Mark(FramePhase.UI);
        ui.Layout();
        ui.CheckPointers();
        var drag = ui.RouteWindowPointer(frame.HasPointer, frame.Pointer, frame.PointerHeld, windowFocused);
        Timings.Mark(FramePhase.Input);
        Bindings.Apply(Input, frame.Pad, drag);
        Timings.Mark(FramePhase.UI);
        ui.ProcessKeys(Input);

        RunFrameWork(unscaledDelta);
    }
}
