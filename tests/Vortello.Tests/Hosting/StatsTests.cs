using System.Globalization;
using Vortello.Desktop;

namespace Vortello.Tests.Hosting;

[Collection(GameCollection.Name)]
public class StatsTests
{
    private static Dictionary<string, double> RunWithStats(params string[] args)
    {
        TestHost.ResetProcessStatics();
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", Guid.NewGuid().ToString("N"));
        string stats = Path.Combine(dir, "stats.txt");
        try
        {
            Assert.Equal(0, Program.Main([.. args, "--headless", "--stats", stats, "--data-dir", Path.Combine(dir, "data")]));
            return File.ReadAllLines(stats).Select(l => l.Split('=', 2))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_headless_level_run_reports_its_load_early_frames_and_steady_part()
    {
        var s = RunWithStats("--play", "mega:2", "--dev", "--autodrive", "--quit-after", "3");
        Assert.True(s["load_ms"] > 0, "the level's load was timed");
        Assert.True(s["worst_early_ms"] > 0);
        // The steady part starts a second after the load (within the first frames) and ends at 3 s.
        Assert.InRange(s["steady_frames"], 100, 125);
        Assert.True(s["step_ms"] > 0, "the level's physics stepped");
        Assert.True(s["frame_ms"] >= s["step_ms"], "the step is part of the frame");
        Assert.True(s["bytes_per_frame"] >= 0);
        // The engine's phases split the same frames: the physics step is inside the fixed steps, and
        // the phases together are the frame but for the host's reading of the devices.
        double phases = Enum.GetValues<FramePhase>().Sum(p => s[$"phase_{FrameTimings.Key(p)}_ms"]);
        Assert.True(s["phase_fixed_steps_ms"] >= s["step_ms"], "the physics step is timed in the fixed steps");
        Assert.InRange(phases, 0.5 * s["frame_ms"], s["frame_ms"] + 0.001);
        Assert.True(s["phase_fixed_steps_peak_ms"] >= s["phase_fixed_steps_ms"]);
    }

    [Fact]
    public void A_run_without_a_level_reports_only_the_steady_part_from_the_first_second()
    {
        var s = RunWithStats("--scene", "Menu", "--quit-after", "3");
        Assert.False(s.ContainsKey("load_ms"));
        Assert.False(s.ContainsKey("worst_early_ms"));
        // From second 1 to second 3 is two seconds; at about 60 frames a second that is 120,
        // inside the range.
        Assert.InRange(s["steady_frames"], 110, 121);
    }
}
