namespace Vortello.Tests.Gameplay;

/// <summary>Every level of both modes can be driven to its goal by the buttons alone, within its time limit.</summary>
[Collection(GameCollection.Name)]
public class LevelDriveTests
{
    public static TheoryData<int, int, int> Levels => new()
    {
        { 0, 0, 0 }, { 0, 1, 0 }, { 0, 2, 0 },
        { 1, 0, 0 }, { 1, 1, 3 }, { 1, 2, 0 },
        { 1, 0, 5 },
        { 0, 3, 0 }, { 0, 4, 0 }, { 0, 5, 0 }, { 0, 6, 0 }, { 0, 7, 0 }, { 0, 8, 0 }, { 0, 9, 0 },
        // Classic: each vehicle at least once; levels 5 and 8 take the carrier truck of that index.
        { 1, 3, 1 }, { 1, 4, 2 }, { 1, 5, 3 }, { 1, 6, 4 }, { 1, 7, 0 }, { 1, 8, 5 }, { 1, 9, 2 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Autopilot_drives_the_level_to_its_goal_within_the_time_limit(int mode, int level, int vehicle)
    {
        using var game = GameplayStart.Level(mode, level, vehicle);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        var data = game.All<LevelsManager>()[0].levelData!;
        Assert.Equal(HUDListner.FormatTime(data.time), hud.timeTxt!.text);
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        var pilot = new Autopilot(game);
        Assert.True(game.RunUntil(() => controller.levelComplete || controller.levelFail, data.time + 5), "the goal is reached");
        Assert.True(controller.levelComplete, "completed, not out of time");
        Assert.True(hud.time > 0, $"time left {hud.time}");
        Assert.Equal(GameplayController.StartLives, controller.lives);
        Assert.Equal(0, pilot.Retries);
        Assert.False(hud.SceneObject.ActiveInHierarchy, "the HUD hides at the end");
        Assert.Empty(game.Errors);
    }
}
