using Vortello.Engine;

namespace Vortello;

/// <summary>
/// Offered when the level's time runs out: buy more time with coins or a rewarded video, Restart or Home.
/// </summary>
/// <remarks>
/// The video choice asks the ad service for a rewarded video at this panel's placement and resumes
/// the level with <see cref="Constants.rewardedVideo_TimeReward"/> seconds, the way the coin choice
/// does, only once the service reports the video watched to its end. When the service has no video
/// the control is shown greyed with a short text and grants nothing.
/// </remarks>
public sealed class OutOfTimeListner : Component
{
    public const int Placement = 5;

    public BannerView bannerView = new();
    public UIButton? videoButton;
    public UIText? videoStatusTxt;
    public UIButton? coinsButton;

    public const string VideoText = "WATCH A VIDEO";
    public const string NoVideoText = "NO VIDEO AVAILABLE";

    private bool videoShowing;
    private bool closed;
    private (Color face, Color text, Color caption)? videoFace;

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Time.TimeScale = 0f;
        Toolbox.gameplayController?.Hold_ByPanel(SceneObject);
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Toolbox.GameplayController.HUD_Status(false);
        Obx_Ads.Instance.ShowSmartBanner(Placement, bannerView);
        RewardedVideoControl.Refresh(Placement, videoButton, videoStatusTxt, VideoText, NoVideoText, ref videoFace);
        CoinPriceControl.Refresh(coinsButton, Constants.outOfTime_CoinsTimeCost);
    }

    protected override void OnDisable()
    {
        Toolbox.gameplayController?.Release_ByPanel(SceneObject);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
        Time.TimeScale = 1f;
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
        if (!RewardedVideoControl.Refresh(Placement, videoButton, videoStatusTxt, VideoText, NoVideoText, ref videoFace)) return;
        videoShowing = true;
        Obx_Ads.Instance.ShowRewardedVideo(Placement, completed =>
        {
            videoShowing = false;
            if (closed || IsDestroyed) return;
            if (!completed)
            {
                RewardedVideoControl.Refresh(Placement, videoButton, videoStatusTxt, VideoText, NoVideoText, ref videoFace);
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
        Time.TimeScale = 1f;
        Toolbox.GameManager.Load_GameScene(true, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 3);
    }

    public void OnPress_Home()
    {
        Obx_Ads.Instance.ShowInterstitial(Placement);
        Sounds.PlaySound(Sounds.buttonPress);
        Time.TimeScale = 1f;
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
        Toolbox.GameplayController.RevivePlayer();
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The rewarded-video control of a panel: usable when the ad service has a video, greyed with a short text when not.</summary>
internal static class RewardedVideoControl
{
    /// <summary>The face of a control with no video behind it: plainly grey, not a dimmed accent.</summary>
    public static readonly Color UnavailableColor = new(0.36f, 0.38f, 0.42f, 1f);

    /// <summary>Its text, light enough to read on the grey.</summary>
    public static readonly Color UnavailableTextColor = new(0.85f, 0.87f, 0.9f, 1f);

    /// <summary>
    /// Sets the control from the service's answer; returns whether a video can be shown.
    /// <paramref name="colors"/> keeps the control's own face, status and caption colours the first time it is seen.
    /// </summary>
    public static bool Refresh(int placement, UIButton? button, UIText? status, string availableText, string unavailableText, ref (Color face, Color text, Color caption)? colors)
    {
        bool available = Obx_Ads.Instance.IsRewardedVideoAvailable(placement);
        var face = button?.ResolveTargetGraphic();
        // The caption is dark for the accent face; on the grey it has to turn light as the status does.
        var caption = button?.Transform.Find("Label")?.SceneObject.GetComponent<UIText>();
        colors ??= (face?.color ?? Color.White, status?.color ?? Color.White, caption?.color ?? Color.White);
        if (button != null) button.interactable = available;
        if (face != null) face.color = available ? colors.Value.face : UnavailableColor;
        if (status != null)
        {
            status.text = available ? availableText : unavailableText;
            status.color = available ? colors.Value.text : UnavailableTextColor;
        }
        if (caption != null) caption.color = available ? colors.Value.caption : UnavailableTextColor;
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
