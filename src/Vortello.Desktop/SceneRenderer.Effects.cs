using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Draws the engine's effect pools (particles and skid marks) as one dynamic batch of quads in the
/// transparent pass, and the screen flash over the finished view. The vertex buffers are made once at
/// the pools' full size and rewritten in place each frame, so drawing effects allocates nothing.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int EffectVertices = (E.Rendering.EffectPool.MaxParticles + E.Rendering.EffectPool.MaxSkids + E.Rendering.EffectPool.MaxSprites) * 6;
    private Mesh effectMesh;
    private bool effectMeshReady;

    /// <summary>Quads of effects drawn in the last frame (for benchmarks and tests).</summary>
    public int EffectQuads { get; private set; }

    private void EnsureEffectMesh()
    {
        if (effectMeshReady) return;
        effectMesh = new Mesh(EffectVertices, EffectVertices / 3);
        effectMesh.AllocVertices();
        effectMesh.AllocNormals();
        effectMesh.AllocTexCoords();
        effectMesh.AllocColors();
        Raylib.UploadMesh(ref effectMesh, true);
        effectMeshReady = true;
    }

    private void DrawEffects(E.Rendering.RenderWorld world, E.Rendering.Camera cam)
    {
        EffectQuads = 0;
        // The minimap and other picture cameras show no effects.
        if (cam.targetTexture != null) return;
        if (world.Engine == null || E.Rendering.EffectPool.Find(world.Engine) is not { } pool) return;
        if (pool.ParticleCount == 0 && pool.SkidCount == 0 && pool.SpriteCount == 0) return;
        EnsureEffectMesh();
        var pos = effectMesh.Vertices;
        var lit = effectMesh.Normals;
        var uv = effectMesh.TexCoords;
        var col = effectMesh.Colors;
        int v = 0;
        var ct = cam.Transform;
        var right = ct.Right;
        var up = ct.Up;
        var eye = ct.Position;

        // Skid marks first: they lie on the road, under the smoke.
        var skids = pool.Skids;
        float life = MathF.Max(1f, pool.SkidLifetime);
        for (int k = 0; k < pool.SkidCount; k++)
        {
            ref readonly var s = ref skids[(pool.SkidStart + k) % E.Rendering.EffectPool.MaxSkids];
            float a = 0.75f * (1f - s.Age / life);
            if (a <= 0.01f) continue;
            var c = new E.Util.Color(0.07f, 0.07f, 0.08f, a);
            Quad(pos, lit, uv, col, ref v, s.A0, s.A1, s.B1, s.B0, c, solid: true);
        }
        var parts = pool.Particles;
        for (int k = 0; k < parts.Length; k++)
        {
            ref readonly var p = ref parts[k];
            var (c, size) = E.Rendering.EffectPool.Look(p);
            if (c.A <= 0.004f || size <= 0) continue;
            float h = size * 0.5f;
            if (p.Streak)
            {
                var dir = p.Velocity;
                var view = p.Position - eye;
                var side = Vector3.Cross(dir, view);
                float sl = side.Length();
                if (sl < 1e-5f) continue;
                side /= sl;
                float len = MathF.Min(3f, dir.Length() * 0.035f) + size;
                var along = Vector3.Normalize(dir) * (len * 0.5f);
                var w = side * h;
                Quad(pos, lit, uv, col, ref v, p.Position - along - w, p.Position - along + w, p.Position + along + w, p.Position + along - w, c, solid: true);
            }
            else
            {
                var r = right * h;
                var u = up * h;
                Quad(pos, lit, uv, col, ref v, p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, c, solid: false);
            }
        }
        var glows = pool.Sprites;
        for (int k = 0; k < glows.Length; k++)
        {
            ref readonly var g = ref glows[k];
            var r = right * (g.Size * 0.5f);
            var u = up * (g.Size * 0.5f);
            // Pulled a little toward the eye, so the lamp's own face does not cut the halo.
            var at = g.Position + Vector3.Normalize(eye - g.Position) * 0.15f;
            Quad(pos, lit, uv, col, ref v, at - r - u, at + r - u, at + r + u, at - r + u, g.Color, solid: false);
        }
        if (v == 0) return;
        EffectQuads = v / 6;
        Raylib.UpdateMeshBuffer(effectMesh, 0, pos, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(effectMesh, 1, uv, v * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(effectMesh, 2, lit, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(effectMesh, 3, col, v * 4, 0);
        var m = effectMesh;
        m.VertexCount = v;
        m.TriangleCount = v / 3;
        // Both sides face the camera: culling would drop quads wound the other way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var tex = pool.ParticleTexture != null ? textures.Get(pool.ParticleTexture) : textures.White;
        Draw(m, tex, E.Util.Color.White, false, Matrix4x4.Identity, Vector2.Zero, baked: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(float* pos, float* lit, float* uv, byte* col, ref int v, Vector3 a, Vector3 b, Vector3 c, Vector3 d, E.Util.Color colour, bool solid)
    {
        if (v + 6 > EffectVertices) return;
        // Marks and streaks use the picture's solid middle; puffs the whole soft disc.
        Corner(pos, lit, uv, col, v++, a, solid ? new Vector2(0.5f, 0.5f) : new Vector2(0, 0), colour);
        Corner(pos, lit, uv, col, v++, b, solid ? new Vector2(0.5f, 0.5f) : new Vector2(1, 0), colour);
        Corner(pos, lit, uv, col, v++, c, solid ? new Vector2(0.5f, 0.5f) : new Vector2(1, 1), colour);
        Corner(pos, lit, uv, col, v++, a, solid ? new Vector2(0.5f, 0.5f) : new Vector2(0, 0), colour);
        Corner(pos, lit, uv, col, v++, c, solid ? new Vector2(0.5f, 0.5f) : new Vector2(1, 1), colour);
        Corner(pos, lit, uv, col, v++, d, solid ? new Vector2(0.5f, 0.5f) : new Vector2(0, 1), colour);
    }

    private static void Corner(float* pos, float* lit, float* uv, byte* col, int i, Vector3 p, Vector2 t, E.Util.Color c)
    {
        pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
        // The baked program reads its colour from the normal slot.
        lit[i * 3] = c.R; lit[i * 3 + 1] = c.G; lit[i * 3 + 2] = c.B;
        uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
        col[i * 4] = 255; col[i * 4 + 1] = 255; col[i * 4 + 2] = 255;
        col[i * 4 + 3] = (byte)Math.Clamp((int)(c.A * 255f), 0, 255);
    }

    /// <summary>The goal's or a checkpoint's flash over the whole view.</summary>
    private static void DrawFlash(E.Rendering.RenderWorld world, int width, int height)
    {
        if (world.Engine == null || E.Rendering.EffectPool.Find(world.Engine) is not { } pool || pool.Flash <= 0.01f) return;
        var c = pool.FlashColor;
        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(Math.Clamp(pool.Flash * 0.6f, 0, 1) * 255)));
    }

    private void DisposeEffects()
    {
        if (effectMeshReady) Raylib.UnloadMesh(effectMesh);
        effectMeshReady = false;
    }
}
