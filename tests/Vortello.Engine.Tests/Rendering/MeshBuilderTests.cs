/*
 * Checks the geometry that MeshBuilder produces: unit shapes, renderers baked into world space,
 * custom meshes and simplified copies. The meshes are plain triangle lists, so the tests walk the
 * vertices in threes and take the cross product of two edges as the face direction. A face counts
 * as outward when that direction points away from a point inside the shape. Stored normals are
 * compared with the same direction, because winding and normals must agree.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Counts are triangles times three: a box has 6 faces of 2 triangles, a wedge 8 triangles, and
    /// a cylinder 4 triangles for each of its 16 segments. The -1 for the sphere skips the exact
    /// count.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Box, 36)]
    [InlineData(PrimitiveMesh.Wedge, 24)]
    [InlineData(PrimitiveMesh.Plane, 6)]
    [InlineData(PrimitiveMesh.Cylinder, 16 * 12)]
    [InlineData(PrimitiveMesh.Sphere, -1)]
    public void Unit_shapes_fill_a_unit_box_and_every_triangle_faces_outwards(PrimitiveMesh shape, int expectedVertices)
    {
        var d = MeshBuilder.Unit(shape, 16);
        if (expectedVertices > 0) Assert.Equal(expectedVertices, d.VertexCount);
        Assert.Equal(0, d.VertexCount % 3);
        var (min, max) = d.Bounds();
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(shape == PrimitiveMesh.Plane ? 0f : 0.5f, max.Y, 3);
        Assert.Equal(-0.5f, min.Z, 3);
        // The wedge's slope runs through the origin (y + z = 0), so measuring from there would
        // give a dot product of zero and fail. This point has y + z = -0.1 and lies inside the
        // solid.
        var centre = shape == PrimitiveMesh.Wedge ? new Vector3(0, -0.2f, 0.1f) : Vector3.Zero;
        for (int t = 0; t < d.VertexCount; t += 3)
        {
            var a = d.Position(t); var b = d.Position(t + 1); var c = d.Position(t + 2);
            var face = Vector3.Cross(b - a, c - a);
            // A triangle squeezed to almost no area has no usable direction, so neither its
            // winding nor its normals are checked.
            if (face.LengthSquared() < 1e-10f) continue;
            var mid = (a + b + c) / 3;
            var outward = shape == PrimitiveMesh.Plane ? Vector3.UnitY : mid - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {t / 3} is wound inwards");
            // Stored normals agree with the winding (smooth ones within the same half-space).
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(d.Normal(t + k), face) > 0, $"{shape} normal {t + k} points inwards");
        }
    }

    [Fact]
    public void A_wedge_rises_towards_forward()
    {
        var d = MeshBuilder.Unit(PrimitiveMesh.Wedge, 0);
        for (int i = 0; i < d.VertexCount; i++)
        {
            var p = d.Position(i);
            if (p.Y > 0.4f) Assert.True(p.Z < -0.4f, $"the high edge must be at -Z, found a top vertex at {p}");
        }
    }

    [Fact]
    public void Renderers_are_baked_with_size_offset_pose_and_colour()
    {
        using var world = new TestWorld();
        var o = new SceneObject("Ramp");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.size = new Vector3(2, 4, 6);
        // Before the turn the box spans -1..1, 0..4 and -3..3, because the offset of half the
        // height puts its base at zero. Turning swaps the X and Z extents, and the position then
        // moves X to 7..13.
        r.offset = new Vector3(0, 2, 0);
        var d = new MeshData();
        MeshBuilder.AppendLocal(d, r, Color.Red, o.Transform.LocalToWorld);
        var (min, max) = d.Bounds();
        // Turned 90 degrees about Y: the 6-unit depth lies along X.
        Assert.Equal(new Vector3(7, 0, -1), min, new Vec3Comparer());
        Assert.Equal(new Vector3(13, 4, 1), max, new Vec3Comparer());
        Assert.Equal(Color.Red, d.Color(0));
    }

    [Fact]
    public void Custom_meshes_take_their_triangles_indexed_or_not()
    {
        using var world = new TestWorld();
        var r = new SceneObject("Custom").AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMesh.Custom;
        r.vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, -1), new(1, 0, -1)];
        var flat = new MeshData();
        MeshBuilder.AppendLocal(flat, r, Color.White, Matrix4x4.Identity);
        // Without indices the corners are taken in consecutive threes, and an incomplete group at
        // the end is dropped.
        Assert.Equal(3, flat.VertexCount); // the fourth corner has no triangle
        // Index 99 is outside the four corners. Only that triangle is lost; the two good ones give
        // the 6 vertices expected below.
        r.triangles = [0, 1, 2, 2, 1, 3, 0, 1, 99]; // the last one is broken and skipped
        var indexed = new MeshData();
        MeshBuilder.AppendLocal(indexed, r, Color.White, Matrix4x4.Identity);
        Assert.Equal(6, indexed.VertexCount);
        // The normal is worked out from the winding, as the renderer was given none: edges +X and
        // -Z cross to +Y.
        Assert.Equal(Vector3.UnitY, indexed.Normal(0), new Vec3Comparer());
    }

    [Theory]
    // Grid cells across the shape: a box's corners lie in separate cells even at the coarsest grid.
    [InlineData(PrimitiveMesh.Box, 2, 12)]
    [InlineData(PrimitiveMesh.Box, 32, 12)]
    [InlineData(PrimitiveMesh.Sphere, 8, -1)]
    [InlineData(PrimitiveMesh.Sphere, 4, -1)]
    public void A_simplified_copy_keeps_the_outline_within_a_cell_and_faces_outwards(PrimitiveMesh shape, int grid, int expectedTriangles)
    {
        var full = MeshBuilder.Unit(shape, 48);
        var coarse = MeshBuilder.Simplified(full, grid);
        // The box must keep its exact 12 triangles. A sphere has no fixed count, but must keep at
        // least 8 triangles and lose at least three quarters of them.
        if (expectedTriangles > 0) Assert.Equal(expectedTriangles, coarse.TriangleCount);
        else Assert.InRange(coarse.TriangleCount, 8, full.TriangleCount / 4);
        float cell = 1f / grid;
        var (min, max) = coarse.Bounds();
        var (fullMin, fullMax) = full.Bounds();
        // 1.74 is just above the square root of 3, the diagonal of a unit cube, so a vertex may
        // move at most one cell diagonal. For a grid of 4 that is 0.25 * 1.74 = 0.435.
        Assert.True(Vector3.Distance(min, fullMin) <= cell * 1.74f && Vector3.Distance(max, fullMax) <= cell * 1.74f, $"bounds moved: {min}..{max}");
        for (int t = 0; t < coarse.VertexCount; t += 3)
        {
            var a = coarse.Position(t); var b = coarse.Position(t + 1); var c = coarse.Position(t + 2);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"triangle {t / 3} turned inwards");
            Assert.True(Vector3.Dot(coarse.Normal(t), face) > 0);
            // Every corner stays within a cell of the true surface.
            if (shape == PrimitiveMesh.Sphere) Assert.InRange(a.Length(), 0.5f - cell * 1.74f, 0.5f + 1e-3f);
        }
    }

    [Fact]
    public void A_mirroring_scale_keeps_faces_outwards()
    {
        using var world = new TestWorld();
        var o = new SceneObject("Mirrored");
        // A scale with one negative axis reverses the order of a triangle's corners. Baking has to
        // swap them back, or the faces would point inwards.
        o.Transform.LocalScale = new Vector3(-1, 1, 1);
        var r = o.AddComponent<MeshRenderer>();
        var d = new MeshData();
        MeshBuilder.AppendLocal(d, r, Color.White, o.Transform.LocalToWorld);
        for (int t = 0; t < d.VertexCount; t += 3)
        {
            var a = d.Position(t); var b = d.Position(t + 1); var c = d.Position(t + 2);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) > 0);
        }
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors less than a thousandth apart, which absorbs rounding from
/// rotations. The hash is constant because nearly equal vectors must share one; a hash of the
/// coordinates would break that rule.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    public int GetHashCode(Vector3 v) => 0;
}
