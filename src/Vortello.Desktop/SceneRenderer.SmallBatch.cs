using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Small moving things (parking plates and lines, spikes, signs, blob shadows, markers) drawn as one
/// batch per picture and pass instead of one draw each: their few triangles are placed and lit on the
/// CPU as the lit shader would light them, into a buffer made once and rewritten in place each frame,
/// and drawn with the baked program. A draw costs the software renderer about as much as a few hundred
/// vertices, so a dozen triangles are cheaper moved by hand.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Meshes of at most this many triangles are batched.</summary>
    private const int SmallTriangles = 24;

    private const int SmallBatchVertices = 6144;

    private sealed class SmallBatch
    {
        public Mesh Mesh;
        public Texture2D Texture;
        public int Count;
    }

    private readonly Dictionary<(uint Texture, bool Transparent), SmallBatch> smallBatches = new();
    private readonly List<SmallBatch> smallInUse = new();

    /// <summary>Adds the renderer's mesh to its batch; false when it is not small enough (or the batch is full) and must be drawn alone.</summary>
    private bool AddSmall(Mesh mesh, Texture2D texture, E.Util.Color color, bool unlit, in Matrix4x4 model, Vector2 texOffset, bool transparent)
    {
        if (mesh.TriangleCount > SmallTriangles || mesh.Vertices == null || mesh.Normals == null) return false;
        int count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        var key = (texture.Id, transparent);
        if (!smallBatches.TryGetValue(key, out var b))
        {
            b = new SmallBatch { Mesh = new Mesh(SmallBatchVertices, SmallBatchVertices / 3) };
            b.Mesh.AllocVertices();
            b.Mesh.AllocNormals();
            b.Mesh.AllocTexCoords();
            b.Mesh.AllocColors();
            Raylib.UploadMesh(ref b.Mesh, true);
            smallBatches[key] = b;
        }
        if (b.Count + count > SmallBatchVertices) return false;
        if (b.Count == 0)
        {
            b.Texture = texture;
            smallInUse.Add(b);
        }
        if (texture.Id != textures.White.Id)
        {
            // As the shader takes it: only the fraction of a repeating picture's offset matters.
            texOffset -= new Vector2(MathF.Floor(texOffset.X), MathF.Floor(texOffset.Y));
            if (!float.IsFinite(texOffset.X) || !float.IsFinite(texOffset.Y)) texOffset = Vector2.Zero;
        }
        else texOffset = Vector2.Zero;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var toSun = -bakedDir;
        var tint = new Vector3(color.R, color.G, color.B);
        float* pos = b.Mesh.Vertices, lit = b.Mesh.Normals, uv = b.Mesh.TexCoords;
        byte* col = b.Mesh.Colors;
        for (int k = 0; k < count; k++)
        {
            int i = mesh.Indices != null ? mesh.Indices[k] : k;
            int o = b.Count + k;
            var p = Vector3.Transform(new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]), model);
            pos[o * 3] = p.X; pos[o * 3 + 1] = p.Y; pos[o * 3 + 2] = p.Z;
            float cr = 1, cg = 1, cb = 1, ca = 1;
            if (mesh.Colors != null)
            {
                cr = mesh.Colors[i * 4] / 255f; cg = mesh.Colors[i * 4 + 1] / 255f; cb = mesh.Colors[i * 4 + 2] / 255f; ca = mesh.Colors[i * 4 + 3] / 255f;
            }
            var c = tint * new Vector3(cr, cg, cb);
            if (!unlit)
            {
                var n = Vector3.TransformNormal(new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]), normalMatrix);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero;
                float diffuse = MathF.Max(Vector3.Dot(n, toSun), 0f);
                c *= bakedAmbient * (0.8f + 0.2f * n.Y) + bakedSun * diffuse;
            }
            // The baked program reads its colour from the normal slot and its alpha from the colour.
            lit[o * 3] = c.X; lit[o * 3 + 1] = c.Y; lit[o * 3 + 2] = c.Z;
            if (mesh.TexCoords != null)
            {
                uv[o * 2] = mesh.TexCoords[i * 2] + texOffset.X;
                uv[o * 2 + 1] = mesh.TexCoords[i * 2 + 1] + texOffset.Y;
            }
            else uv[o * 2] = uv[o * 2 + 1] = 0;
            col[o * 4] = col[o * 4 + 1] = col[o * 4 + 2] = 255;
            col[o * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(color.A * ca * 255f), 0, 255);
        }
        b.Count += count;
        return true;
    }

    /// <summary>Draws the batches filled since the last flush, in the order they were started.</summary>
    private void FlushSmall()
    {
        for (int i = 0; i < smallInUse.Count; i++)
        {
            var b = smallInUse[i];
            int v = b.Count;
            b.Count = 0;
            if (v == 0) continue;
            Raylib.UpdateMeshBuffer(b.Mesh, 0, b.Mesh.Vertices, v * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(b.Mesh, 1, b.Mesh.TexCoords, v * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(b.Mesh, 2, b.Mesh.Normals, v * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(b.Mesh, 3, b.Mesh.Colors, v * 4, 0);
            var m = b.Mesh;
            m.VertexCount = v;
            m.TriangleCount = v / 3;
            Draw(m, b.Texture, E.Util.Color.White, false, Matrix4x4.Identity, Vector2.Zero, baked: true);
        }
        smallInUse.Clear();
    }

    private void DisposeSmall()
    {
        foreach (var b in smallBatches.Values) Raylib.UnloadMesh(b.Mesh);
        smallBatches.Clear();
        smallInUse.Clear();
    }
}
