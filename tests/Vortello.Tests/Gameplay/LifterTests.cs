/*
 * Checks the truck's lifter on two scales. The first class builds a truck, platform and pick-up
 * zone by hand on a PropsStage and works them with the virtual buttons Z (up), X (down) and V
 * (dock or undock). The second plays a real level and reaches the same component through the HUD
 * button and the keyboard. The lifter acts on a button while frames run, so a press is followed by
 * Frames or Seconds before the platform height, the cargo's parents or the logged lines are
 * checked.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

[Collection(GameCollection.Name)]
public sealed class LifterTests
{
    /// <summary>A truck with a platform at local height <paramref name="height"/>, a pick-up zone above it and the given cargo boxes.</summary>
    private static (PropsStage stage, LifterControler lifter, SceneObject truck) Truck(float height = 0f, float speed = 1f)
    {
        var stage = new PropsStage();
        var truck = stage.Object("Truck", new Vector3(10, 0, 0));
        var platform = stage.Object("LiftPlatform", new Vector3(0, height, 2), truck);
        // The offsets add up to a zone centre at world (10, height + 1, 2), and the tests place
        // their cargo around that point.
        var zone = stage.Object("PickupZone", new Vector3(0, 1, 0), platform);
        zone.Transform.LocalScale = new Vector3(1, 1, 1.5f);
        var lifter = platform.AddComponent<LifterControler>();
        lifter.m_Box = zone.Transform;
        lifter.Speed = speed;
        // The zone and speed are set before this first frame, so the lifter never updates without
        // them.
        stage.Frames(1);
        return (stage, lifter, truck);
    }

    /// <summary>
    /// A box without ForkLiftable is an obstacle that docking must ignore. A dynamic one carries a
    /// Rigidbody, which lets a test see it turn kinematic.
    /// </summary>
    private static SceneObject Cargo(PropsStage stage, string name, Vector3 at, bool liftable = true, bool dynamic = false)
    {
        var o = stage.Object(name, at);
        if (dynamic) o.Add(new Rigidbody { mass = 50 });
        o.Add(new BoxCollider { size = new Vector3(0.8f, 0.8f, 0.8f) });
        if (liftable) o.AddComponent<ForkLiftable>();
        return o;
    }

    /// <summary>
    /// At speed 1 the expected height is start plus or minus seconds, cut off at 0 and 2.8: 0 + 5
    /// would be 5 and ends at 2.8, while 1.5 - 0.5 stays inside and gives 1.0.
    /// </summary>
    [Theory]
    [InlineData(0f, "Z", 5f, 2.8f)]   // raised to the upper limit and stopped there
    [InlineData(0f, "Z", 1f, 1.0f)]   // one unit per second
    [InlineData(2.8f, "X", 5f, 0f)]   // lowered to the lower limit
    [InlineData(1.5f, "X", 0.5f, 1.0f)]
    public void Holding_a_button_moves_the_platform_at_its_speed_and_stops_at_the_limit(float start, string button, float seconds, float expected)
    {
        var (stage, lifter, _) = Truck(start);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the stage.
        using var _s = stage;
        stage.Button(button, true);
        stage.Seconds(seconds);
        var p = lifter.Transform.LocalPosition;
        Assert.InRange(p.Y, expected - 0.05f, expected + 0.05f);
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(2f, p.Z, 4);
        stage.Button(button, false);
        stage.Seconds(0.5f);
        // p still holds the height from before the release, so any drift in the half second after
        // it shows up here.
        Assert.Equal(p.Y, lifter.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Limits_come_from_the_fields_and_the_start_position()
    {
        var (stage, lifter, _) = Truck(0.4f);
        using var _s = stage;
        // Only Y comes from the limits, X and Z are the platform's own. Starting at 0.4 must not
        // shift the range to 0.4 and 3.2.
        Assert.Equal(new Vector3(0, 2.8f, 2), lifter.UpperPosition);
        Assert.Equal(new Vector3(0, 0, 2), lifter.LowerPosition);
        stage.Button("Z", true);
        stage.Button("X", true);
        stage.Seconds(1f);
        // Both held: the two moves cancel out within the limits.
        Assert.InRange(lifter.Transform.LocalPosition.Y, 0.35f, 0.45f);
    }

    [Fact]
    public void Docking_with_an_empty_zone_writes_Dock_and_changes_nothing()
    {
        var (stage, lifter, truck) = Truck();
        using var _s = stage;
        // Two ways for the zone to count as empty: this crate is liftable but 20 units away, and
        // the rock lies at the zone's centre but is not liftable.
        var outside = Cargo(stage, "FarCrate", new Vector3(30, 1, 2));
        var plain = Cargo(stage, "Rock", new Vector3(10, 1, 2), liftable: false);
        stage.Frames(2);
        stage.Button("V", true);
        stage.Frames(1);
        stage.Button("V", false);
        stage.Frames(1);
        // The line is written once even though nothing was attached.
        Assert.Single(stage.Lines("Dock"));
        Assert.False(lifter.IsDocked);
        Assert.Null(lifter.Docked);
        Assert.Null(outside.Transform.Parent);
        Assert.Null(plain.Transform.Parent);
    }

    [Fact]
    public void Docked_cargo_rides_the_platform_and_undocking_releases_all_of_it()
    {
        var (stage, lifter, truck) = Truck();
        using var _s = stage;
        // The crates lie on either side of the zone's centre at Z 2. With boxes 0.8 wide they span
        // 1.1 to 1.9 and 2.4 to 3.2, so they do not touch.
        var a = Cargo(stage, "CrateA", new Vector3(10, 1, 1.5f), dynamic: true);
        var b = Cargo(stage, "CrateB", new Vector3(10, 1, 2.8f));
        stage.Frames(2);
        stage.Button("V", true);
        stage.Frames(1);
        stage.Button("V", false);
        stage.Frames(1);

        Assert.True(lifter.IsDocked);
        Assert.Same(lifter.Transform, a.Transform.Parent);
        Assert.Same(lifter.Transform, b.Transform.Parent);
        // Docked names a single transform although two are attached, and either one is accepted.
        Assert.Contains(lifter.Docked, new[] { a.Transform, b.Transform });
        // While kinematic, the body is not moved by gravity or contacts and can follow its parent.
        Assert.True(a.GetComponent<Rigidbody>()!.IsKinematic);

        var before = b.Transform.Position;
        stage.Button("Z", true);
        stage.Seconds(1f);
        stage.Button("Z", false);
        Assert.InRange(b.Transform.Position.Y - before.Y, 0.9f, 1.1f);

        // Measured on CrateB, which has no Rigidbody. CrateA becomes dynamic again on release and
        // may start to fall.
        var raised = b.Transform.Position;
        stage.Button("V", true);
        stage.Frames(1);
        stage.Button("V", false);
        stage.Frames(1);
        Assert.False(lifter.IsDocked);
        Assert.Null(a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        Assert.False(a.GetComponent<Rigidbody>()!.IsKinematic);
        // Released where it was: the cargo stays up in the world.
        Assert.Equal(raised.Y, b.Transform.Position.Y, 3);
        Assert.Single(stage.Lines("UnDock"));
    }

    [Fact]
    public void A_button_held_over_several_frames_toggles_once()
    {
        var (stage, lifter, _) = Truck();
        using var _s = stage;
        Cargo(stage, "Crate", new Vector3(10, 1, 2));
        stage.Frames(2);
        stage.Button("V", true);
        // A toggle on each held frame would undock on the second one and write UnDock, so both
        // checks below would catch it.
        stage.Frames(20);
        Assert.True(lifter.IsDocked);
        Assert.Empty(stage.Lines("UnDock"));
    }

    [Fact]
    public void The_on_screen_button_holds_its_virtual_button_until_released_or_hidden()
    {
        using var stage = new PropsStage();
        var b = stage.Add<LifterButton>("Raise");
        b.button = "Z";
        b.OnPress_Button();
        stage.Frames(3);
        Assert.True(stage.Engine.Input.GetButton("Z"));
        b.OnRelease_Button();
        Assert.False(stage.Engine.Input.GetButton("Z"));
        b.OnPress_Button();
        // Hiding the button while it is pressed must also let go of Z, or the input would stay
        // held with no button left on screen to release it.
        b.SceneObject.SetActive(false);
        Assert.False(stage.Engine.Input.GetButton("Z"));
    }
}

/// <summary>
/// Toolbox holds the running level in static members, so these tests join the collection that xUnit
/// runs one test at a time.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LifterFlowTests
{
    [Fact]
    public void The_truck_level_shows_the_lifter_buttons_and_they_move_the_platform()
    {
        using var game = GameplayStart.Level(1, 2);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        var truck = Toolbox.GameplayController.spawnedVehicle!;
        var lifter = truck.GetComponentInChildren<LifterControler>()!;
        Assert.True(Toolbox.HUDListner.Liftercontrol!.ActiveInHierarchy);
        float rest = lifter.Transform.LocalPosition.Y;
        // The level's truck carries its platform at local height 1.35, unlike the hand-built one
        // that starts at 0.
        Assert.Equal(1.35f, rest, 2);

        game.PressDown("HUD/LifterControls/Raise");
        game.RunSeconds(1f);
        game.Release("HUD/LifterControls/Raise");
        game.RunFrames(1);
        Assert.InRange(lifter.Transform.LocalPosition.Y - rest, 0.9f, 1.1f);

        // The key reaches the same button: X lowers it back onto the bed.
        game.HoldKey(Key.X);
        // About one second would undo the raise. Three seconds drive the platform against its
        // lower limit, which must be the resting height.
        game.RunSeconds(3f);
        game.ReleaseKey(Key.X);
        Assert.Equal(rest, lifter.Transform.LocalPosition.Y, 3);
        Assert.Empty(game.Errors);
    }
}
