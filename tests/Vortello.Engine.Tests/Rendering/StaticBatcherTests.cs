/*
 * Checks how static mesh renderers are merged into a few large meshes while moving ones stay
 * separate. Renderers are added to a TestWorld, RenderWorld sorts them into static and dynamic
 * lists, and StaticBatcher.Update turns the static list into batches and reports whether it
 * rebuilt anything. Batches are divided by texture, transparency, ground cell and vertex limit, so
 * tests that expect a single batch keep their pieces close together. The second class covers the
 * detail kept for round shapes and the coarser set of batches.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Rendering;

public class StaticBatcherTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RenderWorld render;
    private readonly StaticBatcher batcher = new();

    /// <summary>
    /// Runs after the field initialisers, so the world and its engine already exist when the render
    /// world is looked up.
    /// </summary>
    public StaticBatcherTests() => render = RenderWorld.For(world.Engine);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Leaves mesh and size at their defaults, a unit box of 36 vertices. The vertex counts and the
    /// half-unit margins in the bounds checks rest on that.
    /// </summary>
    private MeshRenderer Add(Vector3 at, Color color, bool isStatic = true, Texture2D? texture = null)
    {
        var o = new SceneObject("Piece");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = isStatic;
        r.color = color;
        r.texture = texture;
        return r;
    }

    [Fact]
    public void Static_renderers_of_one_material_merge_into_one_batch_whatever_their_colour()
    {
        // Colour does not divide batches: all three end up in one mesh.
        Color[] colors = [Color.Red, Color.Green, Color.Blue];
        // Lays out 30 columns by 10 rows, 3 units apart, so X runs from 0 to 87 and the merged box
        // ends at 87.5. The whole field has to fit in one ground cell, or the single batch
        // expected below would be split.
        for (int i = 0; i < 300; i++) Add(new Vector3(i % 30 * 3, 0, i / 30 * 3), colors[i % 3]);
        Add(new Vector3(0, 10, 0), Color.White, isStatic: false);

        Assert.True(batcher.Update(render));
        Assert.Equal(300, render.StaticRenderers.Count);
        var batch = Assert.Single(batcher.Batches);
        Assert.Equal(300 * 36, batch.Mesh.VertexCount);
        Assert.Equal(300, batch.Members.Count);
        var (min, max) = batch.Mesh.Bounds();
        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(29 * 3 + 0.5f, max.X, 3);
        Assert.Equal(max, batch.BoundsMax);
        Assert.Single(render.DynamicRenderers);
        // Nothing changed: no rebuild.
        Assert.False(batcher.Update(render));
        Assert.Equal(1, batcher.Rebuilds);
    }

    [Fact]
    public void Textures_and_transparency_make_separate_batches_and_the_same_file_shares_one()
    {
        // Two separate texture objects with one path must share a batch, so textures are matched
        // by file path and not by reference.
        var a = new Texture2D { FilePath = "/content/Pictures/Asphalt.png" };
        var b = new Texture2D { FilePath = "/content/Pictures/Asphalt.png" };
        var grass = new Texture2D { FilePath = "/content/Pictures/Grass.png" };
        Add(Vector3.Zero, Color.White);
        Add(Vector3.One, Color.White, texture: a);
        Add(Vector3.One * 2, Color.White, texture: b);
        Add(Vector3.One * 3, Color.White, texture: grass);
        Add(Vector3.One * 4, Color.White.WithAlpha(0.5f));
        batcher.Update(render);
        // One batch each for untextured, asphalt, grass and see-through pieces; the two asphalt
        // pieces share theirs.
        Assert.Equal(4, batcher.Batches.Count);
        // Untextured batches have a null Texture, so the comparison with true is needed to turn
        // the null result into a plain false.
        Assert.Equal(2, batcher.Batches.Single(x => x.Texture?.FilePath.EndsWith("Asphalt.png") == true).Members.Count);
        Assert.Single(batcher.Batches, x => x.Transparent);
    }

    [Fact]
    public void Moving_hiding_or_removing_a_static_renderer_rebuilds_its_batch()
    {
        var first = Add(Vector3.Zero, Color.White);
        var second = Add(new Vector3(5, 0, 0), Color.White);
        batcher.Update(render);

        second.Transform.Position = new Vector3(50, 0, 0);
        Assert.True(batcher.Update(render));
        // The moved box is centred at 50 and reaches half a unit further, so vertices are baked in
        // world space and a move has to trigger a rebuild.
        Assert.Equal(50.5f, batcher.Batches[0].Mesh.Bounds().max.X, 3);

        second.visible = false;
        Assert.True(batcher.Update(render));
        // Only the 36 vertices of the first box remain.
        Assert.Equal(36, batcher.Batches[0].Mesh.VertexCount);

        second.visible = true;
        batcher.Update(render);
        second.isStatic = false; // code may change its mind: it becomes a moving renderer
        Assert.True(batcher.Update(render));
        Assert.Same(second, Assert.Single(render.DynamicRenderers));
        second.isStatic = true;
        batcher.Update(render);
        // Switching off the owning object counts like hiding the renderer, although the renderer's
        // own flags are untouched.
        first.SceneObject.SetActive(false);
        Assert.True(batcher.Update(render));
        Assert.Equal(36, batcher.Batches[0].Mesh.VertexCount);
        Assert.Same(second, Assert.Single(batcher.Batches[0].Members));
    }

    [Fact]
    public void Huge_static_sets_split_into_batches_under_the_vertex_limit()
    {
        // A batch takes only whole boxes, MaxVertices / 36 of them. Twice that number fills two
        // batches, and the 10 extra boxes force a third.
        int n = StaticBatcher.MaxVertices / 36 * 2 + 10;
        // Positions wrap within a 100 by 100 area, so boxes may overlap but the ground cell does
        // not add splits of its own. Only the vertex limit divides this set.
        for (int i = 0; i < n; i++) Add(new Vector3(i % 100, 0, i / 100 % 100), Color.White);
        batcher.Update(render);
        Assert.Equal(3, batcher.Batches.Count);
        Assert.All(batcher.Batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatcher.MaxVertices));
        Assert.Equal(n * 36, batcher.Batches.Sum(b => b.Mesh.VertexCount));
    }

    [Fact]
    public void Batches_are_split_by_ground_cell_so_cameras_can_skip_them()
    {
        // One box per cell along -Z, at 0, -1, ... -9 cell sizes.
        for (int i = 0; i < 10; i++) Add(new Vector3(0, 0, -i * StaticBatcher.CellSize), Color.White);
        batcher.Update(render);
        Assert.Equal(10, batcher.Batches.Count);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Far enough for every cell ahead.
        camera.farClip = 8 * StaticBatcher.CellSize;
        // Halfway between the boxes at -4 and -5 cells. Those at -5 to -9 lie ahead, the furthest
        // 4.5 cells away and well within the far plane at 8, which gives the five visible batches.
        camera.Transform.Position = new Vector3(0, 2, -4.5f * StaticBatcher.CellSize);
        var frustum = Frustum.Of(camera); // looking along -Z: the cells ahead, not those behind
        int visible = batcher.Batches.Count(b => frustum.Intersects(b.BoundsMin, b.BoundsMax));
        Assert.Equal(5, visible);
        // This overload takes a centre and a radius, here 1, where the batch check above takes the
        // two corners of a box.
        Assert.True(frustum.Intersects(camera.Transform.Position + camera.Transform.Forward * 20, 1));
        Assert.False(frustum.Intersects(camera.Transform.Position - camera.Transform.Forward * 20, 1));
        Assert.False(frustum.Intersects(camera.Transform.Position + camera.Transform.Forward * (camera.farClip + 100), 1)); // beyond the far plane
    }

    [Fact]
    public void Static_flags_from_a_template_are_honoured_when_the_scene_loads()
    {
        // The scene list and the scene must be on disk before Boot, which loads the entry with
        // index 0.
        world.Write("Scenes/build.json", """{ "scenes": [ { "index": 0, "name": "Level", "path": "Scenes/Level" } ] }""");
        world.Write("Scenes/Level.json", """
            { "kind": "scene", "objects": [
              { "name": "Ground", "components": [ { "type": "MeshRenderer", "fields": { "isStatic": true, "size": [100, 1, 100] } } ] },
              { "name": "Ramp", "components": [ { "type": "MeshRenderer", "fields": { "isStatic": true, "mesh": "Wedge" } } ] },
              { "name": "Car", "components": [ { "type": "MeshRenderer", "fields": { "color": "#FF0000" } } ] }
            ] }
            """);
        world.Host.Boot(0);
        // Refresh sorts the loaded renderers into the two lists, which are read here before the
        // batcher has run.
        render.Refresh();
        Assert.Equal(2, render.StaticRenderers.Count);
        Assert.Equal("Car", Assert.Single(render.DynamicRenderers).Name);
        batcher.Update(render);
        // Ground names no mesh and becomes a box of 36 vertices; the wedge adds 24. Both share a
        // material and a place, so they form one batch.
        Assert.Equal(36 + 24, Assert.Single(batcher.Batches).Mesh.VertexCount);
    }
}

/// <summary>
/// Covers how many segments round shapes keep when merged, and which pieces enter the coarse
/// batches and at what detail. Expected sizes are taken from MeshBuilder, so a change in how a
/// sphere or cylinder is built does not break these tests by itself.
/// </summary>
public class StaticBatcherDetailTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly StaticBatcher batcher = new();

    public void Dispose() => world.Dispose();

    private static int VerticesOf(PrimitiveMesh shape, int segments) => MeshBuilder.Unit(shape, segments).VertexCount;

    /// <summary>
    /// Size in the world decides, after scaling: a 0.3 sphere drops from 16 to 12 segments, but at
    /// scale 4 it is 1.2 across and keeps 16, just like an unscaled 1.2 sphere. A request for 6
    /// stays at 6, because detail is only ever reduced.
    /// </summary>
    [Theory]
    // Shape, size, scale of the object: merged at the segments their size needs, never more than asked.
    [InlineData(PrimitiveMesh.Sphere, 0.3f, 1f, 16, 12)]
    [InlineData(PrimitiveMesh.Sphere, 0.3f, 4f, 16, 16)]
    [InlineData(PrimitiveMesh.Sphere, 1.2f, 1f, 16, 16)]
    [InlineData(PrimitiveMesh.Sphere, 5f, 1f, 16, 16)]
    [InlineData(PrimitiveMesh.Sphere, 0.3f, 1f, 6, 6)]
    [InlineData(PrimitiveMesh.Cylinder, 0.5f, 1f, 16, 12)]
    [InlineData(PrimitiveMesh.Cylinder, 3f, 1f, 24, 24)]
    public void Round_scenery_is_merged_with_the_segments_its_size_needs(PrimitiveMesh shape, float size, float scale, int asked, int used)
    {
        var o = new SceneObject("Round");
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = true;
        r.mesh = shape;
        r.size = new Vector3(size);
        r.segments = asked;
        batcher.Update(RenderWorld.For(world.Engine));
        Assert.Equal(VerticesOf(shape, used), Assert.Single(batcher.Batches).Mesh.VertexCount);
    }

    [Fact]
    public void The_coarse_batches_keep_the_big_scenery_and_leave_out_the_small()
    {
        MeshRenderer Add(string name, PrimitiveMesh shape, Vector3 size, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = true;
            r.mesh = shape;
            r.size = size;
            return r;
        }
        var ground = Add("Ground", PrimitiveMesh.Box, new Vector3(100, 1, 100), Vector3.Zero);
        var bulb = Add("Bulb", PrimitiveMesh.Sphere, new Vector3(0.4f), new Vector3(0, 5, 0));
        var dome = Add("Dome", PrimitiveMesh.Sphere, new Vector3(12), new Vector3(30, 0, 0));
        // At X -300 the hill falls in a different ground cell from the other pieces, so its batch
        // may come before or after theirs.
        var hill = Add("Hill", PrimitiveMesh.Sphere, new Vector3(200, 60, 180), new Vector3(-300, 0, 0));
        var post = Add("Post", PrimitiveMesh.Box, new Vector3(0.2f, 6, 0.2f), new Vector3(2, 3, 0));
        batcher.Update(RenderWorld.For(world.Engine));

        // OrderBy is stable and sorts false before true, so the hill moves to the end while the
        // others keep their merged order. The result then does not depend on the order of the
        // cells.
        Assert.Equal([ground, bulb, dome, post, hill], batcher.Batches.SelectMany(b => b.Members).OrderBy(r => r.SceneObject.Name == "Hill"));
        // The post is tall enough to be seen from above; the bulb is not; round shapes at their fewest
        // segments, but a hill keeps its outline.
        Assert.Equal([ground, dome, post, hill], batcher.CoarseBatches.SelectMany(b => b.Members).OrderBy(r => r.SceneObject.Name == "Hill"));
        // In order: the ground box, the dome cut to 6 segments, the post box, and the hill at 16
        // segments. The bulb adds nothing.
        Assert.Equal(36 + VerticesOf(PrimitiveMesh.Sphere, 6) + 36 + VerticesOf(PrimitiveMesh.Sphere, 16), batcher.CoarseBatches.Sum(b => b.Mesh.VertexCount));
    }
}
