using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vortello.Tests.Support;

/// <summary>
/// The real program in a process of its own, with everything it prints kept line by line, so a test
/// can wait for a line, signal the process at that moment and look at the files it left.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15, SIGCONT = 18, SIGSTOP = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int sys_kill(int pid, int signal);

    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>Starts the program with <paramref name="args"/>; <paramref name="env"/> sets (or with null removes) variables.</summary>
    public GameProcess(string[] args, IReadOnlyDictionary<string, string?>? env = null, Action<GameProcess, string>? onLine = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DesktopRun.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        process = Process.Start(psi)!;
        void Take(string? line)
        {
            if (line == null) return;
            // Called on the reading thread, so a signal sent from here lands at the moment the line is printed.
            onLine?.Invoke(this, line);
            lines.Enqueue(line);
        }
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public GameProcess(params string[] args) : this(args, null) { }

    public int Id => process.Id;

    public string Output => string.Join("\n", lines);

    public bool Printed(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until <paramref name="condition"/> holds or the program ended; false after <paramref name="limit"/>.</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        Poll.Until(() => condition() || process.HasExited, limit, every: TimeSpan.FromMilliseconds(20));
        // A program that ended may still be handing over its last lines: without a limit this waits for them.
        if (process.HasExited) process.WaitForExit();
        return condition();
    }

    public void Signal(int signal) => Assert.Equal(0, sys_kill(process.Id, signal));

    /// <summary>Sends <paramref name="signal"/> to process <paramref name="pid"/>; false when it is gone.</summary>
    public static bool Signal(int pid, int signal) => sys_kill(pid, signal) == 0;

    /// <summary>The exit code once the program ended; fails when it is still running after <paramref name="limit"/> (a hang).</summary>
    public int WaitForExit(TimeSpan limit)
    {
        Assert.True(process.WaitForExit(limit), "the program did not end:\n" + Output);
        process.WaitForExit();
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
}
