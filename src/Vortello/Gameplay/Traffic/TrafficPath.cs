using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Traffic;

/// <summary>
/// A road the ambient traffic drives along: waypoints in order (its children when
/// <see cref="waypoints"/> is empty), one lane each way. With <see cref="buildRoad"/> it also lays the
/// road surface between its waypoints, so a level only has to place the points.
/// </summary>
public sealed class TrafficPath : Component
{
    public Transform[] waypoints = [];

    /// <summary>The last waypoint joins the first.</summary>
    public bool loop;

    /// <summary>Cars drive in both directions, each on its right-hand lane.</summary>
    public bool twoWay = true;
    public float laneOffset = 2.2f;
    public float speedKmh = 45f;
    public bool buildRoad;
    public float roadWidth = 9f;
    public Color roadColor = new(0.3f, 0.31f, 0.33f);

    private Vector3[] points = [];
    private float[] distances = [];

    /// <summary>Length of the path in world units (0 when it has fewer than two points).</summary>
    public float Length => distances.Length > 0 ? distances[^1] : 0f;

    public int PointCount => points.Length;

    protected override void Awake()
    {
        if (waypoints.Length == 0)
        {
            var list = new Transform[Transform.ChildCount];
            for (int i = 0; i < list.Length; i++) list[i] = Transform.GetChild(i);
            waypoints = list;
        }
        Rebuild();
    }

    protected override void OnEnable() => Live(Engine).Add(this);

    protected override void OnDisable() => Live(Engine).Remove(this);

    protected override void Start()
    {
        if (buildRoad) BuildRoad();
    }

    /// <summary>The paths enabled in an engine now.</summary>
    public static List<TrafficPath> Live(EngineCore engine)
    {
        var list = engine.GetService<List<TrafficPath>>();
        if (list == null) engine.SetService(list = new List<TrafficPath>());
        return list;
    }

    /// <summary>Reads the waypoints' world positions (call after moving them).</summary>
    public void Rebuild()
    {
        int n = 0;
        for (int i = 0; i < waypoints.Length; i++) if (waypoints[i] != null) n++;
        int count = loop && n > 1 ? n + 1 : n;
        points = new Vector3[count];
        int k = 0;
        for (int i = 0; i < waypoints.Length; i++) if (waypoints[i] != null) points[k++] = waypoints[i].Position;
        if (count > n) points[^1] = points[0];
        distances = new float[count];
        for (int i = 1; i < count; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>The point <paramref name="distance"/> along the centre line and the direction of travel there.</summary>
    /// <param name="segment">A hint: the segment found last time (updated), so walking along the path costs nothing.</param>
    public (Vector3 position, Vector3 direction) Sample(float distance, ref int segment)
    {
        if (points.Length == 0) return (Transform.Position, -Vector3.UnitZ);
        if (points.Length == 1) return (points[0], -Vector3.UnitZ);
        distance = Math.Clamp(distance, 0, Length);
        if (segment < 0 || segment >= points.Length - 1) segment = 0;
        while (segment < points.Length - 2 && distances[segment + 1] < distance) segment++;
        while (segment > 0 && distances[segment] > distance) segment--;
        var a = points[segment];
        var b = points[segment + 1];
        float len = distances[segment + 1] - distances[segment];
        float t = len > 1e-5f ? (distance - distances[segment]) / len : 0;
        var dir = len > 1e-5f ? (b - a) / len : -Vector3.UnitZ;
        return (Vector3.Lerp(a, b, t), dir);
    }

    private void BuildRoad()
    {
        for (int i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float len = Vector3.Distance(a, b);
            if (len < 0.01f) continue;
            var piece = new SceneObject("RoadPiece");
            piece.Transform.SetParent(Transform, keepWorldPose: false);
            piece.Transform.Position = (a + b) * 0.5f - new Vector3(0, 0.02f, 0);
            piece.Transform.Rotation = MathUtil.LookRotation(b - a, Vector3.UnitY);
            var road = piece.AddComponent<MeshRenderer>();
            road.mesh = PrimitiveMesh.Plane;
            // A little longer than the gap so bends have no holes.
            road.size = new Vector3(roadWidth, 0, len + roadWidth * 0.5f);
            road.color = roadColor;
            // Laid once and never moved: merged with the scenery instead of drawn piece by piece.
            road.isStatic = true;
            var line = new SceneObject("CentreLine");
            line.Transform.SetParent(piece.Transform, keepWorldPose: false);
            line.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
            var paint = line.AddComponent<MeshRenderer>();
            paint.mesh = PrimitiveMesh.Plane;
            paint.size = new Vector3(0.2f, 0, len * 0.8f);
            paint.color = new Color(0.95f, 0.95f, 0.9f);
            paint.isStatic = true;
        }
    }
}
