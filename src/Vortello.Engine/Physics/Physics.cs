/*
 * Forwards gravity, ray, box and layer-pair calls to whichever world PhysicsWorld.Current returns
 * at that moment, keeping no state of its own. The world is asked which layers collide while
 * callers here say which to ignore, so both ignore methods negate.
 */
using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Physics;

/// <summary>Static access to the current engine's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set (-1 as an int), so layer 31, the sign bit, is included.
    /// </summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Passes no hitTriggers, so the world's method decides whether triggers count; use the
    /// overload above to choose.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Colliders overlapping a box; allocates the array (use the list overload on hot paths).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        W.OverlapBox(center, halfExtents, rotation, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>
    /// No rotation, and the defaults of the array overload: all layers, triggers included.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapBox(center, halfExtents, rotation, results, layerMask, hitTriggers);

    /// <summary>Stops (or restarts) collisions and triggers between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.SetLayersCollide(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !W.LayersCollide(layerA, layerB);

    /// <summary>A mask of the given layers.</summary>
    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        int m = 0;
        // Layers 0 and 3 give 1 | 8 = 9; no layers give 0. The & 31 wraps numbers outside 0 to 31,
        // so 33 sets the same bit as 1.
        foreach (var l in layers) m |= 1 << (l & 31);
        return m;
    }
}
