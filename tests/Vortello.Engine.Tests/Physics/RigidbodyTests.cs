/*
 * Checks how a Rigidbody answers to forces, gravity, the kinematic switch and moves made by
 * script. The tests build a PhysicsScene and a body, and those that set a velocity or an impulse
 * run a frame first, so the body is already being simulated. Some results are read at once,
 * without a step in between, because the change must take effect immediately; the others are read
 * after the simulation has had time to settle.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The expected change in speed is impulse over mass: 10 / 1 = 10, 350 / 70 = 5 and 7000 / 1200
    /// = about 5.83 m/s.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(70f, 350f)]
    [InlineData(1200f, 7000f)]
    public void Impulse_changes_velocity_by_impulse_over_mass(float mass, float impulse)
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.DynamicBox("Crate", new Vector3(0, 50, 0), Vector3.One, mass);
        rb.useGravity = false;
        s.RunFrames(1);
        var before = rb.Velocity;
        var dir = Vector3.Normalize(new Vector3(-1, 0.2f, 0.5f));
        rb.AddForce(dir * impulse, ForceMode.Impulse);
        // No frame runs between the impulse and this read, so AddForce must change the velocity
        // straight away. With gravity off, nothing else adds to the difference.
        var change = rb.Velocity - before;
        Assert.Equal(impulse / mass, change.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(change), dir) > 0.9999f);
    }

    [Fact]
    public void Falls_under_gravity_and_rests_on_static_ground()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Crate", new Vector3(0, 5, 0), Vector3.One, 10);
        s.RunSeconds(0.5f);
        // The crate has 4.5 m to fall, so after half a second it is still in the air and gaining
        // speed.
        Assert.True(rb.Velocity.Y < -3f, "falls");
        s.RunSeconds(3f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Kinematic_toggle_stops_a_moving_body_where_it_is()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var car = PhysicsScene.Car(Vector3.Zero);
        s.RunSeconds(0.5f);
        car.gasInput = 1;
        s.RunSeconds(3f);
        var rb = car.Rigidbody!;
        Assert.True(rb.Velocity.Length() > 10f);
        var at = rb.Transform.Position;

        // Both switches happen with no frame in between, so turning kinematic on must clear the
        // motion by itself and turning it off must not bring it back.
        rb.IsKinematic = true;
        rb.IsKinematic = false;

        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(at, rb.Transform.Position);
        car.gasInput = 0;
        s.RunFrames(2);
        // At more than 10 m/s, two frames of 1/60 s would carry the car over 0.3 m, so the 0.1 m
        // limit would catch a speed that came back.
        Assert.True(Vector3.Distance(at, rb.Transform.Position) < 0.1f, "stays where it was");
    }

    [Fact]
    public void Script_moving_a_dynamic_body_teleports_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 5);
        s.RunSeconds(0.5f);
        rb.Transform.Position = new Vector3(20, 0.5f, -3);
        s.RunFrames(1);
        // The body's own position is checked after one frame, and the transform again after a
        // second, when a body still simulated at the old place would have pulled it back.
        Assert.True(Vector3.Distance(rb.Position, new Vector3(20, 0.5f, -3)) < 0.05f);
        s.RunSeconds(1);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(20, 0.5f, -3)) < 0.05f);
    }

    [Fact]
    public void Rendered_pose_moves_evenly_at_a_frame_rate_unrelated_to_the_step()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.DynamicBox("Puck", new Vector3(0, 10, 0), Vector3.One, 1);
        rb.useGravity = false;
        s.Engine.RunFrame(1 / 60f);
        rb.Velocity = new Vector3(6, 0, 0);
        float dt = 1 / 144f;
        // These frames are not measured. They let the shown position reach a steady speed before
        // the smallest and largest moves are recorded.
        for (int i = 0; i < 30; i++) s.Engine.RunFrame(dt);
        float last = rb.Transform.Position.X;
        float min = float.MaxValue, max = 0;
        for (int i = 0; i < 144; i++)
        {
            s.Engine.RunFrame(dt);
            float x = rb.Transform.Position.X;
            min = MathF.Min(min, x - last);
            max = MathF.Max(max, x - last);
            last = x;
        }
        // Without interpolation some frames would move a whole step and others not at all.
        Assert.InRange(min, 6 * dt * 0.8f, 6 * dt * 1.2f);
        Assert.InRange(max, 6 * dt * 0.8f, 6 * dt * 1.2f);
    }

    [Fact]
    public void Colliders_on_children_join_the_rigid_body()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 20;
        var child = new SceneObject("Block");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        s.RunSeconds(3);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The block's centre is 0.5 m below the root and its half height is 0.5 m, so the root,
        // which has no collider of its own, comes to rest at 1 m.
        Assert.Equal(1f, root.Transform.Position.Y, 1);
    }
}
