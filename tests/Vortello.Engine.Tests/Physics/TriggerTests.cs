/*
 * Checks the enter and exit events of trigger volumes, mostly with the gate and ball from Setup. A
 * TriggerRecorder on an object collects the events it receives as texts such as "enter:Ball", and
 * the tests compare the whole list, so a missing, repeated or misplaced event fails. Tests that
 * send the ball through run one frame before giving it a velocity. The rest put a body inside a
 * volume or switch objects off, and check that each enter gets at most one exit.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The gate reaches from z = -1 to 1 and the ball starts at z = 8 with radius 0.5. Flying
    /// towards -Z it enters at about z = 1.5 and leaves at about -1.5. Gravity is off, so it stays
    /// at the gate's height.
    /// </summary>
    private static (SceneObject volume, TriggerRecorder volumeLog, Rigidbody ball, TriggerRecorder ballLog) Setup(PhysicsScene s)
    {
        var volume = PhysicsScene.Box("Gate", new Vector3(0, 10, 0), new Vector3(4, 4, 2), trigger: true);
        volume.Tag = "Checkpoint";
        var volumeLog = volume.AddComponent<TriggerRecorder>();
        var ballObj = new SceneObject("Ball");
        ballObj.Transform.Position = new Vector3(0, 10, 8);
        ballObj.AddComponent<SphereCollider>().radius = 0.5f;
        var ball = ballObj.AddComponent<Rigidbody>();
        ball.useGravity = false;
        var ballLog = ballObj.AddComponent<TriggerRecorder>();
        return (volume, volumeLog, ball, ballLog);
    }

    [Fact]
    public void Enter_and_exit_arrive_once_per_pass_on_both_objects()
    {
        using var s = new PhysicsScene();
        var (_, volumeLog, ball, ballLog) = Setup(s);
        s.RunFrames(1);
        ball.Velocity = new Vector3(0, 0, -8);
        // At 8 m/s the ball covers 17.6 m in 2.2 s and ends near z = -9.6, well past the gate. The
        // same time brings it back to about z = 8.
        s.RunSeconds(2.2f);
        Assert.Equal(["enter:Ball", "exit:Ball"], volumeLog.events);
        Assert.Equal(["enter:Gate", "exit:Gate"], ballLog.events);

        // And back again: a second pass is a second pair of events.
        ball.Velocity = new Vector3(0, 0, 8);
        s.RunSeconds(2.2f);
        Assert.Equal(["enter:Ball", "exit:Ball", "enter:Ball", "exit:Ball"], volumeLog.events);
    }

    [Fact]
    public void Trigger_does_not_push_what_passes_through()
    {
        using var s = new PhysicsScene();
        var (_, _, ball, _) = Setup(s);
        s.RunFrames(1);
        ball.Velocity = new Vector3(0, 0, -8);
        s.RunSeconds(2.2f);
        // The speed must be the same as before the gate; a contact with a solid box would have
        // slowed or stopped the ball.
        Assert.Equal(-8f, ball.Velocity.Z, 2);
        Assert.True(ball.Transform.Position.Z < -8f);
    }

    public enum Removal { Destroy, Deactivate, DisableCollider }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void A_collider_that_goes_away_inside_a_trigger_exits_once(Removal how)
    {
        using var s = new PhysicsScene();
        var (_, volumeLog, ball, _) = Setup(s);
        // The ball is put straight into the middle of the gate, so it is already inside when it is
        // taken away.
        ball.Transform.Position = new Vector3(0, 10, 0);
        s.RunFrames(3);
        Assert.Equal(["enter:Ball"], volumeLog.events);
        switch (how)
        {
            case Removal.Destroy: SceneObject.Destroy(ball.SceneObject); break;
            case Removal.Deactivate: ball.SceneObject.SetActive(false); break;
            case Removal.DisableCollider: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        s.RunFrames(5);
        Assert.Equal(["enter:Ball", "exit:Ball"], volumeLog.events);
        // The pair must also be gone from the world's own count; one left behind could still cause
        // events later.
        Assert.Equal(0, s.World.TriggerPairCount);
    }

    [Fact]
    public void A_kinematic_body_that_goes_inactive_is_out_of_the_world_until_it_comes_back_where_it_was_put()
    {
        // A pooled traffic car: a kinematic body carrying a trigger, switched off and on elsewhere.
        using var s = new PhysicsScene();
        var car = PhysicsScene.Box("Car", new Vector3(0, 10, 0), new Vector3(2, 1.5f, 4), trigger: true);
        // The body is kinematic before it is added, so it never starts out as a dynamic one.
        car.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        var ballObj = new SceneObject("Ball");
        ballObj.Transform.Position = new Vector3(20, 10, 0);
        ballObj.AddComponent<SphereCollider>().radius = 0.5f;
        ballObj.AddComponent<Rigidbody>().useGravity = false;
        var ballLog = ballObj.AddComponent<TriggerRecorder>();
        // The ray runs from height 30 down to -10. At x = 20 the car's top is at 10.75 and the
        // ball's at 10.5, so the car is hit first when it is there. Without the car the ray meets
        // the ball, which does not count.
        bool HitsCarAt(float x) => Engine.Physics.Physics.Raycast(new Vector3(x, 30, 0), -Vector3.UnitY, out var h, 40) && h.collider.SceneObject == car;

        s.RunFrames(2);
        Assert.True(HitsCarAt(0));
        car.SetActive(false);
        s.RunFrames(2);
        Assert.False(HitsCarAt(0));

        // The car is moved while inactive, onto the ball. It must come back at the new place, with
        // an enter for the ball and nothing left at x = 0.
        car.Transform.Position = new Vector3(20, 10, 0);
        car.SetActive(true);
        s.RunFrames(3);
        Assert.True(HitsCarAt(20));
        Assert.False(HitsCarAt(0));
        Assert.Equal(["enter:Car"], ballLog.events);
        Assert.Equal(new Vector3(20, 10, 0), car.GetComponent<Rigidbody>()!.Position);

        car.SetActive(false);
        s.RunFrames(2);
        Assert.Equal(["enter:Car", "exit:Car"], ballLog.events);
        Assert.False(HitsCarAt(20));
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_does_not_re_enter()
    {
        using var s = new PhysicsScene();
        var (_, volumeLog, ball, _) = Setup(s);
        ball.Transform.Position = new Vector3(0, 10, 0);
        // Five seconds without movement must not produce a second enter or an exit.
        s.RunSeconds(5);
        Assert.Equal(["enter:Ball"], volumeLog.events);
    }

    [Fact]
    public void Ignored_layers_neither_collide_nor_trigger()
    {
        using var s = new PhysicsScene();
        var (volume, volumeLog, ball, _) = Setup(s);
        volume.Layer = 4;
        ball.SceneObject.Layer = 6;
        // The pair is ignored before the first frame, so the two never meet. The check at the end
        // asks with the layers swapped, because the setting holds in both directions.
        Vortello.Engine.Physics.Physics.IgnoreLayerCollision(4, 6);
        s.RunFrames(1);
        ball.Velocity = new Vector3(0, 0, -8);
        s.RunSeconds(2.2f);
        Assert.Empty(volumeLog.events);
        Assert.True(Vortello.Engine.Physics.Physics.GetIgnoreLayerCollision(6, 4));
    }

    /// <summary>Switches its own object off at the first entry, like a one-shot start volume.</summary>
    private sealed class OneShot : Component
    {
        public int entries;

        protected internal override void OnTriggerEnter(Collider other)
        {
            entries++;
            // This switches the volume off while its own enter event is being delivered, so the
            // world has to cope with a trigger going away in the middle of a callback.
            SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_volume_that_switches_itself_off_on_entry_fires_once_and_sends_the_exit()
    {
        using var s = new PhysicsScene();
        var (volume, _, ball, ballLog) = Setup(s);
        var shot = volume.AddComponent<OneShot>();
        var second = PhysicsScene.Box("Second", new Vector3(0, 10, -4), new Vector3(4, 4, 1), trigger: true);
        s.RunFrames(1);
        ball.Velocity = new Vector3(0, 0, -8);
        s.RunSeconds(2.5f);
        Assert.Equal(1, shot.entries);
        // The second volume begins at z = -3.5, beyond the gate. The order shows that the gate's
        // exit is sent before the ball gets there, and that events go on working after a volume
        // has switched itself off.
        Assert.Equal(["enter:Gate", "exit:Gate", "enter:Second", "exit:Second"], ballLog.events);
    }
}
