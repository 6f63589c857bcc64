using System.Globalization;

namespace Vortello.Bench;

/// <summary>
/// A long session in one process: the shipped program (Release build) in a 1280x720 window (Xvfb when there
/// is no display) plays every level of both modes in turn with the autopilot and goes back to the menu
/// after each (<c>--soak</c>). At the menu before the first level, as each level's driving ends and back at
/// the menu after each one it reads its resident memory and its live managed heap (after a full collection),
/// and where the resident memory is (<see cref="Columns"/>): the mapped code of the renderer, the runtime and
/// the game, other mapped files, compiled code, the C heap (the software renderer's copies of pictures and
/// buffers, its compiled shaders, Raylib's copies of meshes), the managed heap, stacks and other anonymous
/// memory; beside it what the renderer holds on purpose (pictures, render targets, meshes, fonts, sounds).
/// A line gives the most a level held while driven against the aim of 200 MB, with the renderer's own
/// mapped code apart. The last line says "memory: flat" when resident memory after the last level is within
/// 10 % of that after the first, else "memory: grows" with the figures.
/// </summary>
public static class MemoryBench
{
    private const double AimGrowth = 0.10, AimLevelMb = 200;

    /// <summary>
    /// The program's split of its resident memory (MemoryReading), in the order printed: what the total is made
    /// of, then what the renderer holds on purpose (a part of the C heap under a software renderer).
    /// </summary>
    internal static readonly (string Key, string Head)[] Columns =
    [
        ("resident_mb", "resident"), ("driver_code_mb", "drv code"), ("runtime_code_mb", "rt code"), ("game_code_mb", "our code"),
        ("other_files_mb", "files"), ("jit_code_mb", "jit code"), ("shared_mb", "shared"), ("c_heap_mb", "C heap"),
        ("gc_committed_mb", "gc"), ("stacks_mb", "stacks"), ("other_anon_mb", "anon"),
        ("managed_mb", "live"), ("c_heap_used_mb", "C used"),
        ("textures_mb", "pictures"), ("targets_mb", "targets"), ("meshes_mb", "meshes"), ("fonts_mb", "fonts"), ("sounds_mb", "sounds"),
    ];

    /// <summary>What each column holds, printed under a table of them.</summary>
    internal const string Legend =
        "  drv code: the renderer's mapped libraries (Mesa, LLVM, GL); rt code: the .NET runtime's; our code: the game's assemblies and\n" +
        "  libraries; files: other mapped files (C library, X, ICU); jit code: code compiled at run time; shared: the window's picture;\n" +
        "  C heap: malloc (the software renderer's pictures, buffers and compiled shaders, Raylib's copies); gc: the managed heap\n" +
        "  committed; anon: other anonymous memory. Then, inside those: live managed bytes, C heap handed out, and what the renderer\n" +
        "  holds on purpose (pictures, render targets, meshes, fonts, decoded sounds).";

    /// <summary>The header and a row of the split, for a reading's key=value figures (with or without a prefix).</summary>
    internal static string Header(string first) => $"  {first,-11}" + string.Concat(Columns.Select(c => $" {c.Head,8}"));

    internal static string Line(string name, IReadOnlyDictionary<string, string> r, string prefix = "") =>
        $"  {name,-11}" + string.Concat(Columns.Select(c => $" {r.GetValueOrDefault(prefix + c.Key, "-"),8}"));

    public static void Run()
    {
        string? dll = RenderBench.BuildDesktop();
        if (dll == null) return;
        using var display = RenderBench.Display.Open();
        if (display.Name == null && OperatingSystem.IsLinux())
        {
            Console.WriteLine("  no DISPLAY and no Xvfb (apt-get install xvfb): the soak needs a window");
            return;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "vortello-memorybench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var readings = new List<Dictionary<string, string>>();
        try
        {
            string file = Path.Combine(tmp, "soak.txt");
            Console.WriteLine("  playing every level in one process (about eight minutes)...");
            var (code, output) = RenderBench.Exec("dotnet", [dll, "--soak", file, "--windowed", "--size", "1280x720", "--no-vsync", "--fps", "60", "--no-audio", "--data-dir", Path.Combine(tmp, "data")], display.Name, TimeSpan.FromMinutes(30));
            if (File.Exists(file))
                foreach (var line in File.ReadAllLines(file))
                    readings.Add(line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]));
            if (code != 0 || readings.Count == 0)
            {
                Console.WriteLine($"  the program failed (exit {code}):\n{output}");
                return;
            }
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }

        const string Driving = "/driving";
        var during = readings.Where(r => r.GetValueOrDefault("level", "").EndsWith(Driving, StringComparison.Ordinal)).ToList();
        var after = readings.Except(during).ToList();
        Console.WriteLine("  MB as each level is driven, in the session (the menu's leftovers included):");
        Console.WriteLine(Header("level"));
        foreach (var r in during) Console.WriteLine(Line(r["level"][..^Driving.Length], r));
        Console.WriteLine("  MB after each level, back at the menu:");
        Console.WriteLine(Header("after"));
        foreach (var r in after) Console.WriteLine(Line(r.GetValueOrDefault("level", "?"), r));
        Console.WriteLine(Legend);
        if (during.Count > 0)
        {
            var top = during.MaxBy(r => Num(r, "resident_mb"))!;
            double most = Num(top, "resident_mb"), driver = Num(top, "driver_code_mb");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  during a level: at most {most:0} MB ({top["level"][..^Driving.Length]}; aim {AimLevelMb:0}: {(most <= AimLevelMb ? "met" : "not met")}); the renderer's mapped code {driver:0} MB of it, the rest {most - driver:0} MB"));
        }

        var levels = after.Where(r => r.GetValueOrDefault("level", "").Contains(':')).ToList();
        if (levels.Count < 2)
        {
            Console.WriteLine("memory: not measured (fewer than two levels were played)");
            return;
        }
        double first = Num(levels[0], "resident_mb"), last = Num(levels[^1], "resident_mb"), peak = levels.Max(r => Num(r, "resident_mb"));
        double growth = (last - first) / first;
        string c = string.Create(CultureInfo.InvariantCulture, $"resident {first:0} MB after {levels[0]["level"]}, {last:0} MB after {levels[^1]["level"]} ({growth:+0%;-0%}), at most {peak:0} MB; managed {Num(levels[0], "managed_mb"):0.0} to {Num(levels[^1], "managed_mb"):0.0} MB");
        Console.WriteLine(growth <= AimGrowth ? $"memory: flat; {c}" : $"memory: grows; {c}");
    }

    private static double Num(Dictionary<string, string> r, string key) =>
        r.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NaN;
}
