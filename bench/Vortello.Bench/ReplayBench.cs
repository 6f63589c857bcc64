/*
 * Measures what ReplayRecorder costs while a car drives in a headless engine. Run builds the
 * scene, lets it settle for 300 frames with the recorder unattached, then calls Begin, hands the
 * recorder to the Recording component, and runs 10,800 measured frames. Recording calls Step from
 * the fixed step and adds up the time spent inside it, while Run times the whole frame around it.
 * Finish must come before the track is turned into bytes for the size figure.
 */
using System.Diagnostics;
using System.Numerics;

namespace Vortello.Bench;

/// <summary>
/// Recording a run for its replay: a car drives circles on flat ground for three minutes of 60 Hz
/// steps while the recorder takes one frame a step, as the level does. Reports the recorder's time
/// per frame and bytes allocated per frame (targets: under 50 µs, 0 bytes), and the replay file's size
/// (target: at most 2 MB).
/// </summary>
public static class ReplayBench
{
    /// <summary>
    /// Feeds the recorder from inside the engine's fixed step. It does nothing until the recorder,
    /// body and controller are set, which is how Run keeps the settling frames out of the
    /// recording; car is handed on unchecked.
    /// </summary>
    private sealed class Recording : Component
    {
        public ReplayRecorder? recorder;
        public Rigidbody? body;
        public VehicleController? car;
        public GameplayController? controller;
        public int steps;
        public long ticks;

        protected internal override void FixedUpdate()
        {
            if (recorder == null || body == null || controller == null) return;
            long t0 = Stopwatch.GetTimestamp();
            // Step numbers start at 0 and rise by one a call, so afterwards steps holds the number
            // of calls made.
            recorder.Step(steps++, body, car, controller, null);
            ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-bench-replay-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                ContentRoot = Path.Combine(dir, "content"),
                DataDir = Path.Combine(dir, "data"),
                QuietConsole = true,
                LogToFile = false,
                RandomSeed = 7,
            });
            host.Engine.MakeCurrent();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 2, 400);
            var carObject = new SceneObject("Car");
            carObject.Transform.Position = new Vector3(0, 0.8f, 0);
            var rb = carObject.AddComponent<Rigidbody>();
            rb.mass = 1200;
            carObject.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.7f, 4.2f);
            var car = carObject.AddComponent<VehicleController>();
            car.gasInput = 0.7f;
            car.steerInput = 0.6f;
            // The controller is only read (checkpoint, lives, fail): an inactive one has all it needs.
            var holder = new SceneObject("Controller");
            // Switched off before the component is added, so the controller is never on an active
            // object.
            holder.SetActive(false);
            var controller = holder.AddComponent<GameplayController>();
            const int seconds = 180, frames = seconds * 60;
            // Sized for 240 seconds, a minute more than the run lasts.
            var recorder = new ReplayRecorder(seconds + 60);
            var rec = new SceneObject("Recorder").AddComponent<Recording>();
            // Gets the car moving and the engine's code compiled before anything is counted; steps
            // and ticks stay 0.
            for (int i = 0; i < 300; i++) host.RunFrame();

            // Begin has to precede the assignment below, since the component starts calling Step
            // as soon as its fields are set.
            recorder.Begin(0, 0, 0, controller, 0);
            (rec.recorder, rec.body, rec.car, rec.controller) = (recorder, rb, car, controller);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long frameTicks = 0;
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                frameTicks += Stopwatch.GetTimestamp() - t0;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Turns steps at 60 a second into hundredths of a second: 10,800 steps give 18,000,
            // which is 180.00 s.
            recorder.Finish(rec.steps, rb, car, null, rec.steps * 100 / 60, false);
            // Stopwatch ticks become microseconds through the timer's frequency: at 10,000,000
            // ticks a second, 540,000 ticks are 54,000 µs, or 5 µs for each of 10,800 frames.
            double us = rec.ticks * 1e6 / Stopwatch.Frequency / frames;
            double frameUs = frameTicks * 1e6 / Stopwatch.Frequency / frames;
            int fileBytes = recorder.Track.ToBytes().Length;
            Console.WriteLine($"{seconds / 60} minutes at 60 steps/s, car at {car.SpeedKmh:F0} km/h: {recorder.Track.Count} frames");
            Console.WriteLine($"recording: {us:F3} µs per frame (target < 50), of a {frameUs:F1} µs frame");
            Console.WriteLine($"bytes allocated per frame, whole frame with recording: {bytes / (double)frames:F2} (target 0)");
            Console.WriteLine($"replay file: {fileBytes / 1024.0:F0} KiB (target <= 2048)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
