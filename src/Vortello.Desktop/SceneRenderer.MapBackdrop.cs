using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// The map from straight above: its still scenery only slides as the map follows the car, so it is drawn
/// once into a picture of the whole level, and each map frame lays that picture down as one quad under
/// what moves. Drawing the level's scenery again for every map frame cost more than the map's own pixels.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int BackdropMaxSide = 1448;

    /// <summary>Picture pixels per map pixel, so the resampled picture stays as sharp as a direct view.</summary>
    private const float BackdropDensity = 2f;

    private RenderTexture2D backdrop;
    private bool backdropMade, backdropValid;
    private E.Util.Color backdropClear;
    private float backdropPixelsPerMetre, backdropY;
    private Vector2 backdropMin, backdropMax;

    /// <summary>True for an orthographic view looking straight down, where a picture from above is the view itself.</summary>
    private static bool LooksStraightDown(E.Rendering.Camera cam) => cam.orthographic && cam.Transform.Forward.Y < -0.999f;

    /// <summary>Pixels per metre of an orthographic view <paramref name="height"/> pixels high.</summary>
    private static float OrthoPixelsPerMetre(E.Rendering.Camera cam, int height) => height / MathF.Max(0.01f, cam.orthographicSize * 2);

    /// <summary>Makes the picture for a map view when it is missing, stale, or drawn for another clear colour or scale.</summary>
    private void EnsureBackdrop(E.Rendering.RenderWorld world, E.Rendering.Camera cam, float mapPixelsPerMetre)
    {
        float wanted = mapPixelsPerMetre * BackdropDensity;
        if (backdropValid && backdropClear == cam.backgroundColor && MathF.Abs(backdropPixelsPerMetre - wanted) < wanted * 0.01f) return;
        var batches = batcher.CoarseBatches;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].Mesh.VertexCount == 0) continue;
            min = Vector3.Min(min, batches[i].BoundsMin);
            max = Vector3.Max(max, batches[i].BoundsMax);
        }
        backdropValid = false;
        if (min.X > max.X) return;
        float w = MathF.Max(1, max.X - min.X), d = MathF.Max(1, max.Z - min.Z);
        // A level too big for the largest picture gets a coarser one rather than none.
        float ppm = MathF.Min(wanted, BackdropMaxSide / MathF.Max(w, d));
        int tw = Math.Clamp((int)MathF.Ceiling(w * ppm) + 2, 2, BackdropMaxSide);
        int th = Math.Clamp((int)MathF.Ceiling(d * ppm) + 2, 2, BackdropMaxSide);
        if (!backdropMade || backdrop.Texture.Width != tw || backdrop.Texture.Height != th)
        {
            if (backdropMade) Raylib.UnloadTexture(backdrop.Texture);
            backdrop = default;
            backdrop.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, tw, th, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = tw,
                Height = th,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetTextureFilter(backdrop.Texture, TextureFilter.Bilinear);
            backdropMade = true;
        }
        // The depth buffer is needed while the scenery is drawn, not by the map that shows the picture: it is
        // made for this drawing and goes with its framebuffer after it (as large as the picture: 16 MB at most).
        backdrop.Id = Rlgl.LoadFramebuffer();
        backdrop.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(tw, th, true), Width = tw, Height = th };
        Rlgl.FramebufferAttach(backdrop.Id, backdrop.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(backdrop.Id, backdrop.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(backdrop.Id))
        {
            Rlgl.UnloadFramebuffer(backdrop.Id);
            backdrop.Id = 0;
            return;
        }
        var centre = new Vector2((min.X + max.X) / 2, (min.Z + max.Z) / 2);
        var half = new Vector2(tw / ppm / 2, th / ppm / 2);
        backdropMin = centre - half;
        backdropMax = centre + half;
        backdropY = min.Y - 1f;
        backdropClear = cam.backgroundColor;
        backdropPixelsPerMetre = wanted;

        Raylib.BeginTextureMode(backdrop);
        Raylib.ClearBackground(Conv.ToRl(cam.backgroundColor));
        float height = max.Y - min.Y;
        Rlgl.SetClipPlanes(1f, height + 20f);
        // North up: the picture's top row is the level's -z edge, its right edge +x.
        Raylib.BeginMode3D(new Camera3D
        {
            Position = new Vector3(centre.X, max.Y + 10f, centre.Y),
            Target = new Vector3(centre.X, min.Y - 10f, centre.Y),
            Up = new Vector3(0, 0, -1),
            FovY = th / ppm,
            Projection = CameraProjection.Orthographic,
        });
        SetLighting(world, world.Settings, new Vector3(centre.X, max.Y + 10f, centre.Y));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var identity = Matrix4x4.Identity;
        for (int pass = 0; pass < 2; pass++)
        {
            bool see = pass == 1;
            if (see)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
            }
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Transparent != see || b.Mesh.VertexCount == 0) continue;
                Draw(coarseMeshes[i], textures.Get(b.Texture), E.Util.Color.White, b.Unlit, identity, Vector2.Zero, baked: true);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.UnloadFramebuffer(backdrop.Id);
        backdrop.Id = 0;
        backdrop.Depth = default;
        backdropValid = true;
    }

    /// <summary>True when this view can show the picture instead of drawing the scenery.</summary>
    private bool UsesBackdrop(E.Rendering.Camera cam) =>
        backdropValid && coarseView && LooksStraightDown(cam) && backdropClear == cam.backgroundColor;

    /// <summary>The picture as one quad under everything else in the view.</summary>
    private void DrawBackdrop()
    {
        if (capturing != null) CaptureBackdrop();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(backdrop.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 1, 0);
        // Render textures are stored bottom row first: the +z edge is at v = 0.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(backdropMin.X, backdropY, backdropMin.Y);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(backdropMin.X, backdropY, backdropMax.Y);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(backdropMax.X, backdropY, backdropMax.Y);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(backdropMax.X, backdropY, backdropMin.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Vertices += 4;
    }

    private void DisposeBackdrop()
    {
        if (backdropMade) Raylib.UnloadTexture(backdrop.Texture);
        backdrop = default;
        backdropMade = false;
        backdropValid = false;
    }
}
