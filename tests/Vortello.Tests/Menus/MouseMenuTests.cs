using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The menus driven with the mouse and keys through the engine's frame step, as in the window.</summary>
public sealed class MouseMenuTests : GameTest
{
    public MouseMenuTests() => game.BootToQuietMenu();

    private int Overlays => game.All<Canvas>().Count(c => c.Name.StartsWith("DummyLoading", StringComparison.Ordinal));

    [Fact]
    public void The_mouse_walks_from_the_main_menu_past_the_loading_overlay_to_the_level_strip()
    {
        game.Click(Main + "/Menu/PlayButton");
        Assert.Equal([false, true, false, false], game.Shown());
        // The overlay that follows the press only blinks: half a second on, the pointer reaches
        // the next panel while the overlay lives out its time.
        game.RunSeconds(0.5f);
        Assert.Equal(1, Overlays);
        game.Click(Modes + "/Modes/Classic");
        Assert.Equal(1, Rec.lastSelectedGameMode);
        Assert.Equal([false, false, true, false], game.Shown());
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void Escape_from_the_keyboard_walks_back_to_the_main_menu()
    {
        game.Click(Main + "/Menu/PlayButton");
        Assert.True(game.RunUntil(() => Overlays == 0, 10));
        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.Shown()[0], 5));
        Assert.Equal([true, false, false, false], game.Shown());
    }
}
