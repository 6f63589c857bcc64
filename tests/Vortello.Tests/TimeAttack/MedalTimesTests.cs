using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vortello.Tests.TimeAttack;

/// <summary>
/// The medal times in the level assets belong to today's courses: the autopilot drives every level
/// to its goal, its time is the one the medals were made from (within a small margin), and it earns
/// bronze or silver, never gold. With VORTELLO_MEDAL_TIMES set to a content folder the measured times
/// are written into its level data assets ("autopilotTime"), from which the medal times are made.
/// </summary>
[Collection(GameCollection.Name)]
public class MedalTimesTests
{
    /// <summary>Every level of both modes in the content folder; Classic with the first vehicle, which every player has.</summary>
    public static TheoryData<int, int> AllLevels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < MedalBuild.LevelCount(GameHarness.ContentRoot, mode); level++) data.Add(mode, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Autopilot_time_matches_the_medals_and_earns_bronze_or_silver(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level, 0);
        var controller = Toolbox.GameplayController;
        var data = game.All<LevelsManager>()[0].levelData!;
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        var pilot = new Autopilot(game);
        Assert.True(game.RunUntil(() => controller.levelComplete || controller.levelFail, data.time + 5), "the goal is reached");
        Assert.True(controller.levelComplete);
        game.RunFrames(2);
        var result = TimeAttackRun.Current!.Result ?? throw new Xunit.Sdk.XunitException("the run has no result at the goal");
        int measured = result.Centiseconds;
        string key = $"Levels_Mode{mode + 1}/Level_{level + 1:D2}";
        Record(mode, level, measured);

        Assert.True(data.autopilotTime > 0, $"{key} has no medal times (autopilot {measured})");
        Assert.Equal(Medals.From(data.autopilotTime, data.time), Medals.Of(data));
        // A small margin lets a tweak pass that leaves the course as hard as it was; a changed course does not.
        int margin = Math.Max(50, data.autopilotTime * 4 / 100);
        Assert.True(Math.Abs(measured - data.autopilotTime) <= margin,
            $"{key}: the autopilot takes {measured} hundredths now, the medals were made from {data.autopilotTime}. Rebuild them: "
            + "VORTELLO_MEDAL_TIMES=$PWD/content dotnet test tests/Vortello.Tests --filter MedalTimesTests");
        Assert.Contains(Medals.For(measured, Medals.Of(data)), new[] { Medal.Bronze, Medal.Silver });
        Assert.True(data.goldTime < measured, "gold is faster than the autopilot");
    }

    private static void Record(int mode, int level, int centiseconds)
    {
        string? content = Environment.GetEnvironmentVariable("VORTELLO_MEDAL_TIMES");
        if (string.IsNullOrEmpty(content)) return;
        MedalBuild.WriteAutopilotTime(content, mode, level, centiseconds);
    }
}

/// <summary>The medal build's steps: the levels in a content folder, the autopilot's time on one, writing it into its data asset.</summary>
internal static class MedalBuild
{
    private static readonly object FileLock = new();

    /// <summary>The levels of a mode: its data assets in the content folder.</summary>
    public static int LevelCount(string contentRoot, int mode) =>
        Directory.GetFiles(Path.Combine(contentRoot, "ScriptableObj", $"Levels_Mode{mode + 1}"), "*.json").Length;

    /// <summary>Drives the level the game has loaded with the autopilot; its time at the goal in hundredths, or null when it fails.</summary>
    public static int? AutopilotTime(GameHarness game)
    {
        var controller = Toolbox.GameplayController;
        var data = game.All<LevelsManager>()[0].levelData!;
        if (!GameplayStart.UntilDriving(game)) return null;
        var pilot = new Autopilot(game);
        if (!game.RunUntil(() => controller.levelComplete || controller.levelFail, data.time + 5) || !controller.levelComplete) return null;
        game.RunFrames(2);
        return TimeAttackRun.Current?.Result?.Centiseconds;
    }

    /// <summary>Writes the autopilot's time into a level's data asset in <paramref name="contentRoot"/>.</summary>
    public static void WriteAutopilotTime(string contentRoot, int mode, int level, int centiseconds)
    {
        string path = Path.Combine(contentRoot, "ScriptableObj", $"Levels_Mode{mode + 1}", $"Level_{level + 1:D2}.json");
        lock (FileLock)
        {
            var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var fields = root["fields"] as JsonObject ?? new JsonObject();
            fields["autopilotTime"] = centiseconds;
            root["fields"] = fields;
            File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 1 }) + "\n");
        }
    }
}
