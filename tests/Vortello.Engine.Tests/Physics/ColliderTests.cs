/*
 * Checks collider shapes by letting bodies settle on them, casting rays at them and moving them
 * from script. Each test creates a PhysicsScene first, because the static helpers and the P
 * queries take no scene argument, then builds its objects, runs the simulation and compares
 * positions or hits. Resting heights follow from the shape, with the ground's surface at height 0,
 * and are compared to one decimal because a settled body is not at an exact position.
 */
using System.Numerics;
using P = Vortello.Engine.Physics.Physics;

namespace Vortello.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// With radius 0.3 and height 2, an upright capsule rests at half its height, 1.0. Along X or Z
    /// it lies on its side and rests at its radius, 0.3.
    /// </summary>
    [Theory]
    [InlineData(CapsuleAxis.Y, 1.0f)]
    [InlineData(CapsuleAxis.X, 0.3f)]
    [InlineData(CapsuleAxis.Z, 0.3f)]
    public void Capsule_rests_at_the_height_of_its_axis(CapsuleAxis axis, float restHeight)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var o = new SceneObject("Pill");
        o.Transform.Position = new Vector3(0, 3, 0);
        var c = o.AddComponent<CapsuleCollider>();
        (c.radius, c.height, c.direction) = (0.3f, 2f, axis);
        var rb = o.AddComponent<Rigidbody>();
        // Strong angular drag damps rolling and rocking, so the body is calm when its height is
        // read.
        rb.angularDrag = 5;
        s.RunSeconds(3);
        Assert.Equal(restHeight, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void Sphere_radius_follows_the_object_scale()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var o = new SceneObject("Ball");
        o.Transform.Position = new Vector3(0, 4, 0);
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        // Scale 3 turns the radius of 0.5 into 1.5, which is the expected resting height.
        o.AddComponent<SphereCollider>().radius = 0.5f;
        o.AddComponent<Rigidbody>().angularDrag = 5;
        s.RunSeconds(3);
        Assert.Equal(1.5f, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void Convex_wedge_and_triangle_terrain_are_solid_and_cast_correct_normals()
    {
        using var s = new PhysicsScene();
        var terrain = new SceneObject("Terrain");
        var mesh = terrain.AddComponent<MeshCollider>();
        mesh.convex = false;
        mesh.vertices = [new(-50, 0, -50), new(50, 0, -50), new(50, 0, 50), new(-50, 0, 50)];
        // Two triangles form a flat square 100 m wide. Their index order makes the cross product
        // of the edges point up: for 0, 2, 1 it is (0, 10000, 0).
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        var wedge = new SceneObject("Wedge");
        wedge.Transform.Position = new Vector3(10, 0, 0);
        var w = wedge.AddComponent<MeshCollider>();
        w.vertices = MeshCollider.Wedge(new Vector3(4, 2, 4));
        var ball = PhysicsScene.DynamicBox("Crate", new Vector3(-10, 2, 0), Vector3.One, 5);
        s.RunSeconds(2);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        Assert.True(P.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Equal("Wedge", hit.collider.Name);
        // The slope rises 2 m over 4 m towards -Z: halfway up at the centre.
        Assert.Equal(1f, hit.point.Y, 2);
        var expected = Vector3.Normalize(new Vector3(0, 4, 2)); // tilted towards the low end
        // A dot product above 0.999 allows the normal to be off by about 2.5 degrees.
        Assert.True(Vector3.Dot(hit.normal, expected) > 0.999f, $"normal {hit.normal}");

        Assert.True(P.Raycast(new Vector3(-20, 5, 3), -Vector3.UnitY, out var ground, 20));
        Assert.Equal("Terrain", ground.collider.Name);
        Assert.Equal(5f, ground.distance, 3);
    }

    [Fact]
    public void Broken_mesh_is_reported_and_ignored()
    {
        using var s = new PhysicsScene();
        var o = new SceneObject("Broken");
        var m = o.AddComponent<MeshCollider>();
        m.convex = false;
        m.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        // Index 7 points past the three vertices, so the mesh cannot be built. It must end up with
        // no shapes and a log entry instead of an exception.
        m.triangles = [0, 1, 7];
        var empty = new SceneObject("Empty").AddComponent<MeshCollider>();
        s.RunFrames(2);
        // The point (0.2, 0.2) lies inside the triangle that the three vertices would form, so a
        // hit here would mean the broken mesh had been used after all.
        Assert.False(P.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, 10));
        Assert.Empty(m.shapes);
        Assert.Empty(empty.shapes);
        Assert.True(s.Logs.Contains("Broken (MeshCollider): broken mesh collider"), string.Join("\n", s.Logs.Lines));
        Assert.True(s.Logs.Contains("Empty (MeshCollider): mesh collider has no vertices"));
    }

    [Fact]
    public void A_static_collider_moved_by_a_script_pushes_dynamic_bodies()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 4));
        var crate = PhysicsScene.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 10);
        s.RunSeconds(0.5f);
        // The pusher moves 120 times 0.05 m, which is 6 m, from x = -3 to x = 3. The crate starts
        // at 0, in its way.
        for (int i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            s.RunFrames(1);
        }
        Assert.True(crate.Transform.Position.X > 2.5f, $"pushed to {crate.Transform.Position}");
        // Both boxes are 1 m wide along X, so their centres are 1 m apart when they touch. The
        // crate must still be at least 0.9 m ahead, which leaves 0.1 m for contact overlap.
        Assert.True(pusher.Transform.Position.X - crate.Transform.Position.X < -0.9f, "not passed through");
    }

    [Fact]
    public void A_static_collider_carried_by_its_moving_parent_pushes_and_stops_where_it_is_left()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var arm = new SceneObject("Arm");
        arm.Transform.Position = new Vector3(-3, 0, 0);
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 4));
        // Keeping the world pose leaves the pusher at (-3, 1, 0). From here on only the arm is
        // moved, so the collider has to follow a change made on its parent.
        pusher.Transform.SetParent(arm.Transform, keepWorldPose: true);
        var crate = PhysicsScene.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 10);
        s.RunSeconds(0.5f);
        for (int i = 0; i < 120; i++)
        {
            arm.Transform.Position += new Vector3(0.05f, 0, 0);
            s.RunFrames(1);
        }
        Assert.True(crate.Transform.Position.X > 2.5f, $"pushed to {crate.Transform.Position}");
        // Left standing, it no longer drives the crate on.
        s.RunSeconds(1f);
        float x = crate.Transform.Position.X;
        s.RunSeconds(1f);
        Assert.InRange(crate.Transform.Position.X, x - 0.05f, x + 0.05f);
    }
}
