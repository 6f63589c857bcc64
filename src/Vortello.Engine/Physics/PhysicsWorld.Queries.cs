/*
 * Answers ray casts and box overlaps from Jitter's dynamic tree. Both queries first build pending
 * colliders unless a step is running, then put their filter settings in shared fields that Accept
 * reads for each candidate. A ray hands Accept to the tree as a pre-filter, while a box gathers
 * candidates by bounding box, filters them itself and confirms each with a shape test. Those
 * fields and the scratch list are reused, so one query must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vortello.Engine.Core;

namespace Vortello.Engine.Physics;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly SceneObject SceneObject => collider.SceneObject;
    public readonly Transform Transform => collider.Transform;
    public readonly Rigidbody? Rigidbody => (collider as PhysicsCollider)?.AttachedRigidbody;
}

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryHits = new();
    private readonly BoxShape queryBox = new(1f);
    private int queryMask;
    private bool queryTriggers;
    private PhysicsBody? queryIgnore;
    private DynamicTree.RayCastFilterPre? rayPre;

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c == null || c.parked) return false;
        // Layer 5 tests bit 1 << 5 = 32, so a mask of 32 accepts that layer alone.
        if ((queryMask & (1 << (c.Layer & 31))) == 0) return false;
        if (c.isTrigger && !queryTriggers) return false;
        if (queryIgnore != null && c.body == queryIgnore) return false;
        return true;
    }

    /// <summary>The nearest hit along a ray, or false.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = true) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, PhysicsBody? ignore)
    {
        hit = default;
        float len = direction.Length();
        // Written as !(maxDistance > 0) so that NaN is refused along with zero and negative
        // reaches.
        if (len < 1e-9f || !PhysicsMath.IsFinite(origin) || !(maxDistance > 0) || !float.IsFinite(len)) return false;
        // During a step the tree is in use by Jitter, so a query made then sees just the bodies
        // already built.
        if (!stepping) Flush();
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = ignore;
        rayPre ??= Accept;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = World.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), max, rayPre, null, out var proxy, out var normal, out var lambda);
        // OverlapBox never sets this field, so a leftover body here would vanish from its results
        // too.
        queryIgnore = null;
        if (!found || OwnerOf(proxy) is not { } c) return false;
        hit.collider = c;
        // The ray was cast with a unit direction, so lambda is a true distance: direction (0, 0,
        // 2) hitting 6 units away gives 6, not 3.
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = PhysicsMath.V(normal);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every collider overlapping a box (centre, half size,
    /// rotation) on the layers of <paramref name="layerMask"/>; returns how many were added.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = Physics.AllLayers, bool hitTriggers = true)
    {
        if (!PhysicsMath.IsFinite(center) || !PhysicsMath.IsFinite(halfExtents)) return 0;
        if (!stepping) Flush();
        // Negative extents are mirrored and a flat box keeps a little thickness.
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        rotation = Quaternion.Normalize(rotation);
        queryBox.Size = PhysicsMath.J(half * 2);
        var jr = PhysicsMath.J(rotation);
        var jc = PhysicsMath.J(center);
        queryBox.CalculateBoundingBox(jr, jc, out JBoundingBox box);
        queryHits.Clear();
        World.DynamicTree.Query(queryHits, box);
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        int start = results.Count;
        for (int i = 0; i < queryHits.Count; i++)
        {
            var proxy = queryHits[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } rb) continue;
            var c = OwnerOf(proxy)!;
            // A collider with several shapes is added once per call; entries the caller already
            // had before start are not compared.
            if (results.IndexOf(c, start) >= 0) continue;
            var ro = rb.Orientation;
            var rp = rb.Position;
            if (NarrowPhase.Overlap(queryBox, shape, jr, ro, jc, rp)) results.Add(c);
        }
        queryHits.Clear();
        return results.Count - start;
    }
}
