/*
 * Runs the panel shown after a failed level. Enabling it registers its object as active UI and
 * shows a banner; disabling it undoes both. Start plays the fail sound and reports the loss, then
 * either button reports its press, requests an interstitial, loads a scene and destroys the panel.
 */
using Vortello.Engine;

namespace Vortello;

/// <summary>Reports a failed level and offers Home and Restart.</summary>
public sealed class LevelFailListner : Component
{
    /// <summary>
    /// Must stay the same instance while the panel is enabled, since OnDisable hides the banner
    /// through the view that OnEnable passed.
    /// </summary>
    public BannerView bannerView = new();

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    private static string ModeName => Toolbox.GameManager.Get_CurGameModeName();

    /// <summary>
    /// Read again on each access, so changing the selected level changes what later reports carry.
    /// </summary>
    private static string LevelText => Toolbox.DB.prefs.Get_LastSelectedLevelOfCurrentGameMode().ToString();

    protected override void OnEnable()
    {
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Obx_Ads.Instance.ShowSmartBanner(5, bannerView);
    }

    protected override void OnDisable()
    {
        Obx_Ads.Instance.HideBanner(bannerView);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
    }

    protected override void Start()
    {
        Sounds.PlaySound(Sounds.levelFail);
        Toolbox.GameManager.SocialEvent_LevelFail(ModeName, LevelText);
        Toolbox.GameManager.Analytics_ProgressionFail(ModeName, LevelText);
    }

    public void OnPress_Home()
    {
        var gm = Toolbox.GameManager;
        Sounds.PlaySound(Sounds.buttonPress);
        gm.Analytics_ProgressionFail(ModeName, LevelText + "LevelFail_Home_Pressed");
        // With mode M and level 3 this sends "M:3:LevelFail_Home_Pressed".
        gm.SocialEvent_Design(ModeName + ":" + LevelText + ":LevelFail_Home_Pressed");
        Obx_Ads.Instance.ShowInterstitial(5);
        gm.Load_MenuScene(true);
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Restart()
    {
        var gm = Toolbox.GameManager;
        Obx_Ads.Instance.ShowInterstitial(5);
        Sounds.PlaySound(Sounds.buttonPress);
        gm.Analytics_ProgressionFail(ModeName, LevelText + "LevelFail_Restart_Pressed");
        gm.SocialEvent_Design(ModeName + ":" + LevelText + ":LevelFail_Restart_Pressed");
        gm.Load_GameScene(true, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 2);
        SceneObject.Destroy(SceneObject);
    }
}
