/*
 * Starts the built program as a child process with course files and checks its exit code and its
 * text: 0 for a course that validates or is played to its goal, 1 for one that can be read but
 * fails, 2 for a file that cannot be read as a course. Tests write their files into a temporary
 * folder, mostly from the good Course text or a copy changed in one place by Edited, and pass the
 * path to Run. Run returns the exit code with both output streams joined. Option conflicts are
 * checked directly against the parser, without a process.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vortello.Tests.Editor;

/// <summary>The real program's <c>--validate FILE</c> and <c>--play-course FILE</c>: one line and an exit code for any file, never a crash.</summary>
public sealed class CourseCommandLineTests : IDisposable
{
    /// <summary>Straight, bend, ramp, jump, finish: a course the autopilot drives to its goal.</summary>
    internal const string Course = """
        {"kind": "course", "version": 1, "name": "Test run", "author": "Tester", "look": "clear sea", "seed": 3, "time": 60,
         "pieces": [
          {"piece": "start", "length": 30},
          {"piece": "straight", "length": 40, "speed": 60},
          {"piece": "bend", "angle": 40, "count": 5, "length": 7, "speed": 40},
          {"piece": "ramp", "length": 12, "pitch": -5, "speed": 55},
          {"piece": "jump", "gap": 10, "speed": 65},
          {"piece": "straight", "length": 40, "speed": 50},
          {"piece": "finish", "at": -6}
         ]}
        """;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "vortello-course-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before Write is called, because File.WriteAllText does not create
    /// folders.
    /// </summary>
    public CourseCommandLineTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses Course afresh on each call, so an edit cannot reach another test. Indexes into
    /// "pieces" count from 0: start is 0, straight 1, bend 2, ramp 3, jump 4, straight 5 and finish
    /// 6. The program's messages count from 1.
    /// </summary>
    internal static string Edited(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(Course)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the full path, so a call can stand directly among the arguments of Run. A second
    /// call with the same name overwrites the file.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        // Sorted, because GetFiles promises no order. The paths are made relative to the content
        // root, which keeps the machine's folders out of the test names and lets the test swap a
        // folder name later.
        foreach (var f in Directory.GetFiles(Path.Combine(GameHarness.ContentRoot, "Prefabs"), "Level_*.json", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(GameHarness.ContentRoot, f));
        return data;
    }

    /// <summary>A shipped level's own course file validates, in the time its medals were made from (the run is the game's).</summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_course_file_is_valid_in_its_autopilot_time(string level)
    {
        var (code, output) = Run("--validate", Path.Combine(GameHarness.ContentRoot, level));
        Assert.True(code == 0, output);
        var m = Regex.Match(output.Trim(), @"^valid: (\d+):(\d\d)\.(\d\d)$");
        Assert.True(m.Success, $"one line \"valid: M:SS.cc\", not:\n{output}");
        // Turns the printed time into hundredths of a second: "valid: 1:02.34" gives (1 * 60 + 2)
        // * 100 + 34 = 6234.
        int centis = (int.Parse(m.Groups[1].Value) * 60 + int.Parse(m.Groups[2].Value)) * 100 + int.Parse(m.Groups[3].Value);
        // The level's data file is found by swapping the folder name in the relative path, so both
        // folders must keep the same layout and file names.
        var data = JsonNode.Parse(File.ReadAllText(Path.Combine(GameHarness.ContentRoot, level.Replace("Prefabs", "ScriptableObj"))))!["fields"]!;
        int autopilot = data["autopilotTime"]!.GetValue<int>();
        // The tolerance is 4 percent, but at least half a second: 6000 allows 240 either way,
        // while 1000 would allow only 40 and gets 50.
        Assert.InRange(centis, autopilot - Math.Max(50, autopilot * 4 / 100), autopilot + Math.Max(50, autopilot * 4 / 100));
    }

    [Fact]
    public void A_course_made_as_a_file_validates_and_one_whose_gap_is_too_long_fails_at_the_jump()
    {
        var (code, output) = Run("--validate", Write("good.course.json", Course));
        Assert.True(code == 0, output);
        // The minute must be 0, so the autopilot has to finish in under a minute.
        Assert.Matches(@"^valid: 0:\d\d\.\d\d$", output.Trim());

        (code, output) = Run("--validate", Write("far.course.json", Edited(r => r["pieces"]![4]!["gap"] = 150)));
        Assert.Equal(1, code);
        // The edit changed index 4, the jump, which the message counts as piece 5.
        Assert.Equal("invalid: the autopilot crashed or fell at piece 5", output.Trim());

        (code, output) = Run("--validate", Write("nogoal.course.json", Edited(r => r["pieces"]!.AsArray().RemoveAt(6))));
        Assert.Equal(1, code);
        // Removing index 6 leaves six pieces, and the message points at the last of them.
        Assert.Equal("invalid: the course has no finish or parking spot at piece 6", output.Trim());
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below, and the text beside it is a part
    /// of the expected message. A new row needs its own case there, or no file is written and the
    /// program reports a missing one.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "truncated", "not valid JSON" },
        { "huge", "more than a course's 512 KB" },
        { "deeply nested", "nested deeper than" },
        { "unknown piece", "unknown piece \"loop\"" },
        { "negative length", "\"length\" is -5, not from 0.5 to 600 at piece 2" },
        { "a prop from outside", "not one of the course props" },
        { "a vehicle path", "not a vehicle's name" },
        { "a word for a number", "expected a number at piece 2" },
        { "not a course", "not a course" },
        { "missing", "there is no such file" },
        { "a folder", "not a regular file" },
        { "a pipe", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_course_is_unreadable_with_its_reason(string bad, string reason)
    {
        string path = Path.Combine(dir, "bad.course.json");
        // "missing" has no case on purpose of the path: nothing is written, so the program is
        // given a name that does not exist.
        switch (bad)
        {
            case "truncated": Write("bad.course.json", Course[..(Course.Length / 2)]); break;
            // The 600 KB of spaces alone exceed the 512 KB limit. Leading spaces are legal in
            // JSON, so the size is the only thing wrong.
            case "huge": Write("bad.course.json", new string(' ', 600 * 1024) + Course); break;
            // The brackets balance, so only the depth is wrong. A reader that recursed without a
            // limit could overflow the stack, which .NET cannot catch, and the program would die
            // without its one line.
            case "deeply nested": Write("bad.course.json", new string('[', 100_000) + new string(']', 100_000)); break;
            case "unknown piece": Write("bad.course.json", Edited(r => r["pieces"]![2]!["piece"] = "loop")); break;
            case "negative length": Write("bad.course.json", Edited(r => r["pieces"]![1]!["length"] = -5)); break;
            case "a prop from outside": Write("bad.course.json", Edited(r => r["pieces"]!.AsArray().Insert(2, new JsonObject { ["piece"] = "prop", ["template"] = "../../etc/passwd" }))); break;
            case "a vehicle path": Write("bad.course.json", Edited(r => r["vehicle"] = "../Levels_Mode1/Level_01")); break;
            case "a word for a number": Write("bad.course.json", Edited(r => r["pieces"]![1]!["length"] = "forty")); break;
            case "not a course": Write("bad.course.json", """{"kind": "asset", "type": "Level"}"""); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a pipe":
                // Opening a pipe that nobody writes to blocks the reader, so the kind of file has
                // to be found out before it is read. mkfifo is a Unix command and must be
                // available where this runs.
                using (var mk = Process.Start("mkfifo", [path])!)
                {
                    mk.WaitForExit();
                    Assert.Equal(0, mk.ExitCode);
                }
                break;
        }
        var (code, output) = Run("--validate", path);
        Assert.True(code == 2, output);
        Assert.StartsWith("unreadable: ", output.Trim());
        Assert.Contains(reason, output);
        // After trimming, no line break may remain. As the text holds both streams, a stack trace
        // on the error stream would fail here too.
        Assert.DoesNotContain("\n", output.Trim());
    }

    /// <summary>--play-course plays the course in the game (the autopilot drives it here) and keeps nothing in a shipped level's place.</summary>
    [Fact]
    public void A_played_course_reaches_its_goal_and_leaves_the_shipped_levels_records_alone()
    {
        string data = Path.Combine(dir, "data");
        // The autopilot drives, so no input is needed, and --quit-after bounds a run that never
        // reaches the goal.
        var (code, output) = Run("--play-course", Write("good.course.json", Course), "--headless", "--autodrive", "--quit-after", "60", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Matches(@"Time attack: the course ""Test run"" in 0:\d\d\.\d\d", File.ReadAllText(Path.Combine(data, "Vortello.log")));
        // Its replays are the course's; --replay of one says where it can be watched.
        string fingerprint = CourseFile.Read(Path.Combine(dir, "good.course.json")).Fingerprint;
        string best = ReplayStore.CoursePathOf(data, fingerprint, ReplaySlot.Best);
        // The folder must hold exactly these two files. The actual list is sorted, so the best
        // run's path is expected to sort before the last run's.
        Assert.Equal([best, ReplayStore.CoursePathOf(data, fingerprint, ReplaySlot.Last)], Directory.GetFiles(ReplayStore.FolderOf(data)).Order());
        (code, output) = Run("--replay", best, "--headless", "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("it is the replay of a course of My levels: watch it there (W)", output);
        // Either the records file is absent or it has no "mode" entry. The existence check comes
        // first, so a missing file is not read.
        Assert.False(File.Exists(Path.Combine(data, TimeRecords.FileName)) && File.ReadAllText(Path.Combine(data, TimeRecords.FileName)).Contains("\"mode\""),
            "no shipped level's best time");
        // Passes if the ghost folder was never made, and also if it is there but empty.
        Assert.False(Directory.Exists(Path.Combine(data, TimeAttackRun.GhostFolder)) && Directory.EnumerateFiles(Path.Combine(data, TimeAttackRun.GhostFolder)).Any(), "no ghost");

        (code, output) = Run("--play-course", Path.Combine(dir, "none.json"), "--headless", "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("--play-course", output);
        Assert.Contains("there is no such file", output);
    }

    /// <summary>
    /// The first three rows ask for two ways of running at once; the last leaves out the file that
    /// --validate needs.
    /// </summary>
    [Theory]
    [InlineData("--validate", "c.json", "--play", "mega:1")]
    [InlineData("--validate", "c.json", "--play-course", "c.json")]
    [InlineData("--play-course", "c.json", "--replay", "r.vreplay")]
    [InlineData("--validate")]
    public void Course_options_that_do_not_fit_together_are_usage_errors(params string[] args) =>
        Assert.Throws<global::Vortello.Desktop.UsageException>(() => global::Vortello.Desktop.CommandLine.Parse(args));

    /// <summary>
    /// Arguments go in through ArgumentList one by one, so a path with spaces needs no quoting.
    /// </summary>
    internal static (int code, string output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(DesktopRun.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If one were left unread, its pipe could
        // fill up, the program would block on writing, and the wait below would run into its
        // limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // A program that hangs is ended with its children, and the exception fails the test
            // instead of stalling the whole run.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Vortello did not exit");
        }
        // Result waits until each stream has ended, so no late output is lost. Standard output
        // comes first whatever the order of writing was.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
