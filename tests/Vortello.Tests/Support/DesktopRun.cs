using System.Diagnostics;

namespace Vortello.Tests.Support;

/// <summary>
/// Runs the built Vortello program in its own process, on the current display or on an Xvfb
/// server it starts itself. Knows why it cannot run (no display and no Xvfb) so tests can say so.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    /// <summary>Printed, and written to <see cref="SkipMarker"/>, when the window tests cannot run here.</summary>
    public const string SkipTag = "RENDER-SMOKE-SKIPPED";

    /// <summary>Set to 1 in CI: a missing display then fails the test instead of skipping it.</summary>
    public const string RequireVariable = "VORTELLO_REQUIRE_RENDER";

    private Process? xvfb;

    private DesktopRun(string? display, Process? xvfb)
    {
        Display = display;
        this.xvfb = xvfb;
    }

    public string? Display { get; }

    /// <summary>Why the program cannot be shown here, or null when it can.</summary>
    public string? SkipReason { get; private init; }

    public static string SkipMarker => Path.Combine(AppContext.BaseDirectory, "render-smoke-skipped.txt");

    /// <summary>The program the tests start: the one built beside them, or another build named by VORTELLO_TEST_PROGRAM (to see a test fail on an older one).</summary>
    public static string ProgramDll => Environment.GetEnvironmentVariable("VORTELLO_TEST_PROGRAM") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Vortello.dll");

    /// <summary>
    /// A display for a window test (with <paramref name="keys"/>, one the test can type into), or null when
    /// this machine has none: then the reason is printed with <see cref="SkipTag"/> and written to
    /// <see cref="SkipMarker"/>, and with <see cref="RequireVariable"/> set (CI) the test fails here.
    /// </summary>
    public static DesktopRun? StartOrSkip(Xunit.Abstractions.ITestOutputHelper? output = null, bool keys = false)
    {
        var run = Start();
        string? skip = run.SkipReason ?? (keys ? KeysSkipReason : null);
        if (skip == null) return run;
        run.Dispose();
        string line = $"{SkipTag}: {skip}";
        Console.WriteLine(line);
        output?.WriteLine(line);
        File.WriteAllText(SkipMarker, line + "\n");
        Assert.True(Environment.GetEnvironmentVariable(RequireVariable) != "1", line);
        return null;
    }

    public static DesktopRun Start()
    {
        if (!OperatingSystem.IsLinux()) return new DesktopRun(null, null);
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new DesktopRun(existing, null);
        string? xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath == null) return new DesktopRun(null, null) { SkipReason = "DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)" };
        // -displayfd lets Xvfb pick a free display itself (stale locks of killed servers included)
        // and print its number once it accepts connections.
        var psi = new ProcessStartInfo(xvfbPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out int n) && !p.HasExited)
            return new DesktopRun($":{n}", p);
        Stop(p);
        p.Dispose();
        return new DesktopRun(null, null) { SkipReason = "Xvfb is installed but would not start" };
    }

    /// <summary>Runs the program with <paramref name="args"/>; returns its exit code and everything it printed.</summary>
    public (int exitCode, string output) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display != null) psi.Environment["DISPLAY"] = Display;
        // Software rendering, as on the machines without a GPU.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Vortello did not exit within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the program with <paramref name="args"/> and leaves it running; the caller waits for it or kills it.</summary>
    public Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display != null) psi.Environment["DISPLAY"] = Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Why keys cannot be typed into the program's window here (xdotool or xwininfo missing), or null.</summary>
    public static string? KeysSkipReason =>
        FindOnPath("xdotool") == null || FindOnPath("xwininfo") == null ? "xdotool and xwininfo are needed to type into the window (apt-get install xdotool x11-utils)" : null;

    /// <summary>The id of the top-level window titled <paramref name="title"/> on this display, or null.</summary>
    public string? FindWindow(string title)
    {
        var (_, text) = Tool("xwininfo", "-root", "-children");
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("0x", StringComparison.Ordinal) && t.Contains($"\"{title}\"", StringComparison.Ordinal)) return t[..t.IndexOf(' ')];
        }
        return null;
    }

    /// <summary>Gives <paramref name="window"/> the keyboard and types <paramref name="keys"/> (X key names) into it, a third of a second apart.</summary>
    public void Type(string window, params string[] keys)
    {
        Tool("xdotool", "windowfocus", "--sync", window);
        var args = new List<string> { "key", "--delay", "330" };
        args.AddRange(keys);
        Tool("xdotool", [.. args]);
    }

    /// <summary>Gives <paramref name="window"/> the keyboard, so the keys pressed next go to it.</summary>
    public void Focus(string window) => Tool("xdotool", "windowfocus", "--sync", window);

    /// <summary>Presses (<paramref name="down"/>) or lets go of the X key <paramref name="key"/> in the window that has the keyboard.</summary>
    public void Key(bool down, string key) => Tool("xdotool", down ? "keydown" : "keyup", key);

    /// <summary>Saves a picture of the whole display to <paramref name="path"/> (ImageMagick's import; nothing without it).</summary>
    public void Picture(string path)
    {
        if (FindOnPath("import") == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Tool("import", "-window", "root", path);
    }

    private (int, string) Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display != null) psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        Stop(xvfb);
        xvfb.Dispose();
        xvfb = null;
    }

    /// <summary>Asks Xvfb to end (SIGTERM, so it removes its lock and socket), killing it if it does not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (sys_kill(p.Id, 15) != 0 || !p.WaitForExit(5000))
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int sys_kill(int pid, int signal);
}
