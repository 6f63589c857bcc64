namespace Vortello.Tests.Gameplay;

/// <summary>The level clock under the pause button: it loses no time to pausing and gains none.</summary>
[Collection(GameCollection.Name)]
public class PauseClockTests
{
    [Theory]
    [InlineData(0.5f, 0.3f, 20)]
    [InlineData(0.25f, 1f, 24)]
    [InlineData(1.5f, 0.2f, 6)]
    public void Pausing_often_keeps_the_clock_counting_the_time_driven(float drive, float paused, int pauses)
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var hud = Toolbox.HUDListner;
        hud.SetTime(90);
        for (int i = 0; i < pauses; i++)
        {
            game.RunSeconds(drive);
            game.Press("HUD/Pause");
            game.RunFrames(1);
            Assert.NotNull(game.Find("Pause"));
            game.RunSeconds(paused);
            game.Press("Pause/Card/ResumeButton");
            game.RunFrames(1);
        }
        // The frame after each resume is driven too.
        float driven = pauses * (drive + 1f / 60f);
        Assert.InRange(90 - hud.time, (int)MathF.Floor(driven) - 1, (int)MathF.Floor(driven));
    }

    /// <summary>
    /// Escape during the start (the rolling start and its countdown, or the show camera) and Resume:
    /// the level clock and the best-time run wait for the end of the intro as they would unpaused.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(0, 0, 6.5f)]
    [InlineData(1, 0, 1f)]
    public void Pausing_in_the_intro_leaves_the_clock_to_the_end_of_it(int mode, int level, float into)
    {
        using var game = GameplayStart.Level(mode, level);
        var hud = Toolbox.HUDListner;
        int limit = Toolbox.GameplayController.selectedLevelData!.time;
        game.RunSeconds(into);
        Assert.False(hud.carControlsPanel!.ActiveSelf, "still in the intro");
        game.TapKey(Key.Escape);
        Assert.Equal(1, PlayFlowKit.OpenPanels(game, "Pause"));
        game.RunSeconds(0.5f);
        game.Click("Pause/Card/ResumeButton");
        game.RunFrames(1);
        Assert.Equal(0, PlayFlowKit.OpenPanels(game, "Pause"));
        Assert.False(hud.carControlsPanel.ActiveSelf, "the intro goes on");
        Assert.False(hud.IsTimerRunning, "the clock waits for the end of the intro");
        game.RunSeconds(1.5f);
        var run = TimeAttackRun.Current!;
        if (!hud.carControlsPanel.ActiveSelf)
        {
            Assert.Equal(limit, hud.time);
            Assert.False(run.Started, "the best-time run waits for the intro too");
        }
        // Whatever the intro still had to do, it hands over the clock as it would have.
        Assert.True(GameplayStart.UntilDriving(game));
        game.RunFrames(2);
        Assert.True(run.Started);
        Assert.InRange(limit - hud.time, 0, 1);
    }
}
