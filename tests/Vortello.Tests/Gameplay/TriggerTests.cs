/*
 * Drives trigger events and parking in loaded levels, after the intro has handed over the vehicle.
 * The boost and checkpoint tests find a volume by its tag and send the enter event straight to the
 * vehicle, so no driving is needed to reach it. The parking tests place the vehicle on the parking
 * point, hold the handbrake and watch the fill amount grow with game time.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>Trigger volumes of the level as the vehicle's trigger handler and the parking detector see them.</summary>
[Collection(GameCollection.Name)]
public class TriggerTests
{
    private static GameHarness Driving(int mode, int level)
    {
        var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    /// <summary>
    /// The counter goes up only for triggers with the right tag, because it stands last in the
    /// condition; nth = 0 is the first match. A level without such a volume fails here with the tag
    /// in the message.
    /// </summary>
    private static Collider Volume(GameHarness game, string tag, int nth = 0)
    {
        int i = 0;
        foreach (var c in game.All<Collider>())
            if (c.isTrigger && c.CompareTag(tag) && i++ == nth) return c;
        throw new InvalidOperationException("no " + tag + " volume");
    }

    [Fact]
    public void The_same_boost_within_a_second_kicks_once_and_another_boost_kicks_at_once()
    {
        using var game = Driving(1, 0);
        var vehicle = Toolbox.GameplayController.spawnedVehicle!;
        var boost = Volume(game, Tags.Boost);
        // A second volume with the same tag shows that the pause belongs to the volume and not to
        // boosts in general.
        var other = new SceneObject("Boost2") { Tag = Tags.Boost }.AddComponent<BoxCollider>();
        other.isTrigger = true;
        // Only log lines that end in the word count as a kick, so longer entries that merely
        // contain it are left out.
        int Kicks() => game.LogLines("Boost").FindAll(l => l.EndsWith("Boost", StringComparison.Ordinal)).Count;

        var body = vehicle.GetComponent<Rigidbody>()!;
        var v0 = body.Velocity;
        game.Engine.SendTriggerEnter(vehicle, boost);
        var kick = body.Velocity - v0;
        // The push goes along the volume's own negative X axis, turned into world space. Impulse
        // divided by mass is the expected change of speed.
        var along = -Vector3.Transform(Vector3.UnitX, boost.Transform.Rotation);
        Assert.Equal(VehicleTriggerHandler.BoostImpulse / body.Mass, Vector3.Dot(kick, along), 1);
        game.RunSeconds(0.5f);
        game.Engine.SendTriggerEnter(vehicle, boost);
        Assert.Equal(1, Kicks());
        game.Engine.SendTriggerEnter(vehicle, other);
        Assert.Equal(2, Kicks());
        // Only half a second has passed since this volume's first kick, yet it kicks again because
        // the other boost came in between. A separate timer for each volume would fail here.
        game.Engine.SendTriggerEnter(vehicle, boost);
        Assert.Equal(3, Kicks());
        game.RunSeconds(1.05f);
        game.Engine.SendTriggerEnter(vehicle, boost);
        Assert.Equal(4, Kicks());
    }

    [Fact]
    public void A_checkpoint_works_once_and_reports_progress_on_the_first_level()
    {
        using var game = Driving(0, 0);
        var vehicle = Toolbox.GameplayController.spawnedVehicle!;
        var cp = Volume(game, Tags.Checkpoint);
        game.Engine.SendTriggerEnter(vehicle, cp);
        // With the collider off, the volume can't be entered a second time.
        Assert.False(cp.Enabled, "its collider is off");
        Assert.Same(cp.Transform, Toolbox.GameplayController.LastCheckpoint);
        Assert.Single(game.LogLines("0_CheckPoint"));
    }

    [Fact]
    public void Parking_must_last_two_uninterrupted_seconds()
    {
        using var game = Driving(1, 0);
        var controller = Toolbox.GameplayController;
        var vehicle = controller.spawnedVehicle!;
        var parker = vehicle.GetComponentInChildren<Parker>()!;
        var spot = controller.parking_point!;
        void Park(Vector3 at)
        {
            vehicle.Transform.Position = at + new Vector3(0, 0.05f, 0);
            vehicle.Transform.Rotation = spot.Rotation;
            var rb = vehicle.GetComponent<Rigidbody>()!;
            rb.IsKinematic = true;
            rb.IsKinematic = false;
        }
        // The handbrake goes down once and stays down for the whole test, so only the vehicle's
        // position decides whether it counts as parked.
        game.PressDown("HUD/Controls/Handbrake");
        Park(spot.Position);
        game.RunSeconds(1.9f);
        Assert.True(parker.ParkingCheck);
        // 1.9 of the 2 seconds is a fill of about 0.95.
        Assert.InRange(parker.FillBar!.fillAmount, 0.85f, 0.99f);
        Assert.False(controller.levelComplete);

        // Twenty metres off the spot, two frames are enough to empty the bar.
        Park(spot.Position + new Vector3(0, 0, 20));
        game.RunFrames(2);
        Assert.Equal(0f, parker.FillBar.fillAmount);
        Assert.False(parker.ParkingCheck);

        Park(spot.Position);
        // If the first 1.9 seconds were kept, the sum of 3.8 would complete the level here. The
        // next 0.3 seconds bring this attempt alone to 2.2.
        game.RunSeconds(1.9f);
        Assert.False(controller.levelComplete, "the fill started again from zero");
        game.RunSeconds(0.3f);
        Assert.True(controller.levelComplete);
        Assert.True(parker.ParkedCheck);
        Assert.Equal(1f, parker.FillBar.fillAmount);
    }

    [Fact]
    public void The_fill_does_not_advance_while_the_game_is_paused()
    {
        using var game = Driving(1, 0);
        var controller = Toolbox.GameplayController;
        var vehicle = controller.spawnedVehicle!;
        var parker = vehicle.GetComponentInChildren<Parker>()!;
        vehicle.Transform.Position = controller.parking_point!.Position + new Vector3(0, 0.05f, 0);
        vehicle.Transform.Rotation = controller.parking_point.Rotation;
        game.PressDown("HUD/Controls/Handbrake");
        game.RunSeconds(1f);
        // After one second the bar is about half full, so three more counted seconds would finish
        // the level. The slack of 0.02 equals 0.04 seconds of filling.
        float fill = parker.FillBar!.fillAmount;
        game.Engine.TimeState.TimeScale = 0;
        game.RunSeconds(3f);
        Assert.InRange(parker.FillBar.fillAmount, fill, fill + 0.02f);
        Assert.False(controller.levelComplete);
    }
}
