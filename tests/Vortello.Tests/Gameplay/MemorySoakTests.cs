namespace Vortello.Tests.Gameplay;

/// <summary>
/// The memory soak of <c>--soak</c>, run headless from the real start: it reads at the menu, then plays
/// every level of both modes in turn, reads in each level as it is driven and back at the menu after each,
/// with the level gone: its
/// objects are no longer reachable once the menu has run, so nothing of a level outlives it.
/// </summary>
[Collection(GameCollection.Name)]
public class MemorySoakTests
{
    [Fact]
    public void The_soak_reads_at_the_menu_before_the_first_level_in_each_level_driven_and_after_each_level_with_the_level_let_go()
    {
        using var game = new GameHarness();
        game.Use();
        GameSettings.DeveloperSwitch = true;
        AutoDriver.Arrange(game.Engine);
        MemorySoak.Arrange(game.Engine);
        game.Boot();
        MemorySoak? soak = null;
        var readings = new List<string>();
        var misplaced = new List<string>();
        var kept = new List<string>();
        WeakReference? lastLevel = null;
        string? lastName = null;
        Assert.True(game.RunUntil(() =>
        {
            soak ??= game.Engine.GetService<MemorySoak>();
            if (soak == null) return false;
            if (Toolbox.gameplayController is { IsDestroyed: false } g && (lastLevel == null || !ReferenceEquals(lastLevel.Target, g.SceneObject)))
                lastLevel = new WeakReference(g.SceneObject);
            if (soak.PendingReading is { } name)
            {
                soak.PendingReading = null;
                readings.Add(name);
                bool driving = name.EndsWith("/driving", StringComparison.Ordinal);
                if (driving == (game.Engine.Scenes.ActiveScene.Name == "Menu")) misplaced.Add(name);
                if (!driving && lastLevel != null && name != lastName)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    if (lastLevel.IsAlive) kept.Add(name);
                }
                lastName = name;
            }
            return soak.Finished;
        }, 3000), "the soak finishes");
        var counts = ContentCounts.Read(game.Engine);
        var expected = new List<string> { "menu" };
        for (int i = 1; i <= counts.LevelsMode1; i++) expected.AddRange([$"mega:{i}/driving", $"mega:{i}"]);
        for (int i = 1; i <= counts.LevelsMode2; i++) expected.AddRange([$"classic:{i}/driving", $"classic:{i}"]);
        Assert.Equal(expected, readings);
        Assert.Empty(misplaced);
        Assert.Empty(kept);
    }
}
