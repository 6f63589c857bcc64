/*
 * Builds the desktop program, runs it as a child process three times, and compares the two speeds
 * it writes to a stats file of key=value lines. Run needs the path from BuildDesktop and a display
 * from Display.Open before the first round, and a failed round ends the benchmark without medians.
 * Exec starts the build and each round, and turns a timeout into an ordinary failure code.
 * PhasesBench also calls BuildDesktop, which reports its failures on the console and returns null.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vortello.Bench;

/// <summary>
/// Frames per second of the demo scene in a real window (on Xvfb when there is no display) beside
/// the frames per second of an empty frame (clear and swap) drawn by the same process just before and after.
/// The ratio is the figure: aim for at least 0.5, and never under 60 FPS. Several rounds, medians.
/// </summary>
public static class RenderBench
{
    private const int Rounds = 3;

    public static void Run()
    {
        string? dll = BuildDesktop();
        if (dll == null) return;
        using var display = Display.Open();
        // Elsewhere than on Linux a missing name is normal, so the run goes on.
        if (display.Name == null && OperatingSystem.IsLinux())
        {
            Console.WriteLine("  skipped: no DISPLAY and no Xvfb (apt-get install xvfb)");
            return;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "vortello-renderbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var scene = new List<double>();
        var empty = new List<double>();
        var ratios = new List<double>();
        try
        {
            for (int round = 1; round <= Rounds; round++)
            {
                string stats = Path.Combine(tmp, $"stats{round}.txt");
                // The display name goes into the child's environment, not this process's. The
                // window has the same size as the screen Display.Open gives Xvfb.
                var (code, output) = Exec("dotnet", [dll, "--scene", "Demo", "--size", "1280x720", "--windowed", "--no-vsync", "--no-audio",
                    "--baseline", "2", "--quit-after", "6", "--stats", stats, "--data-dir", Path.Combine(tmp, "data")], display.Name, TimeSpan.FromMinutes(2));
                // Returning still runs the finally block and disposes the display, so a failed
                // round leaves no Xvfb started here behind.
                if (code != 0 || !File.Exists(stats))
                {
                    Console.WriteLine($"  round {round}: the program failed (exit {code}):\n{output}");
                    return;
                }
                // Splits at the first '=' only, so a value may hold another; lines without one are
                // dropped. A repeated key would throw.
                var s = File.ReadAllLines(stats).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
                double fps = double.Parse(s["scene_fps"], CultureInfo.InvariantCulture);
                double baseFps = double.Parse(s["baseline_fps"], CultureInfo.InvariantCulture);
                scene.Add(fps);
                empty.Add(baseFps);
                // An empty-frame speed of 0 gives a ratio of 0, which counts as below the aim,
                // instead of an infinite one.
                ratios.Add(baseFps > 0 ? fps / baseFps : 0);
                Console.WriteLine($"  round {round}: demo {fps,7:0.0} FPS   empty frame {baseFps,7:0.0} FPS   ratio {ratios[^1]:0.00}   draw calls {s["draw_calls"]}   static batches {s["static_batches"]}");
            }
            // Each median is taken by itself, so the ratio need not be the quotient of the other
            // two: 100/400, 200/250 and 300/500 give 200, 400 and 0.60, not 0.50.
            double ms = Median(scene), me = Median(empty), mr = Median(ratios);
            Console.WriteLine($"  median: demo {ms:0.0} FPS, empty frame {me:0.0} FPS, ratio {mr:0.00} (aim: ratio >= 0.50 and demo >= 60 FPS) {(mr >= 0.5 && ms >= 60 ? "ok" : "BELOW AIM")}");
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts a copy, so the list keeps its round order. An even count gives the upper of the two
    /// middle values (1, 2, 3, 4 gives 3), and an empty list gives 0.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>Builds the desktop program in Release and answers its Vortello.dll, or null (said on the console).</summary>
    internal static string? BuildDesktop()
    {
        string? root = FindRoot();
        if (root == null)
        {
            Console.WriteLine("  cannot find Vortello.sln above the benchmark; run it from the repository");
            return null;
        }
        Console.WriteLine("  building the desktop program (Release)...");
        var (buildCode, buildOut) = Exec("dotnet", ["build", "-c", "Release", Path.Combine(root, "src", "Vortello.Desktop"), "-v", "q", "--nologo"], null, TimeSpan.FromMinutes(5));
        if (buildCode != 0)
        {
            Console.WriteLine("  build failed:\n" + buildOut);
            return null;
        }
        // Put together by hand and not checked here: a change of target framework or assembly name
        // in the desktop project has to be repeated in this path.
        return Path.Combine(root, "src", "Vortello.Desktop", "bin", "Release", "net10.0", "Vortello.dll");
    }

    /// <summary>
    /// Climbs from the program's own folder first, then from the working folder, and returns the
    /// first folder holding the solution file. A build inside the repository is thus found wherever
    /// it is started from.
    /// </summary>
    internal static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vortello.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vortello.sln"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with its output followed by its errors,
    /// or -1 and "timed out". A null display leaves the inherited environment as it is.
    /// </summary>
    internal static (int code, string output) Exec(string file, string[] args, string? display, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList does the quoting, so a path with spaces stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; if one filled up unread, the child would
        // block and never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The children go too, since dotnet may have started processes of its own.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, o.Result + e.Result);
    }

    /// <summary>The current display, or an Xvfb server started for the benchmark.</summary>
    internal sealed class Display : IDisposable
    {
        /// <summary>
        /// Set only when Open started Xvfb, so Dispose leaves a display that was already there
        /// alone.
        /// </summary>
        private Process? server;

        public string? Name { get; private init; }

        public static Display Open()
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            // An existing DISPLAY wins. Off Linux no server is started, and Name may be null.
            if (!string.IsNullOrEmpty(current) || !OperatingSystem.IsLinux()) return new Display { Name = current };
            string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
                .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
            if (xvfb == null) return new Display();
            for (int n = 150; n < 200; n++)
            {
                // A lock file or socket marks a number as taken, so the search moves on to the
                // next, up to 199.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
                { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
                // The server accepts clients once its socket file exists, so that is polled for up
                // to ten seconds. If the server exits instead, the next number is tried.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (!p.HasExited) return new Display { Name = $":{n}", server = p };
                p.Dispose();
            }
            return new Display();
        }

        public void Dispose()
        {
            if (server == null) return;
            if (!server.HasExited) server.Kill();
            // Kill does not wait for the process to end, so up to five seconds are allowed for it.
            server.WaitForExit(5000);
            server.Dispose();
        }
    }
}
