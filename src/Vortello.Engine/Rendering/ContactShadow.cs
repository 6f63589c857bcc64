using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>
/// A soft dark patch on whatever is under a moving thing (a blob shadow): each frame a ray finds the
/// ground below, and the <see cref="shadow"/> renderer (a plane with a soft round picture) is laid on it,
/// turned with the owner and fading out as the owner rises. Allocation-free per frame.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>The renderer laid on the ground; kept apart from the owner's pose, so it may be a child.</summary>
    public MeshRenderer? shadow;

    /// <summary>The patch's size on the ground (x across, y along) with the owner standing on it.</summary>
    public Vector2 footprint = new(2.4f, 5f);

    /// <summary>Darkness right under the owner (alpha of the patch).</summary>
    public float opacity = 0.55f;

    /// <summary>Height above the ground at which the patch has faded away.</summary>
    public float fadeHeight = 12f;

    /// <summary>What the ray may land on (by default everything but the vehicles' own layer).</summary>
    public int groundMask = ~(1 << 8);

    /// <summary>Where the ray starts above the owner's origin.</summary>
    public float rayStart = 1.2f;

    /// <summary>
    /// Farthest the patch leans away from the sun (metres): a low sun throws it out beside the owner,
    /// where it shows from the chase view instead of hiding under the body.
    /// </summary>
    public float maxSunLean = 0.9f;

    /// <summary>Height of the owner's middle above its origin, from which the lean is worked out.</summary>
    public float leanHeight = 0.5f;

    /// <summary>True when the patch is on the ground this frame (for tests and effects).</summary>
    public bool Grounded { get; private set; }

    /// <summary>The height of the owner's origin above the ground last frame.</summary>
    public float Height { get; private set; }

    protected internal override void LateUpdate()
    {
        if (shadow == null) return;
        var t = Transform;
        var origin = t.Position + Vector3.UnitY * rayStart;
        float reach = fadeHeight + rayStart;
        if (!PhysicsWorld.For(Engine).Raycast(origin, -Vector3.UnitY, out var hit, reach, groundMask, false))
        {
            Grounded = false;
            if (shadow.visible) shadow.visible = false;
            return;
        }
        Grounded = true;
        Height = MathF.Max(0, hit.distance - rayStart);
        float k = 1f - MathUtil.Clamp01(Height / MathF.Max(0.01f, fadeHeight));
        if (!shadow.visible) shadow.visible = true;
        var n = hit.normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        if (n.Y < 0) n = -n;
        // Lay the patch along the owner's heading, in the ground's plane.
        var fwd = t.Forward;
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Cross(n, Vector3.UnitX);
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(fwd, n);
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, n.X, n.Y, n.Z, 0, -fwd.X, -fwd.Y, -fwd.Z, 0, 0, 0, 0, 1);
        var rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        float grow = 1f + 0.35f * (1f - k);
        var st = shadow.Transform;
        st.SetPositionAndRotation(hit.point + n * 0.04f + SunLean(n), rot);
        var size = new Vector3(footprint.X * grow, 0, footprint.Y * grow);
        if (shadow.size != size) shadow.size = size;
        float a = opacity * k;
        if (MathF.Abs(shadow.color.A - a) > 0.004f) shadow.color = shadow.color with { A = a };
    }

    /// <summary>The shift, in the ground's plane, of a shadow thrown by the sun from the owner's middle.</summary>
    private Vector3 SunLean(Vector3 ground)
    {
        if (maxSunLean <= 0) return Vector3.Zero;
        var (dir, _) = RenderWorld.For(Engine).SunLight();
        var across = dir - ground * Vector3.Dot(dir, ground);
        float down = -Vector3.Dot(dir, ground);
        float len = across.Length();
        if (down <= 0.05f || len < 1e-4f) return Vector3.Zero;
        float lean = MathF.Min(maxSunLean, (leanHeight + Height) * len / down);
        return across / len * lean;
    }
}
