using System.Numerics;

namespace Vortello.Engine.Tests.Rendering;

/// <summary>The load-time sun shadow and occlusion of static scenery: what a roof covers is in shadow,
/// the open ground is lit, and a corner against a wall is darker than open ground.</summary>
public class StaticShadingTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static SceneObject Solid(string name, Vector3 at, Vector3 size, bool drawn = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = size;
        if (drawn)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.size = size;
            r.isStatic = true;
        }
        return o;
    }

    [Fact]
    public void A_roof_shades_the_ground_under_it_and_a_wall_darkens_the_corner_beside_it()
    {
        Solid("Roof", new Vector3(0, 6, 0), new Vector3(10, 0.5f, 10));
        Solid("Wall", new Vector3(30, 2, 0), new Vector3(1, 4, 10));
        // Three small ground tiles: under the roof, in the open, and against the wall's foot.
        var tiles = new[] { new Vector3(0, 0, 0), new Vector3(-30, 0, 0), new Vector3(29.2f, 0, 0) };
        foreach (var t in tiles) Solid("Tile", t, new Vector3(0.6f, 0.2f, 0.6f), drawn: true);
        var physics = PhysicsWorld.For(world.Engine);
        var batcher = new StaticBatcher();
        batcher.Update(RenderWorld.For(world.Engine));
        var verts = new List<(Vector3 p, Vector3 n, float sun, float ao)>();
        foreach (var b in batcher.Batches)
        {
            var mesh = b.Mesh;
            var sunOf = new float[mesh.VertexCount];
            var aoOf = new float[mesh.VertexCount];
            StaticShading.Compute(physics, mesh, Vector3.UnitY, sunOf, aoOf);
            for (int i = 0; i < mesh.VertexCount; i++) verts.Add((mesh.Position(i), mesh.Normal(i), sunOf[i], aoOf[i]));
        }
        var sun = verts.Select(v => v.sun).ToArray();
        var ao = verts.Select(v => v.ao).ToArray();

        // The top faces' vertices of each tile, found by position.
        float Mean(float[] v, Vector3 near) => Enumerable.Range(0, verts.Count)
            .Where(i => verts[i].n.Y > 0.9f && Vector3.Distance(verts[i].p with { Y = 0 }, near with { Y = 0 }) < 0.5f && verts[i].p.Y < 1f)
            .Select(i => v[i]).DefaultIfEmpty(float.NaN).Average();
        Assert.Equal(0f, Mean(sun, tiles[0]), 2);
        Assert.Equal(1f, Mean(sun, tiles[1]), 2);
        Assert.Equal(1f, Mean(ao, tiles[1]), 2);
        Assert.True(Mean(ao, tiles[2]) < 0.95f, $"occlusion by the wall: {Mean(ao, tiles[2]):0.00}");
    }
}
