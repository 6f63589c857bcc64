using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vortello.Engine.Core;

namespace Vortello.Engine.Physics;

/// <summary>
/// One Jitter body and the engine objects behind it: a <see cref="Rigidbody"/> with its colliders,
/// or a single static collider. Tracks the transform so that scripts can move bodies.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly Rigidbody? rigidbody;
    public readonly PhysicsCollider? staticCollider;
    public readonly Transform transform;
    public readonly RigidBody native;
    public readonly List<PhysicsCollider> colliders = new(2);
    public int index = -1;

    // Set aside with its object inactive (see PhysicsWorld.ParkRigidbody).
    public bool parked;

    // Place in the world's list of bodies synced every step (-1: a static collider nobody moved).
    public int activeIndex = -1;

    // The next static body on the same transform, and whether a move is waiting to be synced.
    public PhysicsBody? nextOnTransform;
    public bool moveQueued;

    // Offset of the Jitter origin from the object's origin, in the object's rotated frame.
    public Vector3 offset;

    // What the physics last wrote into the transform, to tell script moves apart.
    private int lastVersion;
    private Vector3 lastLocalPos, lastWorldPos;
    private Quaternion lastLocalRot = Quaternion.Identity, lastWorldRot = Quaternion.Identity;
    private Transform? lastParent;
    private Vector3 parentPos;
    private Quaternion parentRot = Quaternion.Identity;

    // Poses of the object's origin at the previous and the latest step, for interpolation.
    public Vector3 prevPos, currPos;
    public Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;

    // The pose last written to the transform by this body.
    private Vector3 shownPos = new(float.NaN);
    private Quaternion shownRot = Quaternion.Identity;

    // Velocity added for one step so that a child body moves with its moving parent.
    public Vector3 carryLinear, carryAngular;

    public PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, PhysicsCollider? staticCollider)
    {
        this.world = world;
        this.rigidbody = rigidbody;
        this.staticCollider = staticCollider;
        transform = rigidbody?.Transform ?? staticCollider!.Transform;
        native = world.World.CreateRigidBody();
        native.Tag = this;
        native.Damping = (0f, 0f);
        if (rigidbody != null)
        {
            offset = rigidbody.centerOfMass;
            native.MotionType = rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            native.EnableCcd = rigidbody.continuousCollision;
            native.AffectedByGravity = rigidbody.useGravity;
        }
        else
        {
            offset = Vector3.Transform(staticCollider!.center * transform.LossyScale, Quaternion.Identity);
            native.MotionType = MotionType.Static;
        }
        var (pos, rot) = TargetPose();
        native.Position = PhysicsMath.J(pos);
        native.Orientation = PhysicsMath.J(rot);
        ResetTracking();
    }

    public bool IsDynamic => native.MotionType == MotionType.Dynamic;

    /// <summary>A static collider's object moved: its body syncs at the next step.</summary>
    public void TransformMoved()
    {
        if (moveQueued || index < 0) return;
        moveQueued = true;
        world.QueueMovedStatic(this);
    }

    /// <summary>Where the Jitter origin should be, from the transform.</summary>
    public (Vector3 pos, Quaternion rot) TargetPose()
    {
        var rot = transform.Rotation;
        if (staticCollider != null) return (transform.TransformPoint(staticCollider.center), rot);
        return (transform.Position + Vector3.Transform(offset, rot), rot);
    }

    public Vector3 ObjectPosition => currPos;

    /// <summary>Builds and adds the shapes of <paramref name="c"/>, placed relative to this body.</summary>
    public void Attach(PhysicsCollider c)
    {
        var shapes = c.shapes;
        shapes.Clear();
        c.body = this;
        var ct = c.Transform;
        Vector3 localOffset;
        Quaternion localRot;
        if (staticCollider != null)
        {
            localOffset = Vector3.Zero;
            localRot = Quaternion.Identity;
        }
        else
        {
            var (origin, rot) = TargetPose();
            var inv = Quaternion.Conjugate(rot);
            localOffset = Vector3.Transform(ct.TransformPoint(c.center) - origin, inv);
            localRot = Quaternion.Normalize(inv * ct.Rotation);
        }
        c.BuildShapes(shapes, ct.LossyScale, localOffset, localRot);
        for (int i = 0; i < shapes.Count; i++)
        {
            native.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
        colliders.Add(c);
        native.Friction = MathF.Max(0, c.friction);
        native.Restitution = Math.Clamp(c.restitution, 0, 1);
        ApplyMass();
    }

    public void Detach(PhysicsCollider c)
    {
        if (!colliders.Remove(c)) return;
        if (native.IsValid)
            for (int i = 0; i < c.shapes.Count; i++) native.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        c.body = null;
        c.parked = false;
        ApplyMass();
    }

    public void ApplyMass()
    {
        if (rigidbody == null || !native.IsValid) return;
        float m = rigidbody.mass > 0 && float.IsFinite(rigidbody.mass) ? rigidbody.mass : 1f;
        native.SetMassInertia(m);
    }

    /// <summary>Forgets what moved before: the current transform and body pose are the new reference.</summary>
    public void ResetTracking()
    {
        var t = transform;
        lastVersion = t.Version;
        lastParent = t.Parent;
        lastLocalPos = t.LocalPosition;
        lastLocalRot = t.LocalRotation;
        lastWorldPos = t.Position;
        lastWorldRot = t.Rotation;
        RecordParent();
        ReadNative();
        prevPos = currPos;
        prevRot = currRot;
    }

    private void RecordParent()
    {
        var p = transform.Parent;
        if (p == null) return;
        parentPos = p.Position;
        parentRot = p.Rotation;
    }

    private void ReadNative()
    {
        var rot = Quaternion.Normalize(PhysicsMath.Q(native.Orientation));
        currRot = rot;
        currPos = PhysicsMath.V(native.Position) - Vector3.Transform(staticCollider != null ? Vector3.Zero : offset, rot);
    }

    /// <summary>Before the step: follow script moves of the transform.</summary>
    public void Sync(float dt)
    {
        if (rigidbody != null)
        {
            if (native.EnableCcd != rigidbody.continuousCollision) native.EnableCcd = rigidbody.continuousCollision;
            if (native.AffectedByGravity != rigidbody.useGravity) native.AffectedByGravity = rigidbody.useGravity;
        }
        if (IsDynamic) SyncDynamic(dt);
        else SyncKinematic(dt);
    }

    private void SyncKinematic(float dt)
    {
        var t = transform;
        int version = t.Version;
        if (version == lastVersion)
        {
            if (native.MotionType == MotionType.Kinematic && (native.Velocity.LengthSquared() > 0 || native.AngularVelocity.LengthSquared() > 0))
            {
                native.Velocity = JVector.Zero;
                native.AngularVelocity = JVector.Zero;
            }
            return;
        }
        lastVersion = version;
        var (pos, rot) = TargetPose();
        if (native.MotionType == MotionType.Static)
        {
            // A static collider that moves becomes kinematic, so it pushes and carries.
            native.MotionType = MotionType.Kinematic;
        }
        var from = PhysicsMath.V(native.Position);
        var fromRot = PhysicsMath.Q(native.Orientation);
        var v = (pos - from) / dt;
        var w = PhysicsMath.AngularVelocity(fromRot, rot, dt);
        if (!PhysicsMath.IsFinite(v) || !PhysicsMath.IsFinite(w) || v.LengthSquared() > 1e6f)
        {
            // Too far for one step: a teleport, not a motion.
            native.Position = PhysicsMath.J(pos);
            native.Orientation = PhysicsMath.J(rot);
            v = w = Vector3.Zero;
        }
        native.Velocity = PhysicsMath.J(v);
        native.AngularVelocity = PhysicsMath.J(w);
    }

    private void SyncDynamic(float dt)
    {
        var t = transform;
        var parent = t.Parent;
        carryLinear = carryAngular = Vector3.Zero;
        if (parent != lastParent)
        {
            if (!PhysicsMath.NearlyEqual(t.Position, lastWorldPos, 1e-4f) || !PhysicsMath.NearlyEqual(t.Rotation, lastWorldRot)) Teleport();
            lastParent = parent;
            lastLocalPos = t.LocalPosition;
            lastLocalRot = t.LocalRotation;
            RecordParent();
            return;
        }
        if (!PhysicsMath.NearlyEqual(t.LocalPosition, lastLocalPos, 1e-4f) || !PhysicsMath.NearlyEqual(t.LocalRotation, lastLocalRot))
        {
            Teleport();
            RecordParent();
            return;
        }
        if (parent == null) return;
        var nowPos = parent.Position;
        var nowRot = parent.Rotation;
        if (PhysicsMath.NearlyEqual(nowPos, parentPos, 1e-6f) && PhysicsMath.NearlyEqual(nowRot, parentRot, 1e-9f)) return;
        // Carried by a moving parent: move with it during this step (the chord of its motion).
        var dq = Quaternion.Normalize(nowRot * Quaternion.Conjugate(parentRot));
        var c = PhysicsMath.V(native.Position);
        var target = nowPos + Vector3.Transform(c - parentPos, dq);
        carryLinear = (target - c) / dt;
        carryAngular = PhysicsMath.AngularVelocity(Quaternion.Identity, dq, dt);
        parentPos = nowPos;
        parentRot = nowRot;
        if (!PhysicsMath.IsFinite(carryLinear) || carryLinear.LengthSquared() > 1e6f)
        {
            carryLinear = carryAngular = Vector3.Zero;
            Teleport();
            return;
        }
        native.Velocity += PhysicsMath.J(carryLinear);
        native.AngularVelocity += PhysicsMath.J(carryAngular);
    }

    /// <summary>Puts the body where the transform shows it (the rendered pose), velocities untouched.</summary>
    public void Teleport()
    {
        var (pos, rot) = TargetPose();
        native.Position = PhysicsMath.J(pos);
        native.Orientation = PhysicsMath.J(rot);
        ReadNative();
        prevPos = currPos;
        prevRot = currRot;
        lastVersion = transform.Version;
    }

    /// <summary>After the step: take the new pose and show it.</summary>
    public void AfterStep()
    {
        if (!IsDynamic) return;
        if (carryLinear != Vector3.Zero || carryAngular != Vector3.Zero)
        {
            native.Velocity -= PhysicsMath.J(carryLinear);
            native.AngularVelocity -= PhysicsMath.J(carryAngular);
            carryLinear = carryAngular = Vector3.Zero;
        }
        prevPos = currPos;
        prevRot = currRot;
        ReadNative();
        if (AtRest()) return;
        Write(currPos, currRot);
    }

    // A body lying still whose transform nobody touched: writing the same pose again would only bump
    // the transform's version (and its children's), making renderers and followers redo their work.
    private bool AtRest() =>
        currPos == prevPos && currRot == prevRot && currPos == shownPos && currRot == shownRot
        && transform.Version == lastVersion;

    /// <summary>Between steps: show the pose interpolated at <paramref name="alpha"/>.</summary>
    public void Interpolate(float alpha)
    {
        if (!IsDynamic) return;
        if (AtRest()) return;
        var pos = Vector3.Lerp(prevPos, currPos, alpha);
        var rot = Quaternion.Slerp(prevRot, currRot, alpha);
        Write(pos, rot);
    }

    private void Write(Vector3 pos, Quaternion rot)
    {
        var t = transform;
        t.SetPositionAndRotation(pos, rot);
        shownPos = pos;
        shownRot = rot;
        lastLocalPos = t.LocalPosition;
        lastLocalRot = t.LocalRotation;
        lastWorldPos = pos;
        lastWorldRot = rot;
        lastVersion = t.Version;
    }
}
