using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>
/// Everything drawable in an engine: the live mesh renderers (static and moving kept apart), cameras,
/// lights and render settings. Components add themselves when enabled; the host's renderer reads it.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> renderers = new(512);
    private List<MeshRenderer> dynamicRenderers = new(128);
    private List<MeshRenderer> staticRenderers = new(512);
    private List<MeshRenderer> spare = new(512);
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<RenderSettings> settings = new();

    private RenderWorld() { }

    public static RenderWorld For(EngineCore engine)
    {
        var w = engine.GetService<RenderWorld>();
        if (w == null) engine.SetService(w = new RenderWorld { Engine = engine });
        return w;
    }

    /// <summary>The engine this world belongs to (for load-time work that needs its physics).</summary>
    public EngineCore? Engine { get; private init; }

    /// <summary>The window size in pixels (kept at 1280x720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Every enabled renderer, in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Renderers not marked static, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamicRenderers;

    /// <summary>Static renderers, merged into batches by the host, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => staticRenderers;

    /// <summary>
    /// Sorts the enabled renderers into static and moving ones by their current flag (code may set
    /// <c>isStatic</c> after adding the component) and bumps <see cref="StaticSetVersion"/> when the
    /// static set changed. The host calls it once per frame; it does not allocate.
    /// </summary>
    public void Refresh()
    {
        spare.Clear();
        dynamicRenderers.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isStatic) spare.Add(r);
            else dynamicRenderers.Add(r);
        }
        bool same = spare.Count == staticRenderers.Count;
        for (int i = 0; same && i < spare.Count; i++) same = ReferenceEquals(spare[i], staticRenderers[i]);
        (staticRenderers, spare) = (spare, staticRenderers);
        if (!same) StaticSetVersion++;
    }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Bumped whenever the set of static renderers changes; a host rebuilds its batches when it sees a new value.</summary>
    public int StaticSetVersion { get; private set; }

    /// <summary>Draw calls of the last rendered frame (set by the host, for benchmarks and the FPS overlay).</summary>
    public int LastDrawCalls { get; set; }

    /// <summary>The scene's settings: the last enabled <see cref="RenderSettings"/>, or null for defaults.</summary>
    public RenderSettings? Settings => settings.Count > 0 ? settings[^1] : null;

    /// <summary>The enabled light with the highest intensity, if any.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < lights.Count; i++)
                if (best == null || lights[i].intensity > best.intensity) best = lights[i];
            return best;
        }
    }

    /// <summary>The enabled camera without a target texture with the highest depth (the later enabled wins a tie).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.targetTexture != null) continue;
                if (best == null || c.depth >= best.depth) best = c;
            }
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (!renderers.Contains(r)) renderers.Add(r);
    }

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(RenderSettings s) { if (!settings.Contains(s)) settings.Add(s); }
    internal void Remove(RenderSettings s) => settings.Remove(s);

    /// <summary>The direction sunlight travels (unit), its colour times intensity.</summary>
    public (Vector3 direction, Color color) SunLight()
    {
        var sun = Sun;
        if (sun != null) return (Vector3.Normalize(sun.Transform.Forward), sun.color * sun.intensity);
        var s = Settings;
        var d = s?.sunDirection ?? new Vector3(-0.4f, -1f, -0.3f);
        if (d.LengthSquared() < 1e-8f) d = -Vector3.UnitY;
        return (Vector3.Normalize(d), s == null ? new Color(1f, 0.96f, 0.88f) : s.sunColor * s.sunIntensity);
    }
}
