using Vortello.Engine.Core;
using Vortello.Engine.Scenes;

namespace Vortello.Gameplay;

/// <summary>
/// The attract-mode driver (<c>--autodrive</c>): every frame it drives the level in play along its
/// route through the HUD's buttons, exactly as a player would (<see cref="RouteDriver"/>). It lives
/// on a kept-alive object, so it carries on into the next level.
/// </summary>
public sealed class AutoDriver : Component
{
    public const string ObjectName = "AutoDriver";

    private readonly RouteDriver driver = new() { tutorialReadSeconds = 2.5f };

    public RouteDriver Driver => driver;

    /// <summary>Creates the kept-alive driver object, once the first scene has loaded (services first).</summary>
    public static void Arrange(EngineCore engine)
    {
        void OnLoaded(Scene scene)
        {
            engine.Scenes.SceneLoaded -= OnLoaded;
            var o = new SceneObject(ObjectName);
            o.AddComponent<AutoDriver>();
            SceneObject.DontDestroyOnLoad(o);
            engine.Log.Info("Autodrive: the game drives itself along each level's route.");
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void Update() => driver.Drive(Engine.TimeState.DeltaTime);

    protected override void OnDisable() => driver.ReleaseAll();
}
