namespace Vortello.Tests.Gameplay;

/// <summary>A pedal or steering key held through the start of a level drives as soon as the clock runs.</summary>
[Collection(GameCollection.Name)]
public class HeldThroughStartTests
{
    // Level (mode, index), the keys held from the load on, and the inputs expected once driving.
    [Theory]
    [InlineData(0, 1, new[] { Key.W }, 1f, 0f)]
    [InlineData(0, 1, new[] { Key.W, Key.A }, 1f, -1f)]
    [InlineData(1, 1, new[] { Key.Up, Key.D }, 1f, 1f)]
    public void Keys_held_from_the_intro_on_drive_once_the_clock_runs(int mode, int level, Key[] keys, float gas, float steer)
    {
        using var game = GameplayStart.Level(mode, level);
        foreach (var k in keys) game.HoldKey(k);
        var hud = Toolbox.HUDListner;
        Assert.True(game.RunUntil(() => hud.IsTimerRunning, 60), "the clock starts");
        game.RunSeconds(1f);
        Assert.Equal((gas, steer), (HUDListner.gasInput, HUDListner.steerInput));
        var body = Toolbox.GameplayController.spawnedVehicle!.GetComponentInChildren<Rigidbody>()!;
        Assert.True(body.Velocity.Length() > 2f, $"the car moves ({body.Velocity.Length():0.0} m/s)");
    }
}
