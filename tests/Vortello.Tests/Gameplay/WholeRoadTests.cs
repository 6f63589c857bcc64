/*
 * Plays one level end to end through the real menu buttons, once for each game mode, with an
 * autopilot at the wheel. Control runs from the menus through the loading screen, the intro and
 * the countdown to the goal, then over the result card into the next level. Each stage waits on a
 * condition with a time limit, so a stage that never arrives fails at its own assertion.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>The whole road of one level, from the menu to the reward and on to the next level.</summary>
[Collection(GameCollection.Name)]
public class WholeRoadTests
{
    [Theory]
    [InlineData("MegaRamp", 0)]
    [InlineData("Classic", 1)]
    public void From_the_menu_through_the_level_to_the_reward_and_the_next_level(string modeButton, int mode)
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        var prefs = Toolbox.DB.prefs;
        prefs.tutorialShowed = true;
        game.Press(MenuKit.Main + "/Menu/PlayButton");
        game.Press(MenuKit.Modes + "/Modes/" + modeButton);
        game.Press(MenuKit.Levels + "/Strip/Viewport/Content/Level1");
        // Only mode 1 passes through the garage; in mode 0 the level button leads straight to the
        // loading screen.
        if (mode == 1) game.Press(MenuKit.Garage + "/Actions/PlayButton");
        var loading = game.All<GamePlay_loading>().Single();
        loading.Taptoplay();
        int scene = mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2;
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == scene, 20), "the gameplay scene loads");
        game.RunFrames(3);

        Assert.True(GameplayStart.UntilDriving(game), "intro and countdown hand over");
        var controller = Toolbox.GameplayController;
        var pilot = new Autopilot(game);
        // Read before the goal is reached, so the later comparison sees the reward alone.
        int coins = prefs.goldCoins;
        Assert.True(game.RunUntil(() => controller.levelComplete, 60), "the autopilot reaches the goal");
        pilot.Detach();
        game.RunSeconds(2);
        Assert.NotNull(game.Find("LevelComplete"));
        Assert.True(prefs.goldCoins > coins, "the reward is paid");
        Assert.True(prefs.Get_LevelUnlockStatusOfCurrentGameMode(1), "the next level is unlocked");

        game.RunSeconds(3);
        game.Press("LevelComplete/Card/Buttons3/NextButton");
        // Level indices count from zero: Level1 is index 0, so the next level is index 1, and its
        // data is named Level_02.
        Assert.Equal(1, prefs.Get_LastSelectedLevelOfCurrentGameMode());
        // The finished level has a LevelsManager with data too, so the wait also asks for a
        // controller other than the old one.
        Assert.True(game.RunUntil(() => game.All<LevelsManager>().Count == 1 && game.All<LevelsManager>()[0].levelData != null && Toolbox.gameplayController != controller, 30),
            "the following level loads");
        var next = game.All<LevelsManager>()[0];
        Assert.Equal("Level_02", next.levelData!.Name);
    }
}
