/*
 * Drives a TestWorld frame by frame and checks what comes out at the far end of the input path. A
 * test builds buttons or a watcher component, sets raw state on Devices, then calls world.Frames
 * so the engine reads that state and passes it on. Results are read from Counter objects, from
 * ButtonWatcher, or from the engine's Input and UISystem. Held keys and the pointer stay as set
 * until changed, so a full press takes one frame with the value on and another with it off.
 */
using System.Numerics;
using static Vortello.Engine.Tests.Support.UITestKit;

namespace Vortello.Engine.Tests.Hosting;

/// <summary>
/// The engine's frame step as the headless host runs it: raw keys, the pointer and the pad set on
/// the host's input reach the UI, the bindings and the game's updates exactly as the window's do.
/// </summary>
public class FrameStepTests : IDisposable
{
    private readonly TestWorld world = new();
    private ManualInput Devices => world.Host.Input;

    public void Dispose() => world.Dispose();

    /// <summary>Reads the virtual buttons in Update, as game code does.</summary>
    private sealed class ButtonWatcher : Component
    {
        public string button = "";
        /// <summary>
        /// The frame in which a button goes down also counts as held: a key held for three frames
        /// gives Downs 1 and HeldFrames 3.
        /// </summary>
        public int Downs, HeldFrames;

        protected internal override void Update()
        {
            if (Input.Input.GetButtonDown(button)) Downs++;
            if (Input.Input.GetButton(button)) HeldFrames++;
        }
    }

    [Fact]
    public void A_mouse_click_goes_through_layout_and_hit_test_to_the_button_under_it()
    {
        var canvas = Canvas("Menu");
        var play = Button(canvas.SceneObject, "Play", new(0, 100), new(300, 80));
        var quit = Button(canvas.SceneObject, "Quit", new(0, -100), new(300, 80));
        var (onPlay, onQuit) = (new Counter(play), new Counter(quit));
        // One frame runs before the pointer is placed, so the canvas has been laid out when Center
        // is asked where a button is.
        world.Frames(1);

        Devices.Pointer = Center(play);
        Devices.PointerHeld = true;
        world.Frames(1);
        Assert.Equal((1, 0, 0), (onPlay.Presses, onPlay.Releases, onPlay.Clicks));
        Devices.PointerHeld = false;
        world.Frames(1);
        Assert.Equal((1, 1, 1), (onPlay.Presses, onPlay.Releases, onPlay.Clicks));
        Assert.Equal((0, 0, 0), (onQuit.Presses, onQuit.Releases, onQuit.Clicks));

        // Pressed on one button and let go over the other: released, no click for either.
        Devices.Pointer = Center(quit);
        Devices.PointerHeld = true;
        world.Frames(1);
        Devices.Pointer = Center(play);
        world.Frames(1);
        Devices.PointerHeld = false;
        world.Frames(1);
        // Quit took the press, so it also gets the release although the pointer is over Play by
        // then. Play's one click is still the one from the first half.
        Assert.Equal((1, 1, 0), (onQuit.Presses, onQuit.Releases, onQuit.Clicks));
        Assert.Equal(1, onPlay.Clicks);
    }

    [Fact]
    public void The_window_size_of_the_input_frame_lays_the_UI_out()
    {
        var canvas = Canvas("Menu");
        var play = Button(canvas.SceneObject, "Play", Vector2.Zero, new(300, 80));
        Devices.ScreenSize = new Vector2(1920, 1080);
        world.Frames(1);
        // A button at offset zero sits in the middle of the window, so 1920 x 1080 must put its
        // centre at (960, 540).
        Assert.Equal(new Vector2(960, 540), Center(play));
        Assert.Equal(new Vector2(1920, 1080), RenderWorld.For(world.Engine).ScreenSize);
    }

    [Fact]
    public void Menu_keys_held_on_the_host_move_focus_and_click()
    {
        var canvas = Canvas("Menu");
        var play = Button(canvas.SceneObject, "Play", new(0, 100), new(300, 80));
        var quit = Button(canvas.SceneObject, "Quit", new(0, -100), new(300, 80));
        var onQuit = new Counter(quit);
        var ui = UISystem.For(world.Engine);
        world.Frames(1);

        // Down is pressed twice, with a released frame after each press so that the second counts
        // as a new one. The two presses must end on Quit, the lower button.
        foreach (var key in new[] { Key.Down, Key.Down })
        {
            Devices.SetKey(key, true);
            world.Frames(1);
            Devices.SetKey(key, false);
            world.Frames(1);
        }
        Assert.Same(quit, ui.Focused);
        Devices.SetKey(Key.Enter, true);
        world.Frames(1);
        Devices.SetKey(Key.Enter, false);
        world.Frames(1);
        Assert.Equal(1, onQuit.Clicks);
    }

    /// <summary>
    /// One row per virtual button: its key, then the pad button and pad axis that must act as the
    /// same button. None leaves that pad input out. The SteerLeft row sets both the D-pad and the
    /// stick, which together must still count as one press.
    /// </summary>
    public static TheoryData<string, Key, PadButton, PadAxis, float> Bound => new()
    {
        { InputBindings.Gas, Key.W, PadButton.None, PadAxis.RightTrigger, 1f },
        { InputBindings.Brake, Key.Down, PadButton.None, PadAxis.LeftTrigger, 1f },
        { InputBindings.Handbrake, Key.Space, PadButton.RightShoulder, PadAxis.None, 0f },
        { InputBindings.Pause, Key.Escape, PadButton.Start, PadAxis.None, 0f },
        { InputBindings.SteerLeft, Key.A, PadButton.DPadLeft, PadAxis.LeftX, -1f },
    };

    [Theory]
    [MemberData(nameof(Bound))]
    public void A_held_key_or_pad_input_is_its_bound_button_in_the_same_frames_update(string button, Key key, PadButton padButton, PadAxis axis, float axisValue)
    {
        var watcher = new SceneObject("Watcher").AddComponent<ButtonWatcher>();
        watcher.button = button;
        world.Frames(1);

        Devices.SetKey(key, true);
        world.Frames(3);
        Devices.SetKey(key, false);
        world.Frames(1);
        // Three held frames make one down, and the released frame adds nothing. The pad then adds
        // one down and two held frames, which gives the (2, 5) checked at the end.
        Assert.Equal((1, 3), (watcher.Downs, watcher.HeldFrames));

        Devices.Pad.Connected = true;
        if (padButton != PadButton.None) Devices.Pad.Buttons[(int)padButton] = true;
        if (axis != PadAxis.None) Devices.Pad.Axes[(int)axis] = axisValue;
        world.Frames(2);
        Devices.Pad.Clear();
        world.Frames(1);
        Assert.Equal((2, 5), (watcher.Downs, watcher.HeldFrames));
    }

    [Fact]
    public void A_drag_that_starts_off_the_UI_steers_and_one_that_starts_on_a_button_does_not()
    {
        var canvas = Canvas("HUD");
        var gas = Button(canvas.SceneObject, "Gas", new(400, -200), new(120, 120));
        world.Frames(1);
        float Horizontal() => world.Engine.Input.GetAxis(InputBindings.Horizontal);

        // The drag starts on empty canvas and steers by its distance from the starting point: 75
        // to the right gives 0.5, and 400 is past full deflection and is clamped to 1. Letting go
        // returns the axis to 0.
        Devices.Pointer = new(600, 300);
        Devices.PointerHeld = true;
        world.Frames(1);
        Devices.Pointer = new(600 + 75, 300);
        world.Frames(1);
        Assert.Equal(0.5f, Horizontal(), 3);
        Devices.Pointer = new(600 + 400, 300);
        world.Frames(1);
        Assert.Equal(1f, Horizontal(), 3);
        Devices.PointerHeld = false;
        world.Frames(1);
        Assert.Equal(0f, Horizontal());

        Devices.Pointer = Center(gas);
        Devices.PointerHeld = true;
        world.Frames(1);
        // The pointer moves 100 sideways, which off the UI would steer. The button captured the
        // pointer at the press, so the axis stays at 0.
        Devices.Pointer = Center(gas) + new Vector2(100, 0);
        world.Frames(1);
        Assert.Equal(0f, Horizontal());
        Assert.True(UISystem.For(world.Engine).IsPointerCaptured(0));
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_held_buttons_and_keys_and_is_logged()
    {
        var canvas = Canvas("HUD");
        var gas = Button(canvas.SceneObject, "Gas", Vector2.Zero, new(120, 120));
        var onGas = new Counter(gas);
        var watcher = new SceneObject("Watcher").AddComponent<ButtonWatcher>();
        watcher.button = InputBindings.Boost;
        world.Frames(1);

        Devices.Pointer = Center(gas);
        Devices.PointerHeld = true;
        Devices.SetKey(Key.LeftShift, true);
        world.Frames(1);
        Assert.True(gas.IsPressed);
        Assert.Equal(1, watcher.HeldFrames);

        // The shift key stays set on the host throughout, so HeldFrames stopping at 1 comes from
        // the lost focus alone. The button gets its release but no click, and letting go of the
        // pointer while unfocused must not add one.
        Devices.Focused = false;
        world.Frames(1);
        Devices.PointerHeld = false;
        world.Frames(1);
        Assert.False(gas.IsPressed);
        Assert.Equal((1, 1, 0), (onGas.Presses, onGas.Releases, onGas.Clicks));
        Assert.Equal(1, watcher.HeldFrames);
        Assert.True(world.Logs.Contains("Window lost focus."));

        // Back in focus, the key still held counts again; the button waits for a new press.
        Devices.Focused = true;
        world.Frames(1);
        Assert.Equal((2, 2), (watcher.Downs, watcher.HeldFrames));
        Assert.False(gas.IsPressed);
    }

    [Fact]
    public void Typed_text_reaches_the_game_once()
    {
        Devices.Type("ab");
        world.Frames(1);
        Assert.Equal("ab", world.Engine.Input.Text);
        world.Frames(1);
        Assert.Equal("", world.Engine.Input.Text);
    }
}
