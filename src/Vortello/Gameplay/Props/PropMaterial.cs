using System.Numerics;
using System.Runtime.CompilerServices;
using Vortello.Engine.Rendering;

namespace Vortello.Gameplay.Props;

/// <summary>
/// The material of a mesh renderer as the scenery props see it: texture offsets by texture name
/// ("_MainTex", "_SpecTex"). A renderer has one material (index 0); it is created on first use.
/// </summary>
/// <remarks>The renderer scrolls its texture by the "_MainTex" offset; the others are kept for props that read them.</remarks>
public sealed class PropMaterial
{
    private static readonly ConditionalWeakTable<MeshRenderer, PropMaterial> materials = new();

    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    /// <summary>The material at <paramref name="index"/> of the renderer (only 0 exists), or null.</summary>
    public static PropMaterial? Of(MeshRenderer? renderer, int index = 0) =>
        renderer == null || index != 0 ? null : materials.GetValue(renderer, _ => new PropMaterial());

    public void SetTextureOffset(string name, Vector2 offset) => offsets[name] = offset;

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;
}
