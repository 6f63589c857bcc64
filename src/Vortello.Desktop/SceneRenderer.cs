using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Draws the engine's render world: static batches (merged once, re-uploaded only when the batcher
/// rebuilds), moving renderers one by one from shared unit meshes, cameras into the window or into
/// render textures, the sky gradient, one sun, ambient light and fog.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly E.Rendering.StaticBatcher batcher = new();
    private readonly Dictionary<(E.Rendering.PrimitiveMesh, int), Mesh> unitMeshes = new();
    private readonly Dictionary<E.Rendering.MeshRenderer, (SharedMesh mesh, int version)> ownMeshes = new(ReferenceEqualityComparer.Instance);
    // The view being drawn, for sizes on screen: its position, and pixels per metre at one metre
    // away (perspective) or anywhere (orthographic).
    private Vector3 viewPos;
    private float pixelsPerMetre;
    private bool viewOrtho, coarseView;
    private readonly List<Mesh> batchMeshes = new();
    private readonly List<Mesh> coarseMeshes = new();
    private readonly List<E.Rendering.MeshRenderer> transparent = new();
    private readonly List<E.Rendering.MeshRenderer> prune = new();
    private int[] batchOrder = [];
    private float[] batchDistance = [];
    // Two textures per target: the camera draws into the back one while the UI shows the front one, drawn a
    // frame earlier. Sampling a texture drawn in the same frame makes a software rasteriser finish the whole
    // frame before going on, which cost milliseconds per frame with the minimap.
    private readonly Dictionary<E.Rendering.RenderTexture, Target> targets = new(ReferenceEqualityComparer.Instance);

    private sealed class Target
    {
        public RenderTexture2D Front, Back;
        public bool BackIsNewer;
        public int UsedFrame;

        // The two textures boxed once, handed to the engine's texture as its native handle without
        // boxing a copy every frame.
        public object? FrontBoxed, BackBoxed;

        public void Swap()
        {
            (Front, Back, BackIsNewer) = (Back, Front, false);
            (FrontBoxed, BackBoxed) = (BackBoxed, FrontBoxed);
        }
    }
    private readonly LitProgram plain, textured, bakedPlain, bakedTextured;
    // The light the static batches were lit with; NaN until the first bake.
    private Vector3 bakedDir = new(float.NaN), bakedSun, bakedAmbient;
    private int frame, targetFrame;
    private bool batchesChecked;

    /// <summary>One shader program with its material, uniform locations and the values last set.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogRange, Unlit, TexOffset;
        public float CurrentUnlit = -1;
        public Vector2 CurrentOffset = new(float.NaN);

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Material = Raylib.LoadMaterialDefault();
            if (Raylib.IsShaderValid(Shader)) Material.Shader = Shader;
            SunDir = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            TexOffset = Raylib.GetShaderLocation(Shader, "texOffset");
        }

        public void SetLighting(Vector3 dir, Vector3 sun, Vector3 ambient, Vector3 fogColor, Vector2 fogRange)
        {
            if (SunDir >= 0) Raylib.SetShaderValue(Shader, SunDir, dir, ShaderUniformDataType.Vec3);
            if (SunColor >= 0) Raylib.SetShaderValue(Shader, SunColor, sun, ShaderUniformDataType.Vec3);
            if (Ambient >= 0) Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogRange, fogRange, ShaderUniformDataType.Vec2);
            CurrentUnlit = -1;
            CurrentOffset = new Vector2(float.NaN);
        }

        public void Dispose()
        {
            if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
        }
    }

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        plain = new LitProgram(Shaders.LitVertex, Shaders.PlainFragment);
        textured = new LitProgram(Shaders.LitVertex, Shaders.TexturedFragment);
        bakedPlain = new LitProgram(Shaders.BakedVertex, Shaders.PlainFragment);
        bakedTextured = new LitProgram(Shaders.BakedVertex, Shaders.TexturedFragment);
        skyShader = Raylib.LoadShaderFromMemory(Shaders.ColourVertex, Shaders.ColourFragment);
    }

    private readonly Shader skyShader;

    public int DrawCalls { get; private set; }

    /// <summary>Vertices sent to be drawn since the last <see cref="RenderTargets"/> (this frame's views).</summary>
    public long Vertices { get; private set; }

    public int StaticBatchCount => batcher.Batches.Count;

    /// <summary>The texture a camera drew into, for raw images.</summary>
    public bool TryGetTarget(E.Rendering.RenderTexture rt, out RenderTexture2D target)
    {
        bool found = targets.TryGetValue(rt, out var t);
        target = found ? t!.Front : default;
        return found;
    }

    /// <summary>Draws every camera with a target texture into it; call before BeginDrawing's window work.</summary>
    public void RenderTargets(E.Rendering.RenderWorld world)
    {
        targetFrame++;
        Vertices = 0;
        DrawCalls = 0;
        UpdateBatches(world);
        batchesChecked = true;
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.targetTexture is not { } rt) continue;
            bool fresh = EnsureTarget(rt, out var t);
            t.UsedFrame = targetFrame;
            // Last frame's picture, finished by the swap, is what the UI shows now.
            if (t.BackIsNewer) t.Swap();
            if (!ReferenceEquals(rt.Native, t.FrontBoxed)) rt.Native = t.FrontBoxed;
            if (!fresh && cam.renderInterval > 1 && targetFrame % cam.renderInterval != 0) continue;
            if (LooksStraightDown(cam) && OrthoPixelsPerMetre(cam, Math.Max(1, rt.height)) <= 1f)
            {
                EnsureBackdrop(world, cam, OrthoPixelsPerMetre(cam, Math.Max(1, rt.height)));
                backdropUsedFrame = targetFrame;
            }
            Raylib.BeginTextureMode(t.Back);
            if (!drawLimit || !DrawLimitView(world, cam, Math.Max(1, rt.width), Math.Max(1, rt.height)))
                DrawView(world, cam, Math.Max(1, rt.width), Math.Max(1, rt.height));
            Raylib.EndTextureMode();
            // A new target has nothing older to show: its first picture goes to the front at once.
            if (fresh) Blit(t.Back, t.Front);
            else t.BackIsNewer = true;
        }
        if (targetFrame % 30 == 0) PruneTargets();
    }

    // Frames a picture target may go undrawn before it is let go: each level makes its own map textures.
    private const int TargetIdleFrames = 30;
    private int backdropUsedFrame;
    private readonly List<E.Rendering.RenderTexture> idleTargets = new();

    /// <summary>Unloads the targets no camera has drawn into for a while, and the map's picture of a level left.</summary>
    private void PruneTargets()
    {
        idleTargets.Clear();
        foreach (var (rt, t) in targets)
            if (targetFrame - t.UsedFrame > TargetIdleFrames) idleTargets.Add(rt);
        foreach (var rt in idleTargets)
        {
            var t = targets[rt];
            Raylib.UnloadRenderTexture(t.Front);
            Raylib.UnloadRenderTexture(t.Back);
            targets.Remove(rt);
            rt.Native = null;
        }
        if (backdropMade && targetFrame - backdropUsedFrame > TargetIdleFrames) DisposeBackdrop();
    }

    /// <summary>Draws the main camera's view into the window (or just the sky when there is no camera).</summary>
    public void RenderMain(E.Rendering.RenderWorld world, int width, int height)
    {
        // Nothing moves between the targets and the main view: one look at the scenery a frame is enough.
        if (!batchesChecked) UpdateBatches(world);
        batchesChecked = false;
        var main = world.MainCamera;
        if (main == null)
        {
            var s = world.Settings;
            DrawSky(s, width, height, height * 0.5f);
            return;
        }
        if (!drawLimit || !DrawLimitView(world, main, width, height)) DrawView(world, main, width, height);
        DrawFlash(world, width, height);
        if (++frame % 600 == 0) PruneOwnMeshes();
    }

    /// <summary>The target's textures at its current size; true when they were just made.</summary>
    private bool EnsureTarget(E.Rendering.RenderTexture rt, out Target t)
    {
        int w = Math.Clamp(rt.width, 1, 4096), h = Math.Clamp(rt.height, 1, 4096);
        if (targets.TryGetValue(rt, out var found) && found.Back.Texture.Width == w && found.Back.Texture.Height == h)
        {
            t = found;
            return false;
        }
        if (found != null)
        {
            Raylib.UnloadRenderTexture(found.Front);
            Raylib.UnloadRenderTexture(found.Back);
        }
        t = new Target { Front = NewTarget(w, h), Back = NewTarget(w, h) };
        t.FrontBoxed = t.Front;
        t.BackBoxed = t.Back;
        targets[rt] = t;
        return true;
    }

    private static RenderTexture2D NewTarget(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Copies one target into another of the same size.</summary>
    private static void Blit(RenderTexture2D from, RenderTexture2D to)
    {
        Raylib.BeginTextureMode(to);
        Rlgl.DisableColorBlend();
        int w = from.Texture.Width, h = from.Texture.Height;
        // Both are stored upside down, so a flipped source keeps them alike.
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    private void UpdateBatches(E.Rendering.RenderWorld world)
    {
        var (dir, sun, ambient) = Light(world);
        bool relight = dir != bakedDir || sun != bakedSun || ambient != bakedAmbient;
        (bakedDir, bakedSun, bakedAmbient) = (dir, sun, ambient);
        if (batcher.Update(world))
        {
            backdropValid = false;
            Upload(world, batcher.Batches, batchMeshes, shaded: true);
            // The map from above is too small for baked shadows to show.
            Upload(world, batcher.CoarseBatches, coarseMeshes, shaded: false);
            PruneShades();
            // A new scene: the meshes of the one left go now, not at the next periodic look.
            PruneOwnMeshes();
            MakeRoundUnits(world);
            if (!HasMapView(world)) DisposeBackdrop();
            return;
        }
        if (!relight) return;
        backdropValid = false;
        Relight(world, batcher.Batches, batchMeshes, shaded: true);
        Relight(world, batcher.CoarseBatches, coarseMeshes, shaded: false);
    }

    private void Upload(E.Rendering.RenderWorld world, IReadOnlyList<E.Rendering.StaticBatch> batches, List<Mesh> meshes, bool shaded)
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
        // The normal slot carries each batch's baked lighting.
        foreach (var b in batches)
            meshes.Add(Upload(b.Mesh, normals => Bake(b.Mesh, b.Unlit, normals, shaded ? Shading(world, b) : null)));
    }

    private void Relight(E.Rendering.RenderWorld world, IReadOnlyList<E.Rendering.StaticBatch> batches, List<Mesh> meshes, bool shaded)
    {
        // Corners shared under the old light may differ under the new one: the batch is stored again.
        for (int i = 0; i < batches.Count && i < meshes.Count; i++)
        {
            var b = batches[i];
            if (b.Mesh.VertexCount == 0 || meshes[i].VaoId == 0) continue;
            Raylib.UnloadMesh(meshes[i]);
            meshes[i] = Upload(b.Mesh, normals => Bake(b.Mesh, b.Unlit, normals, shaded ? Shading(world, b) : null));
        }
    }

    /// <summary>
    /// Lights a static batch's vertices as the lit shader would (the batch is in world space, so its
    /// normals need no matrix) and writes the colours where the baked shader reads them.
    /// </summary>
    private void Bake(E.Rendering.MeshData d, bool unlit, Span<float> lit, StaticShade? shade)
    {
        var normals = d.Normals;
        var colors = d.Colors;
        var toSun = -bakedDir;
        for (int i = 0; i < d.VertexCount; i++)
        {
            var c = new Vector3(colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2]) / 255f;
            if (!unlit)
            {
                var n = new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]);
                float len = n.Length();
                n = len > 0 ? n / len : Vector3.Zero;
                float diffuse = MathF.Max(Vector3.Dot(n, toSun), 0f);
                float sunlit = 1f, open = 1f;
                if (shade != null && i < shade.Sun.Length)
                {
                    // Shadowed faces keep a little sun, as sky light bounces into them.
                    sunlit = 0.25f + 0.75f * shade.Sun[i];
                    open = shade.Ao[i];
                }
                c *= bakedAmbient * (0.8f + 0.2f * n.Y) * open + bakedSun * diffuse * sunlit;
            }
            lit[i * 3] = c.X;
            lit[i * 3 + 1] = c.Y;
            lit[i * 3 + 2] = c.Z;
        }
    }

    private delegate void NormalWriter(Span<float> normals);

    /// <summary>One corner as the GPU gets it; equal corners are stored once.</summary>
    private readonly record struct MeshCorner(Vector3 P, Vector3 N, Vector2 T, uint C);

    private readonly Dictionary<MeshCorner, int> cornerIndex = new();

    /// <summary>
    /// Copies a mesh to the GPU with an index list, each distinct corner (position, light, picture
    /// coordinate and colour) stored once: the software rasteriser shades a vertex once however many
    /// triangles share it. <paramref name="normals"/>, when given, fills the normal slot instead of the
    /// mesh's own normals.
    /// </summary>
    private Mesh Upload(E.Rendering.MeshData d, NormalWriter? normals = null)
    {
        int n = d.VertexCount;
        if (n == 0) return new Mesh(0, 0);
        float[] normalSlot = d.Normals;
        if (normals != null)
        {
            normalSlot = new float[n * 3];
            normals(normalSlot);
        }
        var pos = d.Positions;
        var uv = d.TexCoords;
        var col = d.Colors;
        var remap = new int[n];
        cornerIndex.Clear();
        cornerIndex.EnsureCapacity(n);
        int unique = 0;
        for (int i = 0; i < n; i++)
        {
            var c = new MeshCorner(
                new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]),
                new Vector3(normalSlot[i * 3], normalSlot[i * 3 + 1], normalSlot[i * 3 + 2]),
                new Vector2(uv[i * 2], uv[i * 2 + 1]),
                BitConverter.ToUInt32(col, i * 4));
            if (!cornerIndex.TryGetValue(c, out int at))
            {
                at = unique++;
                cornerIndex[c] = at;
            }
            remap[i] = at;
        }
        cornerIndex.Clear();
        // Sixteen-bit indices: a mesh with more distinct corners goes up as plain triangles.
        bool indexed = unique <= ushort.MaxValue && n % 3 == 0;
        int stored = indexed ? unique : n;
        var mesh = new Mesh(stored, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var mp = new Span<float>(mesh.Vertices, stored * 3);
        var mn = new Span<float>(mesh.Normals, stored * 3);
        var mt = new Span<float>(mesh.TexCoords, stored * 2);
        var mc = new Span<byte>(mesh.Colors, stored * 4);
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = new Span<ushort>(mesh.Indices, n);
            for (int i = 0; i < n; i++)
            {
                int at = remap[i];
                idx[i] = (ushort)at;
                // Every corner is written by each of its copies alike.
                pos.AsSpan(i * 3, 3).CopyTo(mp.Slice(at * 3, 3));
                normalSlot.AsSpan(i * 3, 3).CopyTo(mn.Slice(at * 3, 3));
                uv.AsSpan(i * 2, 2).CopyTo(mt.Slice(at * 2, 2));
                col.AsSpan(i * 4, 4).CopyTo(mc.Slice(at * 4, 4));
            }
        }
        else
        {
            pos.AsSpan(0, n * 3).CopyTo(mp);
            normalSlot.AsSpan(0, n * 3).CopyTo(mn);
            uv.AsSpan(0, n * 2).CopyTo(mt);
            col.AsSpan(0, n * 4).CopyTo(mc);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void DrawView(E.Rendering.RenderWorld world, E.Rendering.Camera cam, int width, int height)
    {
        var settings = world.Settings;
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        float near = MathF.Max(0.01f, cam.nearClip), far = MathF.Max(near + 0.1f, cam.farClip);
        float fov = Math.Clamp(cam.fieldOfView, 5f, 170f);

        // The horizon sits where a level ray ahead meets the screen.
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1, 1));
        float horizon = cam.orthographic ? height * 0.5f : height * 0.5f + MathF.Tan(pitch) * (height * 0.5f) / MathF.Tan(fov * MathF.PI / 360f);
        if (cam.clearFlags == E.Rendering.CameraClear.SolidColor) Raylib.ClearBackground(Conv.ToRl(cam.backgroundColor));
        else DrawSky(settings, width, height, horizon);

        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D
        {
            Position = pos,
            Target = pos + fwd,
            Up = up,
            FovY = cam.orthographic ? MathF.Max(0.01f, cam.orthographicSize * 2) : fov,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        BeginLimitCapture(cam, camera, near, far, horizon);
        viewPos = pos;
        viewOrtho = cam.orthographic;
        pixelsPerMetre = cam.orthographic ? height / MathF.Max(0.01f, cam.orthographicSize * 2) : height * 0.5f / MathF.Tan(fov * MathF.PI / 360f);
        SetLighting(world, settings, pos);
        // Opaque geometry needs no blending, and blending costs per pixel under software rendering.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var identity = Matrix4x4.Identity;
        var frustum = E.Rendering.Frustum.Of(cam);
        // A metre or more per pixel (the map from above): the scenery without its small things.
        bool coarse = cam.orthographic && pixelsPerMetre <= 1f;
        coarseView = coarse;
        bool picture = UsesBackdrop(cam);
        var batches = coarse ? batcher.CoarseBatches : batcher.Batches;
        var meshes = coarse ? coarseMeshes : batchMeshes;
        // Moving things first: they are mostly near the camera, so the ground behind them fails the depth
        // test before its pixels are shaded.
        transparent.Clear();
        var list = world.DynamicRenderers;
        int mask = cam.cullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsDrawn || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            if (r.color.A < 0.999f) { transparent.Add(r); continue; }
            DrawRenderer(r, frustum);
        }
        FlushSmall();
        // Nearest first, by each batch's farthest corner: what lies behind fails the depth test before it
        // is shaded, and the ground, reaching far in every direction, comes last under the roads on it.
        int visible = 0;
        if (batchOrder.Length < batches.Count)
        {
            batchOrder = new int[batches.Count];
            batchDistance = new float[batches.Count];
        }
        for (int i = 0; i < batches.Count && !picture; i++)
        {
            var b = batches[i];
            if (b.Transparent || b.Mesh.VertexCount == 0 || !frustum.Intersects(b.BoundsMin, b.BoundsMax)) continue;
            batchOrder[visible] = i;
            batchDistance[visible++] = Vector3.DistanceSquared(pos, FarCorner(pos, b.BoundsMin, b.BoundsMax));
        }
        Array.Sort(batchDistance, batchOrder, 0, visible);
        for (int k = 0; k < visible; k++)
        {
            int i = batchOrder[k];
            var b = batches[i];
            Draw(meshes[i], textures.Get(b.Texture), E.Util.Color.White, b.Unlit, identity, Vector2.Zero, baked: true);
        }
        if (picture) DrawBackdrop();
        // Transparent things last, without writing depth, so what is behind them still shows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < batches.Count && !picture; i++)
        {
            var b = batches[i];
            if (!b.Transparent || b.Mesh.VertexCount == 0 || !frustum.Intersects(b.BoundsMin, b.BoundsMax)) continue;
            Draw(meshes[i], textures.Get(b.Texture), E.Util.Color.White, b.Unlit, identity, Vector2.Zero, baked: true);
        }
        for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i], frustum);
        FlushSmall();
        DrawEffects(world, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        EndLimitCapture();
    }

    private static Vector3 FarCorner(Vector3 p, Vector3 min, Vector3 max) => new(
        p.X - min.X > max.X - p.X ? min.X : max.X,
        p.Y - min.Y > max.Y - p.Y ? min.Y : max.Y,
        p.Z - min.Z > max.Z - p.Z ? min.Z : max.Z);

    private void DrawRenderer(E.Rendering.MeshRenderer r, in E.Rendering.Frustum frustum)
    {
        var world = r.Transform.LocalToWorld;
        bool own = r.mesh == E.Rendering.PrimitiveMesh.Custom || (r.texture != null && r.textureTiling > 0);
        var scale = r.Transform.LossyScale;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        Vector3 centre;
        float radius;
        SharedMesh? m = null;
        if (own)
        {
            if (!ownMeshes.TryGetValue(r, out var entry) || entry.version != r.ChangeVersion)
            {
                if (entry.mesh != null) ReleaseMesh(entry.mesh);
                entry = (AcquireMesh(r), r.ChangeVersion);
                ownMeshes[r] = entry;
                r.Native = entry.mesh.Mesh;
            }
            m = entry.mesh;
            // Own meshes carry their bound from the upload: a shaped car off screen is not drawn.
            centre = Vector3.Transform(m.Centre, world);
            radius = m.Radius * maxScale;
        }
        else
        {
            centre = Vector3.Transform(r.offset, world);
            radius = 0.87f * MathF.Max(MathF.Abs(r.size.X * scale.X), MathF.Max(MathF.Abs(r.size.Y * scale.Y), MathF.Abs(r.size.Z * scale.Z)));
        }
        // Skip what the camera cannot see.
        if (!frustum.Intersects(centre, radius)) return;
        // Far or small round shapes need fewer segments: facets finer than a few pixels do not show.
        float pixels = radius * (viewOrtho ? pixelsPerMetre : pixelsPerMetre / MathF.Max(0.01f, Vector3.Distance(centre, viewPos)));
        // Under half a pixel across it would not show; on the map from above, nothing under two pixels
        // across (wheels, lamps, a car's trim) adds to what the map shows.
        if (pixels < (coarseView ? 1f : 0.25f)) return;

        Mesh mesh;
        Matrix4x4 model;
        if (own)
        {
            mesh = LodFor(m!, pixels);
            model = world;
        }
        else
        {
            mesh = Unit(r.mesh, r.mesh is E.Rendering.PrimitiveMesh.Cylinder or E.Rendering.PrimitiveMesh.Sphere ? SegmentsOnScreen(r.segments, pixels) : 0);
            model = Matrix4x4.CreateScale(DrawScale(r.mesh, r.size)) * Matrix4x4.CreateTranslation(r.offset) * world;
        }
        if (mesh.VertexCount == 0) return;
        var texture = textures.Get(r.texture);
        var offset = r.texture != null ? r.textureOffset : Vector2.Zero;
        if (AddSmall(mesh, texture, r.color, r.unlit, model, offset, transparent: r.color.A < 0.999f)) return;
        Draw(mesh, texture, r.color, r.unlit, model, offset);
    }

    /// <summary>
    /// Makes the round unit meshes the scene's moving renderers can be drawn with at any distance, so a
    /// sphere or wheel seen nearer or farther for the first time costs no build and no upload mid-drive.
    /// </summary>
    private void MakeRoundUnits(E.Rendering.RenderWorld world)
    {
        var list = world.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.mesh is not (E.Rendering.PrimitiveMesh.Cylinder or E.Rendering.PrimitiveMesh.Sphere) || (r.texture != null && r.textureTiling > 0)) continue;
            Unit(r.mesh, r.segments);
            foreach (float pixels in RoundSizes) Unit(r.mesh, SegmentsOnScreen(r.segments, pixels));
        }
    }

    // A size on screen (pixels of radius) in each of the steps of SegmentsOnScreen.
    private static readonly float[] RoundSizes = [1, 10, 30];

    /// <summary>Segments for a round shape of <paramref name="pixels"/> radius on screen, never more than it asks for.</summary>
    private static int SegmentsOnScreen(int segments, float pixels)
    {
        int cap = pixels < 6 ? 6 : pixels < 16 ? 8 : pixels < 48 ? 12 : int.MaxValue;
        return Math.Min(segments, cap);
    }

    /// <summary>
    /// The unit mesh's scale with no zero in it: a flat size (a plane of height 0) would make the normal
    /// matrix singular and the lighting black.
    /// </summary>
    private static Vector3 DrawScale(E.Rendering.PrimitiveMesh shape, Vector3 size)
    {
        if (shape == E.Rendering.PrimitiveMesh.Plane) size.Y = 1;
        return new Vector3(NonZero(size.X), NonZero(size.Y), NonZero(size.Z));
    }

    private static float NonZero(float v) => MathF.Abs(v) >= 1e-4f ? v : v < 0 ? -1e-4f : 1e-4f;

    private Mesh Unit(E.Rendering.PrimitiveMesh shape, int segments)
    {
        segments = Math.Clamp(segments, 0, 128);
        if (unitMeshes.TryGetValue((shape, segments), out var m)) return m;
        m = Upload(E.Rendering.MeshBuilder.Unit(shape, segments == 0 ? 16 : segments));
        unitMeshes[(shape, segments)] = m;
        return m;
    }

    private void Draw(Mesh mesh, Texture2D texture, E.Util.Color color, bool unlit, Matrix4x4 model, Vector2 texOffset, bool baked = false)
    {
        bool white = texture.Id == textures.White.Id;
        var p = baked ? (white ? bakedPlain : bakedTextured) : white ? plain : textured;
        if (!white)
        {
            // Textures repeat, so only the fraction matters; it keeps precision on offsets that grow for hours.
            texOffset -= new Vector2(MathF.Floor(texOffset.X), MathF.Floor(texOffset.Y));
            if (!float.IsFinite(texOffset.X) || !float.IsFinite(texOffset.Y)) texOffset = Vector2.Zero;
            if (texOffset != p.CurrentOffset && p.TexOffset >= 0)
            {
                Raylib.SetShaderValue(p.Shader, p.TexOffset, texOffset, ShaderUniformDataType.Vec2);
                p.CurrentOffset = texOffset;
            }
        }
        float u = unlit ? 1f : 0f;
        if (u != p.CurrentUnlit && p.Unlit >= 0)
        {
            Raylib.SetShaderValue(p.Shader, p.Unlit, u, ShaderUniformDataType.Float);
            p.CurrentUnlit = u;
        }
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Conv.ToRl(color);
        if (capturing != null) CaptureDraw(mesh, texture, color, unlit, model, texOffset, baked);
        Raylib.DrawMesh(mesh, p.Material, Conv.ToRl(model));
        DrawCalls++;
        Vertices += mesh.VertexCount;
    }

    /// <summary>The sun's direction and colour and the ambient colour, as the shaders take them.</summary>
    private static (Vector3 dir, Vector3 sun, Vector3 ambient) Light(E.Rendering.RenderWorld world)
    {
        var (dir, sun) = world.SunLight();
        var ambient = world.Settings?.ambientColor ?? new E.Util.Color(0.42f, 0.45f, 0.52f);
        return (dir, Conv.ToVec3(sun), Conv.ToVec3(ambient));
    }

    private void SetLighting(E.Rendering.RenderWorld world, E.Rendering.RenderSettings? s, Vector3 viewPos)
    {
        var (dir, sun, ambient) = Light(world);
        bool fog = s?.fog ?? true;
        var fogColor = s?.fogColor ?? new E.Util.Color(0.73f, 0.85f, 0.95f);
        var range = fog ? new Vector2(s?.fogStart ?? 80f, s?.fogEnd ?? 400f) : new Vector2(1e9f, 2e9f);
        plain.SetLighting(dir, sun, ambient, Conv.ToVec3(fogColor), range);
        textured.SetLighting(dir, sun, ambient, Conv.ToVec3(fogColor), range);
        bakedPlain.SetLighting(dir, sun, ambient, Conv.ToVec3(fogColor), range);
        bakedTextured.SetLighting(dir, sun, ambient, Conv.ToVec3(fogColor), range);
    }

    private void DrawSky(E.Rendering.RenderSettings? s, int width, int height, float horizon)
    {
        var top = Conv.ToRl(s?.skyTop ?? new E.Util.Color(0.29f, 0.53f, 0.86f));
        var bottom = Conv.ToRl(s?.skyBottom ?? new E.Util.Color(0.73f, 0.85f, 0.95f));
        Raylib.ClearBackground(bottom);
        int hy = (int)Math.Clamp(horizon, -1, height + 1);
        if (hy <= 0) return;
        // The sky is opaque and has no picture: drawn without blending and without a texture lookup,
        // both of which cost per pixel under software rendering.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool own = Raylib.IsShaderValid(skyShader);
        if (own) Raylib.BeginShaderMode(skyShader);
        Raylib.DrawRectangleGradientV(0, 0, width, hy, top, bottom);
        if (own) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static bool HasMapView(E.Rendering.RenderWorld world)
    {
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].targetTexture != null && LooksStraightDown(cams[i])) return true;
        return false;
    }

    /// <summary>Bytes of the meshes held (Raylib's copy and the renderer's) and of the render targets (colour and depth).</summary>
    public (long Meshes, long Targets) HeldBytes()
    {
        long meshes = 0, targetBytes = 0;
        static long Of(Mesh m) => m.VaoId == 0 ? 0 : 2L * (m.VertexCount * 36L + (m.Indices != null ? m.TriangleCount * 6L : 0));
        foreach (var m in batchMeshes) meshes += Of(m);
        foreach (var m in coarseMeshes) meshes += Of(m);
        foreach (var m in unitMeshes.Values) meshes += Of(m);
        foreach (var list in sharedMeshes.Values)
            foreach (var s in list)
            {
                meshes += Of(s.Mesh);
                foreach (var lod in s.Lods) if (lod.VaoId != s.Mesh.VaoId) meshes += Of(lod);
            }
        foreach (var t in targets.Values) targetBytes += 2L * 8 * t.Front.Texture.Width * t.Front.Texture.Height;
        if (backdropMade) targetBytes += 4L * backdrop.Texture.Width * backdrop.Texture.Height;
        return (meshes, targetBytes);
    }

    /// <summary>
    /// Loads the surface pictures and draws each once through every program, opaque and blended, into a
    /// scratch target as the window opens: the software renderer compiles a shader for each picture
    /// format and state the first time it meets it, which cost a level's first frames milliseconds, and
    /// the first level of the other mode left its C heap 13 MB larger for the rest of the session.
    /// </summary>
    public void WarmUp(string folder)
    {
        var rt = Raylib.LoadRenderTexture(8, 8);
        var quad = Unit(E.Rendering.PrimitiveMesh.Box, 0);
        Raylib.BeginTextureMode(rt);
        Raylib.BeginMode3D(new Camera3D { Position = new Vector3(0, 0, 3), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        string[] files = [];
        try
        {
            if (Directory.Exists(folder)) files = Directory.GetFiles(folder, "*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed: its pictures load when a level first draws them.
        }
        Array.Sort(files, StringComparer.Ordinal);
        var list = new List<Texture2D> { textures.White };
        foreach (var f in files) list.Add(textures.GetFile(f));
        for (int pass = 0; pass < 4; pass++)
        {
            Rlgl.DrawRenderBatchActive();
            if ((pass & 1) == 0) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
            if ((pass & 2) == 0) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            foreach (var t in list)
            {
                Draw(quad, t, E.Util.Color.White, false, Matrix4x4.Identity, Vector2.Zero, baked: false);
                Draw(quad, t, E.Util.Color.White, false, Matrix4x4.Identity, Vector2.Zero, baked: true);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(rt);
    }

    private void PruneOwnMeshes()
    {
        prune.Clear();
        foreach (var r in ownMeshes.Keys) if (r.IsDestroyed) prune.Add(r);
        foreach (var r in prune)
        {
            ReleaseMesh(ownMeshes[r].mesh);
            ownMeshes.Remove(r);
        }
    }

    public void Dispose()
    {
        foreach (var m in batchMeshes) Raylib.UnloadMesh(m);
        foreach (var m in coarseMeshes) Raylib.UnloadMesh(m);
        foreach (var m in unitMeshes.Values) Raylib.UnloadMesh(m);
        foreach (var list in sharedMeshes.Values)
            foreach (var s in list) s.Unload();
        sharedMeshes.Clear();
        foreach (var t in targets.Values)
        {
            Raylib.UnloadRenderTexture(t.Front);
            Raylib.UnloadRenderTexture(t.Back);
        }
        batchMeshes.Clear();
        coarseMeshes.Clear();
        unitMeshes.Clear();
        ownMeshes.Clear();
        targets.Clear();
        DisposeEffects();
        DisposeBackdrop();
        DisposeLimit();
        DisposeSmall();
        plain.Dispose();
        textured.Dispose();
        bakedPlain.Dispose();
        bakedTextured.Dispose();
        if (Raylib.IsShaderValid(skyShader)) Raylib.UnloadShader(skyShader);
    }
}
