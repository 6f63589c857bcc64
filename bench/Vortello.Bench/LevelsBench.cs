using System.Diagnostics;
using System.Globalization;

namespace Vortello.Bench;

/// <summary>
/// Every level of both modes, the main menu and the demo scene, measured with the shipped program
/// (Release build) in fresh processes, so loads and first frames are cold as a player meets them:
/// <list type="bullet">
/// <item>÷limit: the level's frame in a 1280x720 window (Xvfb when there is no display) beside its limit,
/// drawn in turn by the same process: one frame's triangles merged into one mesh per shader, lit as the
/// frame lit them and drawn from the same camera (<c>--limit</c>), so the figure is what drawing the level
/// piece by piece costs over what its pixels and vertices cost at best on this renderer (aim 1.10 or less);</item>
/// <item>draws: draw calls per driving frame, every view (aim 40 or less); UI: milliseconds of the main
/// thread spent drawing the interface per frame (aim 0.15 or less); MB: resident memory as the driving
/// figures end (aim 200 or less), and under the table where it goes (MemoryReading's split: the renderer's,
/// the runtime's and the game's code, compiled code, the C heap, the managed heap...), with the renderer's
/// own mapped code named in the aim's line, as the game does not choose it;</item>
/// <item>÷empty: the old figure, the level's frame rate divided by the empty frame's, for reference;</item>
/// <item>early: the worst headless frame in the ten seconds after the level loaded (aim 2 ms or less);</item>
/// <item>load: the scene change to the end of the first frame of the level, headless (aim 60 ms or less);
/// both, and frame ÷ step, the lowest of three cold starts, so a moment the shared machine was busy elsewhere
/// does not pass for a hitch of the game's;</item>
/// <item>bytes allocated per frame while driving, headless and windowed (aim 0): the frames in which
/// the autopilot has the car's controls, from one second after they are handed over, for eight
/// seconds; the intro and countdown before them are not driving. A frame that wrote a log line (a
/// tutorial tip confirmed, the frame-rate probe's verdict) is an event: the column is the steady
/// frames' figure, and the row names the events' frames and bytes beside it;</item>
/// <item>frame ÷ step: the headless game frame beside the time spent inside Jitter's step (aim 2 or less).</item>
/// </list>
/// Every level drives itself (<c>--autodrive</c>). Then the time to create 5,000 and 50,000 scene
/// objects, which should grow tenfold, not a hundredfold. Arguments after "levels" keep only the
/// rows named ("classic:7", "menu") or of the named mode ("mega"); "--headless" measures only the
/// headless columns (no window, no Xvfb), for work on loads, early frames, allocations and the step.
/// </summary>
public static class LevelsBench
{
    private const double AimLimit = 1.10, AimDraws = 40, AimUiMs = 0.15, AimResidentMb = 200, AimEarlyMs = 2, AimLoadMs = 60, AimFrameStep = 2;

    private sealed class Row
    {
        public required string Name;
        public double Limit = double.NaN, Draws = double.NaN, UiMs = double.NaN, ResidentMb = double.NaN;
        public double Ratio = double.NaN, EarlyMs = double.NaN, LoadMs = double.NaN, HeadlessBytes = double.NaN, WindowBytes = double.NaN, FrameStep = double.NaN;
        public readonly List<string> Misses = [];
        public string Events = "";

        /// <summary>The program's split of its resident memory as the driving figures end (mem_ keys), when read.</summary>
        public Dictionary<string, string>? Memory;
    }

    public static void Run(string[] filters)
    {
        bool headlessOnly = filters.Contains("--headless");
        filters = filters.Where(f => f != "--headless").ToArray();
        string? dll = RenderBench.BuildDesktop();
        if (dll == null) return;
        var names = Names(filters, levelsOnly: headlessOnly);

        using var display = headlessOnly ? null : RenderBench.Display.Open();
        if (display != null && display.Name == null && OperatingSystem.IsLinux()) Console.WriteLine("  no DISPLAY and no Xvfb (apt-get install xvfb): the window columns stay empty");
        string tmp = Path.Combine(Path.GetTempPath(), "vortello-levelsbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var rows = new List<Row>();
        try
        {
            Console.WriteLine($"  {"level",-11} {"frame",7} {"draws",6} {"UI ms",6} {"early ms",9} {"load ms",8} {"B/frame",8} {"B/frame",8} {"MB",6} {"frame÷",7} {"render",7}");
            Console.WriteLine($"  {"",-11} {"÷limit",7} {"",6} {"",6} {"headless",9} {"headless",8} {"headless",8} {"window",8} {"window",6} {"step",7} {"÷empty",7}");
            foreach (var name in names)
            {
                var row = new Row { Name = name };
                Dictionary<string, string>? drive = null;
                bool level = name.Contains(':');
                string[] start = level ? ["--play", name, "--dev", "--autodrive"] : ["--scene", name == "menu" ? "Menu" : "Demo"];
                if (level)
                {
                    // Three cold starts: a hitch of the game's own shows in each, a moment the shared machine
                    // took the processor away in one; the lowest of each figure is the game's.
                    for (int run = 0; run < ColdRuns; run++)
                    {
                        var h = RunProgram(dll, [.. start, "--headless", "--quit-after", "14"], null, tmp);
                        if (h == null) continue;
                        row.EarlyMs = Lowest(row.EarlyMs, Num(h, "worst_early_ms"));
                        row.LoadMs = Lowest(row.LoadMs, Num(h, "load_ms"));
                        double step = Num(h, "step_ms");
                        row.FrameStep = Lowest(row.FrameStep, step > 0 ? Num(h, "frame_ms") / step : double.NaN);
                    }
                    drive = RunProgram(dll, [.. start, "--headless", "--quit-after", DriveQuitAfter.ToString(CultureInfo.InvariantCulture)], null, tmp);
                    if (drive != null)
                    {
                        row.HeadlessBytes = Driving(drive);
                        row.Events = EventNote("headless", drive);
                    }
                }
                if (display != null && (display.Name != null || !OperatingSystem.IsLinux()))
                {
                    var w = RunProgram(dll, [.. start, "--windowed", "--size", "1280x720", "--no-vsync", "--no-audio", "--baseline", "1.5", "--quit-after", level ? "6" : "5"], display!.Name, tmp);
                    if (w != null)
                    {
                        double fps = Num(w, "scene_fps"), empty = Num(w, "baseline_fps");
                        row.Ratio = empty > 0 ? fps / empty : double.NaN;
                        if (!level) row.WindowBytes = Num(w, "bytes_per_frame");
                    }
                    // The drive is as long in a window, in real time: quit once the headless run's window is over
                    // (with a margin: the window's load frame adds a little game time before the controls).
                    double until = drive != null ? Num(drive, "control_at") + DriveSeconds + 2 : double.NaN;
                    if (level && !double.IsNaN(until))
                    {
                        // Then the limit's spells, which end the run themselves (six seconds in all).
                        until += 8;
                        var wd = RunProgram(dll, [.. start, "--windowed", "--size", "1280x720", "--no-vsync", "--no-audio", "--limit", "--quit-after", until.ToString("0.#", CultureInfo.InvariantCulture)], display!.Name, tmp);
                        if (wd != null)
                        {
                            row.WindowBytes = Driving(wd);
                            row.Events += EventNote("window", wd);
                            double levelMs = Num(wd, "level_frame_ms"), limitMs = Num(wd, "limit_frame_ms");
                            row.Limit = levelMs > 0 && limitMs > 0 ? levelMs / limitMs : double.NaN;
                            row.Draws = Num(wd, "draws_per_frame");
                            row.UiMs = Num(wd, "ms_ui_steady");
                            row.ResidentMb = Num(wd, "resident_mb");
                            if (wd.ContainsKey("mem_resident_mb")) row.Memory = wd;
                        }
                    }
                }
                Check(row, level, headlessOnly);
                rows.Add(row);
                Console.WriteLine($"  {name,-11} {F(row.Limit, "0.00"),7} {F(row.Draws, "0"),6} {F(row.UiMs, "0.00"),6} {F(row.EarlyMs, "0.00"),9} {F(row.LoadMs, "0.0"),8} {F(row.HeadlessBytes, "0.0"),8} {F(row.WindowBytes, "0.0"),8} {F(row.ResidentMb, "0"),6} {F(row.FrameStep, "0.00"),7} {F(row.Ratio, "0.00"),7}{(row.Misses.Count > 0 ? "   misses: " + string.Join(", ", row.Misses) : "")}{row.Events}");
            }
            if (rows.Any(r => r.Memory != null))
            {
                Console.WriteLine("  where the resident MB go as each level's driving figures end (window):");
                Console.WriteLine(MemoryBench.Header("level"));
                foreach (var r in rows.Where(r => r.Memory != null)) Console.WriteLine(MemoryBench.Line(r.Name, r.Memory!, "mem_"));
                Console.WriteLine(MemoryBench.Legend);
            }
            // The slowest level once more, running every frame but drawing nothing: what the machine leaves for
            // drawing. Near 0.5 here means no picture at all could meet the aim on this renderer.
            var slowest = rows.Where(r => r.Name.Contains(':') && !double.IsNaN(r.Ratio)).OrderBy(r => r.Ratio).FirstOrDefault();
            if (slowest != null && display != null)
            {
                var f = RunProgram(dll, ["--play", slowest.Name, "--dev", "--autodrive", "--windowed", "--size", "1280x720", "--no-vsync", "--no-audio", "--no-draw", "--baseline", "1.5", "--quit-after", "6"], display.Name, tmp);
                double fps = f != null ? Num(f, "scene_fps") : double.NaN, empty = f != null ? Num(f, "baseline_fps") : double.NaN;
                Console.WriteLine($"  floor: {slowest.Name} drawing nothing runs at {F(empty > 0 ? fps / empty : double.NaN, "0.00")} of the empty frame (drawing itself took it to {F(slowest.Ratio, "0.00")})");
            }
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }

        var (small, large) = ObjectCreation();
        double growth = large / Math.Max(small, 1e-6);
        bool linear = growth <= 20;
        Console.WriteLine($"  creating scene objects: 5,000 in {small:0.0} ms, 50,000 in {large:0.0} ms (×{growth:0.0} for ten times as many; aim about ×10, at most ×20)");

        var missed = rows.Where(r => r.Misses.Count > 0).Select(r => $"{r.Name} ({string.Join(", ", r.Misses)})").ToList();
        if (!linear) missed.Add($"objects (×{growth:0.0})");
        string worst = string.Create(CultureInfo.InvariantCulture,
            $"worst: frame÷limit {F(Max(rows, r => r.Limit), "0.00")}, draws {F(Max(rows, r => r.Draws), "0")}, UI {F(Max(rows, r => r.UiMs), "0.00")} ms, resident {F(Max(rows, r => r.ResidentMb), "0")} MB (without the renderer's code {F(Max(rows, r => r.Memory != null ? r.ResidentMb - Num(r.Memory, "mem_driver_code_mb") : double.NaN), "0")} MB), render÷empty {F(Min(rows, r => r.Ratio), "0.00")}, early {F(Max(rows, r => r.EarlyMs), "0.00")} ms, load {F(Max(rows, r => r.LoadMs), "0.0")} ms, headless {F(Max(rows, r => r.HeadlessBytes), "0.0")} B/frame, windowed {F(Max(rows, r => r.WindowBytes), "0.0")} B/frame, frame÷step {F(Max(rows, r => r.FrameStep), "0.00")}, objects ×{growth:0.0}");
        Console.WriteLine(missed.Count == 0 ? $"levels: all aims met; {worst}" : $"levels: not met: {string.Join("; ", missed)}; {worst}");
    }

    /// <summary>Every level of both modes ("mega:1", "classic:3"), then "menu" and "demo", kept to the <paramref name="filters"/> given.</summary>
    internal static List<string> Names(string[] filters, bool levelsOnly)
    {
        string root = RenderBench.FindRoot()!;
        var names = new List<string>();
        foreach (var (mode, folder) in new[] { ("mega", "Levels_Mode1"), ("classic", "Levels_Mode2") })
        {
            int count = Directory.GetFiles(Path.Combine(root, "content", "Prefabs", folder), "*.json").Length;
            for (int i = 1; i <= count; i++) names.Add($"{mode}:{i}");
        }
        if (!levelsOnly) names.AddRange(["menu", "demo"]);
        if (filters.Length > 0) names = names.Where(n => filters.Any(f => f.Contains(':') ? n == f : n.StartsWith(f, StringComparison.OrdinalIgnoreCase))).ToList();
        return names;
    }

    private static void Check(Row r, bool level, bool headlessOnly)
    {
        if (!headlessOnly)
        {
            if (!(r.WindowBytes <= 0)) r.Misses.Add(double.IsNaN(r.WindowBytes) ? "window bytes not measured" : $"windowed {r.WindowBytes:0.#} B/frame");
            if (level)
            {
                if (!(r.Limit <= AimLimit)) r.Misses.Add(double.IsNaN(r.Limit) ? "limit not measured" : $"frame÷limit {r.Limit:0.00} > {AimLimit:0.00}");
                if (!(r.Draws <= AimDraws)) r.Misses.Add($"{F(r.Draws, "0")} draws > {AimDraws}");
                if (!(r.UiMs <= AimUiMs)) r.Misses.Add($"UI {F(r.UiMs, "0.00")} ms > {AimUiMs}");
                if (!(r.ResidentMb <= AimResidentMb)) r.Misses.Add($"resident {F(r.ResidentMb, "0")} MB > {AimResidentMb}{DriverPart(r)}");
            }
        }
        if (!level) return;
        if (!(r.EarlyMs <= AimEarlyMs)) r.Misses.Add($"early {F(r.EarlyMs, "0.0")} ms > {AimEarlyMs}");
        if (!(r.LoadMs <= AimLoadMs)) r.Misses.Add($"load {F(r.LoadMs, "0")} ms > {AimLoadMs}");
        if (!(r.HeadlessBytes <= 0)) r.Misses.Add(double.IsNaN(r.HeadlessBytes) ? "driving bytes not measured" : $"headless {F(r.HeadlessBytes, "0.#")} B/frame");
        if (!(r.FrameStep <= AimFrameStep)) r.Misses.Add($"frame÷step {F(r.FrameStep, "0.00")} > {AimFrameStep}");
    }

    /// <summary>
    /// How much of a level's resident memory is the renderer's own mapped code (Mesa and LLVM under a software
    /// renderer), which the game does not choose; the aim stays on the whole.
    /// </summary>
    private static string DriverPart(Row r) =>
        r.Memory != null && Num(r.Memory, "mem_driver_code_mb") is var d && !double.IsNaN(d)
            ? string.Create(CultureInfo.InvariantCulture, $" (the renderer's code {d:0} MB of it, the rest {r.ResidentMb - d:0} MB)")
            : "";

    private const int ColdRuns = 3;

    private static double Lowest(double a, double b) => double.IsNaN(a) ? b : double.IsNaN(b) ? a : Math.Min(a, b);

    /// <summary>Game seconds the headless drive runs; the autopilot has control well before it on every level.</summary>
    private const int DriveQuitAfter = 40;

    /// <summary>Seconds of driving the program measures (its <c>driving_seconds</c>).</summary>
    private const double DriveSeconds = 8;

    /// <summary>The driving frames that logged a line and what they allocated, when there were any.</summary>
    private static string EventNote(string run, Dictionary<string, string> s) =>
        Num(s, "driving_event_frames") is > 0 and var n ? string.Create(CultureInfo.InvariantCulture, $"   {run} events: {n:0} frames, {Num(s, "driving_event_bytes") / 1024:0.0} KB") : "";

    /// <summary>Bytes per steady driving frame, or not measured when the run did not drive for the whole span.</summary>
    private static double Driving(Dictionary<string, string> s) =>
        Num(s, "driving_seconds") >= DriveSeconds - 0.05 ? Num(s, "driving_bytes_per_frame") : double.NaN;

    private static double Min(List<Row> rows, Func<Row, double> f)
    {
        var v = rows.Select(f).Where(x => !double.IsNaN(x)).ToList();
        return v.Count == 0 ? double.NaN : v.Min();
    }

    private static double Max(List<Row> rows, Func<Row, double> f)
    {
        var v = rows.Select(f).Where(x => !double.IsNaN(x)).ToList();
        return v.Count == 0 ? double.NaN : v.Max();
    }

    internal static string F(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);

    internal static double Num(Dictionary<string, string> s, string key) =>
        s.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NaN;

    /// <summary>Runs the program with <c>--stats</c>; the stats as key and value, or null (reported) when it failed.</summary>
    internal static Dictionary<string, string>? RunProgram(string dll, string[] args, string? display, string tmp)
    {
        string stats = Path.Combine(tmp, "stats-" + Guid.NewGuid().ToString("N") + ".txt");
        string data = Path.Combine(tmp, "data-" + Guid.NewGuid().ToString("N"));
        var (code, output) = RenderBench.Exec("dotnet", [dll, .. args, "--stats", stats, "--data-dir", data], display, TimeSpan.FromMinutes(2));
        if (code != 0 || !File.Exists(stats))
        {
            Console.WriteLine($"  {string.Join(' ', args)}: the program failed (exit {code}):\n{output}");
            return null;
        }
        return File.ReadAllLines(stats).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last()[1]);
    }

    /// <summary>Milliseconds to create 5,000 and 50,000 root scene objects, each in a fresh engine, best of three.</summary>
    private static (double Small, double Large) ObjectCreation()
    {
        string data = Path.Combine(Path.GetTempPath(), "vortello-bench-objects-" + Environment.ProcessId);
        double Measure(int n)
        {
            double best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                using var engine = new EngineCore(new EngineOptions { ContentRoot = AppContext.BaseDirectory, DataDir = data, QuietConsole = true, LogToFile = false });
                engine.MakeCurrent();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++) _ = new SceneObject("o");
                best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return best;
        }
        try
        {
            Measure(1000); // compile first
            return (Measure(5_000), Measure(50_000));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
