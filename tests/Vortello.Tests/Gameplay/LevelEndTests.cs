/*
 * Runs levels into their different endings and checks the clock, lives, camera, HUD and panels
 * afterwards. Most tests start from Driving, which returns a game already handed over to the
 * player, and then set the clock or lives and either call the controller's handling directly or
 * let frames run. LevelFailHandling has several outcomes: with no time left the level fails, with
 * time left a life is lost and a revive follows after two seconds, and losing the last life opens
 * the revive panel. Panels are looked for after two more frames, because they are requested first
 * and opened later.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>The ends of a level: out of time, crashes and lives, revives and the panels that follow.</summary>
[Collection(GameCollection.Name)]
public class LevelEndTests
{
    /// <summary>
    /// Starts the level with vehicle 0 and runs it past the intro, so the tests begin with the
    /// player in control. The caller owns the returned game and disposes it.
    /// </summary>
    private static GameHarness Driving(int mode = 0, int level = 0, Action<Prefs_Data>? prefs = null)
    {
        var game = GameplayStart.Level(mode, level, 0, prefs);
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    private static bool PanelOpen(GameHarness game, string name) => game.Find(name) != null;

    /// <summary>
    /// Minutes are not carried into hours: 6000 seconds is 100 minutes and shows as 100:00, while
    /// 95 is 1 × 60 + 35 and shows as 01:35.
    /// </summary>
    [Theory]
    [InlineData(95, "01:35")]
    [InlineData(30, "00:30")]
    [InlineData(5, "00:05")]
    [InlineData(0, "00:00")]
    [InlineData(6000, "100:00")]
    public void Time_is_shown_as_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, HUDListner.FormatTime(seconds));

    [Fact]
    public void At_zero_the_level_fails_in_slow_motion_and_offers_more_time()
    {
        using var game = Driving();
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;
        hud.SetTime(3);
        Assert.Equal("00:03", hud.timeTxt!.text);
        // A little over one second lets exactly one tick of the clock pass, from 3 to 2.
        game.RunSeconds(1.05f);
        Assert.Equal("00:02", hud.timeTxt.text);
        Assert.True(game.RunUntil(() => controller.levelFail, 3));
        Assert.Equal("00:00", hud.timeTxt.text);
        // Time stands still here because the panel request has already replaced the slow motion
        // that the failure sets first.
        Assert.Equal(0f, game.Engine.TimeState.TimeScale);
        Assert.False(hud.SceneObject.ActiveInHierarchy);
        Assert.False(controller.cameraController!.Enabled);
        Assert.False(hud.IsTimerRunning);
        // Running out of time is not a crash, so it takes no life.
        Assert.Equal(GameplayController.StartLives, controller.lives);
        game.RunFrames(2);
        Assert.True(PanelOpen(game, "OutOfTime"), "the out-of-time panel is requested");
        // A second failure report changes nothing.
        controller.LevelFailHandling();
        Assert.Equal(GameplayController.StartLives, controller.lives);
    }

    [Fact]
    public void A_crash_with_one_second_left_costs_a_life_and_the_clock_runs_out_during_the_revive_wait()
    {
        using var game = Driving();
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;
        hud.SetTime(1);
        hud.StartTimer_Status(true);
        // With a second still on the clock this call counts as a crash: it takes a life and leaves
        // levelFail false.
        controller.LevelFailHandling();
        Assert.Equal(GameplayController.StartLives - 1, controller.lives);
        Assert.False(controller.levelFail);
        Assert.True(hud.IsTimerRunning, "the clock keeps running after a crash");

        // Longer than the one second left but shorter than the two-second revive wait, so the
        // clock must reach zero first.
        game.RunSeconds(1.05f);
        Assert.True(controller.levelFail, "out of time before the revive");
        Assert.Equal("00:00", hud.timeTxt!.text);
        game.RunFrames(2);
        Assert.True(PanelOpen(game, "OutOfTime"));
        // The pending revive waits in game time, which stands still under the panel.
        game.RunSeconds(3f);
        Assert.True(controller.levelFail);
        Assert.False(controller.isRevived);
        Assert.Equal(GameplayController.StartLives - 1, controller.lives);
    }

    [Fact]
    public void A_second_crash_while_a_revive_is_pending_costs_another_life()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        controller.LevelFailHandling();
        game.RunSeconds(1f);
        controller.LevelFailHandling();
        Assert.Equal(GameplayController.StartLives - 2, controller.lives);
        Assert.Equal((GameplayController.StartLives - 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Toolbox.HUDListner.livesTxt!.text);
        // This is 2.1 seconds after the first crash but only 1.1 after the second, so a revive
        // seen now can only belong to the first; the second crash does not restart the wait.
        game.RunSeconds(1.1f);
        Assert.True(controller.isRevived, "the first revive comes two seconds after the first crash");
        Assert.True(controller.cameraController!.Enabled);
        Assert.False(controller.levelFail);
    }

    [Fact]
    public void Running_out_of_time_slows_the_game_down_before_the_panel_takes_over()
    {
        using var game = Driving();
        var hud = Toolbox.HUDListner;
        // Zero on the clock makes the handling below take the out-of-time path instead of the
        // crash path.
        hud.time = 0;
        var manager = Toolbox.gameManager;
        Toolbox.gameManager = null;
        try
        {
            // Without the manager the panel request fails, so the state just before it is visible.
            Assert.Throws<InvalidOperationException>(() => Toolbox.GameplayController.LevelFailHandling());
        }
        finally
        {
            // Toolbox is static, so the manager has to be put back even when the assertion throws;
            // otherwise later code would find none.
            Toolbox.gameManager = manager;
        }
        Assert.Equal(Constants.slowmoEffectTimeVal, game.Engine.TimeState.TimeScale);
        Assert.True(Toolbox.GameplayController.levelFail);
        Assert.False(hud.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_clock_does_not_run_at_other_time_scales()
    {
        using var game = Driving();
        var hud = Toolbox.HUDListner;
        hud.SetTime(20);
        game.Engine.TimeState.TimeScale = 0.5f;
        // At half speed 4.1 seconds would still be about two seconds of game time, so an unchanged
        // 20 shows that the clock stops rather than slows down.
        game.RunSeconds(4.1f);
        Assert.Equal(20, hud.time);
        game.Engine.TimeState.TimeScale = 1f;
        game.RunSeconds(1.05f);
        Assert.Equal(19, hud.time);
        // A second start does not make the clock run twice as fast.
        hud.StartTimer_Status(true);
        // One running clock goes from 19 to 17 in this time; two running at once would reach 15.
        game.RunSeconds(2.05f);
        Assert.Equal(17, hud.time);
    }

    [Fact]
    public void A_crash_costs_a_life_and_puts_the_vehicle_back_on_the_course_after_two_seconds()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        var vehicle = controller.spawnedVehicle!;
        var body = vehicle.GetComponent<Rigidbody>()!;
        game.RunSeconds(0.5f);
        int timeBefore = hud.time;

        // Off the course, tumbling down towards the sea hazard.
        vehicle.Transform.Position = new Vector3(60, 30, -100);
        // A roll of 2.5 radians is about 143 degrees, which leaves the vehicle mostly upside down,
        // so the upright check at the end proves that the revive rights it.
        vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.5f);
        Assert.True(game.RunUntil(() => controller.lives < GameplayController.StartLives, 5), "the hazard volume reports a crash");
        Assert.Equal(2, controller.lives);
        Assert.Equal("2", hud.livesTxt!.text);
        Assert.Equal("3", hud.totalLivesTxt!.text);
        Assert.False(controller.cameraController!.Enabled);
        Assert.True(hud.SceneObject.ActiveInHierarchy);
        Assert.True(hud.IsTimerRunning);

        // The two waits bracket the delay: at 1.9 seconds the camera must still be off, and at 2.1
        // it must be on again.
        game.RunSeconds(1.9f);
        Assert.False(controller.cameraController.Enabled, "still waiting");
        game.RunSeconds(0.2f);
        Assert.True(controller.cameraController.Enabled, "revived after two seconds");
        Assert.True(controller.isRevived);
        Assert.Equal(2, controller.lives);
        Assert.True(hud.time < timeBefore, "the clock kept running");
        // Gives the vehicle half a second to settle on the course before its pose and speed are
        // checked.
        game.RunSeconds(0.5f);
        // An up vector with Y above 0.9 allows a tilt of about 25 degrees, enough for a sloping
        // ramp.
        Assert.True(vehicle.Transform.Up.Y > 0.9f, "upright");
        Assert.True(body.Velocity.Length() < 2f, $"at rest, {body.Velocity}");
        Assert.True(controller.CanDriveOn(), $"back on the course at {vehicle.Transform.Position}");
        Assert.True(vehicle.Transform.Position.Y > 40, "on the ramps, not in the sea");
    }

    [Fact]
    public void Retry_stops_the_vehicle_where_it_is_when_it_can_drive_on()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        var vehicle = controller.spawnedVehicle!;
        game.PressDown("HUD/Controls/Gas");
        game.RunSeconds(2);
        game.Release("HUD/Controls/Gas");
        // Taken after the gas is released and before Retry, so the distance below measures only
        // what the button does.
        var at = vehicle.Transform.Position;
        game.Press("HUD/Controls/Retry");
        game.RunFrames(1);
        Assert.True(Vector3.Distance(at, vehicle.Transform.Position) < 1f, "stays where it is");
        Assert.True(vehicle.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f, "stopped");
        Assert.Equal(GameplayController.StartLives, controller.lives);
    }

    [Fact]
    public void The_crash_that_takes_the_last_life_opens_the_revive_panel_and_a_paid_revive_resumes_the_clock()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        // One life left makes the next crash the last, which leads to the panel instead of the
        // timed revive.
        controller.Lives = 1;
        controller.LevelFailHandling();
        Assert.Equal(0, controller.lives);
        Assert.True(controller.AwaitingRevivePanel);
        Assert.False(hud.SceneObject.ActiveInHierarchy, "the HUD gives way to the panel");
        game.RunFrames(2);
        Assert.True(PanelOpen(game, "Revive"));
        int left = hud.time;
        // Longer than the two seconds of an ordinary revive, so a camera that is still off shows
        // that none was scheduled.
        game.RunSeconds(2.5f);
        Assert.False(controller.cameraController!.Enabled, "no automatic revive");
        Assert.Equal(left, hud.time);

        // A revive from elsewhere (the retry button's operation) does nothing under the panel.
        controller.RevivePlayer();
        Assert.False(hud.SceneObject.ActiveInHierarchy);
        Assert.False(hud.IsTimerRunning);

        // Exactly the price, so the purchase must also work when it uses up the whole balance.
        Toolbox.DB.prefs.GoldCoins = Constants.reviveCoinsCost;
        game.Press("Revive/Card/CoinsButton");
        Assert.True(hud.SceneObject.ActiveInHierarchy);
        Assert.True(hud.IsTimerRunning, "the clock goes on");
        Assert.False(controller.AwaitingRevivePanel);
    }

    [Fact]
    public void Without_a_store_page_the_third_level_asks_for_no_rating()
    {
        using var game = Driving(1, 0);
        // The scene runs the first level, but the completion handling goes by this stored index,
        // where 2 means the third level.
        Toolbox.DB.prefs.lastSelectedLevel_Mode2 = 2;
        Toolbox.GameplayController.LevelCompleteHandling();
        game.RunFrames(2);
        Assert.True(PanelOpen(game, "LevelComplete"));
        Assert.False(PanelOpen(game, "RateUs"));
    }

    [Theory]
    [InlineData(2, false, "RateUs")]
    [InlineData(5, false, "RateUs")]
    [InlineData(1, false, "LevelComplete")]
    [InlineData(2, true, "LevelComplete")]
    [InlineData(5, true, "LevelComplete")]
    public void Completing_the_third_or_sixth_level_asks_for_a_rating_until_rated(int levelIndex, bool rated, string panel)
    {
        using var game = Driving(1, 0);
        // Supplies the links that the rating request depends on; without this call the third level
        // goes straight to LevelComplete, as the test above shows.
        LinkSettings.Use(game.Engine);
        var prefs = Toolbox.DB.prefs;
        prefs.lastSelectedLevel_Mode2 = levelIndex;
        prefs.appRated = rated;
        float scale = game.Engine.TimeState.TimeScale;
        Toolbox.GameplayController.LevelCompleteHandling();
        game.RunFrames(2);
        Assert.True(PanelOpen(game, panel), panel + " is shown");
        Assert.False(PanelOpen(game, panel == "RateUs" ? "LevelComplete" : "RateUs"));
        // Compared with the value read before completion: unlike failing, completing leaves the
        // time scale alone.
        Assert.Equal(scale, game.Engine.TimeState.TimeScale);
        Assert.True(Toolbox.GameplayController.levelComplete);
        Assert.False(Toolbox.GameplayController.parking_point!.SceneObject.ActiveSelf, "the parking point goes away");
    }
}
