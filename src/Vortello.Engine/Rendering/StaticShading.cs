using System.Numerics;
using Vortello.Engine.Physics;

namespace Vortello.Engine.Rendering;

/// <summary>
/// Sun shadow and ambient occlusion for the static batches, worked out once per vertex when a level
/// loads (and again if the sun turns): one ray toward the sun against the level's colliders says
/// whether the vertex is lit, and a few short rays round its normal say how open it is to the sky.
/// The host multiplies its baked light by these factors, so the result costs nothing per frame.
/// </summary>
public static class StaticShading
{
    /// <summary>
    /// Layer of the thin solids beside the road (railings, pavements, posts, trunks): they stop cars but
    /// cast nothing here, as a slab is shaded at its corners and a railing beside one would darken it all.
    /// </summary>
    public const int RoadsideLayer = 13;

    /// <summary>How far a vertex looks for something blocking the sun.</summary>
    public const float SunReach = 400f;

    /// <summary>How far the occlusion rays reach.</summary>
    public const float AoReach = 2.5f;

    /// <summary>Above this many vertices in one bake the occlusion rays are left out (load time).</summary>
    public const int AoVertexLimit = 250_000;

    // Directions round the normal's hemisphere for the occlusion rays (in a frame built on the normal).
    private static readonly Vector3[] AoDirections =
    [
        Vector3.Normalize(new Vector3(0.7f, 0.7f, 0f)), Vector3.Normalize(new Vector3(-0.7f, 0.7f, 0f)),
        Vector3.Normalize(new Vector3(0f, 0.7f, 0.7f)), Vector3.Normalize(new Vector3(0f, 0.7f, -0.7f)),
    ];

    /// <summary>
    /// Fills <paramref name="sun"/> (0 in shadow to 1 in full sun) and <paramref name="ao"/> (0 closed
    /// to 1 open) for each vertex of a world-space mesh. <paramref name="toSun"/> points at the sun.
    /// </summary>
    public static void Compute(PhysicsWorld physics, MeshData mesh, Vector3 toSun, Span<float> sun, Span<float> ao, bool occlusion = true)
    {
        int mask = ~((1 << 8) | (1 << RoadsideLayer));
        toSun = toSun.LengthSquared() > 1e-8f ? Vector3.Normalize(toSun) : Vector3.UnitY;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Position(i);
            var n = mesh.Normal(i);
            float len = n.Length();
            n = len > 1e-6f ? n / len : Vector3.UnitY;
            // Off the surface first, so the ray does not find the face it starts on.
            var origin = p + n * 0.06f;
            float facing = Vector3.Dot(n, toSun);
            if (facing <= 0.01f) sun[i] = 1f; // facing away: the diffuse term is already dark
            else sun[i] = physics.Raycast(origin + toSun * 0.05f, toSun, out _, SunReach, mask, false) ? 0f : 1f;
            if (!occlusion) { ao[i] = 1f; continue; }
            var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.UnitX;
            var b = Vector3.Cross(n, t);
            int hits = 0;
            for (int k = 0; k < AoDirections.Length; k++)
            {
                var d = AoDirections[k];
                var dir = t * d.X + n * d.Y + b * d.Z;
                if (physics.Raycast(origin, dir, out _, AoReach, mask, false)) hits++;
            }
            ao[i] = 1f - 0.45f * hits / AoDirections.Length;
        }
        // Soften hard edges between neighbours of one triangle: a lone lit corner reads as noise.
        for (int i = 0; i + 2 < mesh.VertexCount; i += 3)
        {
            float avg = (sun[i] + sun[i + 1] + sun[i + 2]) / 3f;
            sun[i] = 0.5f * sun[i] + 0.5f * avg;
            sun[i + 1] = 0.5f * sun[i + 1] + 0.5f * avg;
            sun[i + 2] = 0.5f * sun[i + 2] + 0.5f * avg;
        }
    }
}
