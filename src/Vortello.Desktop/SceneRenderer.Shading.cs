using System.Numerics;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>Per-vertex sun shadow and occlusion of one static batch, as last worked out.</summary>
internal sealed class StaticShade
{
    public float[] Sun = [];
    public float[] Ao = [];
    public Vector3 Direction = new(float.NaN);
}

internal sealed partial class SceneRenderer
{
    // Keyed by what a batch holds (its material, size and bounds): a rebuild that leaves a batch as it
    // was reuses its shading instead of casting every ray again.
    private readonly Dictionary<(string, bool, int, Vector3, Vector3), StaticShade> shades = new();
    private readonly HashSet<(string, bool, int, Vector3, Vector3)> liveShades = new();

    /// <summary>Total milliseconds spent working out static shading (for the load-time figures).</summary>
    public double ShadingMilliseconds { get; private set; }

    private StaticShade? Shading(E.Rendering.RenderWorld world, E.Rendering.StaticBatch b)
    {
        if (b.Unlit || b.Mesh.VertexCount == 0 || world.Engine == null) return null;
        var key = (b.Texture?.FilePath ?? "", b.Transparent, b.Mesh.VertexCount, b.BoundsMin, b.BoundsMax);
        if (!shades.TryGetValue(key, out var shade))
        {
            shade = new StaticShade { Sun = new float[b.Mesh.VertexCount], Ao = new float[b.Mesh.VertexCount] };
            shades[key] = shade;
        }
        liveShades.Add(key);
        if (shade.Direction != bakedDir)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var physics = E.Physics.PhysicsWorld.For(world.Engine);
            bool aoDone = !float.IsNaN(shade.Direction.X);
            if (aoDone)
            {
                // Only the sun moved: keep the occlusion.
                var keep = (float[])shade.Ao.Clone();
                E.Rendering.StaticShading.Compute(physics, b.Mesh, -bakedDir, shade.Sun, shade.Ao, occlusion: false);
                keep.CopyTo(shade.Ao, 0);
            }
            else E.Rendering.StaticShading.Compute(physics, b.Mesh, -bakedDir, shade.Sun, shade.Ao, b.Mesh.VertexCount <= E.Rendering.StaticShading.AoVertexLimit);
            shade.Direction = bakedDir;
            ShadingMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return shade;
    }

    /// <summary>Forgets the shading of batches that no longer exist (after a rebuild).</summary>
    private void PruneShades()
    {
        if (shades.Count == liveShades.Count) { liveShades.Clear(); return; }
        foreach (var k in shades.Keys.ToArray()) if (!liveShades.Contains(k)) shades.Remove(k);
        liveShades.Clear();
    }
}
