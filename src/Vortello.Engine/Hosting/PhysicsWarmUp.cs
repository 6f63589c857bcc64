using System.Numerics;
using Vortello.Engine.Audio;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Hosting;
using Vortello.Engine.Physics;
using Vortello.Engine.Rendering;
using Vortello.Engine.Routines;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;

namespace Vortello.Engine.Hosting;

/// <summary>
/// Drives a car for two seconds in a small scratch world: over a convex ramp, a triangle
/// mesh and a moving platform, into a trigger, beside falling boxes and a sphere. Ahead-of-time
/// code cannot hold the collections and solver paths made for the physics' own value types, so
/// without this the first contact, the first trigger and the first ramp of a level would each
/// stall a frame while the JIT compiles them. Runs once per process; the program calls it at
/// start, before the first scene.
/// </summary>
public static class PhysicsWarmUp
{
    private static int done;

    /// <summary>Trigger entries the scratch world's gate heard (the trigger path really ran).</summary>
    internal static int GateEntries { get; private set; }

    private static int gateEntries;

    /// <summary>The folder the scratch engine is given and never makes (it writes no file); null before the run.</summary>
    internal static string? ScratchDir { get; private set; }

    private sealed class Probe : Component
    {
        public int entered;

        protected internal override void OnTriggerEnter(Collider other)
        {
            entered++;
            gateEntries++;
        }

        protected internal override void OnTriggerExit(Collider other) => entered--;
    }

    /// <summary>On the car: a volume it drives into switches itself off and a guard routine starts, as level stops do.</summary>
    private sealed class Stopper : Component
    {
        public bool guarded;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.Tag != "Stop") return;
            other.SceneObject.SetActive(false);
            guarded = true;
            StartRoutine(Guard());
        }

        private System.Collections.IEnumerator Guard()
        {
            yield return Wait.Seconds(0.2f);
            guarded = false;
        }
    }

    /// <summary>Lists of value types set from content, as level objects carry them.</summary>
    public sealed class Shape : Component
    {
        public List<Vector3> points = new();
        public List<Color> colours = new();
        public Vector3? offset;
        public Quaternion? turn;

        public void Ping() => points.Add(Vector3.One);
    }

    private sealed class Slider : Component
    {
        public Vector3 origin;

        protected internal override void FixedUpdate()
        {
            float t = (float)Engine.TimeState.FixedTime;
            Transform.SetPositionAndRotation(origin + new Vector3(MathF.Sin(t * 3) * 2, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, t));
        }
    }

    /// <summary>Runs the scratch world once per process; false when it had already run.</summary>
    public static bool Run()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return false;
        var previous = EngineCore.HasCurrent ? EngineCore.Current : null;
        // A folder that is never made: the scratch engine reads no content from it and writes nothing.
        string dir = Path.Combine(Path.GetTempPath(), "vortello-warmup-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        ScratchDir = dir;
        try
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                ContentRoot = dir,
                DataDir = dir,
                QuietConsole = true,
                LogToFile = false,
                NoFiles = true,
                RandomSeed = 1,
            });
            host.Engine.MakeCurrent();
            // Parsed from memory: a file would be left behind in the temporary folder by a kill at start.
            var shape = SceneObject.Instantiate(host.Engine.Resources.TemplateFromText("WarmUp", $$"""
                { "kind": "template", "root": { "name": "Shape", "position": [0, 1, 0], "children": [ { "name": "Part", "scale": 2 } ],
                  "components": [ { "type": "{{typeof(Shape).FullName}}", "fields": { "points": [[1, 2, 3], [4, 5, 6]], "colours": ["#ff8800", [1, 0, 0, 1]] } } ] } }
                """));
            shape.SendMessage(nameof(Shape.Ping));
            new PostEffectMaterial().SetVector("_Center", Vector4.One);
            host.Engine.Input.SetAxis("Horizontal", host.Engine.Input.GetAxis("Vertical"));
            var car = Build();
            car.SceneObject.AddComponent<AudioSource>().PlayOneShot(new AudioClip { Length = 1 });
            for (int i = 0; i < 90; i++) host.RunFrame();
            // Once more from the other side: exits, a second contact set and a reverse wheel spin.
            car.gasInput = -1f;
            for (int i = 0; i < 30; i++) host.RunFrame();
            GateEntries = gateEntries;
            Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 20f);
            var hits = new List<Collider>();
            PhysicsWorld.For(host.Engine).OverlapBox(Vector3.Zero, Vector3.One * 3, Quaternion.Identity, hits);
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return true;
    }

    private static VehicleController Build()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 2, 200);

        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0, -3);
        ramp.AddComponent<MeshCollider>().vertices = MeshCollider.Wedge(new Vector3(6, 1, 6));

        var terrain = new SceneObject("Terrain");
        terrain.Transform.Position = new Vector3(0, 0.05f, -16);
        var mesh = terrain.AddComponent<MeshCollider>();
        mesh.convex = false;
        mesh.vertices = [new(-10, 0, -10), new(10, 0, -10), new(-10, 0.5f, 10), new(10, 0.5f, 10)];
        mesh.triangles = [0, 2, 1, 1, 2, 3];

        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(0, 1, 0.5f);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.size = new Vector3(8, 3, 1);
        trigger.isTrigger = true;
        gate.AddComponent<Probe>();

        // Driven into right after the start, while the car is still on the flat.
        var stop = new SceneObject("Stop") { Tag = "Stop" };
        stop.Transform.Position = new Vector3(0, 1, 2.5f);
        var stopVolume = stop.AddComponent<BoxCollider>();
        stopVolume.size = new Vector3(8, 3, 1);
        stopVolume.isTrigger = true;

        var platform = new SceneObject("Platform");
        platform.Transform.Position = new Vector3(0, 0.3f, -8);
        platform.AddComponent<Slider>().origin = platform.Transform.Position;
        platform.AddComponent(new Rigidbody { isKinematic = true });
        platform.AddComponent<BoxCollider>().size = new Vector3(6, 0.6f, 6);

        for (int i = 0; i < 3; i++)
        {
            var box = new SceneObject("Box" + i);
            box.Transform.Position = new Vector3(4 + i * 1.5f, 1 + i, -4);
            box.AddComponent(new Rigidbody { mass = 50, continuousCollision = i == 0 });
            box.AddComponent<BoxCollider>().size = Vector3.One;
        }
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-4, 2, -4);
        ball.AddComponent(new Rigidbody { mass = 20 });
        ball.AddComponent<SphereCollider>();

        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 0.8f, 4);
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 1200;
        rb.centerOfMass = new Vector3(0, -0.25f, 0);
        rb.continuousCollision = true;
        var body = car.AddComponent<BoxCollider>();
        body.size = new Vector3(1.8f, 0.7f, 4.2f);
        body.center = new Vector3(0, 0.1f, 0);
        car.AddComponent<Stopper>();
        var vc = car.AddComponent<VehicleController>();
        vc.gasInput = 1f;
        vc.steerInput = 0.1f;
        return vc;
    }
}
