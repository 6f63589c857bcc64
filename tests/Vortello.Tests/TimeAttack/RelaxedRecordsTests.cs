/*
 * Plays level 1 twice in one game, first with the relaxed clock on and then with it off, and
 * checks how the saved best appears on the level card and in the Records view. The helpers drive
 * the menus by clicks and keys, and each starts and ends on the main menu, which is what lets the
 * test chain them. The second run must be faster than the first, since only then does it replace
 * the relaxed best and bring a medal.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.TimeAttack;

/// <summary>A best run on the relaxed clock in the records: marked, with no medal, until a run without it beats it.</summary>
[Collection(GameCollection.Name)]
public sealed class RelaxedRecordsTests
{
    /// <summary>Settings, more settings, assists: one click on the relaxed clock's row, then Escape out of every panel.</summary>
    private static void FlipRelaxedClock(GameHarness game)
    {
        // The click toggles the setting instead of setting it, so the first call turns the clock
        // on and the second turns it off; the test checks the state after each call.
        game.Click(Main + "/TopBar/SettingsButton");
        game.Click("Settings/Card/MoreButton");
        game.Click(DesktopSettingsPanel.ObjectName + "/Card/AssistsButton");
        Assert.NotNull(game.FindAny(AssistsPanel.ObjectName));
        game.Click(AssistsPanel.ObjectName + "/Card/RelaxedClock");
        // One Escape for each of the three panels opened above.
        for (int i = 0; i < 3; i++) game.TapKey(Key.Escape);
        game.RunFrames(2);
        Assert.Null(game.FindAny(AssistsPanel.ObjectName));
        Assert.Null(game.FindAny("Settings"));
    }

    /// <summary>Level 1 from the strip to its goal, by the autopilot or by a jump to the goal; then Home.</summary>
    private static void PlayLevel1(GameHarness game, bool autopilot)
    {
        ToLevelStrip(game);
        game.Click(Levels + "/Strip/Viewport/Content/Level1");
        Assert.True(game.RunUntil(() => !game.FindAny("GamePlayloading/LoadingBar")!.ActiveInHierarchy, 10));
        game.Click("GamePlayloading/TapToPlay");
        // Waits for the HUD as well as the scene index, as the scene can be active before its HUD
        // is registered.
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && Toolbox.hudListner != null, 5), "level 1 loads");
        Assert.True(GameplayStart.UntilDriving(game));
        if (autopilot)
        {
            var pilot = new Autopilot(game);
            Assert.True(game.RunUntil(() => Toolbox.GameplayController.levelComplete, 240), "the autopilot reaches the goal");
            // Detached once the goal is reached, so the pilot does not keep driving through the
            // clicks that follow.
            pilot.Detach();
        }
        else PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card") != null, 10));
        game.RunSeconds(2f);
        game.Click("LevelComplete/Card/Buttons3/HomeButton");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && Loaded(game) && game.Find(Main) != null, 15), "back in the menu");
        game.RunFrames(2);
        // A daily reward panel may cover the menu on return; with none open the loop does nothing.
        foreach (var reward in game.All<DailyRewardListner>()) game.Press(game.PathOf(reward.closeBtn!));
        game.RunFrames(1);
    }

    /// <summary>
    /// Reads level 1's card, then its row and the medal totals in the Records view, and returns
    /// them as one tuple so a whole state can be compared in a single assert. Both places must
    /// already show a record, or the first assert fails.
    /// </summary>
    private static (string time, bool badge, int stars, string rowTime, bool rowBadge, (int, int, int) totals) Shown(GameHarness game)
    {
        ToLevelStrip(game);
        var card = game.Get<LevelButtonListner>(Levels + "/Strip/Viewport/Content/Level1");
        Assert.True(card.recordObj!.ActiveSelf);
        // Read before the Records view opens; the stars are counted by how many star objects are
        // active.
        var seen = (card.bestTimeTxt!.text, card.medalBadge!.SceneObject.ActiveSelf, card.stars.Count(s => s.ActiveSelf));
        game.Click(Levels + "/RecordsButton");
        game.RunFrames(1);
        var view = game.All<RecordsListner>().Single();
        var row = view.rows[0].Transform;
        var rowTime = row.Find("Time")!.SceneObject.GetComponent<UIText>()!.text;
        bool rowBadge = row.Find("Badge")!.SceneObject.ActiveSelf;
        var totals = view.Totals;
        game.TapKey(Key.Escape);
        game.RunFrames(1);
        Assert.Empty(game.All<RecordsListner>());
        // Back to the menu for the next step.
        game.TapKey(Key.Escape);
        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Main) != null, 10), "back on the main menu");
        return (seen.Item1, seen.Item2, seen.Item3, rowTime, rowBadge, totals);
    }

    [Fact]
    public void A_relaxed_best_is_marked_with_no_medal_until_a_faster_run_without_it_earns_one()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        Rec.tutorialShowed = true;
        FlipRelaxedClock(game);
        Assert.True(AccessSettings.RelaxedClock, "the assists panel turned the relaxed clock on");

        PlayLevel1(game, autopilot: true);
        // Mode 0, level 0: the level just played. The result is null when no record exists, and
        // the pattern below fails on null too, so the later uses of Value hold.
        var relaxed = TimeRecords.For(game.Engine).Get(0, 0);
        Assert.True(relaxed is { Relaxed: true }, "the best is kept as relaxed");
        // However fast, a relaxed run earns nothing: the autopilot's time alone would be worth a medal.
        var level = LevelRecords.LevelData(game.Engine, 0)[0];
        // Rules out a slow run as the reason for the missing medal: the same time without the mark
        // would earn one.
        Assert.NotEqual(Medal.None, Medals.For(relaxed!.Value.Centiseconds, Medals.Of(level)));
        string marked = TimeRecords.Format(relaxed.Value.Centiseconds) + TimeRecords.RelaxedMark;
        var first = Shown(game);
        // Card and row both show the marked time without a badge, no star is lit, and the totals
        // stay at zero.
        Assert.Equal((marked, false, 0, marked, false, (0, 0, 0)), first);

        FlipRelaxedClock(game);
        Assert.False(AccessSettings.RelaxedClock);
        // Jumping to the goal gives a shorter time than driving there, which the assert on the new
        // best confirms.
        PlayLevel1(game, autopilot: false);
        var best = TimeRecords.For(game.Engine).Get(0, 0)!.Value;
        Assert.True(best.Centiseconds < relaxed.Value.Centiseconds && !best.Relaxed, $"a faster plain best ({best})");
        var medal = Medals.For(best.Centiseconds, Medals.Of(level));
        Assert.NotEqual(Medal.None, medal);
        string plain = TimeRecords.Format(best.Centiseconds);
        var second = Shown(game);
        Assert.Equal((plain, true, Medals.Stars(medal), plain, true), (second.time, second.badge, second.stars, second.rowTime, second.rowBadge));
        // Only the gold total is checked: 1 for a gold, 0 if the run earned silver or bronze.
        Assert.Equal(medal == Medal.Gold ? 1 : 0, second.totals.Item1);
    }
}
