using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vortello.Engine.Core;

namespace Vortello.Engine.Physics;

public enum ForceMode
{
    /// <summary>Newtons, over the fixed step.</summary>
    Force,
    /// <summary>m/s², over the fixed step, ignoring mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>m/s, at once, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and children (down to another rigid
/// body). Dynamic bodies write their pose to the transform (interpolated for rendering); a script
/// that sets the transform teleports the body. Kinematic bodies follow their transform and push and
/// carry dynamic bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear drag per second (0: none).</summary>
    public float drag;

    /// <summary>Angular drag per second.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;

    /// <summary>Initial kinematic state; at run time use <see cref="IsKinematic"/>.</summary>
    public bool isKinematic;

    /// <summary>Swept contacts for fast bodies (cars).</summary>
    public bool continuousCollision;

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 centerOfMass;

    internal PhysicsBody? body;
    internal Vector3 pendingForce, pendingTorque;
    private Vector3 pendingVelocity, pendingAngular;
    private bool hasPendingVelocity;

    private PhysicsWorld World => PhysicsWorld.For(Engine);

    /// <summary>The live Jitter body, created on demand.</summary>
    internal RigidBody? Native
    {
        get
        {
            if ((body == null || body.parked) && IsActiveAndEnabled) World.Flush();
            return body is { parked: false, native: { IsValid: true } n } ? n : null;
        }
    }

    /// <summary>Switching kinematic on or off clears both velocities, so the body stands still where it is.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            var n = Native;
            if (n == null) return;
            // Stop where the player sees the body: the rendered pose may trail the simulated one.
            body!.Teleport();
            n.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
            body!.ResetTracking();
            if (!value) n.SetActivationState(true);
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0 && float.IsFinite(value) ? value : mass;
            body?.ApplyMass();
        }
    }

    /// <summary>Linear velocity in world space, m/s.</summary>
    public Vector3 Velocity
    {
        get
        {
            var n = Native;
            if (n == null) return hasPendingVelocity ? pendingVelocity : Vector3.Zero;
            return PhysicsMath.V(n.Velocity) - body!.carryLinear;
        }
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            var n = Native;
            if (n == null) { pendingVelocity = value; hasPendingVelocity = true; return; }
            if (n.MotionType != MotionType.Dynamic) return;
            n.Velocity = PhysicsMath.J(value + body!.carryLinear);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var n = Native;
            if (n == null) return hasPendingVelocity ? pendingAngular : Vector3.Zero;
            return PhysicsMath.V(n.AngularVelocity) - body!.carryAngular;
        }
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            var n = Native;
            if (n == null) { pendingAngular = value; hasPendingVelocity = true; return; }
            if (n.MotionType != MotionType.Dynamic) return;
            n.AngularVelocity = PhysicsMath.J(value + body!.carryAngular);
        }
    }

    /// <summary>The simulated position of the object's origin (not interpolated).</summary>
    public Vector3 Position => body is { parked: false } ? body.ObjectPosition : Transform.Position;

    public Quaternion Rotation => body is { parked: false } ? body.currRot : Transform.Rotation;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Native is { } n ? PhysicsMath.V(n.Position) : Transform.TransformPoint(centerOfMass);

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var n = Native;
        if (n == null) return Vector3.Zero;
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - PhysicsMath.V(n.Position));
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) return;
        var n = Native;
        if (n == null || n.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse:
                var j = PhysicsMath.J(force);
                n.ApplyImpulse(j, true);
                break;
            case ForceMode.VelocityChange:
                n.Velocity += PhysicsMath.J(force);
                n.SetActivationState(true);
                break;
        }
    }

    /// <summary>A force or impulse at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(worldPoint)) return;
        var n = Native;
        if (n == null || n.MotionType != MotionType.Dynamic) return;
        var com = PhysicsMath.V(n.Position);
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            var j = PhysicsMath.J(mode == ForceMode.VelocityChange ? force * mass : force);
            var p = PhysicsMath.J(worldPoint);
            n.ApplyImpulse(j, p, true);
            return;
        }
        var f = mode == ForceMode.Acceleration ? force * mass : force;
        pendingForce += f;
        pendingTorque += Vector3.Cross(worldPoint - com, f);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) return;
        var n = Native;
        if (n == null || n.MotionType != MotionType.Dynamic) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration) { pendingTorque += torque; return; }
        var t = PhysicsMath.J(torque);
        n.AngularVelocity += mode == ForceMode.Impulse ? JVector.Transform(t, n.Data.InverseInertiaWorld) : t;
        n.SetActivationState(true);
    }

    /// <summary>Moves the object (kinematic bodies sweep there over the next step, dynamic ones teleport).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal void TakePendingVelocity(RigidBody n)
    {
        if (!hasPendingVelocity) return;
        hasPendingVelocity = false;
        if (n.MotionType != MotionType.Dynamic) return;
        n.Velocity = PhysicsMath.J(pendingVelocity);
        n.AngularVelocity = PhysicsMath.J(pendingAngular);
    }

    protected internal override void OnEnable() => World.QueueRigidbody(this);

    // A kinematic body whose object goes inactive (a pooled car) keeps its Jitter body, set aside,
    // so coming back builds nothing; switching the component off alone still removes it.
    protected internal override void OnDisable()
    {
        if (isKinematic && !SceneObject.ActiveInHierarchy && !IsDestroyed) World.ParkRigidbody(this);
        else World.RemoveRigidbody(this);
    }

    protected internal override void OnDestroy() => World.RemoveRigidbody(this);
}
