namespace Vortello.Tests.Support;

/// <summary>
/// Drives the level in play along its route with the game's own attract-mode driver
/// (<see cref="RouteDriver"/>), once per frame before the engine's frame, through the HUD's buttons.
/// Buttons that are hidden cannot be pressed, so it waits through intros and countdowns by itself.
/// </summary>
public sealed class Autopilot
{
    private readonly GameHarness game;
    private readonly RouteDriver driver = new();

    /// <param name="pad">Drive through this pad's trigger and stick instead of the HUD's buttons.</param>
    public Autopilot(GameHarness game, PadState? pad = null)
    {
        this.game = game;
        driver.Pad = pad;
        game.Host.BeforeFrame += Drive;
    }

    /// <summary>Retries pressed because the vehicle stopped making progress.</summary>
    public int Retries => driver.Retries;

    /// <summary>The waypoint being driven to.</summary>
    public int NextWaypoint => driver.NextWaypoint;

    public bool Enabled { get; set; } = true;

    public void Detach()
    {
        game.Host.BeforeFrame -= Drive;
        driver.ReleaseAll();
    }

    private void Drive(EngineCore engine)
    {
        if (Enabled) driver.Drive(engine.TimeState.DeltaTime);
    }
}

internal static class LevelLookup
{
    /// <summary>The route of the level instantiated under the scene's <see cref="LevelsManager"/>.</summary>
    public static T? GetComponentInChildrenOfLevel<T>(this GameplayController controller) where T : class
    {
        foreach (var c in EngineCore.Current.Scenes.AllComponents())
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }
}
