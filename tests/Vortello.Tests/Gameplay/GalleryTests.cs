namespace Vortello.Tests.Gameplay;

/// <summary>
/// The picture tour of <c>--gallery</c>, run headless from the real start: it reaches the menu, shows
/// every vehicle in the garage, drives every level of both modes to its goal with the autopilot and
/// asks for each picture on the way, then says it is finished.
/// </summary>
[Collection(GameCollection.Name)]
public class GalleryTests
{
    [Fact]
    public void The_tour_asks_for_the_menu_the_garage_and_every_level_at_start_mid_and_goal_with_a_boost_a_slide_and_a_crash()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-gallery-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new GameHarness();
            game.Use();
            GameSettings.DeveloperSwitch = true;
            AutoDriver.Arrange(game.Engine);
            Gallery.Arrange(game.Engine, dir);
            game.Boot();
            Gallery? tour = null;
            bool menuUnderGarage = false;
            string? menuLabel = null;
            Assert.True(game.RunUntil(() =>
            {
                tour ??= game.Engine.GetService<Gallery>();
                // The garage is pictured as a player sees it: the menu panel is put away under it.
                if (tour?.PendingShot?.Contains("garage-", StringComparison.Ordinal) == true && game.Engine.Scenes.ActiveScene.Name == "Menu"
                    && game.All<MainMenuListner>().Any(m => m.SceneObject.ActiveInHierarchy))
                    menuUnderGarage = true;
                if (tour?.PendingShot?.EndsWith("menu.png", StringComparison.Ordinal) == true)
                    menuLabel = Toolbox.mainmenulistener?.versionTxt?.text;
                return tour is { Finished: true };
            }, 2400), "the tour finishes");
            Assert.False(menuUnderGarage, "the main menu showed under the garage");
            // The tour needs the developer switch, but the menu's build label reads as a player's does.
            Assert.NotNull(menuLabel);
            Assert.DoesNotContain("ad test", menuLabel);
            var taken = tour!.Taken;
            var counts = ContentCounts.Read(game.Engine);
            var expected = new List<string> { "menu.png", "modes.png" };
            for (int i = 1; i <= counts.Vehicles; i++) expected.Add($"garage-{i:00}.png");
            foreach (var (mode, n) in new[] { ("mega", counts.LevelsMode1), ("classic", counts.LevelsMode2) })
                for (int i = 1; i <= n; i++)
                    foreach (var moment in new[] { "start", "mid", "goal" }) expected.Add($"{mode}-{i:00}-{moment}.png");
            expected.AddRange(["boost.png", "slide.png", "crash.png"]);
            Assert.Equal(expected.Order(), taken.Order());
            Assert.DoesNotContain(game.Log.Lines, l => l.Line.Contains("did not reach its goal", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Log.Lines, l => l.Line.Contains("the crash did not happen", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
