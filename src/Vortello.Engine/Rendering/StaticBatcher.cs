using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>One merged mesh of static renderers sharing a material.</summary>
public sealed class StaticBatch
{
    public required Texture2D? Texture { get; init; }
    public required bool Unlit { get; init; }
    public required bool Transparent { get; init; }

    /// <summary>The ground cell this batch covers (see <see cref="StaticBatcher.CellSize"/>).</summary>
    public (int x, int z) Cell { get; init; }

    /// <summary>World-space box around the batch, for culling.</summary>
    public Vector3 BoundsMin { get; internal set; }
    public Vector3 BoundsMax { get; internal set; }

    public MeshData Mesh { get; } = new();
    public List<MeshRenderer> Members { get; } = new();

    /// <summary>The host's uploaded mesh for this batch.</summary>
    public object? Native { get; set; }
}

/// <summary>
/// Merges static renderers by material (texture, lit or unlit, opaque or transparent) and by ground
/// cell into world-space batches of at most <see cref="MaxVertices"/> vertices, with the colour baked
/// into the vertices. Cells let a camera skip the batches behind it. Watches its members each frame
/// without allocating and tells the host when to rebuild.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Vertices per batch; keeps uploads moderate and within 16-bit-index limits of some drivers.</summary>
    public const int MaxVertices = 60000;

    /// <summary>Side of the square ground cells (world units) that batches are split by.</summary>
    public const float CellSize = 240f;

    /// <summary>Smallest extent (metres) a renderer needs to be in <see cref="CoarseBatches"/>.</summary>
    public const float CoarseExtent = 2f;

    private readonly List<StaticBatch> batches = new();
    private readonly List<StaticBatch> coarse = new();
    // One snapshot per static renderer, in the render world's order (that order holds while its static set version does).
    private readonly List<Snapshot> watched = new();
    private int builtVersion = -1;

    private struct Snapshot
    {
        public int TransformVersion, ChangeVersion;
        public Color Color;
        public bool Visible;
        public Vector3 Size, Offset;
        public PrimitiveMesh Mesh;
    }

    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>
    /// The same scenery without anything smaller than <see cref="CoarseExtent"/> and with round shapes under
    /// 20 m at their fewest segments, for views where a metre is about a pixel or less (the map from above).
    /// </summary>
    public IReadOnlyList<StaticBatch> CoarseBatches => coarse;

    /// <summary>Times the batches were rebuilt (for benchmarks and tests).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Rebuilds every batch when the static set changed or a member moved or changed look since the
    /// last call; returns true when it did (the host then re-uploads). Cheap when nothing changed.
    /// </summary>
    public bool Update(RenderWorld world)
    {
        world.Refresh();
        bool dirty = world.StaticSetVersion != builtVersion;
        if (!dirty)
        {
            var list = world.StaticRenderers;
            dirty = list.Count != watched.Count;
            for (int i = 0; i < list.Count && !dirty; i++)
                if (!Same(watched[i], Take(list[i]))) dirty = true;
        }
        if (!dirty) return false;
        Build(world);
        return true;
    }

    private static Snapshot Take(MeshRenderer r) => new()
    {
        TransformVersion = r.Transform.Version,
        ChangeVersion = r.ChangeVersion,
        Color = r.color,
        Visible = r.visible,
        Size = r.size,
        Offset = r.offset,
        Mesh = r.mesh,
    };

    private static bool Same(Snapshot a, Snapshot b) =>
        a.TransformVersion == b.TransformVersion && a.ChangeVersion == b.ChangeVersion && a.Color == b.Color &&
        a.Visible == b.Visible && a.Size == b.Size && a.Offset == b.Offset && a.Mesh == b.Mesh;

    private void Build(RenderWorld world)
    {
        Rebuilds++;
        batches.Clear();
        coarse.Clear();
        watched.Clear();
        builtVersion = world.StaticSetVersion;
        var list = world.StaticRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            watched.Add(Take(r));
            if (!r.visible || r.color.A <= 0.001f) continue;
            bool transparent = r.color.A < 0.999f;
            var pose = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(r.offset, pose);
            var cell = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            Append(batches, r, transparent, cell, pose, MeshBuilder.SegmentsForSize(r, pose));
            // From above a hill still shows its outline; a post or a crate does not.
            float extent = Extent(r, pose);
            if (r.mesh == PrimitiveMesh.Custom || extent >= CoarseExtent) Append(coarse, r, transparent, cell, pose, extent < 20f ? 6 : r.segments);
        }
        foreach (var list2 in new[] { batches, coarse })
            foreach (var b in list2)
            {
                var (min, max) = b.Mesh.Bounds();
                b.BoundsMin = min;
                b.BoundsMax = max;
            }
    }

    private static void Append(List<StaticBatch> into, MeshRenderer r, bool transparent, (int, int) cell, Matrix4x4 pose, int segments)
    {
        var batch = Find(into, r.texture, r.unlit, transparent, cell);
        var before = batch.Mesh.VertexCount;
        MeshBuilder.AppendLocal(batch.Mesh, r, r.color, pose, Math.Min(segments, r.segments));
        if (batch.Mesh.VertexCount > MaxVertices && before > 0)
        {
            // Too big: move this renderer into a fresh batch of the same material.
            batch.Mesh.VertexCount = before;
            var fresh = New(into, r.texture, r.unlit, transparent, cell);
            MeshBuilder.AppendLocal(fresh.Mesh, r, r.color, pose, Math.Min(segments, r.segments));
            fresh.Members.Add(r);
        }
        else batch.Members.Add(r);
    }

    /// <summary>The renderer's largest extent in the world.</summary>
    private static float Extent(MeshRenderer r, Matrix4x4 pose)
    {
        var scale = new Vector3(
            new Vector3(pose.M11, pose.M12, pose.M13).Length(),
            new Vector3(pose.M21, pose.M22, pose.M23).Length(),
            new Vector3(pose.M31, pose.M32, pose.M33).Length());
        var size = Vector3.Abs(r.size * scale);
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    private static StaticBatch Find(List<StaticBatch> list, Texture2D? texture, bool unlit, bool transparent, (int, int) cell)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i];
            if (b.Unlit == unlit && b.Transparent == transparent && b.Cell == cell && SameTexture(b.Texture, texture) && b.Mesh.VertexCount < MaxVertices) return b;
        }
        return New(list, texture, unlit, transparent, cell);
    }

    private static StaticBatch New(List<StaticBatch> list, Texture2D? texture, bool unlit, bool transparent, (int, int) cell)
    {
        var b = new StaticBatch { Texture = texture, Unlit = unlit, Transparent = transparent, Cell = cell };
        list.Add(b);
        return b;
    }

    /// <summary>Textures are loaded afresh each time: the same file is the same material.</summary>
    public static bool SameTexture(Texture2D? a, Texture2D? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        return a.EncodedBytes == null && b.EncodedBytes == null && a.FilePath.Length > 0 && a.FilePath == b.FilePath;
    }
}
