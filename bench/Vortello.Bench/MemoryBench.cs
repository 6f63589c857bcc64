using System.Globalization;

namespace Vortello.Bench;

/// <summary>
/// A long session in one process: the shipped program (Release build) in a 1280x720 window (Xvfb when there
/// is no display) plays every level of both modes in turn with the autopilot and goes back to the menu
/// after each (<c>--soak</c>). At the menu before the first level and after each one it reads its resident
/// memory and its live managed heap (after a full collection), and where the resident memory is: the
/// managed heap, the C heap (the software renderer's copies of pictures and buffers, its compiled shaders,
/// Raylib's copies of meshes), other anonymous memory (compiled code, stacks, large buffers), the mapped
/// code of the renderer and of the runtime, other mapped files; beside it what the renderer holds on
/// purpose (pictures, render targets, meshes). The last line says "memory: flat" when resident memory
/// after the last level is within 10 % of that after the first, else "memory: grows" with the figures.
/// </summary>
public static class MemoryBench
{
    private const double AimGrowth = 0.10;

    private static readonly (string Key, string Head)[] Columns =
    [
        ("resident_mb", "resident"), ("managed_mb", "managed"), ("gc_committed_mb", "gc"), ("native_heap_mb", "C heap"),
        ("anon_mb", "anon"), ("driver_code_mb", "drv code"), ("runtime_code_mb", "rt code"), ("other_files_mb", "files"),
        ("textures_mb", "pictures"), ("targets_mb", "targets"), ("meshes_mb", "meshes"), ("fonts_mb", "fonts"),
    ];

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

        Console.WriteLine("  MB after each level, back at the menu:");
        Console.WriteLine($"  {"after",-11}" + string.Concat(Columns.Select(c => $" {c.Head,8}")));
        foreach (var r in readings)
            Console.WriteLine($"  {r.GetValueOrDefault("level", "?"),-11}" + string.Concat(Columns.Select(c => $" {r.GetValueOrDefault(c.Key, "-"),8}")));

        var levels = readings.Where(r => r.GetValueOrDefault("level", "").Contains(':')).ToList();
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
