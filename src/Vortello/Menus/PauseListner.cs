/*
 * Stops game time and mutes the audio listener while the panel is enabled, and sets both back to 1
 * when it is disabled. OnEnable notes whether the level clock was running, and Resume restarts the
 * clock only in that case. Resume, Restart and Home all end by destroying the panel, so the common
 * clean-up sits in OnDisable; Restart first sets a flag that keeps the sound muted.
 */
using Vortello.Audio;
using Vortello.Core;
using Vortello.Engine.Audio;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Gameplay;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>Freezes and silences the level while shown; Resume, Restart or Home.</summary>
public sealed class PauseListner : Component
{
    public BannerView bannerView = new();
    public bool restartPressed;

    /// <summary>Whether the level clock ran when the pause began: under the intro it has not started yet.</summary>
    private bool timerWasRunning;

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Obx_Ads.Instance.ShowSmartBanner(6, bannerView);
        // Read before the HUD is switched off, so it holds the clock's state as the pause began;
        // with no HUD object it is false.
        timerWasRunning = Toolbox.hudListner is { IsTimerRunning: true };
        Toolbox.GameplayController.HUD_Status(false);
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        AudioListener.Volume = 0f;
        Engine.TimeState.TimeScale = 0f;
    }

    protected override void OnDisable()
    {
        Engine.TimeState.TimeScale = 1f;
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        // After Restart the volume is left at 0; after Resume or Home it returns to 1.
        if (!restartPressed) AudioListener.Volume = 1f;
        Obx_Ads.Instance.HideBanner(bannerView);
    }

    public void OnPress_Resume()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameplayController.HUD_Status(true);
        Report(":Pause_Continue_Pressed");
        // The intro and the countdown start the clock themselves when they end.
        if (timerWasRunning) Toolbox.HUDListner.StartTimer_Status(true);
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Restart()
    {
        // Set before the panel is destroyed, because OnDisable reads it to decide about the
        // volume.
        restartPressed = true;
        Obx_Ads.Instance.ShowInterstitial(6);
        Sounds.PlaySound(Sounds.buttonPress);
        Report(":Pause_Restart_Pressed");
        // Any mode other than gameModeIndex_Mode1 loads the second mode's scene.
        int scene = Toolbox.DB.prefs.lastSelectedGameMode == Constants.gameModeIndex_Mode1 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2;
        Toolbox.GameManager.Load_GameScene(true, scene, 3);
        Sounds.Stop_PlayingSound();
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Home()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Obx_Ads.Instance.ShowInterstitial(6);
        Report(":Pause_Home_Pressed");
        Toolbox.GameManager.Load_MenuScene(true);
        Sounds.Stop_PlayingSound();
        SceneObject.Destroy(SceneObject);
    }

    private static void Report(string what)
    {
        Toolbox.GameManager.Analytics_DesignEvent(PlayedLevel.Prefix + what);
        Toolbox.GameManager.SocialEvent_Design(PlayedLevel.ModeName + " _ " + PlayedLevel.LevelText + what);
    }
}
