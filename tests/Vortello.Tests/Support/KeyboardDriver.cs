namespace Vortello.Tests.Support;

/// <summary>
/// Drives the level in play as a keyboard player does (<see cref="KeyboardPlayer"/>), through the
/// host's keys, so every press goes through the bindings and the HUD as a player's does.
/// </summary>
public sealed class KeyboardDriver
{
    /// <summary>Seconds between seeing and pressing.</summary>
    public const float ReactionSeconds = KeyboardPlayer.ReactionSeconds;

    /// <summary>The shortest press.</summary>
    public const float MinPressSeconds = KeyboardPlayer.MinPressSeconds;

    private readonly GameHarness game;
    private readonly KeyboardPlayer player;
    private LevelRoute? route;
    private RouteSeen? seen;

    public KeyboardDriver(GameHarness game)
    {
        this.game = game;
        player = new KeyboardPlayer(game.HoldKey, game.ReleaseKey);
        game.Host.BeforeFrame += Drive;
    }

    /// <summary>Steering only: gas and brake are left to the test.</summary>
    public bool SteerOnly { get => player.SteerOnly; set => player.SteerOnly = value; }

    /// <summary>Metres of road ahead the driver aims at, at 100 km/h (nearer when slower).</summary>
    public float LookAheadAt100 { get => player.LookAheadAt100; set => player.LookAheadAt100 = value; }

    /// <summary>Times the driver pressed R because the car stopped making progress.</summary>
    public int Retries => player.Retries;

    /// <summary>Every key press the driver made, with its length in seconds.</summary>
    public List<(Key Key, float Seconds)> Presses => player.Presses;

    /// <summary>Lets go of every key and stops driving.</summary>
    public void Detach()
    {
        game.Host.BeforeFrame -= Drive;
        player.ReleaseAll();
    }

    private void Drive(EngineCore engine) => player.Step(engine.TimeState.UnscaledDeltaTime, Look(out var level), level);

    private CarSeen? Look(out RouteSeen? level)
    {
        level = CurrentRoute();
        var controller = Toolbox.gameplayController;
        var hud = Toolbox.hudListner;
        if (controller == null || hud == null || controller.IsDestroyed || hud.IsDestroyed || controller.levelComplete || controller.levelFail) return null;
        var vehicle = controller.spawnedVehicle;
        if (!SceneObject.IsAlive(vehicle) || level == null) return null;
        var car = vehicle!.GetComponent<VehicleController>();
        if (car == null) return null;
        route!.Positions();
        return new CarSeen(hud.IsTimerRunning, vehicle.Transform.Position, vehicle.Transform.Forward, car.SpeedKmh, car.ForwardSpeedKmh,
            car.Rigidbody!.AngularVelocity.Y * MathUtil.Rad2Deg, car.IsGrounded);
    }

    private RouteSeen? CurrentRoute()
    {
        if (route != null && !route.IsDestroyed) return seen;
        route = null;
        seen = null;
        foreach (var c in EngineCore.Current.Scenes.AllComponents())
            if (c is LevelRoute r && !c.IsDestroyed && r.waypoints.Length > 0)
            {
                route = r;
                seen = new RouteSeen(r.Positions(), [.. Enumerable.Range(0, r.waypoints.Length).Select(r.SpeedAt)], r.stopAtEnd);
                break;
            }
        return seen;
    }
}
