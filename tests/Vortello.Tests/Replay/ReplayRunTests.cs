/*
 * Takes recordings from the autopilot's run through the store to the replaying program. One test
 * loads the last and best slots after a finished run and compares their frames with the path the
 * autopilot returned. Two others start the built program through RunProgram, to replay each level
 * headless and to refuse bad files, and judge it by exit code and printed text. Those two use data
 * folders that no live game owns, so each deletes its folder in a finally block. The option test
 * calls the parser directly and needs neither game nor process.
 */
using System.Numerics;

namespace Vortello.Tests.Replay;

/// <summary>Every run is recorded at the physics rate, and the recording draws the run again: the same poses, the same finish.</summary>
[Collection(GameCollection.Name)]
public sealed class ReplayRunTests
{
    [Fact]
    public void A_finished_run_is_kept_as_the_last_and_best_replay_frame_by_frame()
    {
        using var game = GameplayStart.Level(0, 1);
        var path = GameplayStart.AutopilotToGoal(game);
        var result = TimeAttackRun.Current!.Result!.Value;
        var last = ReplayStore.Load(game.Engine, 0, 1, ReplaySlot.Last);
        var best = ReplayStore.Load(game.Engine, 0, 1, ReplaySlot.Best);
        Assert.NotNull(last);
        Assert.NotNull(best);
        // One run fills both slots here, so they must match byte for byte.
        Assert.Equal(last!.ToBytes(), best!.ToBytes());
        Assert.Equal(result.Centiseconds, last.RunCentiseconds);
        // Nothing is recorded past the finish: a replay of 500 frames must have its finish at step
        // 499.
        Assert.Equal(last.Count - 1, last.FinishStep);
        Assert.Equal(ReplayEventKind.Finish, last.Event(last.EventCount - 1).Kind);
        // One frame a physics step: frame n is where the car was after n steps.
        Assert.InRange(last.Count, path.Count - 1, path.Count + 1);
        // The largest gap over the run is kept, so one bad frame fails the test even if the rest
        // match. The loop stops at the shorter list, as the lengths may differ by one.
        float worst = 0;
        for (int i = 0; i < Math.Min(path.Count, last.Count); i++) worst = Math.Max(worst, Vector3.Distance(path[i], last[i].Position));
        Assert.True(worst < 0.01f, $"the replay strays {worst:F3} m from the run");
        // Speed is stored apart from position, so the distance check above says nothing about it.
        Assert.Contains(Enumerable.Range(0, last.Count).Select(i => last[i].SpeedKmh), s => s > 40);
    }

    /// <summary>Every level of both modes, as <c>--replay FILE --headless</c> plays its autopilot run.</summary>
    public static TheoryData<int, int> AllLevels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < 10; level++) data.Add(mode, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_replayed_car_crosses_the_finish_within_one_step_of_the_recorded_finish(int mode, int level)
    {
        // The copy goes outside the data folder under a unique name, so the program gets a replay
        // by path and repeated runs cannot collide.
        string file = Path.Combine(Path.GetTempPath(), $"vortello-run-{Guid.NewGuid():N}{ReplayStore.Extension}");
        string data;
        using (var game = GameplayStart.Level(mode, level))
        {
            // Must be set before the game is disposed: the child process reads this folder
            // afterwards.
            game.KeepDataDir = true;
            data = game.DataDir;
            // The allowance follows the level's own time, since one fixed figure would have to fit
            // all twenty levels.
            GameplayStart.AutopilotToGoal(game, game.All<LevelsManager>()[0].levelData!.time + 5);
            File.Copy(ReplayStore.PathOf(game.DataDir, mode, level, ReplaySlot.Last), file);
        }
        try
        {
            var (code, output) = RunProgram(["--replay", file, "--headless", "--data-dir", data]);
            Assert.True(code == 0, output);
            // The program does the one-step comparison itself; this test reads only its verdict
            // and the two lines that report the finishes.
            Assert.Contains("they agree", output);
            Assert.Contains("Recorded finish: ", output);
            Assert.Contains("Replayed car crossed the finish: ", output);
        }
        finally
        {
            File.Delete(file);
            // A file still held by something must not turn a passed test into a failed one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--replay-view", "trackside")]                               // a view without a replay
    [InlineData("--replay", "r.vreplay", "--replay-view", "sideways")]
    [InlineData("--replay", "r.vreplay", "--photo-at", "2", "--headless")]  // a photo needs a window
    [InlineData("--replay", "r.vreplay", "--play", "mega:1")]
    public void Replay_options_that_do_not_fit_together_are_usage_errors(params string[] args) =>
        Assert.Throws<global::Vortello.Desktop.UsageException>(() => global::Vortello.Desktop.CommandLine.Parse(args));

    /// <summary>
    /// The test body matches these names literally. One renamed only here would fall through to the
    /// last branch and write an intact file.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "missing", "damaged", "oversized", "another game's level" };

    /// <summary>A --replay file that does not read is one clear line and exit code 1; a damaged one in the game's own folder is set aside.</summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_clearly(string bad)
    {
        string data = Path.Combine(Path.GetTempPath(), "vortello-badreplay-" + Guid.NewGuid().ToString("N"));
        string folder = ReplayStore.FolderOf(data);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "mode1-level01-last" + ReplayStore.Extension);
        // Level 40 makes a well-formed file for a level outside the 0 to 9 that AllLevels covers.
        var track = new ReplayTrack { Mode = 0, Level = bad == "another game's level" ? 40 : 0 };
        for (int i = 0; i < 100; i++) track.Add(new ReplayFrame { Qw = 32767 });
        byte[] bytes = track.ToBytes();
        // Damaged loses its last two bytes, oversized gets its length set without any content
        // being written, and missing leaves no file at all.
        if (bad == "damaged") File.WriteAllBytes(file, bytes[..^2]);
        else if (bad == "oversized") using (var fs = File.Create(file)) fs.SetLength(ReplayTrack.MaxFileBytes + 10);
        else if (bad != "missing") File.WriteAllBytes(file, bytes);
        try
        {
            var (code, output) = RunProgram(["--replay", file, "--headless", "--data-dir", data]);
            Assert.Equal(1, code);
            Assert.Contains("--replay", output);
            Assert.Contains(file, output);
            // Only these two must be moved aside. A missing file has nothing to move, and for the
            // foreign level nothing is asserted about where the file ends up.
            if (bad is "damaged" or "oversized")
            {
                Assert.False(File.Exists(file));
                Assert.Single(Directory.GetFiles(folder, "*.broken-*"));
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The built program in its own process, as a player runs it from a shell.</summary>
    private static (int code, string output) RunProgram(string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(DesktopRun.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both reads start before the wait. If one pipe filled up unread, the child would block on
        // writing and the wait would run into its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Vortello --replay did not exit");
        }
        // The streams are joined, so callers need not know which one a message was written to.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
