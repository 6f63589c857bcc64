using System.Numerics;

namespace Vortello.Tests.Pad;

/// <summary>The shipped pad database read as the game reads it, and a player's own copy laid over it.</summary>
public sealed class PadMappingTests
{
    private static readonly string Shipped = Path.Combine(GameHarness.ContentRoot, "Input", GamepadMappings.FileName);

    private static readonly Lazy<GamepadMappings> Database = new(() =>
    {
        var db = new GamepadMappings();
        db.Add(File.ReadAllText(Shipped), Shipped);
        return db;
    });

    [Fact]
    public void Every_line_of_the_shipped_database_is_a_mapping_the_game_can_read()
    {
        Assert.True(Database.Value.Problems.Count == 0, string.Join("\n", Database.Value.Problems.Take(5)));
        Assert.True(Database.Value.Mappings.Count > 1000, $"only {Database.Value.Mappings.Count} mappings");
        Assert.True(File.Exists(Path.Combine(GameHarness.ContentRoot, "Input", "gamecontrollerdb.LICENSE.txt")));
    }

    private static readonly Dictionary<string, int[]> TriggerAxes = new()
    {
        ["030000005e0400008e02000014010000"] = [2, 5],
        ["050000004c050000cc09000000010000"] = [3, 4],
        ["030000007e0500000920000011810000"] = [],
    };

    /// <summary>Raw controls of a known pad (numbered as its driver numbers them) and the driving action each gives.</summary>
    public static TheoryData<string, PadFamily, int, int, float, string> RawControls => new()
    {
        // GUID, family, raw button (-1: none), raw axis (-1: none), axis value, action held.
        { "030000005e0400008e02000014010000", PadFamily.Xbox, -1, 5, 1f, InputBindings.Gas },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, -1, 2, 1f, InputBindings.Brake },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, -1, 0, -1f, InputBindings.SteerLeft },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, 0, -1, 0, InputBindings.Boost },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, 1, -1, 0, InputBindings.Handbrake },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, 3, -1, 0, InputBindings.CameraMode },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, 6, -1, 0, InputBindings.Retry },
        { "030000005e0400008e02000014010000", PadFamily.Xbox, 7, -1, 0, InputBindings.Pause },
        // This pad's face buttons are numbered otherwise: cross is raw button 1, triangle raw button 3.
        { "050000004c050000cc09000000010000", PadFamily.PlayStation, 1, -1, 0, InputBindings.Boost },
        { "050000004c050000cc09000000010000", PadFamily.PlayStation, 3, -1, 0, InputBindings.CameraMode },
        { "050000004c050000cc09000000010000", PadFamily.PlayStation, -1, 4, 1f, InputBindings.Gas },
        // The triggers of this pad are buttons.
        { "030000007e0500000920000011810000", PadFamily.Nintendo, 8, -1, 0, InputBindings.Gas },
        { "030000007e0500000920000011810000", PadFamily.Nintendo, 0, -1, 0, InputBindings.Boost },
    };

    [Theory]
    [MemberData(nameof(RawControls))]
    public void A_known_pad_from_the_shipped_database_gets_the_racing_layout(string guid, PadFamily family, int button, int axis, float value, string action)
    {
        var mapping = Database.Value.Find(guid, "Linux") ?? Database.Value.Find(guid, "Mac OS X") ?? Database.Value.Find(guid);
        Assert.NotNull(mapping);
        Assert.Equal(family, mapping!.Family);
        var raw = new RawJoystick();
        // Analog triggers rest at -1, as the driver reports them.
        foreach (var t in TriggerAxes[guid]) raw.Axes[t] = -1;
        var input = new VirtualInput();
        var bindings = InputBindings.CreateDefault();
        var pad = new PadState();

        mapping.Apply(raw, pad);
        bindings.Apply(input, pad, Vector2.Zero);
        Assert.False(input.GetButton(action), $"{action} is held before anything was pressed");

        if (button >= 0) raw.Buttons[button] = true;
        if (axis >= 0) raw.Axes[axis] = value;
        input.BeginFrame();
        mapping.Apply(raw, pad);
        bindings.Apply(input, pad, Vector2.Zero);
        Assert.True(input.GetButton(action), $"{mapping.Name}: raw {(button >= 0 ? "button " + button : "axis " + axis)} does not give {action}");
        Assert.Equal(family, input.PadFamily);
    }
}
