using Vortello.Tests.Support;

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
}
