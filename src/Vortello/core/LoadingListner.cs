using Vortello.Engine;

namespace Vortello;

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
