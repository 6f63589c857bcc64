using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// A car that flies off a high deck into the sea is watched from above the water, at an angle that
/// keeps the horizon in the picture behind the revive panel, not from straight above the waves.
/// </summary>
[Collection(GameCollection.Name)]
public class SeaFallViewTests(ITestOutputHelper output)
{
    [Fact]
    public void Behind_the_revive_panel_the_splash_is_seen_from_above_the_water_with_the_horizon()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        // The last life: this fall opens the revive panel.
        controller.Lives = 1;
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        // Over the railing and out over the sea, as after a jump taken crooked.
        var at = car.Transform.Position;
        car.Rigidbody!.MovePosition(at + car.Transform.Right * 9f + Vector3.UnitY);
        car.Rigidbody.Velocity = car.Transform.Right * 4f + car.Transform.Forward * 15f;
        Assert.True(game.RunUntil(() => game.All<ReviveListner>().Count > 0, 15), "the revive panel opens");
        game.RunSeconds(1f);

        var view = controller.cameraController!.Transform;
        var toCar = car.Transform.Position - view.Position;
        float down = MathF.Asin(Math.Clamp(-view.Forward.Y, -1, 1)) * MathUtil.Rad2Deg;
        float offCentre = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toCar), view.Forward), -1, 1)) * MathUtil.Rad2Deg;
        output.WriteLine(FormattableString.Invariant($"camera {view.Position.Y:0.0} m up, looking {down:0.0}° down, the car {offCentre:0.0}° off the middle (car at {car.Transform.Position.Y:0.0} m)"));
        Assert.True(car.Transform.Position.Y < 2f, "the car is down in the sea");
        Assert.True(view.Position.Y > 3f, $"the camera is above the water ({view.Position.Y:0.0} m)");
        Assert.InRange(down, 5f, 26f);
        Assert.InRange(offCentre, 0f, 5f);
    }
}
