using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Gameplay;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.App;

/// <summary>
/// What <see cref="LoadingListner"/> and <see cref="GamePlay_loading"/> do alike: while a loading screen
/// exists it counts as open UI, shows the loading banner and keeps the game silent; a tap loads the
/// current mode's gameplay scene once.
/// </summary>
internal static class LoadingScreenHooks
{
    private const int BannerPlacement = 0;

    public static void Shown(SceneObject screen, BannerView bannerView)
    {
        Toolbox.GameManager.Add_ActiveUI(screen);
        Obx_Ads.Instance.ShowSmartBanner(BannerPlacement, bannerView);
        LoadingSilence.ScreenShown();
        if (Toolbox.db?.prefs is { } prefs) LevelPaths.PrefetchSelected(prefs);
        // The choice of level and vehicle reaches the disk while the screen shows, not during the load.
        Toolbox.db?.RequestSave();
    }

    public static void Gone(SceneObject screen, BannerView bannerView)
    {
        Toolbox.GameManager.Remove_ActiveUI(screen);
        Obx_Ads.Instance.HideBanner(bannerView);
        LoadingSilence.ScreenGone();
    }

    /// <summary>Loads the current mode's gameplay scene; a second tap while it loads is ignored.</summary>
    public static void TapToPlay(ref bool tapped)
    {
        if (tapped) return;
        tapped = true;
        Toolbox.GameManager.loadscene(Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex());
    }
}
