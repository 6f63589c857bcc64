/*
 * Crashes the car on the first level and checks lives, coins, clock, HUD and open panels after
 * timed waits. A crash with lives left revives by itself after two seconds, so a test waits 2.5 s
 * to let that happen, or acts sooner to catch the revive while it is pending. The last life lost
 * opens the revive panel if the level's one offer is unused, and the level-fail panel otherwise.
 * Buying time on the out-of-time panel uses up the same offer.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>
/// Lives, the paid revive and the revives that wait after a crash, driven through the level's own
/// hazard and goal volumes and the panels' buttons.
/// </summary>
[Collection(GameCollection.Name)]
public class ReviveFlowTests
{
    /// <summary>
    /// Starts the level with the given coins and returns once the player is driving; the caller
    /// owns the harness and disposes it.
    /// </summary>
    private static GameHarness Driving(int coins = 0)
    {
        var game = GameplayStart.Level(0, 0, 0, p => p.goldCoins = coins);
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    private static bool Open(GameHarness game, string panel) => PlayFlowKit.OpenPanels(game, panel) > 0;

    /// <summary>
    /// A revive that slipped through under a panel would bring back the HUD, the clock or the
    /// driving view, so all three are checked. To catch a late revive, let its two seconds pass
    /// before calling this.
    /// </summary>
    private static void AssertLevelHeld(GameHarness game, string why)
    {
        var hud = Toolbox.HUDListner;
        Assert.False(hud.SceneObject.ActiveInHierarchy, "the HUD stays hidden: " + why);
        Assert.False(hud.IsTimerRunning, "the clock stays stopped: " + why);
        Assert.False(Toolbox.GameplayController.cameraController!.Enabled, "the driving view stays off: " + why);
    }

    [Fact]
    public void Losing_the_last_life_with_time_left_offers_the_paid_revive_once_even_after_automatic_revives()
    {
        using var game = Driving(coins: 150);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        // The test counts on three starting lives: two are lost here, each followed by its
        // automatic revive, and the third below brings the count to 0.
        for (int crash = 1; crash <= 2; crash++)
        {
            PlayFlowKit.Crash(game);
            Assert.Equal(GameplayController.StartLives - crash, controller.lives);
            game.RunSeconds(2.5f);
            Assert.True(controller.isRevived, "the crash revives by itself after two seconds");
            Assert.True(hud.IsTimerRunning);
        }

        PlayFlowKit.Crash(game);
        game.RunFrames(3);
        Assert.Equal(0, controller.lives);
        Assert.True(Open(game, "Revive"), "the paid revive is offered");
        Assert.False(Open(game, "LevelFail"));
        // Three seconds outlast the two-second automatic revive, so one left pending would have
        // shown itself by now.
        game.RunSeconds(3f);
        Assert.True(Open(game, "Revive"), "no automatic revive takes its place");
        AssertLevelHeld(game, "under the revive panel");

        game.Press("Revive/Card/CoinsButton");
        game.RunFrames(2);
        Assert.False(Open(game, "Revive"));
        // The revive costs 100 coins, 150 - 100 = 50, and gives back a single life, not the full
        // set.
        Assert.Equal(50, Toolbox.DB.prefs.goldCoins);
        Assert.True(hud.IsTimerRunning, "driving on");
        Assert.True(hud.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, controller.lives);
        Assert.Equal("1", hud.livesTxt!.text);

        // The offer was taken: the next lost life ends the level.
        game.RunSeconds(1.5f);
        PlayFlowKit.Crash(game);
        game.RunFrames(3);
        Assert.Equal(0, controller.lives);
        Assert.False(Open(game, "Revive"));
        Assert.Equal(1, PlayFlowKit.OpenPanels(game, "LevelFail"));
        AssertLevelHeld(game, "the level has failed");
        Assert.Equal(50, Toolbox.DB.prefs.goldCoins);
    }

    [Fact]
    public void Crashes_close_together_leave_no_revive_pending_under_the_revive_panel_or_the_level_fail_panel()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        hud.SetTime(40);
        for (int crash = 1; crash <= 3; crash++)
        {
            PlayFlowKit.Crash(game);
            // At 1.2 s the next crash comes before the two-second revive of the one just before
            // it. The third crash gets no wait, because it takes the last life and should open the
            // panel.
            if (crash < 3) game.RunSeconds(1.2f);
        }
        game.RunFrames(3);
        Assert.Equal(0, controller.lives);
        Assert.True(Open(game, "Revive"));
        // The reading is kept so that the checks after the long waits can show that the clock
        // never moved again.
        int left = hud.time;

        // The two earlier crashes' revives would end now.
        game.RunSeconds(3f);
        Assert.True(Open(game, "Revive"));
        AssertLevelHeld(game, "the crash revives were cancelled by the revive panel");
        Assert.False(hud.carControlsPanel!.ActiveInHierarchy);
        Assert.Equal(left, hud.time);

        // No coins: the ring runs out and the level fails.
        game.Press("Revive/Card/CoinsButton");
        // The ring lasts about 16.7 s and some 3 s of it have passed, so a limit of 30 s is ample
        // without hiding a ring that hangs.
        Assert.True(game.RunUntil(() => Open(game, "LevelFail"), 30), "the ring runs out into the level-fail panel");
        Assert.False(Open(game, "Revive"));

        // Further hazards and the clock change nothing once the level has failed.
        PlayFlowKit.Crash(game);
        game.RunSeconds(1.5f);
        PlayFlowKit.Crash(game);
        // This is 5 s more than the clock had left, so a clock that had started again would reach
        // zero and open the out-of-time panel.
        game.RunSeconds(left + 5f);
        Assert.Equal(0, controller.lives);
        Assert.Equal(1, PlayFlowKit.OpenPanels(game, "LevelFail"));
        Assert.False(Open(game, "OutOfTime"), "no out-of-time panel over the failed level");
        Assert.Equal(left, hud.time);
        AssertLevelHeld(game, "the level has failed");
    }

    [Fact]
    public void A_crash_then_the_goal_half_a_second_later_leaves_the_level_complete_panel_alone()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        PlayFlowKit.Crash(game);
        Assert.Equal(GameplayController.StartLives - 1, controller.lives);
        // Half a second is well inside the two-second delay, so the revive is still pending at the
        // goal; the 3 s wait further down runs past the moment it was due.
        game.RunSeconds(0.5f);
        PlayFlowKit.ReachGoal(game);
        Assert.True(controller.levelComplete);

        game.RunSeconds(3f);
        Assert.Equal(1, PlayFlowKit.OpenPanels(game, "LevelComplete"));
        Assert.False(Toolbox.HUDListner.SceneObject.ActiveInHierarchy, "the HUD stays hidden");
        Assert.False(Toolbox.HUDListner.IsTimerRunning);
        Assert.Equal(0, PlayFlowKit.OpenPanels(game, "Blink"));
        Assert.False(controller.levelFail);
    }

    [Fact]
    public void A_crash_that_runs_the_clock_out_leaves_no_revive_pending_under_the_out_of_time_panel()
    {
        using var game = Driving(coins: 100);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        hud.SetTime(1);
        PlayFlowKit.Crash(game);
        Assert.True(game.RunUntil(() => Open(game, "OutOfTime"), 3));
        game.RunFrames(2);
        // Buying time resumes the level; the crash's own revive must not come a second time later.
        game.Press("OutOfTime/Card/BuyTimeButton");
        game.RunFrames(2);
        Assert.True(hud.IsTimerRunning);
        // A revive is recognised by its sound. The count is taken after the purchase has resumed
        // the level, so a rise in the next 3 s would mean that the crash's own revive came as
        // well.
        int sounds = game.Audio().CountPlays("tryAgainVocal");
        game.RunSeconds(3f);
        Assert.Equal(sounds, game.Audio().CountPlays("tryAgainVocal"));
        Assert.Equal(GameplayController.StartLives - 1, controller.lives);
        Assert.True(hud.IsTimerRunning);
    }

    /// <summary>Loses every life with time left, through the level's own hazard volume.</summary>
    private static void LoseAllLives(GameHarness game)
    {
        // Each crash but the last is given 2.5 s, so that its automatic revive is over before the
        // next one. Which panel is open at the end depends on whether the revive offer is still
        // unused, so the caller checks that.
        for (int crash = 1; crash <= GameplayController.StartLives; crash++)
        {
            PlayFlowKit.Crash(game);
            if (crash < GameplayController.StartLives) game.RunSeconds(2.5f);
        }
        game.RunFrames(3);
    }

    /// <summary>
    /// A countdown that took a fixed step per frame would be right at one of these rates and wrong
    /// at the others.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(200)]
    public void The_revive_ring_lasts_the_same_seconds_at_any_frame_rate_and_shows_them(int fps)
    {
        using var game = Driving();
        LoseAllLives(game);
        Assert.True(Open(game, "Revive"));
        var seconds = game.Get<UIText>("Revive/Card/Ring/Seconds");
        // The label fits the seconds left rounded up: 16.7 shows 17, after 10 s about 6.7 shows 7,
        // after 6.5 s more about 0.2 shows 1, and the last 0.3 s takes the ring past zero.
        Assert.Equal("17", seconds.text);
        game.RunSecondsAt(fps, 10f);
        Assert.Equal("7", seconds.text);
        game.RunSecondsAt(fps, 6.5f);
        Assert.True(Open(game, "Revive"), "the ring lasts 16.7 s");
        Assert.Equal("1", seconds.text);
        game.RunSecondsAt(fps, 0.3f);
        Assert.False(Open(game, "Revive"));
        Assert.Equal(1, PlayFlowKit.OpenPanels(game, "LevelFail"));
    }

    [Fact]
    public void Time_bought_when_the_clock_ran_out_uses_up_the_revive_offer()
    {
        using var game = Driving(coins: 250);
        var hud = Toolbox.HUDListner;
        hud.SetTime(1);
        Assert.True(game.RunUntil(() => Open(game, "OutOfTime"), 3));
        game.RunFrames(2);
        game.Click("OutOfTime/Card/BuyTimeButton");
        game.RunFrames(2);
        Assert.True(hud.IsTimerRunning);
        // The time cost 100 coins, and the 150 left would pay for a revive, so a lack of coins
        // cannot be what keeps the revive panel shut below.
        Assert.Equal(150, Toolbox.DB.prefs.goldCoins);

        LoseAllLives(game);
        Assert.False(Open(game, "Revive"), "the bought time was the level's revive");
        Assert.Equal(1, PlayFlowKit.OpenPanels(game, "LevelFail"));
        Assert.Equal(150, Toolbox.DB.prefs.goldCoins);
    }
}
