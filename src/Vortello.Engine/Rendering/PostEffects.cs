using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Rendering;

/// <summary>The full-screen passes a host knows how to run over the main camera's image.</summary>
public enum PostEffectShader
{
    /// <summary>Samples the image along lines towards <c>_Center</c>: a speed blur that leaves the centre sharp.</summary>
    RadialBlur,
}

/// <summary>
/// The settings of one full-screen pass (a screen material): which shader, how strong, and named
/// vectors such as <c>"_Center"</c> (0..1 screen coordinates, origin top-left). A plain object,
/// configured inline in content: <c>"screenMat": { "shader": "RadialBlur", "strength": 0.5 }</c>.
/// </summary>
public sealed class PostEffectMaterial
{
    public PostEffectShader shader = PostEffectShader.RadialBlur;

    /// <summary>0 (no effect) .. 1 (strongest).</summary>
    public float strength = 0.5f;

    /// <summary>Samples per pixel; more is smoother and slower.</summary>
    public int samples = 8;

    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal) { ["_Center"] = new(0.5f, 0.5f, 0, 0) };

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
}

/// <summary>
/// The passes to apply to the main camera's image this frame, in the order they were switched on.
/// Game effects add their material while they are enabled; the host reads <see cref="Active"/>
/// after drawing the 3D view and before the UI. Headless, nothing reads it.
/// </summary>
public sealed class PostEffects
{
    private readonly List<PostEffectMaterial> active = new();

    private PostEffects() { }

    public static PostEffects For(EngineCore engine)
    {
        var p = engine.GetService<PostEffects>();
        if (p == null) engine.SetService(p = new PostEffects());
        return p;
    }

    public IReadOnlyList<PostEffectMaterial> Active => active;

    public void Add(PostEffectMaterial material)
    {
        if (!active.Contains(material)) active.Add(material);
    }

    public void Remove(PostEffectMaterial material) => active.Remove(material);
}
