using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>The sign at a parking bay stands in the way of a car that drives at it.</summary>
[Collection(GameCollection.Name)]
public class ParkingSignTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    public void A_car_driven_at_the_parking_signs_pole_stops_at_it(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var pole = controller.parking_point!.Find("Sign") ?? throw new InvalidOperationException("no sign at the parking bay");
        var vehicle = controller.spawnedVehicle!;
        var body = vehicle.GetComponent<Rigidbody>()!;

        // Line the car up 7 m from the pole at its foot, facing it, rolling at 54 km/h.
        var foot = pole.Position - Vector3.UnitY * 2f;
        var away = Vector3.Transform(Vector3.UnitZ, controller.parking_point.Rotation);
        var dir = -Vector3.Normalize(new Vector3(away.X, 0, away.Z));
        var t = vehicle.Transform;
        t.SetParent(null, keepWorldPose: true);
        t.Position = foot - dir * 7f + Vector3.UnitY * 0.7f;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
        body.Velocity = dir * 15f;
        game.RunSeconds(1.5f);

        float past = Vector3.Dot(t.Position - foot, dir);
        Assert.True(past < 0.5f, $"the car went {past:0.0} m past the pole");
    }
}
