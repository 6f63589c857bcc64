/*
 * Checks how InputBindings turns keys, pad state and mouse drag into the named axes and buttons of
 * the engine's VirtualInput. Most tests describe one frame of raw input through the Frame helper,
 * which applies the default table, and then read the result by name. The last test loads a table
 * from content and applies that instead.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.UI;

public class InputBindingsTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly VirtualInput input;
    private readonly PadState pad = new() { Connected = true };
    private readonly InputBindings bindings = InputBindings.CreateDefault();

    public InputBindingsTests() => input = world.Engine.Input;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Plays one input frame. BeginFrame comes first so that button-down and button-up are judged
    /// against the previous frame. Keys and pad are then cleared, so write must name whatever is
    /// held; it runs after the clearing, or its input would be wiped, and before Apply, which reads
    /// it. Whether the pad is connected carries over between frames.
    /// </summary>
    private void Frame(Action write, Vector2 drag = default)
    {
        input.BeginFrame();
        pad.Clear();
        for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, false);
        write();
        bindings.Apply(input, pad, drag);
    }

    [Theory]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.Left }, -1f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.A, Key.Left }, -1f)] // two keys of one side do not add up
    [InlineData(new Key[0], 0f)]
    public void Keys_steer_digitally(Key[] keys, float expected)
    {
        Frame(() => { foreach (var k in keys) input.SetKey(k, true); });
        Assert.Equal(expected, input.GetAxis(InputBindings.Horizontal));
    }

    /// <summary>
    /// Beyond the dead zone of 0.2 the rest is stretched to the full range: (0.6 − 0.2) / (1 − 0.2)
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]    // rescaled: the dead zone reads 0, full deflection still 1
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Sticks_have_a_dead_zone(float raw, float expected)
    {
        Frame(() => pad.Axes[(int)PadAxis.LeftX] = raw);
        Assert.Equal(expected, input.GetAxis(InputBindings.Horizontal), 4);
    }

    [Fact]
    public void The_strongest_source_wins_and_a_disconnected_pad_reads_nothing()
    {
        Frame(() => { pad.Axes[(int)PadAxis.LeftX] = 0.6f; input.SetKey(Key.A, true); });
        // The stick alone reads 0.5 and the key -1; the larger deflection is taken, not the sum of
        // -0.5.
        Assert.Equal(-1f, input.GetAxis(InputBindings.Horizontal));
        pad.Connected = false;
        Frame(() => pad.Axes[(int)PadAxis.LeftX] = 1f);
        Assert.Equal(0f, input.GetAxis(InputBindings.Horizontal));
    }

    [Fact]
    public void Mouse_drag_across_the_view_steers_and_drag_up_is_forward()
    {
        // Y grows downwards, so the negative drag points up and gives a positive Vertical.
        Frame(() => { }, new Vector2(75, -300));
        Assert.Equal(0.5f, input.GetAxis(InputBindings.Horizontal), 4);
        Assert.Equal(1f, input.GetAxis(InputBindings.Vertical), 4);
    }

    /// <summary>
    /// Maps -1..1 to 0..1 as (raw + 1) / 2, so a trigger at rest reads 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_are_normalised_from_rest_at_minus_one(float raw, float expected) =>
        Assert.Equal(expected, InputBindings.NormalizeTrigger(raw), 4);

    [Fact]
    public void Pad_controls_hold_the_same_virtual_buttons_as_keys()
    {
        Frame(() => pad.Axes[(int)PadAxis.RightTrigger] = 0.8f);
        Assert.True(input.GetButton(InputBindings.Gas));
        Assert.True(input.GetButtonDown(InputBindings.Gas));
        Assert.Equal((0.8f - 0.05f) / 0.95f, input.GetAxis(InputBindings.Throttle), 3); // past its small dead zone
        // A second frame is needed because the release shows only against the frame before.
        Frame(() => pad.Axes[(int)PadAxis.RightTrigger] = 0.05f);
        Assert.False(input.GetButton(InputBindings.Gas));
        Assert.True(input.GetButtonUp(InputBindings.Gas));

        Frame(() => pad.Axes[(int)PadAxis.LeftX] = -0.9f);
        Assert.True(input.GetButton(InputBindings.SteerLeft));
        Assert.False(input.GetButton(InputBindings.SteerRight));

        Frame(() => { pad.Buttons[(int)PadButton.Start] = true; });
        Assert.True(input.GetButton(InputBindings.Pause));
        // Start was cleared by Frame, so Escape alone holds Pause here.
        Frame(() => input.SetKey(Key.Escape, true));
        Assert.True(input.GetButton(InputBindings.Pause));
        Frame(() => pad.Buttons[(int)PadButton.DPadDown] = true);
        Assert.True(input.GetButtonDown(UISystem.MenuDown));
    }

    [Fact]
    public void A_content_file_can_replace_the_table()
    {
        world.Write("Settings/InputBindings.json", """
            { "kind": "asset", "type": "InputBindings", "fields": {
              "buttons": [ { "name": "Honk", "keys": ["H"], "padButtons": ["Y"] } ],
              "axes": [ { "name": "Horizontal", "negativeKeys": ["J"], "positiveKeys": ["L"], "padAxis": "RightX", "deadZone": 0.5 } ]
            } }
            """);
        var table = world.Engine.Resources.Load<InputBindings>("Settings/InputBindings");
        // Done by hand because Frame would apply the default bindings instead of the loaded table.
        input.BeginFrame();
        input.SetKey(Key.H, true);
        input.SetKey(Key.L, true);
        table.Apply(input, pad, Vector2.Zero);
        Assert.True(input.GetButton("Honk"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(0.5f, table.FindAxis("Horizontal")!.deadZone);
    }
}
