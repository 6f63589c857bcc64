namespace Vortello.Bench;

/// <summary>
/// Where a level's frame goes inside the engine: every level driven by the autopilot in the shipped
/// program, headless, and each phase of the engine's step (scene changes, input, UI, fixed steps,
/// update, routines, animation, late update, destruction) in milliseconds per steady frame, beside the
/// whole frame; at the end of each row the phase with the worst single frame. Names after "phases"
/// keep only those rows, as for <c>levels</c>.
/// </summary>
public static class PhasesBench
{
    private static readonly string[] Headings = ["scene", "input", "UI", "fixed", "update", "routine", "anim", "late", "destroy"];

    public static void Run(string[] filters)
    {
        string? dll = RenderBench.BuildDesktop();
        if (dll == null) return;
        var names = LevelsBench.Names(filters, levelsOnly: true);
        string tmp = Path.Combine(Path.GetTempPath(), "vortello-phasesbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            Console.WriteLine($"  {"ms per frame, headless",-22} {string.Join(" ", Headings.Select(h => $"{h,7}"))} {"frame",7}   worst frame");
            foreach (var name in names)
            {
                var s = LevelsBench.RunProgram(dll, ["--play", name, "--dev", "--autodrive", "--headless", "--quit-after", "20"], null, tmp);
                if (s == null) continue;
                var cells = new List<string>();
                string worst = "-";
                double worstMs = -1;
                for (var p = (FramePhase)0; p <= FramePhase.Destruction; p++)
                {
                    string key = FrameTimings.Key(p);
                    cells.Add($"{LevelsBench.F(LevelsBench.Num(s, $"phase_{key}_ms"), "0.000"),7}");
                    double peak = LevelsBench.Num(s, $"phase_{key}_peak_ms");
                    if (peak > worstMs)
                    {
                        worstMs = peak;
                        worst = $"{key} {LevelsBench.F(peak, "0.00")} ms";
                    }
                }
                Console.WriteLine($"  {name,-22} {string.Join(" ", cells)} {LevelsBench.F(LevelsBench.Num(s, "frame_ms"), "0.000"),7}   {worst}");
            }
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }
}
