/*
 * Measures recording one ghost pose and sampling another in each frame over a simulated ten-minute
 * run. Run fills the best track in advance, and its local Frame then does both halves of the work,
 * first as a warm-up and then under the counters.
 */
using System.Diagnostics;
using System.Numerics;
using Vortello.Content;

namespace Vortello.Bench;

/// <summary>Ghost recording and playback per frame: time and bytes allocated (target: 0 bytes per frame once the buffer exists).</summary>
public static class GhostBench
{
    public static void Run()
    {
        const int frames = 10 * 60 * 60;
        // Sized for 660 s while the run lasts 600 s, which leaves a minute of headroom.
        var recording = new GhostTrack(expectedSeconds: 11 * 60);
        var best = new GhostTrack(expectedSeconds: 11 * 60);
        for (int i = 0; i < frames; i++) best.Add(Pose(i, out var r), r);
        Vector3 sink = default;

        // Warm-up, then one ten-minute run: one pose taken and one ghost pose read per frame.
        for (int i = 0; i < 600; i++) Frame(i);
        // Drops the 600 warm-up poses, so the count and file size printed below describe only the
        // 36,000 measured frames.
        recording.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"10 minutes at 60 frames/s: {sw.Elapsed.TotalMicroseconds / frames:F3} µs per frame (record + replay)");
        Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:F2} (target 0); buffer {recording.BufferBytes / 1024} KiB for {recording.Count} poses");
        Console.WriteLine($"ghost file of that run: {recording.ToBytes().Length / 1024} KiB (sink {sink.X:F0})");

        void Frame(int i)
        {
            recording.Add(Pose(i, out var rot), rot);
            // The frame index becomes seconds at 60 poses a second: frame 90 samples at 1.5 s.
            best.Sample(i / 60f, out var p, out _);
            sink += p;
        }
    }

    /// <summary>
    /// Depends only on i, so both tracks follow the same path; i = 0 gives (0, 80, 0).
    /// </summary>
    private static Vector3 Pose(int i, out Quaternion rotation)
    {
        rotation = Quaternion.CreateFromYawPitchRoll(i * 0.001f, 0.05f, 0);
        return new Vector3(MathF.Sin(i * 0.001f) * 300, 80 + MathF.Sin(i * 0.01f), i * 0.4f);
    }
}
