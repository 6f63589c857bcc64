using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// Every level of both modes can be finished by a keyboard player: the keyboard driver (digital keys
/// through the real input path, a human's reaction time and presses) reaches the goal with at least
/// 15 % of the clock left, on a machine drawing 60 frames a second and on one drawing 144.
/// </summary>
[Collection(GameCollection.Name)]
public class KeyboardDriveTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, int, int> Levels
    {
        get
        {
            var data = new TheoryData<int, int, int, int>();
            foreach (int fps in new[] { 60, 144 })
                foreach (var (mode, level, vehicle) in LevelDriveTests.Levels.Select(r => ((int)r[0], (int)r[1], (int)r[2])).Distinct()
                             .GroupBy(r => (r.Item1, r.Item2)).Select(g => g.First()))
                    data.Add(mode, level, vehicle, fps);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_keyboard_driver_finishes_the_level_with_time_to_spare(int mode, int level, int vehicle, int fps)
    {
        using var game = GameplayStart.Level(mode, level, vehicle);
        game.Host.FrameLength = 1f / fps;
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        var data = game.All<LevelsManager>()[0].levelData!;
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        var driver = new KeyboardDriver(game);
        bool ended = game.RunUntil(() => controller.levelComplete || controller.levelFail || controller.levelLost, data.time + 5);
        driver.Detach();
        output.WriteLine(FormattableString.Invariant($"{(controller.levelComplete ? "finished" : "not finished")} with {hud.time:0.0} s of {data.time:0} left, {driver.Retries} retries, {GameplayController.StartLives - controller.lives} lives lost"));
        Assert.True(ended && controller.levelComplete, "the keyboard driver reached the goal");
        Assert.True(hud.time >= 0.15f * data.time, FormattableString.Invariant($"{hud.time:0.0} s of {data.time:0} left"));
        Assert.All(driver.Presses, p => Assert.True(p.Seconds >= KeyboardDriver.MinPressSeconds - 1e-4f, $"{p.Key} held {p.Seconds:0.000} s"));
        Assert.Empty(game.Errors);
    }
}
