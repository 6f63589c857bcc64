/*
 * Starts the program as a child process with a chosen environment and checks where it puts its
 * data, or how it refuses to start. Start builds and runs the process for all three tests and
 * returns its exit code and output. Each test gives it a fresh working folder; the two that expect
 * a refusal also check that this folder stays empty. Outside Linux the tests return without
 * checking anything.
 */
using System.Diagnostics;

namespace Vortello.Tests.Robustness;

/// <summary>Without --data-dir the data folder comes from the environment; no usable home is said and ends the start, never the working folder.</summary>
[Collection(GameCollection.Name)]
public class HomeFolderTests
{
    /// <summary>
    /// Arguments given by the caller replace the default headless half-second run; the program and
    /// content paths are passed either way. The returned output is standard output followed by
    /// standard error, so callers can search both at once.
    /// </summary>
    private static (int Code, string Output) Start(string workDir, Dictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        if (args.Length == 0) args = ["--headless", "--quit-after", "0.5"];
        foreach (var a in new[] { DesktopRun.ProgramDll, "--content", GameHarness.ContentRoot }.Concat(args)) psi.ArgumentList.Add(a);
        // Removed before the caller's values are applied, so a setting inherited from the machine
        // cannot stand in for HOME, while a test can still set its own.
        psi.Environment.Remove("XDG_DATA_HOME");
        foreach (var (k, v) in env)
        {
            // Null removes the variable and an empty string sets it to empty, which keeps "HOME
            // not set" and "HOME empty" apart.
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        // dotnet itself wants a writable home for its first-run files; keep it out of the folders under test.
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If the wait came first, a child that
        // filled a pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the program did not end");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static TheoryData<string, string?, string> NoHome => new()
    {
        { "HOME not set", null, "HOME is not set" },
        { "HOME empty", "", "HOME is not set" },
        { "HOME relative", "somewhere", "not an absolute path" },
        { "HOME missing", "/nonexistent/vortello-home", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(NoHome))]
    public void Without_a_usable_home_the_start_ends_with_exit_code_1_and_writes_nothing(string what, string? home, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        string work = Path.Combine(Path.GetTempPath(), "vortello-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var (code, output) = Start(work, new() { ["HOME"] = home });
            Assert.True(code == 1, $"{what}: exit code {code}\n{output}");
            Assert.Contains(said, output);
            Assert.Contains("--data-dir", output);
            // The working folder is where files would land if the program fell back to relative
            // paths, so it must still be empty.
            Assert.Empty(Directory.GetFileSystemEntries(work));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public void Without_a_home_a_game_started_for_a_window_says_why_in_a_window()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = DesktopRun.StartOrSkip();
        // Without a display the test ends here and checks nothing.
        if (display == null) return;
        string root = Path.Combine(Path.GetTempPath(), "vortello-home-" + Guid.NewGuid().ToString("N"));
        string work = Path.Combine(root, "work"), shot = Path.Combine(root, "message.png");
        Directory.CreateDirectory(work);
        try
        {
            // As a desktop launcher starts it: a display, no console anyone reads, no HOME.
            var env = new Dictionary<string, string?> { ["HOME"] = null, ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            // These arguments replace the defaults, so there is neither --headless nor
            // --quit-after: the program has to close its message by itself within the limit in
            // Start.
            var (code, output) = Start(work, env, "--no-audio", "--screenshot", shot);
            Assert.True(code == 1, $"exit code {code}\n{output}");
            Assert.Contains("HOME is not set", output);
            Assert.Contains("Shown to the player in a window.", output);
            Assert.Empty(Directory.GetFileSystemEntries(work));

            // The window holds the heading (yellow) and the message (white) on its dark ground.
            var (w, h, px) = PngReader.Read(shot);
            int yellow = 0, white = 0;
            for (int i = 0; i < w * h; i++)
            {
                int r = px[i * 4], g = px[i * 4 + 1], b = px[i * 4 + 2];
                // Blue separates the two colours: (255, 210, 80) counts as yellow and (255, 255,
                // 255) as white, while a blend such as (255, 255, 170) counts as neither.
                if (r > 200 && g > 160 && b < 140) yellow++;
                else if (r > 200 && g > 200 && b > 200) white++;
            }
            Assert.True(yellow > 300 && white > 1000, $"the window shows no message ({yellow} heading and {white} text pixels)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void With_a_missing_home_but_an_absolute_XDG_DATA_HOME_the_game_starts_there()
    {
        if (!OperatingSystem.IsLinux()) return;
        string work = Path.Combine(Path.GetTempPath(), "vortello-home-" + Guid.NewGuid().ToString("N"));
        string xdg = Path.Combine(work, "xdg");
        Directory.CreateDirectory(work);
        try
        {
            // HOME is just as unusable as in the "HOME missing" row, so the exit code 0 can only
            // come from XDG_DATA_HOME. The xdg folder is not created here; the program has to make
            // it.
            var (code, output) = Start(work, new() { ["HOME"] = "/nonexistent/vortello-home", ["XDG_DATA_HOME"] = xdg });
            Assert.True(code == 0, output);
            Assert.True(File.Exists(Path.Combine(xdg, "Vortello", "prefs.json")));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
