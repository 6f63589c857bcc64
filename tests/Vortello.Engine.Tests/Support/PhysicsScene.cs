using System.Numerics;
using Vortello.Engine.Persistence;

namespace Vortello.Engine.Tests.Support;

/// <summary>A test world (<see cref="TestWorld"/>) with helpers to build physics scenes in code.</summary>
public sealed class PhysicsScene : IDisposable
{
    private readonly TestWorld world = new(seed: 1);

    public PhysicsScene() => Engine.MakeCurrent();

    public HeadlessHost Host => world.Host;
    public MemoryLogSink Logs => world.Logs;
    public EngineCore Engine => Host.Engine;
    public PhysicsWorld World => PhysicsWorld.For(Engine);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public static SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>A flat ground slab whose top is at y = 0.</summary>
    public static SceneObject Ground(float size = 600f) => Box("Ground", new Vector3(0, -1, 0), new Vector3(size, 2, size));

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A 1200 kg car with default wheels, facing -Z, standing at <paramref name="position"/>.</summary>
    public static VehicleController Car(Vector3 position, float yawDegrees = 0)
    {
        var o = new SceneObject("Car") { Tag = "Player" };
        o.Transform.SetPositionAndRotation(position + new Vector3(0, 0.75f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 1200;
        rb.centerOfMass = new Vector3(0, -0.25f, 0);
        var body = o.AddComponent<BoxCollider>();
        body.size = new Vector3(1.8f, 0.7f, 4.2f);
        body.center = new Vector3(0, 0.1f, 0);
        body.friction = 0.3f;
        return o.AddComponent<VehicleController>();
    }

    /// <summary>
    /// A ramp rising along -Z from <paramref name="start"/>, in pieces of the given angles, each
    /// <paramref name="pieceLength"/> long, as slabs 1.5 m thick.
    /// </summary>
    public static Vector3 Ramp(Vector3 start, float width, float pieceLength, params float[] anglesDegrees)
    {
        var p = start;
        for (int i = 0; i < anglesDegrees.Length; i++)
        {
            float a = anglesDegrees[i] * MathUtil.Deg2Rad;
            var along = new Vector3(0, MathF.Sin(a), -MathF.Cos(a)) * pieceLength;
            var mid = p + along / 2;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // A slab whose top face runs from p to p + along.
            var up = Vector3.Transform(Vector3.UnitY, rot);
            Box("Ramp" + i, mid - up * 0.75f, new Vector3(width, 1.5f, pieceLength + 0.05f), rot);
            p += along;
        }
        return p;
    }

    public void Dispose() => world.Dispose();
}

/// <summary>Counts the trigger events an object receives.</summary>
public sealed class TriggerRecorder : Component
{
    public readonly List<string> events = new();

    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => events.Add("exit:" + other.Name);
}
