/*
 * Goes from the main menu through the mode choice to the level selection, then checks which level
 * has the focus and that one press of Enter brings up its loading screen.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>Enter on the level selection plays the level shown as chosen, with nothing focused first.</summary>
public sealed class LevelSelectEnterTests : GameTest
{
    public LevelSelectEnterTests() => game.BootToQuietMenu();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Enter_plays_the_chosen_level(int chosen)
    {
        Rec.lastSelectedLevel_Mode1 = chosen;
        Rec.levelsUnlocked_Mode1[chosen] = true;
        game.Press(Main + "/Menu/PlayButton");
        game.RunSeconds(3.2f);
        game.Press(Modes + "/Modes/MegaRamp");
        game.RunSeconds(3.2f);
        // The focus is there without any key being pressed. Button names count from 1, so index 0
        // is Level1.
        Assert.Equal($"Level{chosen + 1}", UISystem.For(game.Engine).Focused?.Name);
        game.MenuKey(Key.Enter);
        Assert.Single(game.All<GamePlay_loading>());
        Assert.Equal(chosen, Rec.lastSelectedLevel_Mode1);
    }
}
