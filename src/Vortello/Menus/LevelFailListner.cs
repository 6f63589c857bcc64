/*
 * Handles the end of a lost level. Enabling the panel marks the level lost, registers the panel as
 * active UI and shows a banner; disabling takes the banner and the registration back. Start
 * requests a save, then reports the failure and notes it for the assist offer. Either button
 * reports the press, asks for an interstitial, starts a scene load and destroys the panel.
 */
using Vortello.Audio;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Gameplay;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>Reports a failed level and offers Home and Restart.</summary>
public sealed class LevelFailListner : Component
{
    public BannerView bannerView = new();

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Toolbox.gameplayController?.Set_LevelLost();
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Obx_Ads.Instance.ShowSmartBanner(5, bannerView);
    }

    protected override void OnDisable()
    {
        // Must get the same view that OnEnable passed to ShowSmartBanner, since that object ties
        // the two calls together.
        Obx_Ads.Instance.HideBanner(bannerView);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
    }

    protected override void Start()
    {
        Toolbox.db?.RequestSave();
        Sounds.PlaySound(Sounds.levelFail);
        Toolbox.GameManager.SocialEvent_LevelFail(PlayedLevel.ModeName, PlayedLevel.LevelText);
        Toolbox.GameManager.Analytics_ProgressionFail(PlayedLevel.ModeName, PlayedLevel.LevelText);
        AssistOffer.NoteFailure();
    }

    public void OnPress_Home()
    {
        var gm = Toolbox.GameManager;
        Sounds.PlaySound(Sounds.buttonPress);
        // Comes on top of the fail event sent by Start. The suffix is joined without a separator,
        // so a level text of "3" is reported as "3LevelFail_Home_Pressed".
        gm.Analytics_ProgressionFail(PlayedLevel.ModeName, PlayedLevel.LevelText + "LevelFail_Home_Pressed");
        gm.SocialEvent_Design(PlayedLevel.Prefix + ":LevelFail_Home_Pressed");
        Obx_Ads.Instance.ShowInterstitial(5);
        gm.Load_MenuScene(true);
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Restart()
    {
        var gm = Toolbox.GameManager;
        Obx_Ads.Instance.ShowInterstitial(5);
        Sounds.PlaySound(Sounds.buttonPress);
        gm.Analytics_ProgressionFail(PlayedLevel.ModeName, PlayedLevel.LevelText + "LevelFail_Restart_Pressed");
        gm.SocialEvent_Design(PlayedLevel.Prefix + ":LevelFail_Restart_Pressed");
        gm.Load_GameScene(true, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 2);
        SceneObject.Destroy(SceneObject);
    }
}
