using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vortello.Engine.Core;

namespace Vortello.Engine.Physics;

/// <summary>
/// Base of the physics shapes. A collider under a <see cref="Rigidbody"/> (on its object or a child)
/// becomes part of that body; a collider without one is static, and turns kinematic by itself as
/// soon as a script or animation moves its transform.
/// </summary>
/// <remarks>
/// The shape is built at the next physics step after the collider is enabled, so fields set right
/// after <c>AddComponent</c> count. Call <see cref="Refresh"/> after changing a field at run time.
/// The layer is the object's <see cref="SceneObject.Layer"/>, read live.
/// </remarks>
public abstract class PhysicsCollider : Collider
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Surface friction (0 slides freely).</summary>
    public float friction = 0.6f;

    /// <summary>Bounciness, 0 to 1.</summary>
    public float restitution;

    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int id;
    internal bool pending;

    // On a set-aside body: kept with its shapes, out of every collision and query.
    internal bool parked;

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => body?.rigidbody;

    public int Layer => SceneObject.Layer;

    /// <summary>Rebuilds the shape from the current fields and the transform's scale.</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        var world = PhysicsWorld.For(Engine);
        world.RemoveCollider(this, sendExits: false);
        world.QueueCollider(this);
    }

    /// <summary>World-space bounds of the shape (empty until the shape is built).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            var b = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(b, shapes[i].WorldBoundingBox, out b);
            return (PhysicsMath.V(b.Min), PhysicsMath.V(b.Max));
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.For(Engine).QueueCollider(this);

    protected internal override void OnDisable()
    {
        var world = PhysicsWorld.For(Engine);
        if (!SceneObject.ActiveInHierarchy && !IsDestroyed && world.CanPark(this)) world.ParkCollider(this);
        else world.RemoveCollider(this, sendExits: true);
    }

    protected internal override void OnDestroy() => PhysicsWorld.For(Engine).RemoveCollider(this, sendExits: true);

    /// <summary>
    /// Builds the shapes in the space of a body whose origin sits at <paramref name="offset"/> with
    /// <paramref name="rotation"/> relative to this collider's centre, scaled by <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation);

    /// <summary>Wraps a convex shape in a transform when it is not at the body's origin.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = !PhysicsMath.NearlyEqual(rotation, Quaternion.Identity);
        if (!moved && !turned) return shape;
        var m = PhysicsMath.Matrix(rotation);
        return new OwnedTransformedShape(this, shape, PhysicsMath.J(offset), m);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>Shapes that know the collider they were built for.</summary>
internal interface IOwnedShape
{
    PhysicsCollider Owner { get; }
}

internal sealed class OwnedBoxShape(PhysicsCollider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(PhysicsCollider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(PhysicsCollider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedPointCloudShape(PhysicsCollider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedTriangleShape(PhysicsCollider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

internal sealed class OwnedTransformedShape(PhysicsCollider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IOwnedShape
{
    public PhysicsCollider Owner { get; } = owner;
}

/// <summary>A box of <see cref="size"/> (full extents) around <see cref="PhysicsCollider.center"/>.</summary>
public sealed class BoxCollider : PhysicsCollider
{
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var s = Vector3.Abs(size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(Place(new OwnedBoxShape(this, PhysicsMath.J(s)), offset, rotation));
    }
}

/// <summary>A sphere of <see cref="radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : PhysicsCollider
{
    public float radius = 0.5f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MaxAbs(scale));
        into.Add(Place(new OwnedSphereShape(this, r), offset, rotation));
    }
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>.</summary>
public sealed class CapsuleCollider : PhysicsCollider
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleAxis direction = CapsuleAxis.Y;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var a = Vector3.Abs(scale);
        float axisScale = direction switch { CapsuleAxis.X => a.X, CapsuleAxis.Z => a.Z, _ => a.Y };
        float radialScale = direction switch { CapsuleAxis.X => MathF.Max(a.Y, a.Z), CapsuleAxis.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * radialScale);
        float length = MathF.Max(0, MathF.Abs(height) * axisScale - 2 * r);
        // Jitter's capsule runs along Y: turn it onto the chosen axis.
        var axisTurn = direction switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new OwnedCapsuleShape(this, r, length), offset, rotation * axisTurn));
    }
}
