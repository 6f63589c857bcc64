using Vortello.Engine.Core;
using Vortello.PlatformServices;

namespace Vortello.App;

/// <summary>
/// The tap-to-play screen before a level. It belongs to the menu scene and goes with it when the
/// gameplay scene replaces it; while it exists the game is silent and a banner shows.
/// </summary>
public sealed class GamePlay_loading : Component
{
    public BannerView bannerView = new();

    private bool tapped;

    protected override void OnEnable() => LoadingScreenHooks.Shown(SceneObject, bannerView);

    protected override void OnDisable() => LoadingScreenHooks.Gone(SceneObject, bannerView);

    /// <summary>Loads the current mode's gameplay scene; a second tap while it loads is ignored.</summary>
    public void Taptoplay() => LoadingScreenHooks.TapToPlay(ref tapped);
}
