namespace Vortello.Tests.Gameplay;

/// <summary>The attract-mode driver of <c>--autodrive</c>: from the scene load on, with no other help, it plays the level through.</summary>
[Collection(GameCollection.Name)]
public class AutoDriverTests
{
    [Theory]
    [InlineData(0, 0, true)]   // start animation, then the first-level tutorial
    [InlineData(1, 0, false)]  // show camera
    [InlineData(0, 2, false)]  // cut scene
    [InlineData(1, 2, false)]  // carrier truck, parking
    public void The_driver_sits_through_the_intro_and_tutorial_and_completes_the_level(int mode, int level, bool tutorial)
    {
        using var game = GameplayStart.Level(mode, level, 0, p =>
        {
            // The stored flag says whether the tutorial was already seen, so it is the reverse of
            // what the case wants.
            p.tutorialShowed = !tutorial;
            AutoDriver.Arrange(EngineCore.Current);
        });
        var controller = Toolbox.GameplayController;
        var data = game.All<LevelsManager>()[0].levelData!;
        var driver = game.All<AutoDriver>();
        Assert.Single(driver);
        // Waits for either outcome, so a failed level stops the wait and is reported by the next
        // check. The 60 s on top of the level's own time leave room for the intro.
        Assert.True(game.RunUntil(() => controller.levelComplete || controller.levelFail, data.time + 60), "the level ends");
        Assert.True(controller.levelComplete, "completed, not out of time");
        Assert.Equal(0, driver[0].Driver.Retries);
        if (tutorial) Assert.True(Toolbox.DB.prefs.tutorialShowed, "the tutorial was read to its end");
        // The gas input is static, so a driver that did not let go would leave it pressed after
        // the level.
        Assert.Equal(0f, HUDListner.gasInput);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Autodrive_is_an_option_that_goes_with_play()
    {
        var c = Vortello.Desktop.CommandLine.Parse(["--play", "mega:3", "--autodrive"]);
        Assert.True(c.AutoDrive);
        // Levels are counted from 1 on the command line and from 0 in the game: "mega:3" becomes
        // mode 0, level index 2.
        Assert.Equal((0, 2, 0), c.Play);
        Assert.False(Vortello.Desktop.CommandLine.Parse(["--play", "mega:3"]).AutoDrive);
    }
}
