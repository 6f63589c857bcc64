/*
 * Presses the restart key or pad button in a driven level and follows the reload until the player
 * drives again. The first test waits for a new gameplay controller with a run not yet started,
 * then times the intro and countdown that follow. The second checks that the same key leaves the
 * level alone while the pause panel is open.
 */
using Xunit.Abstractions;

namespace Vortello.Tests.TimeAttack;

/// <summary>The restart key and pad button: the level starts again at once, through the scene reload the panels' Restart uses.</summary>
[Collection(GameCollection.Name)]
public class InstantRestartTests(ITestOutputHelper output)
{
    /// <summary>
    /// The intro names are not looked up in the game; they choose the time limits checked at the
    /// end, so they must match what each level plays.
    /// </summary>
    public static TheoryData<int, string, bool> Cases => new()
    {
        // level of Mega Ramp (its intro), by key or pad
        { 0, "animation", false },
        { 1, "show camera", false },
        { 1, "show camera", true },
        { 2, "cut scene", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_restart_key_reloads_the_level_in_under_a_second_without_a_loading_screen(int level, string intro, bool pad)
    {
        using var game = GameplayStart.Level(0, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var pilot = new Autopilot(game);
        game.RunSeconds(2);
        // The pilot belongs to the level about to be replaced, so it lets go before the reload.
        pilot.Detach();
        var before = Toolbox.GameplayController;
        Assert.True(TimeAttackRun.Current!.Started);
        int starts = TestPlatform.Analytics.Progressions.Count(p => p.Status == ProgressionStatus.Start);

        if (pad)
        {
            game.Host.Input.Pad.Connected = true;
            // Held for one frame and then released, so the pad gives a single press.
            game.Host.Input.Pad.Buttons[(int)PadButton.DPadDown] = true;
            game.RunFrames(1);
            game.Host.Input.Pad.Buttons[(int)PadButton.DPadDown] = false;
        }
        else game.TapKey(Key.T);

        bool loadingShown = false;
        int frames = 0;
        Assert.True(game.RunUntil(() =>
        {
            frames++;
            // Collected over all checked frames, as a loading screen could come and go before the
            // reload is done.
            loadingShown |= game.All<LoadingListner>().Count > 0 || game.All<GamePlay_loading>().Count > 0;
            // A different controller proves the reload, and a run not yet started proves that the
            // timing was reset with it.
            return Toolbox.gameplayController != before && Toolbox.gameplayController is { IsDestroyed: false } && TimeAttackRun.Current is { Started: false };
        }, 1f), "the level is loaded again within a second");
        Assert.False(loadingShown, "no loading screen");
        output.WriteLine($"{intro}: reloaded after {frames} frames");
        Assert.Contains(PlayedLevelPrefix(level) + ":Instant_Restart_Pressed", TestPlatform.Analytics.DesignEvents);
        game.RunFrames(2);
        Assert.Equal(starts + 1, TestPlatform.Analytics.Progressions.Count(p => p.Status == ProgressionStatus.Start));
        Assert.True(game.All<InstantRestart>().Single().StartedByRestart);

        // A show camera is skipped at once; other intros run fast up to the countdown, which then takes its 3 s.
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;
        // -1 means that no countdown has been seen. A running timer counts as well, since an intro
        // may lead straight to driving. Each check adds one frame of 1/60 s, so 30 checks make 0.5
        // s.
        float toCountdown = -1, waited = 0;
        Assert.True(game.RunUntil(() =>
        {
            waited += 1 / 60f;
            if (toCountdown < 0 && (controller.countdownTimer is { ActiveInHierarchy: true } || hud.IsTimerRunning)) toCountdown = waited;
            return hud.IsTimerRunning;
        }, 30), "driving again");
        output.WriteLine($"{intro}: countdown {toCountdown:F2} s, driving {waited:F2} s after the reload");
        Assert.True(toCountdown < 1f, $"the countdown came {toCountdown:F2} s after the reload");
        if (intro == "show camera") Assert.True(waited < 0.5f, $"the show camera took {waited:F2} s");
        if (intro == "animation") Assert.InRange(waited, 3f, 4.5f);
        // The intro was sped up, so the time scale must be back to normal once the player drives.
        Assert.Equal(1f, game.Engine.TimeState.TimeScale);
        Assert.Empty(game.Errors);
    }

    private static string PlayedLevelPrefix(int level) => "Mega Ramp:" + level;

    [Fact]
    public void The_restart_key_does_nothing_behind_the_pause_panel()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var before = Toolbox.GameplayController;
        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.All<PauseListner>().Count == 1, 1), "paused");
        game.TapKey(Key.T);
        // Gives a wrongly accepted restart half a second to show itself before the controllers are
        // compared.
        game.RunFrames(30);
        Assert.Same(before, Toolbox.GameplayController);
        Assert.Single(game.All<PauseListner>());
    }
}
