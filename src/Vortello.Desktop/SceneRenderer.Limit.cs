using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// The limit of a frame's own drawing, for the benchmark (<c>--limit</c>): every triangle one frame drew
/// in a view, lit as the frame lit it, merged into one mesh per fragment program (plain and textured,
/// the textured one with the picture most of its triangles used) and drawn from that frame's camera.
/// It costs what the same pixels and vertices cost with no per-draw work, which is what a software
/// renderer can do at best with this frame's look.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private sealed class LimitView
    {
        public readonly E.Rendering.MeshData Plain = new(), Textured = new();
        public readonly Dictionary<uint, (Texture2D Texture, long Weight)> Pictures = new();
        public Camera3D Camera;
        public float Near, Far, Horizon;
        public bool SolidClear;
        public E.Util.Color Clear;
        public Mesh PlainMesh, TexturedMesh;
        public Texture2D Picture;
        public bool Uploaded;
        public int Draws;
    }

    private readonly Dictionary<E.Rendering.Camera, LimitView> limitViews = new(ReferenceEqualityComparer.Instance);
    private LimitView? capturing;
    private bool captureRequested, drawLimit;
    private int captureFrames;

    /// <summary>Asks for the next frame's views to be kept as their limit meshes; true once every view was kept.</summary>
    public bool CaptureLimit(E.Rendering.RenderWorld world)
    {
        if (limitViews.Count == 0) captureRequested = true;
        var cams = world.Cameras;
        // A picture camera drawn every few frames is kept at its next frame; one never drawn is not waited for.
        if (++captureFrames < 16)
            for (int i = 0; i < cams.Count; i++)
                if ((cams[i].targetTexture != null || cams[i] == world.MainCamera) && !limitViews.ContainsKey(cams[i])) return false;
        if (limitViews.Count == 0) return false;
        captureRequested = false;
        foreach (var v in limitViews.Values) UploadLimit(v);
        return true;
    }

    /// <summary>Draw the kept limit meshes instead of the scene (the engine still runs, the UI is still drawn).</summary>
    public bool DrawLimit
    {
        get => drawLimit;
        set => drawLimit = value && limitViews.Count > 0;
    }

    /// <summary>Triangles and draws of the kept main view, for the stats.</summary>
    public (int Triangles, int Draws) LimitFigures(E.Rendering.RenderWorld world) =>
        world.MainCamera is { } m && limitViews.TryGetValue(m, out var v) ? (v.Plain.TriangleCount + v.Textured.TriangleCount, v.Draws) : (0, 0);

    private void BeginLimitCapture(E.Rendering.Camera cam, in Camera3D camera, float near, float far, float horizon)
    {
        capturing = null;
        if (!captureRequested || limitViews.ContainsKey(cam)) return;
        capturing = new LimitView
        {
            Camera = camera,
            Near = near,
            Far = far,
            Horizon = horizon,
            SolidClear = cam.clearFlags == E.Rendering.CameraClear.SolidColor,
            Clear = cam.backgroundColor,
        };
        limitViews[cam] = capturing;
    }

    private void EndLimitCapture() => capturing = null;

    /// <summary>Adds one draw's triangles to the view being kept, in world space and lit as its program lights them.</summary>
    private void CaptureDraw(Mesh mesh, Texture2D texture, E.Util.Color color, bool unlit, Matrix4x4 model, Vector2 texOffset, bool baked)
    {
        var v = capturing!;
        v.Draws++;
        if (mesh.Vertices == null || mesh.Normals == null) return;
        bool white = texture.Id == textures.White.Id;
        var target = white ? v.Plain : v.Textured;
        if (!white)
        {
            v.Pictures.TryGetValue(texture.Id, out var w);
            v.Pictures[texture.Id] = (texture, w.Weight + mesh.TriangleCount);
        }
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var (dir, sun, ambient) = (bakedDir, bakedSun, bakedAmbient);
        var tint = new Vector3(color.R, color.G, color.B);
        int count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        target.Reserve(target.VertexCount + count);
        for (int k = 0; k < count; k++)
        {
            int i = mesh.Indices != null ? mesh.Indices[k] : k;
            var p = Vector3.Transform(new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]), model);
            var slot = new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]);
            var vc = mesh.Colors != null
                ? new Vector4(mesh.Colors[i * 4], mesh.Colors[i * 4 + 1], mesh.Colors[i * 4 + 2], mesh.Colors[i * 4 + 3]) / 255f
                : Vector4.One;
            Vector3 lit;
            float alpha;
            if (baked)
            {
                lit = tint * slot;
                alpha = color.A * vc.W;
            }
            else
            {
                var n = Vector3.TransformNormal(slot, normalMatrix);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero;
                float diffuse = MathF.Max(Vector3.Dot(n, -dir), 0f);
                var light = ambient * (0.8f + 0.2f * n.Y) + sun * diffuse;
                var b = tint * new Vector3(vc.X, vc.Y, vc.Z);
                lit = unlit ? b : b * light;
                alpha = color.A * vc.W;
            }
            var uv = mesh.TexCoords != null ? new Vector2(mesh.TexCoords[i * 2], mesh.TexCoords[i * 2 + 1]) + texOffset : Vector2.Zero;
            target.Add(p, lit, uv, new E.Util.Color(1, 1, 1, alpha));
        }
    }

    /// <summary>The map's picture of the level as two triangles of the view being kept.</summary>
    private void CaptureBackdrop()
    {
        var v = capturing!;
        v.Draws++;
        // The picture covers the whole map: it is the textured mesh's picture whatever else was drawn.
        v.Pictures[backdrop.Texture.Id] = (backdrop.Texture, long.MaxValue / 2);
        var lit = Vector3.One;
        var c = E.Util.Color.White;
        Vector3 a = new(backdropMin.X, backdropY, backdropMin.Y), b = new(backdropMin.X, backdropY, backdropMax.Y);
        Vector3 d = new(backdropMax.X, backdropY, backdropMax.Y), e = new(backdropMax.X, backdropY, backdropMin.Y);
        v.Textured.Add(a, lit, new Vector2(0, 1), c);
        v.Textured.Add(b, lit, new Vector2(0, 0), c);
        v.Textured.Add(d, lit, new Vector2(1, 0), c);
        v.Textured.Add(a, lit, new Vector2(0, 1), c);
        v.Textured.Add(d, lit, new Vector2(1, 0), c);
        v.Textured.Add(e, lit, new Vector2(1, 1), c);
    }

    private void UploadLimit(LimitView v)
    {
        if (v.Uploaded) return;
        v.PlainMesh = Upload(v.Plain);
        v.TexturedMesh = Upload(v.Textured);
        long best = -1;
        v.Picture = textures.White;
        foreach (var (texture, weight) in v.Pictures.Values)
        {
            if (weight <= best) continue;
            best = weight;
            v.Picture = texture;
        }
        v.Uploaded = true;
    }

    /// <summary>A view drawn from its kept meshes: the sky or clear colour, then at most two draws.</summary>
    private bool DrawLimitView(E.Rendering.RenderWorld world, E.Rendering.Camera cam, int width, int height)
    {
        if (!limitViews.TryGetValue(cam, out var v) || !v.Uploaded) return false;
        if (v.SolidClear) Raylib.ClearBackground(Conv.ToRl(v.Clear));
        else DrawSky(world.Settings, width, height, v.Horizon);
        Rlgl.SetClipPlanes(v.Near, v.Far);
        Raylib.BeginMode3D(v.Camera);
        SetLighting(world, world.Settings, v.Camera.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var identity = Matrix4x4.Identity;
        if (v.PlainMesh.VertexCount > 0) Draw(v.PlainMesh, textures.White, E.Util.Color.White, false, identity, Vector2.Zero, baked: true);
        if (v.TexturedMesh.VertexCount > 0) Draw(v.TexturedMesh, v.Picture.Id == textures.White.Id ? textures.White : v.Picture, E.Util.Color.White, false, identity, Vector2.Zero, baked: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        return true;
    }

    private void DisposeLimit()
    {
        foreach (var v in limitViews.Values)
        {
            if (!v.Uploaded) continue;
            if (v.PlainMesh.VaoId != 0) Raylib.UnloadMesh(v.PlainMesh);
            if (v.TexturedMesh.VaoId != 0) Raylib.UnloadMesh(v.TexturedMesh);
        }
        limitViews.Clear();
    }
}
