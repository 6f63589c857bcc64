namespace Vortello.Tests.Gameplay;

/// <summary>A car that ends up with its wheels' rays starting inside the road (dropped there, or pushed in by a hazard).</summary>
[Collection(GameCollection.Name)]
public class EmbeddedCarTests
{
    [Fact]
    public void A_car_dropped_into_the_road_at_a_hazard_keeps_a_sound_body_and_the_crash_counts()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var body = controller.spawnedVehicle!.GetComponent<Rigidbody>()!;

        // The crash volume's middle is at road height: the car's box and its wheel rays start inside the road.
        // A wheel ray from inside a collider once gave a zero normal, the forces went NaN and the physics threw.
        PlayFlowKit.Crash(game);
        game.RunSeconds(0.5f);
        Assert.Equal(GameplayController.StartLives - 1, controller.lives);
        // Through the revive and on.
        game.RunSeconds(3.5f);

        var p = body.Position;
        var v = body.Velocity;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(v.X + v.Y + v.Z), $"car at {p} moving {v}");
    }
}
