/*
 * Keeps a local pose per object and derives the world pose from it through the chain of parents.
 * Setters write the local fields and call MarkDirty, which flags this transform and its
 * descendants; world getters call EnsureWorld, which brings the ancestors up to date first and
 * then caches the result. World setters convert into the parent's space and store local values, so
 * the local pose is the only source of truth. SetParent changes the tree and tells the engine once
 * links and pose are final.
 */
using System.Numerics;
using Vortello.Engine.Physics;
using Vortello.Engine.Util;

namespace Vortello.Engine.Core;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, local to its parent.
/// </summary>
/// <remarks>
/// Axes: right-handed, +Y up, <see cref="Right"/> is +X and <see cref="Forward"/> is -Z (the usual
/// OpenGL convention, which the renderer and Raylib share). Euler angles are degrees, applied as roll
/// (Z), then pitch (X), then yaw (Y). The world pose is cached and recomputed lazily after a change.
/// </remarks>
public sealed class Transform
{
    /// <summary>
    /// Mirrors the parent field: a transform is in this list exactly when its parent is this one.
    /// SetParent must change both together.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// When this is true it is true for all descendants too, which lets MarkDirty stop early. It
    /// starts true so that the first read computes the pose.
    /// </summary>
    private bool dirty = true;
    private int version;

    // Static colliders' bodies on this object: told when it moves, so the physics need not poll them.
    internal PhysicsBody? staticBodies;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => parent;

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>Increments whenever this transform or an ancestor changes; renderers and physics read it to skip work.</summary>
    public int Version { get { EnsureWorld(); return version; } }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// The angles are not stored but worked out from the quaternion, so the values read back may
    /// differ from those set while meaning the same orientation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// The setter undoes the parent's whole matrix, scale included. Under an unrotated parent at
    /// (10,0,0) with scale 2, setting (14,0,0) stores the local position (2,0,0).
    /// </summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return world.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left. With
            // the parent at yaw 90, setting yaw 120 stores a local yaw of 30.
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return world; } }

    /// <summary>
    /// Inverted anew on each read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// The axes use the rotation alone, so they keep unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // As Position then Rotation, with the parent's pose read once and one change for the children.
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation. For an unrotated
    /// object at (10,0,0) with scale 2, the point (1,0,0) becomes (12,0,0) while the direction
    /// stays (1,0,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local delta is turned to the object's axes but not scaled, so its length is in world units
    /// either way.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees around local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right-hand factor of a quaternion product acts first. Putting q on the left turns
        // the finished pose around world axes; putting it on the right turns around the object's
        // own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // Swings the offset from the point, then turns the object by the same angle so it keeps
        // facing the same way relative to the point. Around the origin and +Y, 90 degrees take
        // (1,0,0) to (0,0,-1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns <see cref="Forward"/> towards <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Closer than about 0.00001 units there is no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // The walk begins at the new parent itself, so parenting to oneself is refused too. It
        // runs before anything is changed, so a throw leaves the tree as it was.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // Read while the old parent is still linked, because these getters go through it. Without
        // keepWorldPose the local values stay and the object moves into the new parent's space.
        if (keepWorldPose)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }

        var engine = SceneObject.Engine;
        // Must be noted before the parent field is overwritten, since OnReparented needs the
        // former state.
        bool wasRoot = parent == null;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (keepWorldPose)
        {
            if (newParent == null)
            {
                localPosition = wp;
                localRotation = wr;
                localScale = ws;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                // Divides out the parent's scale per axis: a world scale of 4 under a parent of 2
                // gives a local 2.
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // The pose fields were written directly, so this one call covers them and the new parent.
        // It is needed without keepWorldPose as well, as the world pose then changes with the
        // parent.
        MarkDirty();
        engine?.OnReparented(SceneObject, wasRoot, newParent);
    }

    /// <summary>
    /// A parent axis scaled to nearly zero cannot be divided out; the world value is kept rather
    /// than giving infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The limit is the count after removal, so a large index means last: moving A of A, B, C
        // to 5 clamps to 2 and gives B, C, A. Order has no effect on poses, so nothing is marked
        // dirty.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a path "Child/Grandchild" (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            // Each part is matched against direct children only. For "Child/Grandchild" the first
            // part is the five characters before the slash, and the next search starts at 6.
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            // The first child with the name is taken, and the search does not return to a later
            // namesake if the rest of the path fails.
            foreach (var c in t.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>The path of this transform from its root, "Root/Child".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    /// <summary>
    /// Counts the transform itself and ancestors at any distance, not just the direct parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        // Placed before the early return so that this object's bodies hear of every change, even
        // while the pose is already dirty.
        for (var b = staticBodies; b != null; b = b.nextOnTransform) b.TransformMoved();
        // The descendants are dirty already and had their versions raised then. Reading a child's
        // Version cleans it and its ancestors, so the next move of the parent reaches that child
        // again and raises its number.
        if (dirty) { version++; return; }
        dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!dirty) return;
        // Vectors multiply from the left here, so the order reads as applied: scale, rotation,
        // translation, and then the parent's matrix.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.LocalToWorld;
            // Kept beside the matrix because the matrix mixes in scale. Normalizing stops rounding
            // errors from growing down a deep chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        // Cleared only after the parent's getters have run, so a clean transform has clean
        // ancestors.
        dirty = false;
    }

    public override string ToString() => Path;
}
