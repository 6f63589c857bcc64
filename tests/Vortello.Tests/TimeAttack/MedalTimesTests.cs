using System.Text.Json;
using System.Text.Json.Nodes;
using Vortello.Tests.Gameplay;
using Vortello.Tests.Support;

namespace Vortello.Tests.TimeAttack;

/// <summary>
/// The medal times in the level assets belong to today's courses: the autopilot drives every level
/// to its goal, its time is the one the medals were made from (within a small margin), and it earns
/// bronze or silver, never gold. With VORTELLO_MEDAL_TIMES=tools/medal_times.json the measured times
/// are written there for tools/gameplay_content.py to rebuild the assets from.
/// </summary>
[Collection(GameCollection.Name)]
public class MedalTimesTests
{
    /// <summary>Every level of both modes; Classic with the first vehicle, which every player has.</summary>
    public static TheoryData<int, int> AllLevels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < 10; level++) data.Add(mode, level);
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
        Record(key, measured);

        Assert.True(data.autopilotTime > 0, $"{key} has no medal times (autopilot {measured})");
        Assert.Equal(Medals.From(data.autopilotTime, data.time), Medals.Of(data));
        // A small margin lets a tweak pass that leaves the course as hard as it was; a changed course does not.
        int margin = Math.Max(50, data.autopilotTime * 4 / 100);
        Assert.True(Math.Abs(measured - data.autopilotTime) <= margin,
            $"{key}: the autopilot takes {measured} hundredths now, the medals were made from {data.autopilotTime}. Rebuild them: "
            + "VORTELLO_MEDAL_TIMES=$PWD/tools/medal_times.json dotnet test tests/Vortello.Tests --filter MedalTimesTests; python3 tools/gameplay_content.py");
        Assert.Contains(Medals.For(measured, Medals.Of(data)), new[] { Medal.Bronze, Medal.Silver });
        Assert.True(data.goldTime < measured, "gold is faster than the autopilot");
    }

    private static readonly object FileLock = new();

    private static void Record(string key, int centiseconds)
    {
        string? path = Environment.GetEnvironmentVariable("VORTELLO_MEDAL_TIMES");
        if (string.IsNullOrEmpty(path)) return;
        lock (FileLock)
        {
            var root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject();
            root[key] = centiseconds;
            var sorted = new JsonObject();
            foreach (var k in root.Select(p => p.Key).Order(StringComparer.Ordinal)) sorted[k] = root[k]!.GetValue<int>();
            File.WriteAllText(path, sorted.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
    }
}
