using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vortello.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly int A, B;

        public Pair(int a, int b)
        {
            if (a < b) { A = a; B = b; }
            else { A = b; B = a; }
        }

        public bool Involves(int id) => A == id || B == id;
        public bool Equals(Pair o) => A == o.A && B == o.B;
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => A * 486187739 ^ B;
    }

    // Pairs touching in the step just run, and pairs currently inside each other. Sized for a busy
    // level up front, so the first time the car sits in several volumes at once allocates nothing.
    private readonly HashSet<Pair> touching = new(64);
    private readonly HashSet<Pair> inside = new(64);
    private readonly List<Pair> entered = new(32);
    private readonly List<Pair> exited = new(32);
    private readonly List<Pair> dropped = new(32);
    private readonly List<(PhysicsCollider a, PhysicsCollider b)> exitsToSend = new(32);
    private readonly object pairLock = new();
    private readonly uint[] layerMasks = new uint[32];

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger).</summary>
    public bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
    }

    /// <summary>How many trigger pairs are currently inside each other.</summary>
    public int TriggerPairCount => inside.Count;

    private void RecordTouch(PhysicsCollider a, PhysicsCollider b)
    {
        lock (pairLock) touching.Add(new Pair(a.id, b.id));
    }

    private void DeliverTriggers()
    {
        entered.Clear();
        exited.Clear();
        foreach (var p in touching)
            if (!inside.Contains(p)) entered.Add(p);
        foreach (var p in inside)
            if (!touching.Contains(p)) exited.Add(p);
        for (int i = 0; i < entered.Count; i++) inside.Add(entered[i]);
        for (int i = 0; i < exited.Count; i++) inside.Remove(exited[i]);
        // Exits first, so leaving one volume and entering the next reads in order.
        for (int i = 0; i < exited.Count; i++)
        {
            if (collidersById.TryGetValue(exited[i].A, out var a) && collidersById.TryGetValue(exited[i].B, out var b))
                SendPair(a, b, enter: false);
        }
        for (int i = 0; i < entered.Count; i++)
        {
            if (collidersById.TryGetValue(entered[i].A, out var a) && collidersById.TryGetValue(entered[i].B, out var b))
                SendPair(a, b, enter: true);
        }
    }

    /// <summary>A collider that goes away leaves every trigger it was in.</summary>
    private void DropPairsOf(int id)
    {
        if (inside.Count == 0) return;
        // Own scratch list: this runs inside trigger handlers while the step's lists are walked.
        int first = dropped.Count;
        foreach (var p in inside)
            if (p.Involves(id)) dropped.Add(p);
        int end = dropped.Count;
        if (end == first) return;
        int start = exitsToSend.Count;
        for (int i = first; i < end; i++)
        {
            var p = dropped[i];
            inside.Remove(p);
            touching.Remove(p);
            if (collidersById.TryGetValue(p.A, out var a) && collidersById.TryGetValue(p.B, out var b)) exitsToSend.Add((a, b));
        }
        dropped.RemoveRange(first, end - first);
        // While one pair is being told, later exits wait, so both sides hear the enter first.
        if (sendingPair) return;
        FlushExits(start);
    }

    private void FlushExits(int start)
    {
        for (int i = start; i < exitsToSend.Count; i++) SendPair(exitsToSend[i].a, exitsToSend[i].b, enter: false);
        exitsToSend.RemoveRange(start, exitsToSend.Count - start);
    }

    private bool sendingPair;

    private void SendPair(PhysicsCollider a, PhysicsCollider b, bool enter)
    {
        bool outer = !sendingPair;
        int start = exitsToSend.Count;
        sendingPair = true;
        try
        {
            Send(a, b, enter);
            Send(b, a, enter);
        }
        finally
        {
            if (outer) sendingPair = false;
        }
        if (outer && exitsToSend.Count > start) FlushExits(start);
    }

    /// <summary>Tells the collider's object, and its rigid body's object when that is another one.</summary>
    private void Send(PhysicsCollider self, PhysicsCollider other, bool enter)
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed) return;
        if (enter) engine.SendTriggerEnter(obj, other);
        else engine.SendTriggerExit(obj, other);
        var rbObj = self.body?.rigidbody?.SceneObject;
        if (rbObj != null && rbObj != obj && !rbObj.IsDestroyed)
        {
            if (enter) engine.SendTriggerEnter(rbObj, other);
            else engine.SendTriggerExit(rbObj, other);
        }
    }

    /// <summary>
    /// Applies the layer matrix to candidate pairs and turns contacts with triggers into overlap
    /// records. Chains the filter Jitter had before (it smooths triangle-mesh edges).
    /// </summary>
    private sealed class LayerFilter(PhysicsWorld world, INarrowPhaseFilter? previous) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Pairs without a dynamic body need no contacts (kinematic platforms resting on the
            // ground would otherwise cost a narrow-phase test every step).
            if (proxyA is RigidBodyShape { RigidBody: { } ra } && proxyB is RigidBodyShape { RigidBody: { } rb }
                && ra.MotionType != MotionType.Dynamic && rb.MotionType != MotionType.Dynamic) return false;
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a == null || b == null) return true;
            if (a.parked || b.parked) return false;
            return world.LayersCollide(a.Layer, b.Layer);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = OwnerOf(shapeA);
            var b = OwnerOf(shapeB);
            // A pair found before one side was set aside may still reach the narrow phase.
            if (a is { parked: true } || b is { parked: true }) return false;
            if (a != null && b != null && (a.isTrigger || b.isTrigger))
            {
                if (penetration >= 0) world.RecordTouch(a, b);
                return false;
            }
            bool withStatic = shapeA.RigidBody.MotionType == MotionType.Static || shapeB.RigidBody.MotionType == MotionType.Static;
            // A contact ahead of touching takes its normal from the nearest features, and beside a chain of
            // slabs or railings the nearest feature of the next piece is its end edge: a car sliding along
            // was stopped dead at every joint. Still pieces are too thick for a car to pass in a substep.
            if (withStatic && penetration <= 0) return false;
            if (withStatic && shapeA is not TriangleShape && shapeB is not TriangleShape)
                Refine(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return previous == null || previous.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        /// <summary>
        /// MPR alone takes its normal along the line between the shapes' centres; beside a long thin solid
        /// (a railing, a road slab) that line runs along the solid near its ends, and a car rubbing its side
        /// was thrown back as if it had hit the end face. EPA finds the true shallowest way out.
        /// </summary>
        private static void Refine(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            ref var da = ref a.RigidBody.Data;
            ref var db = ref b.RigidBody.Data;
            if (!NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
                    out var pa, out var pb, out var n, out float depth, 0f)) return;
            if (!float.IsFinite(depth) || !float.IsFinite(n.X + n.Y + n.Z) || n.LengthSquared() < 0.5f) return;
            (pointA, pointB, normal, penetration) = (pa, pb, n, depth);
        }
    }
}
