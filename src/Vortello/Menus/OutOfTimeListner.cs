using Vortello.Audio;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Gameplay;
using Vortello.PlatformServices;
using Vortello.Services.Ads;
using Vortello.TimeAttack;

namespace Vortello.Menus;

/// <summary>
/// Offered when the level's time runs out: buy more time with coins or a rewarded video, Restart or Home.
/// </summary>
/// <remarks>
/// The video choice asks the ad service for a rewarded video at this panel's placement and resumes
/// the level with <see cref="Constants.rewardedVideo_TimeReward"/> seconds, the way the coin choice
/// does, only once the service reports the video watched to its end. When the service has no video
/// the control is not shown and the coin choice stands alone in the middle. Bought time uses up the
/// level's revive offer, as a revive bought on the revive panel does.
/// </remarks>
public sealed class OutOfTimeListner : Component
{
    public const int Placement = 5;

    public BannerView bannerView = new();
    public UIButton? videoButton;
    public UIButton? coinsButton;

    private bool videoShowing;
    private bool closed;
    private float? coinsX;

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Engine.TimeState.TimeScale = 0f;
        Toolbox.gameplayController?.Hold_ByPanel(SceneObject);
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Toolbox.GameplayController.HUD_Status(false);
        Obx_Ads.Instance.ShowSmartBanner(Placement, bannerView);
        RewardedVideoControl.Refresh(Placement, videoButton, coinsButton, ref coinsX);
        CoinPriceControl.Refresh(coinsButton, Constants.outOfTime_CoinsTimeCost);
    }

    protected override void OnDisable()
    {
        Toolbox.gameplayController?.Release_ByPanel(SceneObject);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
        Engine.TimeState.TimeScale = 1f;
    }

    public void OnPress_CoinsReward()
    {
        Toolbox.GameManager.Analytics_DesignEvent(PlayedLevel.Prefix + ":OutOfCoin_BuyTime_Pressed");
        var prefs = Toolbox.DB.prefs;
        if (prefs.goldCoins < Constants.outOfTime_CoinsTimeCost)
        {
            Toolbox.GameManager.Instantiate_Message("Insufficient coins.", "Message");
            return;
        }
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameplayController.HUD_Status(true);
        prefs.AddCoins(-Constants.outOfTime_CoinsTimeCost);
        ResumeWith(Constants.outOfTime_CoinsTimeReward);
    }

    public void OnPress_WatchVideoReward()
    {
        if (videoShowing || closed) return;
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.Analytics_DesignEvent(PlayedLevel.Prefix + ":OutOfCoin_RewardedVideo_Pressed");
        if (!RewardedVideoControl.Refresh(Placement, videoButton, coinsButton, ref coinsX)) return;
        videoShowing = true;
        Obx_Ads.Instance.ShowRewardedVideo(Placement, completed =>
        {
            videoShowing = false;
            if (closed || IsDestroyed) return;
            if (!completed)
            {
                RewardedVideoControl.Refresh(Placement, videoButton, coinsButton, ref coinsX);
                return;
            }
            Toolbox.GameplayController.HUD_Status(true);
            ResumeWith(Constants.rewardedVideo_TimeReward);
        });
    }

    public void OnPress_Restart()
    {
        Obx_Ads.Instance.ShowInterstitial(Placement);
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.Analytics_DesignEvent(PlayedLevel.Prefix + ":OutOfCoin_Restart_Pressed");
        Engine.TimeState.TimeScale = 1f;
        Toolbox.GameManager.Load_GameScene(true, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 3);
    }

    public void OnPress_Home()
    {
        Obx_Ads.Instance.ShowInterstitial(Placement);
        Sounds.PlaySound(Sounds.buttonPress);
        Engine.TimeState.TimeScale = 1f;
        Toolbox.GameManager.Analytics_DesignEvent(PlayedLevel.Prefix + ":OutOfCoin_Home_Pressed");
        Toolbox.GameManager.Load_MenuScene(true);
    }

    private void ResumeWith(int seconds)
    {
        closed = true;
        // Bought time still counts for the best time, marked as helped.
        TimeAttackRun.Current?.MarkAssisted();
        Toolbox.HUDListner.SetTime(seconds);
        Toolbox.HUDListner.StartTimer_Status(true);
        Toolbox.GameplayController.Release_ByPanel(SceneObject);
        Toolbox.GameplayController.Mark_ReviveOffered();
        Toolbox.GameplayController.RevivePlayer();
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>
/// The rewarded-video control of a panel: shown only while the ad service has a video to play. Without
/// one (the desktop, unless the ad placeholders are drawn) it is not shown at all and the coin choice
/// beside it moves to the middle of the row, so the panel offers nothing that leads nowhere.
/// </summary>
internal static class RewardedVideoControl
{
    /// <summary>Shows or hides the control from the service's answer; returns whether a video can be shown.</summary>
    /// <param name="partnerX">Keeps the coin choice's own place the first time it is seen.</param>
    public static bool Refresh(int placement, UIButton? button, UIButton? partner, ref float? partnerX)
    {
        bool available = Obx_Ads.Instance.IsRewardedVideoAvailable(placement);
        button?.SceneObject.SetActive(available);
        if (partner?.SceneObject.GetComponent<UIRect>() is { } rect)
        {
            partnerX ??= rect.anchoredPosition.X;
            rect.anchoredPosition = new System.Numerics.Vector2(available ? partnerX.Value : 0f, rect.anchoredPosition.Y);
        }
        return available;
    }
}

/// <summary>A coin-priced control: dimmed while the player cannot afford it, yet still pressable so a press can say why.</summary>
internal static class CoinPriceControl
{
    public const float UnaffordableAlpha = 0.45f;

    public static void Refresh(UIButton? button, int price)
    {
        if (button == null) return;
        var group = button.SceneObject.GetComponent<UICanvasGroup>() ?? button.SceneObject.AddComponent<UICanvasGroup>();
        group.Alpha = Toolbox.DB.prefs.goldCoins >= price ? 1f : UnaffordableAlpha;
    }
}
