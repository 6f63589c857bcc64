using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Rendering;
using Vortello.Engine.Time;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Traffic;

/// <summary>
/// Keeps a few ambient cars driving on the level's traffic paths around itself (the gameplay camera
/// carries it while driving): cars appear on a path between <see cref="minSpawnDistance"/> and
/// <see cref="spawnRadius"/> away and are taken back once farther than <see cref="despawnRadius"/>.
/// Cars are shaped models painted per car, kept in a pool and reused.
/// </summary>
public sealed class TrafficSpawner : Component
{
    public int maxCars = 8;
    public float spawnRadius = 140f;
    public float minSpawnDistance = 35f;
    public float despawnRadius = 190f;

    /// <summary>Seconds between two spawn attempts.</summary>
    public float spawnInterval = 0.4f;

    /// <summary>Cars keep at least this far apart when they appear.</summary>
    public float spacing = 14f;
    public Color[] bodyColors = [new(0.8f, 0.15f, 0.12f), new(0.15f, 0.35f, 0.75f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.14f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.55f, 0.3f)];

    /// <summary>Physics layer of the cars; it does not collide with the player's vehicle.</summary>
    public const int TrafficLayer = 12;

    private readonly List<TrafficCar> cars = new();
    private readonly List<TrafficCar> pool = new();
    private float untilSpawn;

    /// <summary>Cars driving now.</summary>
    public IReadOnlyList<TrafficCar> Cars => cars;

    protected override void Awake() => Physics.IgnoreLayerCollision(TrafficLayer, GameplayController.VehicleLayer);

    // Every car is built while the level loads (painted when it first drives), so none is made
    // during play: no frame pays for a model, and play allocates nothing for traffic.
    protected override void Start()
    {
        if (maxCars <= 0 || TrafficPath.Live(Engine).Count == 0) return;
        for (int i = 0; i < maxCars; i++)
        {
            var car = BuildCar(Unpainted);
            car.SceneObject.SetActive(false);
            unpainted.Add(car);
        }
    }

    private static readonly Color Unpainted = new(0.7f, 0.7f, 0.7f);
    private readonly List<TrafficCar> unpainted = new();

    protected override void Update()
    {
        var centre = Transform.Position;
        for (int i = cars.Count - 1; i >= 0; i--)
        {
            var car = cars[i];
            bool gone = car.IsDestroyed || car.path == null || car.path.IsDestroyed || !car.path.IsActiveAndEnabled;
            if (!gone && Flat(car.Transform.Position - centre).LengthSquared() <= despawnRadius * despawnRadius) continue;
            cars.RemoveAt(i);
            if (car.IsDestroyed) continue;
            car.SceneObject.SetActive(false);
            pool.Add(car);
        }
        untilSpawn -= Engine.TimeState.DeltaTime;
        if (untilSpawn > 0) return;
        untilSpawn = spawnInterval;
        if (cars.Count < maxCars) TrySpawn(centre);
    }

    protected override void OnDestroy()
    {
        foreach (var car in cars) if (!car.IsDestroyed) SceneObject.Destroy(car.SceneObject);
        foreach (var car in pool) if (!car.IsDestroyed) SceneObject.Destroy(car.SceneObject);
        foreach (var car in unpainted) if (!car.IsDestroyed) SceneObject.Destroy(car.SceneObject);
        unpainted.Clear();
        cars.Clear();
        pool.Clear();
    }

    private void TrySpawn(Vector3 centre)
    {
        var paths = TrafficPath.Live(Engine);
        if (paths.Count == 0) return;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var path = paths[Rand.Range(0, paths.Count)];
            if (path.Length <= 0) continue;
            float d = Rand.Range(0f, path.Length);
            int seg = 0;
            var (p, _) = path.Sample(d, ref seg);
            float dist = Flat(p - centre).Length();
            if (dist < minSpawnDistance || dist > spawnRadius || Crowded(p)) continue;
            var car = TakeCar();
            car.path = path;
            car.distance = d;
            car.direction = path.twoWay && Rand.Value < 0.5f ? -1 : 1;
            car.speed = path.speedKmh / 3.6f * Rand.Range(0.85f, 1.15f);
            car.Place();
            car.SceneObject.SetActive(true);
            cars.Add(car);
            return;
        }
    }

    private bool Crowded(Vector3 p)
    {
        for (int i = 0; i < cars.Count; i++)
            if (!cars[i].IsDestroyed && (cars[i].Transform.Position - p).LengthSquared() < spacing * spacing) return true;
        return false;
    }

    private TrafficCar TakeCar()
    {
        if (pool.Count > 0)
        {
            var reused = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            return reused;
        }
        var color = bodyColors.Length > 0 ? bodyColors[Rand.Range(0, bodyColors.Length)] : Unpainted;
        if (unpainted.Count == 0) return BuildCar(color);
        var built = unpainted[^1];
        unpainted.RemoveAt(unpainted.Count - 1);
        Paint(built, color);
        return built;
    }

    /// <summary>Gives a built car its body colour (the model's paint, or the primitives' body and cabin).</summary>
    private static void Paint(TrafficCar car, Color color)
    {
        foreach (var r in car.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            string name = r.SceneObject.Name;
            if (name is "Paint" or "Body") r.color = color;
            else if (name == "Cabin") r.color = color * 0.85f;
        }
    }

    /// <summary>
    /// A car about 4.2 m long: the shaped model (its shell in the car's paint), or primitives when the
    /// model is missing. Its kinematic body carries a trigger on the traffic layer: scenery only, so it
    /// never pushes the player nor catches a wheel or camera ray.
    /// </summary>
    public static TrafficCar BuildCar(Color color)
    {
        var root = new SceneObject("TrafficCar") { Layer = TrafficLayer };
        if (!AddModel(root, color)) AddPrimitives(root, color);
        // Fields first: body and shape are built when the components arrive.
        root.AddComponent(new Rigidbody { isKinematic = true, mass = 1200f, useGravity = false });
        root.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1.4f, 4.2f), center = new Vector3(0, 0.9f, 0), isTrigger = true });
        return root.AddComponent<TrafficCar>();
    }

    internal const string ModelPath = "Prefabs/Gameplay/TrafficCarModel";

    private static bool AddModel(SceneObject root, Color color)
    {
        SceneObject model;
        try { model = Resources.Instantiate(ModelPath, root.Transform); }
        catch (ContentException) { return false; }
        var paint = model.Transform.Find("Paint")?.SceneObject.GetComponent<MeshRenderer>();
        if (paint != null) paint.color = color;
        var shadow = model.Transform.Find("Shadow")?.SceneObject.GetComponent<MeshRenderer>();
        if (shadow != null) root.AddComponent(new ContactShadow { shadow = shadow, footprint = new Vector2(2.3f, 5f), opacity = 0.6f, groundMask = ~(1 << TrafficLayer) });
        return true;
    }

    private static void AddPrimitives(SceneObject root, Color color)
    {
        Part(root, "Body", new Vector3(0, 0.75f, 0), PrimitiveMesh.Box, new Vector3(1.8f, 0.7f, 4.2f), color);
        Part(root, "Cabin", new Vector3(0, 1.35f, 0.3f), PrimitiveMesh.Box, new Vector3(1.6f, 0.55f, 2.1f), color * 0.85f);
        Part(root, "Glass", new Vector3(0, 1.35f, -0.77f), PrimitiveMesh.Box, new Vector3(1.5f, 0.45f, 0.05f), new Color(0.45f, 0.6f, 0.75f));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.85f : 0.85f, z = i < 2 ? -1.35f : 1.35f;
            var wheel = Part(root, "Wheel", new Vector3(x, 0.38f, z), PrimitiveMesh.Cylinder, new Vector3(0.76f, 0.3f, 0.76f), new Color(0.08f, 0.08f, 0.09f));
            wheel.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        }
    }

    private static SceneObject Part(SceneObject root, string name, Vector3 at, PrimitiveMesh shape, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = shape;
        r.size = size;
        r.color = color;
        return o;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
