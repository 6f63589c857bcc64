using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// A keyboard player's tap of the steering at speed where the road is not flat: on Mega Ramp 2 the gas
/// held from the start carries the car over the crest at the top of the dive and off the kicker, so a
/// tap after 2 to 3.4 s falls on the crest, on the front wheels alone, in the air or on the landing.
/// After the tap the keyboard driver steers along the road (the bend after the dive needs it), W still held.
/// </summary>
[Collection(GameCollection.Name)]
public class CrestTapTests(ITestOutputHelper output)
{
    public static TheoryData<float, Key> Taps
    {
        get
        {
            var data = new TheoryData<float, Key>();
            for (int tenths = 20; tenths <= 34; tenths += 2)
            {
                data.Add(tenths / 10f, Key.A);
                data.Add(tenths / 10f, Key.D);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_the_crest_in_the_air_or_on_landing_leaves_the_car_driving_along_the_road(float after, Key key)
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        var slabs = CourseGeometry.Slabs(game);
        game.HoldKey(Key.W);
        game.RunSeconds(after);
        float atTap = car.ForwardSpeedKmh;
        int wheels = car.GroundedWheelCount;
        game.HoldKey(key);
        game.RunSeconds(0.2f);
        game.ReleaseKey(key);
        // Then the player steers on along the road, as slow to react as a player is.
        var driver = new KeyboardDriver(game) { SteerOnly = true };
        float widest = 0, slowest = float.MaxValue;
        for (int i = 0; i < 4 * 60; i++)
        {
            game.RunFrames(1);
            widest = MathF.Max(widest, MathF.Abs(CourseGeometry.HeadingOff(slabs, car.Transform)));
            slowest = MathF.Min(slowest, car.SpeedKmh);
        }
        driver.Detach();
        game.ReleaseKey(Key.W);
        output.WriteLine(FormattableString.Invariant($"tap at {after:0.0} s ({atTap:0} km/h, {wheels} wheels down): heading at most {widest:0.0}° off the road, slowest {slowest:0} km/h"));
        Assert.True(widest <= 20, FormattableString.Invariant($"the car turned {widest:0.0}° off the road"));
        Assert.True(slowest >= 60, FormattableString.Invariant($"the car slowed to {slowest:0} km/h"));
        Assert.Equal(GameplayController.StartLives, Toolbox.GameplayController.lives);
    }
}
