/*
 * Plays level 1 from the strip to its complete panel, leaves it, and checks how the strip looks
 * when it is opened again from the menu. One test goes on to level 2 and leaves through the pause
 * panel, the other goes home directly. PlayLevelOneToComplete needs the strip to be open, so
 * ToLevelStrip comes before it. Each test makes its own harness, and the shared collection keeps
 * them from running side by side over the static Rec and Toolbox.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>What the level strip says after a player has finished a level and moved on.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelStripProgressTests
{
    /// <summary>Level 1 from its strip card, through tap-to-play, driven to the goal and its complete panel.</summary>
    private static void PlayLevelOneToComplete(GameHarness game)
    {
        game.Click(Levels + "/Strip/Viewport/Content/Level1");
        // The tap-to-play screen, once its bar is gone.
        Assert.True(game.RunUntil(() => !game.FindAny("GamePlayloading/LoadingBar")!.ActiveInHierarchy, 10));
        game.Click("GamePlayloading/TapToPlay");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && Toolbox.hudListner != null, 5), "level 1 loads");
        Assert.True(GameplayStart.UntilDriving(game));
        PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card") != null, 5));
        game.RunSeconds(2f);
    }

    [Fact]
    public void After_level_1_and_on_to_level_2_the_strip_shows_both_with_level_2_chosen_and_level_1s_medal_in_its_stars()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        Rec.tutorialShowed = true;
        ToLevelStrip(game);
        PlayLevelOneToComplete(game);
        var levelOne = Toolbox.GameplayController;
        game.Click("LevelComplete/Card/Buttons3/NextButton");
        // Toolbox may still hold level 1's controller after the click, so the wait asks for a live
        // controller that is a different object.
        Assert.True(game.RunUntil(() => Toolbox.gameplayController is { IsDestroyed: false } c && c != levelOne && Loaded(game), 15), "level 2 loads");
        Assert.Equal(1, Rec.lastSelectedLevel_Mode1);
        Assert.True(GameplayStart.UntilDriving(game));
        game.TapKey(Key.Escape);
        game.Click("Pause/Card/HomeButton");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && Loaded(game) && game.Find(Main) != null, 15), "back in the menu");
        game.RunFrames(2);
        // A daily reward panel may lie over the menu. The loop closes it if it is there and does
        // nothing otherwise.
        foreach (var reward in game.All<DailyRewardListner>()) game.Press(game.PathOf(reward.closeBtn!));
        ToLevelStrip(game);

        var ui = UISystem.For(game.Engine);
        // Layout runs before the rectangles are read, so that they match the strip as it now
        // stands.
        ui.Layout();
        var viewport = game.Get<UIRect>(Levels + "/Strip/Viewport").ScreenRect;
        var buttons = game.Get<LevelSelectionListner>(Levels).content!.Children.Select(c => c.SceneObject.GetComponent<LevelButtonListner>()!).ToList();
        foreach (int i in new[] { 0, 1 })
        {
            var r = buttons[i].SceneObject.GetComponent<UIRect>()!.ScreenRect;
            // Both edges are checked, so a card cut off at either side fails.
            Assert.True(r.X >= viewport.X && r.XMax <= viewport.XMax, $"level {i + 1} {r} is in view in {viewport}");
        }
        Assert.Equal([false, true], buttons.Take(2).Select(b => b.Outline!.ActiveSelf));
        Assert.False(buttons[1].IsLocked);
        // The teleport to the goal is far inside the gold time: the medal fills all three stars.
        Assert.True(buttons[0].recordObj!.ActiveSelf);
        Assert.Equal([true, true, true], buttons[0].stars.Select(s => s.ActiveSelf));
        // Level 2 was entered but not finished, so it has no stars.
        Assert.DoesNotContain(buttons[1].stars, s => s.ActiveSelf);
    }

    [Fact]
    public void Home_after_level_1_opens_the_strip_on_level_2_with_level_1_still_in_view()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        Rec.tutorialShowed = true;
        ToLevelStrip(game);
        PlayLevelOneToComplete(game);
        game.Click("LevelComplete/Card/Buttons3/HomeButton");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && Loaded(game) && game.Find(Main) != null, 15), "back in the menu");
        game.RunFrames(2);
        foreach (var reward in game.All<DailyRewardListner>()) game.Press(game.PathOf(reward.closeBtn!));
        ToLevelStrip(game);

        var buttons = game.Get<LevelSelectionListner>(Levels).content!.Children.Select(c => c.SceneObject.GetComponent<LevelButtonListner>()!).ToList();
        // Next was not pressed, yet the outline has moved on to level 2.
        Assert.Equal([false, true], buttons.Take(2).Select(b => b.Outline!.ActiveSelf));
        UISystem.For(game.Engine).Layout();
        var viewport = game.Get<UIRect>(Levels + "/Strip/Viewport").ScreenRect;
        var first = buttons[0].SceneObject.GetComponent<UIRect>()!.ScreenRect;
        // The left edge is enough here: it shows that the strip has not scrolled past level 1.
        Assert.True(first.X >= viewport.X, "level 1 stays in view");
    }
}
