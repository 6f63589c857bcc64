using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vortello.Engine.Core;

namespace Vortello.Engine.Physics;

/// <summary>Something that pushes bodies at the start of every physics substep (vehicles).</summary>
internal interface ISubstepListener
{
    void PreSubStep(float dt);
}

/// <summary>
/// The physics of one engine: a Jitter2 world stepped once per fixed step (after FixedUpdate),
/// trigger enter/exit events, ray casts and overlaps, and interpolated poses for rendering.
/// Created on first use by <see cref="For"/>.
/// </summary>
/// <remarks>
/// The world steps single-threaded with 2 substeps; forces go in as impulses at every substep.
/// Bodies never sleep (the engine decides nothing on sleep, and trigger pairs stay exact).
/// </remarks>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    private readonly EngineCore engine;
    private readonly List<PhysicsBody> bodies = new();
    // Bodies that follow their transform every step: rigid bodies, and static colliders once moved.
    // The others (most of a level) wait to be told their object moved.
    private readonly List<PhysicsBody> active = new();
    private readonly List<PhysicsBody> movedStatics = new();
    private readonly List<Rigidbody> pendingRigidbodies = new();
    private readonly List<PhysicsCollider> pendingColliders = new();
    private readonly List<ISubstepListener> substepListeners = new();
    private readonly Dictionary<int, PhysicsCollider> collidersById = new();
    private readonly LayerFilter filter;
    private int nextColliderId = 1;
    private bool stepping;

    private PhysicsWorld(EngineCore engine)
    {
        this.engine = engine;
        World = new World
        {
            SubstepCount = 2,
            AllowDeactivation = false,
            Gravity = new JVector(0, -9.81f, 0),
        };
        filter = new LayerFilter(this, World.NarrowPhaseFilter);
        World.NarrowPhaseFilter = filter;
        World.BroadPhaseFilter = filter;
        World.PreSubStep += OnPreSubStep;
        for (int i = 0; i < 32; i++) layerMasks[i] = uint.MaxValue;
    }

    /// <summary>The physics of <paramref name="engine"/>, created and registered on first use.</summary>
    public static PhysicsWorld For(EngineCore engine)
    {
        var w = engine.GetService<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(engine);
        engine.SetService(w);
        engine.AddSystem(w);
        return w;
    }

    public static PhysicsWorld Current => For(EngineCore.Current);

    internal World World { get; }

    public int Order => -100;

    public Vector3 Gravity
    {
        get => PhysicsMath.V(World.Gravity);
        set { if (PhysicsMath.IsFinite(value)) World.Gravity = PhysicsMath.J(value); }
    }

    /// <summary>Substeps per fixed step (1 to 8).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Clamp(value, 1, 8);
    }

    public int BodyCount => bodies.Count;

    // ---- registration ----

    internal void QueueRigidbody(Rigidbody rb)
    {
        if (rb.body is { parked: false } || pendingRigidbodies.Contains(rb)) return;
        pendingRigidbodies.Add(rb);
    }

    internal void QueueCollider(PhysicsCollider c)
    {
        if (c.body != null || c.pending) return;
        c.pending = true;
        pendingColliders.Add(c);
    }

    internal void AddSubstepListener(ISubstepListener l)
    {
        if (!substepListeners.Contains(l)) substepListeners.Add(l);
    }

    internal void RemoveSubstepListener(ISubstepListener l) => substepListeners.Remove(l);

    /// <summary>Builds the bodies of everything enabled since the last step.</summary>
    public void Flush()
    {
        if (pendingRigidbodies.Count == 0 && pendingColliders.Count == 0) return;
        for (int i = 0; i < pendingRigidbodies.Count; i++)
        {
            var rb = pendingRigidbodies[i];
            if (rb.body is { parked: true } parked)
            {
                if (rb.IsActiveAndEnabled) Unpark(parked);
                continue;
            }
            if (rb.body != null || !rb.IsActiveAndEnabled) continue;
            var b = new PhysicsBody(this, rb, null);
            rb.body = b;
            AddBody(b);
            // Colliders below this body that were static until now move onto it.
            var found = rb.GetComponentsInChildren<PhysicsCollider>();
            foreach (var c in found)
            {
                if (!c.IsActiveAndEnabled || FindRigidbody(c) != rb) continue;
                if (c.body != null) MoveCollider(c);
                else if (!c.pending) { c.pending = true; pendingColliders.Add(c); }
            }
            rb.TakePendingVelocity(b.native);
        }
        pendingRigidbodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.pending = false;
            if (c.body != null || !c.IsActiveAndEnabled) continue;
            AttachCollider(c);
        }
        pendingColliders.Clear();
    }

    private static Rigidbody? FindRigidbody(PhysicsCollider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void AttachCollider(PhysicsCollider c)
    {
        if (c.id == 0)
        {
            c.id = nextColliderId++;
        }
        collidersById[c.id] = c;
        var rb = FindRigidbody(c);
        if (rb != null)
        {
            if (rb.body == null)
            {
                var b = new PhysicsBody(this, rb, null);
                rb.body = b;
                AddBody(b);
                rb.TakePendingVelocity(b.native);
            }
            rb.body.Attach(c);
        }
        else
        {
            var b = new PhysicsBody(this, null, c);
            AddBody(b);
            b.Attach(c);
        }
    }

    /// <summary>Takes a collider off its body and puts it where it belongs now, keeping its trigger pairs.</summary>
    private void MoveCollider(PhysicsCollider c)
    {
        DetachFromBody(c);
        AttachCollider(c);
    }

    private void DetachFromBody(PhysicsCollider c)
    {
        var b = c.body;
        if (b == null) return;
        b.Detach(c);
        if (b.staticCollider == c) RemoveBody(b);
    }

    internal void RemoveCollider(PhysicsCollider c, bool sendExits)
    {
        if (c.pending)
        {
            c.pending = false;
            pendingColliders.Remove(c);
        }
        DetachFromBody(c);
        if (c.id != 0)
        {
            if (sendExits) DropPairsOf(c.id);
            collidersById.Remove(c.id);
        }
    }

    /// <summary>
    /// A kinematic body whose object went inactive stays in the world as a static body that nothing
    /// collides with, finds or syncs, with its colliders' shapes on it: reactivating it (a pooled
    /// traffic car) then allocates nothing.
    /// </summary>
    internal void ParkRigidbody(Rigidbody rb)
    {
        pendingRigidbodies.Remove(rb);
        var b = rb.body;
        if (b == null || b.parked) return;
        b.parked = true;
        RemoveActive(b);
        if (b.native.IsValid) b.native.MotionType = MotionType.Static;
    }

    /// <summary>Whether the collider's body is set aside with it (its object going inactive too).</summary>
    internal bool CanPark(PhysicsCollider c) =>
        c.body is { rigidbody: { } rb } b && (b.parked || rb.isKinematic && !rb.SceneObject.ActiveInHierarchy && !rb.IsDestroyed);

    internal void ParkCollider(PhysicsCollider c)
    {
        if (c.pending)
        {
            c.pending = false;
            pendingColliders.Remove(c);
        }
        c.parked = true;
        if (c.id != 0) DropPairsOf(c.id);
    }

    /// <summary>Brings a set-aside body back where its transform is now, with the colliders enabled again.</summary>
    private void Unpark(PhysicsBody b)
    {
        var rb = b.rigidbody!;
        b.parked = false;
        for (int i = b.colliders.Count - 1; i >= 0; i--)
        {
            var c = b.colliders[i];
            if (c.IsActiveAndEnabled) c.parked = false;
            else
            {
                b.Detach(c);
                if (c.id != 0) collidersById.Remove(c.id);
            }
        }
        if (b.native.IsValid)
        {
            b.native.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.Teleport();
            b.ResetTracking();
            rb.TakePendingVelocity(b.native);
        }
        // Colliders added under it meanwhile are queued by their own enabling and join it below.
        AddActive(b);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        pendingRigidbodies.Remove(rb);
        var b = rb.body;
        if (b == null) return;
        rb.body = null;
        var cols = b.colliders.ToArray();
        foreach (var c in cols) b.Detach(c);
        RemoveBody(b);
        // Colliders that stay enabled fall back to static (or to an outer rigid body).
        foreach (var c in cols)
            if (c.IsActiveAndEnabled) QueueCollider(c);
    }

    private void AddBody(PhysicsBody b)
    {
        b.index = bodies.Count;
        bodies.Add(b);
        if (b.rigidbody != null) AddActive(b);
        else
        {
            b.nextOnTransform = b.transform.staticBodies;
            b.transform.staticBodies = b;
        }
    }

    private void AddActive(PhysicsBody b)
    {
        if (b.activeIndex >= 0) return;
        b.activeIndex = active.Count;
        active.Add(b);
    }

    internal void QueueMovedStatic(PhysicsBody b) => movedStatics.Add(b);

    private void RemoveActive(PhysicsBody b)
    {
        int a = b.activeIndex;
        if (a < 0) return;
        int lastActive = active.Count - 1;
        active[a] = active[lastActive];
        active[a].activeIndex = a;
        active.RemoveAt(lastActive);
        b.activeIndex = -1;
    }

    private void RemoveBody(PhysicsBody b)
    {
        int i = b.index;
        if (i < 0) return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].index = i;
        bodies.RemoveAt(last);
        b.index = -1;
        b.parked = false;
        RemoveActive(b);
        if (b.rigidbody == null)
        {
            var t = b.transform;
            if (t.staticBodies == b) t.staticBodies = b.nextOnTransform;
            else
                for (var p = t.staticBodies; p != null; p = p.nextOnTransform)
                    if (p.nextOnTransform == b) { p.nextOnTransform = b.nextOnTransform; break; }
            b.nextOnTransform = null;
        }
        if (b.native.IsValid) World.Remove(b.native);
    }

    // ---- the step ----

    void IEngineSystem.FixedStep(EngineCore e, float dt) => Step(dt);

    /// <summary>Stopwatch ticks spent inside Jitter's own step since the world was made (benchmarks compare the frame with it).</summary>
    public long StepTicks { get; private set; }

    /// <summary>One physics step: follow the transforms, simulate, write poses back, report triggers.</summary>
    public void Step(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        Flush();
        for (int i = 0; i < active.Count; i++) active[i].Sync(dt);
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var s = movedStatics[i];
            s.moveQueued = false;
            if (s.index < 0 || s.activeIndex >= 0) continue;
            s.Sync(dt);
            // A static collider that moved is kinematic from now on and is followed every step.
            if (s.native.MotionType != MotionType.Static) AddActive(s);
        }
        movedStatics.Clear();
        touching.Clear();
        stepping = true;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { World.Step(dt, false); }
        finally
        {
            stepping = false;
            StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        for (int i = 0; i < active.Count; i++)
        {
            var b = active[i];
            b.AfterStep();
            if (b.rigidbody != null)
            {
                b.rigidbody.pendingForce = Vector3.Zero;
                b.rigidbody.pendingTorque = Vector3.Zero;
            }
        }
        DeliverTriggers();
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float dt = ts.SubstepDt;
        for (int i = 0; i < substepListeners.Count; i++) substepListeners[i].PreSubStep(dt);
        for (int i = 0; i < active.Count; i++)
        {
            var b = active[i];
            var rb = b.rigidbody;
            if (rb == null || !b.IsDynamic) continue;
            var n = b.native;
            if (rb.pendingForce != Vector3.Zero)
            {
                var j = PhysicsMath.J(rb.pendingForce * dt);
                n.ApplyImpulse(j, true);
            }
            if (rb.pendingTorque != Vector3.Zero)
            {
                var t = PhysicsMath.J(rb.pendingTorque * dt);
                n.AngularVelocity += JVector.Transform(t, n.Data.InverseInertiaWorld);
            }
            if (rb.drag > 0) n.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0) n.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
    }

    void IEngineSystem.Animate(EngineCore e, float dt)
    {
        float alpha = e.TimeState.FixedAlpha;
        for (int i = 0; i < active.Count; i++) active[i].Interpolate(alpha);
    }

    void IEngineSystem.Shutdown(EngineCore e) => Dispose();

    public void Dispose()
    {
        if (!World.IsDisposed) World.Dispose();
    }

    internal static PhysicsCollider? OwnerOf(IDynamicTreeProxy? proxy) => (proxy as IOwnedShape)?.Owner;

    internal static PhysicsBody? BodyOf(RigidBodyShape shape) => shape.RigidBody?.Tag as PhysicsBody;

    internal bool Stepping => stepping;
}
