using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Meshes a renderer builds for itself (shaped models, tiled pictures), uploaded once per distinct
/// content and shared: every traffic car of one model draws the same uploaded mesh, so a car coming
/// into view costs no build, no upload and no allocation.
/// </summary>
internal sealed partial class SceneRenderer
{
    private sealed class SharedMesh
    {
        public Mesh Mesh;
        public Vector3 Centre;
        public float Radius;
        public int Users;
        // What the mesh was built from, kept so a renderer is matched by content, not by a hash alone.
        public E.Rendering.PrimitiveMesh Shape;
        public Vector3 Size, Offset;
        public float Tiling;
        public int Segments;
        public Vector3[] Vertices = [];
        public int[] Triangles = [];
        public E.Util.Color[] Colors = [];

        // Coarser copies for drawing it small (see LodFor), made with the model; the mesh data is kept
        // only until they are.
        public E.Rendering.MeshData? Data;
        public readonly Mesh[] Lods = new Mesh[LodGrids.Length];
        public int LodsMade;

        public void Unload()
        {
            if (Mesh.VaoId != 0) Raylib.UnloadMesh(Mesh);
            foreach (var lod in Lods) if (lod.VaoId != 0 && lod.VaoId != Mesh.VaoId) Raylib.UnloadMesh(lod);
        }
    }

    // Cells across a model for its coarser copies, coarsest first; a copy is used while a cell is at most
    // two pixels on screen.
    private static readonly int[] LodGrids = [8, 16, 32];

    // Smaller models are drawn as they are.
    private const int LodMinTriangles = 48;

    private readonly Dictionary<int, List<SharedMesh>> sharedMeshes = new();

    private SharedMesh AcquireMesh(E.Rendering.MeshRenderer r)
    {
        int hash = ContentHash(r);
        if (!sharedMeshes.TryGetValue(hash, out var list)) sharedMeshes[hash] = list = new List<SharedMesh>(1);
        foreach (var s in list)
        {
            if (!SameContent(s, r)) continue;
            s.Users++;
            return s;
        }
        var data = new E.Rendering.MeshData();
        E.Rendering.MeshBuilder.AppendLocal(data, r, E.Util.Color.White, Matrix4x4.Identity);
        var (min, max) = data.Bounds();
        var made = new SharedMesh
        {
            Mesh = Upload(data),
            Data = r.mesh == E.Rendering.PrimitiveMesh.Custom && data.TriangleCount >= LodMinTriangles ? data : null,
            Centre = (min + max) * 0.5f,
            Radius = (max - min).Length() * 0.5f,
            Users = 1,
            Shape = r.mesh,
            Size = r.size,
            Offset = r.offset,
            Tiling = r.textureTiling,
            Segments = r.segments,
            Vertices = [.. r.vertices],
            Triangles = [.. r.triangles],
            Colors = [.. r.colors],
        };
        // The coarser copies are made with the model, so a car driving off later costs no build.
        if (made.Data != null)
            for (int i = 0; i < LodGrids.Length; i++) MakeLod(made, i);
        list.Add(made);
        return made;
    }

    /// <summary>The copy of the model to draw when its bounding radius is <paramref name="pixels"/> on screen.</summary>
    private Mesh LodFor(SharedMesh s, float pixels)
    {
        if (s.Data == null && s.LodsMade == 0) return s.Mesh;
        for (int i = 0; i < LodGrids.Length; i++)
        {
            if (pixels >= LodGrids[i]) continue;
            if ((s.LodsMade & (1 << i)) == 0) MakeLod(s, i);
            return s.Lods[i];
        }
        return s.Mesh;
    }

    private void MakeLod(SharedMesh s, int i)
    {
        var coarse = E.Rendering.MeshBuilder.Simplified(s.Data!, LodGrids[i]);
        // A copy that saves little is not worth its own upload.
        s.Lods[i] = coarse.TriangleCount > 0 && coarse.TriangleCount * 5 < s.Data!.TriangleCount * 4 ? Upload(coarse) : s.Mesh;
        s.LodsMade |= 1 << i;
        if (s.LodsMade == (1 << LodGrids.Length) - 1) s.Data = null;
    }

    private void ReleaseMesh(SharedMesh s)
    {
        if (--s.Users > 0) return;
        s.Unload();
        foreach (var (hash, list) in sharedMeshes)
        {
            if (!list.Remove(s)) continue;
            if (list.Count == 0) sharedMeshes.Remove(hash);
            break;
        }
    }

    private static int ContentHash(E.Rendering.MeshRenderer r)
    {
        var h = new HashCode();
        h.Add(r.mesh);
        h.Add(r.size);
        h.Add(r.offset);
        h.Add(r.textureTiling);
        h.Add(r.segments);
        var v = r.vertices;
        h.Add(v.Count);
        h.Add(r.triangles.Count);
        h.Add(r.colors.Count);
        // A few points spread over the list tell models apart; equal ones are then compared whole.
        for (int i = 0; i < v.Count; i += Math.Max(1, v.Count / 16)) h.Add(v[i]);
        return h.ToHashCode();
    }

    private static bool SameContent(SharedMesh s, E.Rendering.MeshRenderer r)
    {
        if (s.Shape != r.mesh || s.Size != r.size || s.Offset != r.offset || s.Tiling != r.textureTiling || s.Segments != r.segments) return false;
        if (s.Vertices.Length != r.vertices.Count || s.Triangles.Length != r.triangles.Count || s.Colors.Length != r.colors.Count) return false;
        var v = CollectionsMarshal.AsSpan(r.vertices);
        for (int i = 0; i < v.Length; i++) if (v[i] != s.Vertices[i]) return false;
        var t = CollectionsMarshal.AsSpan(r.triangles);
        for (int i = 0; i < t.Length; i++) if (t[i] != s.Triangles[i]) return false;
        var c = CollectionsMarshal.AsSpan(r.colors);
        for (int i = 0; i < c.Length; i++) if (c[i] != s.Colors[i]) return false;
        return true;
    }
}
