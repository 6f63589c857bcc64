/*
 * Measures the engine's cost of updating many objects that do almost nothing. Run creates 10,000
 * objects with one Spinner each, warms the engine up, then divides the time of 1,000 frames by the
 * number of object updates.
 */
using System.Diagnostics;

namespace Vortello.Bench;

/// <summary>Cost of the engine's per-frame dispatch: nanoseconds per object-frame and bytes per frame.</summary>
public static class ObjectFrameBench
{
    private sealed class Spinner : Component
    {
        public float angle;

        /// <summary>
        /// Kept to a single addition so that the dispatch around it dominates the time.
        /// </summary>
        protected internal override void Update() => angle += Time.DeltaTime;
    }

    public static void Run()
    {
        const int objects = 10_000, frames = 1_000;
        string data = Path.Combine(Path.GetTempPath(), "vortello-bench-" + Environment.ProcessId);
        using var engine = new EngineCore(new EngineOptions { ContentRoot = AppContext.BaseDirectory, DataDir = data, QuietConsole = true, LogToFile = false });
        for (int i = 0; i < objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        for (int i = 0; i < 100; i++) engine.RunFrame(1 / 60f); // warm-up: JIT and first-frame starts

        // Counts this thread's allocations only; work on other threads would not show.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.RunFrame(1 / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        // Ten million object-frames, so the 20 ns target equals 200 ms in total, or 0.2 ms per
        // frame.
        double ns = sw.Elapsed.TotalNanoseconds / ((double)objects * frames);
        Console.WriteLine($"ns per object-frame: {ns:F2} (target < 20)");
        Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:F1} (target 0)");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
