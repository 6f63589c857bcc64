using Vortello.App;
namespace Vortello.Bench;

/// <summary>
/// Benchmarks, run as a console program: <c>dotnet run -c Release --project bench/Vortello.Bench [name]</c>.
/// With no name every benchmark runs; <c>levels</c> measures every level, the menu and the demo in one table.
/// </summary>
public static class Program
{
    // Arguments after the benchmark's name.
    private static string[] extra = [];

    private static readonly Dictionary<string, (string About, Action Run)> benches = new()
    {
        ["animation"] = ("101 tweens and 20 animators: µs and bytes allocated per frame", AnimationBench.Run),
        ["objects"] = ("10,000 objects with one per-frame component for 1,000 frames", ObjectFrameBench.Run),
        ["physics"] = ("300 static boxes, 10 moving platforms and one car: µs per 60 Hz frame, bytes per step", PhysicsBench.Run),
        ["render"] = ("demo scene FPS in a window (Xvfb if needed) beside an empty frame's FPS, same process", RenderBench.Run),
        ["prefs"] = ("opening the preference store: a real one, the largest accepted, a 50 MB one refused (ms, bytes)", PrefsBench.Run),
        ["ghost"] = ("ghost recording and playback over a ten-minute run: µs and bytes allocated per frame", GhostBench.Run),
        ["replay"] = ("recording a three-minute run for its replay: µs and bytes allocated per frame, the file's size", ReplayBench.Run),
        ["levels"] = ("every level, the menu and the demo: frame ÷ its one-mesh limit, draws, UI time, early frames, load, bytes per frame, resident memory, frame÷step (a table; names after it filter rows, --headless keeps only the headless columns)", () => LevelsBench.Run(extra)),
        ["phases"] = ("every level driven headless: milliseconds per frame in each phase of the engine's step beside the whole frame, and the phase of the worst frame (names after it filter rows)", () => PhasesBench.Run(extra)),
        ["memory"] = ("every level played in one window process, back to the menu after each: resident and managed memory after each and where it goes", MemoryBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 1) extra = args[1..];
        if (args.Length > 0 && (args[0] is "--help" or "-h" || !benches.ContainsKey(args[0])))
        {
            Console.WriteLine("Benchmarks:");
            foreach (var (name, (about, _)) in benches) Console.WriteLine($"  {name,-10} {about}");
            return args[0] is "--help" or "-h" ? 0 : 2;
        }
        // The same process wiring as the desktop program: the game's content types. Platform services
        // belong to an engine's run; the benches that play the game start the program itself.
        GameTypes.Register();
        foreach (var (name, (_, run)) in benches)
        {
            if (args.Length > 0 && args[0] != name) continue;
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }
}
