using System.Numerics;

namespace Vortello.Engine.Rendering;

/// <summary>The six planes of a camera's view, for skipping what it cannot see.</summary>
public readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From a view-projection matrix in System.Numerics convention (row vectors, depth 0..1).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c4 + c1; p1 = c4 - c1;
        p2 = c4 + c2; p3 = c4 - c2;
        p4 = c3; p5 = c4 - c3;
    }

    public static Frustum Of(Camera camera) => new(camera.ViewMatrix * camera.ProjectionMatrix);

    /// <summary>False when the box lies wholly outside one of the planes (it may be reported visible when it is not).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(p0, min, max) && Inside(p1, min, max) && Inside(p2, min, max) && Inside(p3, min, max) && Inside(p4, min, max) && Inside(p5, min, max);

    public bool Intersects(Vector3 centre, float radius) =>
        Dist(p0, centre) >= -radius * Len(p0) && Dist(p1, centre) >= -radius * Len(p1) && Dist(p2, centre) >= -radius * Len(p2)
        && Dist(p3, centre) >= -radius * Len(p3) && Dist(p4, centre) >= -radius * Len(p4) && Dist(p5, centre) >= -radius * Len(p5);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W >= 0;
    }

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static float Len(Vector4 p) => MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
}
