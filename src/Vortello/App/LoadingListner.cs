using Vortello.Engine.Core;
using Vortello.PlatformServices;

namespace Vortello.App;

/// <summary>
/// The scene-loading screen. It keeps itself alive through the load it covers (the routine that made
/// it removes it afterwards); while it exists the game is silent and a banner shows.
/// </summary>
public sealed class LoadingListner : Component
{
    public BannerView bannerView = new();

    private bool tapped;

    protected override void OnEnable()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        LoadingScreenHooks.Shown(SceneObject, bannerView);
    }

    protected override void OnDisable() => LoadingScreenHooks.Gone(SceneObject, bannerView);

    /// <summary>Loads the current mode's gameplay scene; a second tap while it loads is ignored.</summary>
    public void Taptoplay() => LoadingScreenHooks.TapToPlay(ref tapped);
}
