/*
 * Runs the engine headless over a generated scene and prints how long a whole frame takes, how
 * much of that is the physics step, and what it allocates. Run starts a HeadlessHost on a scratch
 * folder, makes its engine current, lets Build fill the scene, and runs 600 unmeasured frames
 * before the 6000 measured ones. The Platform components move their boxes from the fixed step
 * while the car drives on constant inputs, so nothing outside the engine acts during a frame. The
 * scratch folder is deleted whether or not the run succeeds.
 */
using System.Diagnostics;
using System.Numerics;

namespace Vortello.Bench;

/// <summary>
/// The physics step of a level-sized scene: 300 static boxes, 10 moving platforms and one car
/// driving circles over them. Reports microseconds per 60 Hz frame (the step and everything the
/// frame does for these objects) and bytes allocated per step. Targets: under 150 µs per frame
/// single-threaded, 0 bytes per step.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Slides its object 4 units either side of origin along X while turning it 0.3 radians a
    /// second. Build must set origin first, because each step writes an absolute pose and ignores
    /// where the object stood.
    /// </summary>
    private sealed class Platform : Component
    {
        public Vector3 origin;
        public float phase;

        protected internal override void FixedUpdate()
        {
            // The phase counts as extra seconds, so platforms do not move in unison: at time 0 the
            // one with phase 3 already stands sin(3) * 4, about 0.56, from its origin.
            float t = (float)Engine.TimeState.FixedTime + phase;
            Transform.SetPositionAndRotation(origin + new Vector3(MathF.Sin(t) * 4, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.3f));
        }
    }

    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-bench-physics-" + Environment.ProcessId);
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
            var engine = host.Engine;
            // Build creates its objects without naming an engine, so the current one has to be set
            // before it.
            engine.MakeCurrent();
            var car = Build();

            // Warm up: first collisions pay for the JIT.
            for (int i = 0; i < 600; i++) host.RunFrame();

            const int frames = 6000;
            // Allocated before the byte counter is read, so the array is not charged to the
            // frames.
            var samples = new double[frames];
            var world = PhysicsWorld.For(engine);
            double jitterMs = 0;
            // The counter covers this thread alone; what other threads allocate is not in the
            // figure.
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                // Taken before the timings are summed, so that loop stays out of the frame time.
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                var timings = world.World.DebugTimings;
                for (int k = 0; k < timings.Length; k++) jitterMs += timings[k];
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            // Ascending order turns indexes into percentiles: 3000 is the median, 5940 the 99th,
            // and the last is the slowest frame.
            Array.Sort(samples);
            double mean = samples.Average();
            Console.WriteLine($"bodies {PhysicsWorld.For(engine).BodyCount}, car at {car.SpeedKmh:F0} km/h, grounded wheels {car.GroundedWheelCount}");
            Console.WriteLine($"frame µs: median {samples[frames / 2]:F1}, mean {mean:F1}, p99 {samples[frames * 99 / 100]:F1}, max {samples[^1]:F1} (target < 150)");
            Console.WriteLine($"of which inside Jitter's step: {jitterMs * 1000 / frames:F1} µs per frame");
            Console.WriteLine($"bytes per step: {(double)bytes / frames:F2} (target 0)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static VehicleController Build()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 2, 400);
        // A fixed seed lays out the same blocks on each run, which keeps figures comparable.
        var rand = new Random(3);
        // The ground is a static box too, so 299 blocks bring the count to 300.
        for (int i = 0; i < 299; i++)
        {
            var o = new SceneObject("Block" + i);
            float x = rand.Next(-180, 180), z = rand.Next(-180, 180);
            // Keeps the middle clear for the car: a block at x = -10, z = 5 moves to x = -90, and
            // one at x = 0 moves to x = 80.
            if (MathF.Abs(x) < 70 && MathF.Abs(z) < 70) x += x < 0 ? -80 : 80;
            o.Transform.SetPositionAndRotation(new Vector3(x, 0.5f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rand.NextSingle() * 3));
            o.AddComponent<BoxCollider>().size = new Vector3(2 + rand.Next(6), 1 + rand.Next(3), 2 + rand.Next(6));
        }
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("Platform" + i);
            var p = o.AddComponent<Platform>();
            // Half of the 0.8 height is 0.4, so the underside is level with the ground's top at y
            // = 0. The centres run from x = -100 to 80.
            p.origin = new Vector3(-100 + i * 20, 0.4f, 90);
            p.phase = i;
            o.Transform.Position = p.origin;
            o.AddComponent<BoxCollider>().size = new Vector3(8, 0.8f, 8);
        }
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 0.8f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 1200;
        rb.centerOfMass = new Vector3(0, -0.25f, 0);
        var box = car.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.7f, 4.2f);
        box.center = new Vector3(0, 0.1f, 0);
        var vc = car.AddComponent<VehicleController>();
        vc.gasInput = 0.7f;
        vc.steerInput = 0.6f; // circles in the open middle of the level
        return vc;
    }
}
