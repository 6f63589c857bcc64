using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The tap-to-play screen before a level. It belongs to the menu scene and goes with it when the
/// gameplay scene replaces it; while it exists the game is silent and a banner shows.
/// </summary>
public sealed class GamePlay_loading : Component
{
    public BannerView bannerView = new();

    private bool tapped;

    protected override void OnEnable()
    {
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Obx_Ads.Instance.ShowSmartBanner(0, bannerView);
        LoadingSilence.ScreenShown();
    }

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
        LoadingSilence.ScreenGone();
    }

    /// <summary>Loads the current mode's gameplay scene; a second tap while it loads is ignored.</summary>
    public void Taptoplay()
    {
        if (tapped) return;
        tapped = true;
        Toolbox.GameManager.loadscene(Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex());
    }
}
