using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>Conversions between engine values and Raylib's.</summary>
internal static class Conv
{
    public static Color ToRl(E.Util.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    public static Vector4 ToVec(E.Util.Color c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVec3(E.Util.Color c) => new(c.R, c.G, c.B);

    /// <summary>System.Numerics matrices are row-vector; Raylib's are column-vector with the same memory order transposed.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Rectangle ToRl(E.UI.ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);
}
