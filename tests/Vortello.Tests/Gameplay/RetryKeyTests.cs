/*
 * Drives a short way along a level, may then set the car down on the ground to one side, taps R
 * and compares where the car stood before and after. The sideways distance picks the case: with
 * zero the car must stay within 1 m, with a positive one it must move more than 5 m. Both cases
 * must end within the route's half width and with the full number of lives.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>R ("retry") puts a car that has left the road back on the course; on the road it stops it where it is.</summary>
[Collection(GameCollection.Name)]
public class RetryKeyTests
{
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(1, 0, 30f)]
    [InlineData(1, 1, 30f)]
    [InlineData(0, 0, 0f)]
    public void R_brings_a_car_off_the_course_back_onto_it_and_keeps_one_on_it_in_place(int mode, int level, float sideways)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var vehicle = controller.spawnedVehicle!;
        var route = game.All<LevelRoute>().Single();
        var start = vehicle.Transform.Position;
        game.HoldKey(Key.W);
        game.RunSeconds(2f);
        game.ReleaseKey(Key.W);
        game.RunSeconds(1f);

        if (sideways > 0)
        {
            // Out onto the ground beside the road, upright and at rest.
            var t = vehicle.Transform;
            t.SetParent(null, keepWorldPose: true);
            // The car's right axis is flattened before it is normalised, so a banked car is still
            // moved the full distance level with the ground.
            var side = Vector3.Transform(Vector3.UnitX, t.Rotation);
            side.Y = 0;
            var to = t.Position + Vector3.Normalize(side) * sideways;
            // The ray starts 30 m above the target and is 80 m long, so it finds ground down to 50
            // m below the car's height; the mask leaves out the car's own layer.
            Assert.True(Physics.Raycast(to + Vector3.UnitY * 30f, -Vector3.UnitY, out var ground, 80f, ~(1 << GameplayController.VehicleLayer), hitTriggers: false), "ground beside the road");
            t.Position = ground.point + Vector3.UnitY * 0.8f;
            game.RunSeconds(1.5f);
            // Both conditions matter: a car that could still drive on shows that R acts on leaving
            // the course, not on being stuck.
            Assert.True(controller.CanDriveOn(), "the car could drive on from the grass");
            Assert.False(controller.OnCourse(), "but it is off the course");
        }
        var before = vehicle.Transform.Position;
        game.TapKey(Key.R);
        game.RunFrames(3);
        var after = vehicle.Transform.Position;

        Assert.Equal(GameplayController.StartLives, controller.lives);
        float off = route.DistanceTo(after, start);
        Assert.True(off <= route.halfWidth, $"on the course, {off:0.0} m from the route");
        if (sideways > 0) Assert.True(Vector3.Distance(before, after) > 5f, "moved back to the course");
        else Assert.True(Vector3.Distance(before, after) < 1f, "stays where it is on the road");
    }
}
