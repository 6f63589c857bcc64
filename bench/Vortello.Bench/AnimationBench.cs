/*
 * Measures what a frame costs once animation has settled, in time and in bytes allocated. Run
 * fills one engine with long-lived tweens and looping animators, steps it past start-up work, then
 * times 2000 fixed steps of 1/60 s and prints averages. The load must exist before the warm-up,
 * and the warm-up must end before the counters are read, or set-up would be counted as frame cost.
 */
using System.Diagnostics;
using System.Numerics;

namespace Vortello.Bench;

/// <summary>Per-frame cost and allocation of tweens and animators in steady state (target: 0 bytes per frame).</summary>
public static class AnimationBench
{
    /// <summary>
    /// Gives each prop an IHasAlpha component for the Alpha track to drive.
    /// </summary>
    private sealed class AlphaProbe : Component, IHasAlpha
    {
        public float Alpha { get; set; } = 1;
    }

    public static void Run()
    {
        // The process id keeps simultaneous runs out of each other's data folder.
        string data = Path.Combine(Path.GetTempPath(), "vortello-bench-anim-" + Environment.ProcessId);
        using var engine = new EngineCore(new EngineOptions { ContentRoot = AppContext.BaseDirectory, DataDir = data, QuietConsole = true, LogToFile = false });
        var busy = new SceneObject("Busy");
        float sink = 0;
        Action<float> setter = x => sink += x;
        for (int i = 0; i < 50; i++)
        {
            // The 100 s durations outlast the whole run: 2120 frames at 1/60 s is about 35 s, so
            // no scale tween completes and the load stays constant.
            Tween.Scale(busy.Transform, new Vector3(i), 100f).SetEase(Ease.OutBounce);
            Tween.Value(0f, 1f, 100f, setter).SetLoops(-1, LoopType.Yoyo);
        }
        // 0.01 s is shorter than a 1/60 s frame, so the repeat falls due in every frame. It is the
        // 101st tween after the 50 pairs above.
        Tween.DelayedCall(0.01f, () => { }, repeat: Tween.Infinite);
        for (int i = 0; i < 20; i++)
        {
            var prop = new SceneObject("Prop" + i);
            prop.AddComponent<AlphaProbe>();
            prop.AddComponent(new Animator
            {
                states = [new AnimatorState { name = "Loop", clip = new AnimationClip
                {
                    length = 0.5f,
                    loop = true,
                    tracks =
                    [
                        new AnimationTrack { property = AnimatedProperty.Position, keys = [new AnimationKey { time = 0 }, new AnimationKey { time = 0.5f, value = Vector3.One, ease = Ease.OutBack }] },
                        new AnimationTrack { property = AnimatedProperty.Rotation, keys = [new AnimationKey { time = 0 }, new AnimationKey { time = 0.5f, value = new Vector3(0, 90, 0) }] },
                        new AnimationTrack { property = AnimatedProperty.Alpha, keys = [new AnimationKey { time = 0, alpha = 0 }, new AnimationKey { time = 0.5f }] },
                    ],
                } }],
            });
        }
        // Two seconds of game time, so the 0.5 s clips have already looped about four times.
        for (int i = 0; i < 120; i++) engine.RunFrame(1 / 60f); // warm-up

        const int frames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.RunFrame(1 / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"101 tweens + 20 animators: {sw.Elapsed.TotalMicroseconds / frames:F1} µs per frame");
        Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:F2} (target 0)");
        // The figures are already printed, so a folder that can't be removed must not fail the
        // run.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
