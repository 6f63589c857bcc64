using Vortello.Engine;

namespace Vortello;

/// <summary>
/// Offers one revive per level within a draining ring: for coins or for a rewarded video; when the
/// ring runs out (or a revive was already used) the level-fail panel follows.
/// </summary>
/// <remarks>
/// The ring counts frames, not seconds, whatever the time scale, and stands still while a rewarded
/// video plays. The video choice revives only once the ad service reports the video watched to its
/// end; when the service has no video the control is greyed with a short text.
/// </remarks>
public sealed class ReviveListner : Component
{
    public const int Placement = 5;

    public UIImage? timeRing;
    public UIText? coinsTxt;
    public float ringEndSpeed = 0.1f;
    public float time = 100f;

    public UIButton? videoButton;
    public UIText? videoStatusTxt;
    public UIButton? coinsButton;

    public const string VideoText = "WATCH A VIDEO";
    public const string NoVideoText = "NO VIDEO AVAILABLE";

    private bool closed;
    private bool videoShowing;
    private (Color face, Color text, Color caption)? videoFace;

    protected override void OnEnable()
    {
        var controller = Toolbox.GameplayController;
        // Offered once per level; the automatic revives after a crash do not use the offer up.
        if (controller.reviveOffered)
        {
            OnPress_Close();
            return;
        }
        controller.Mark_ReviveOffered();
        controller.Hold_ByPanel(SceneObject);
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        if (coinsTxt != null) coinsTxt.text = Constants.reviveCoinsCost.ToString();
        RewardedVideoControl.Refresh(Placement, videoButton, videoStatusTxt, VideoText, NoVideoText, ref videoFace);
        CoinPriceControl.Refresh(coinsButton, Constants.reviveCoinsCost);
    }

    protected override void OnDisable()
    {
        Toolbox.gameplayController?.Release_ByPanel(SceneObject);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
    }

    protected override void Update()
    {
        if (closed || videoShowing) return;
        time -= ringEndSpeed;
        if (timeRing != null) timeRing.FillAmount = time / 100f;
        if (time <= 0f) OnPress_Close();
    }

    public void OnPress_UseCoins()
    {
        var gm = Toolbox.GameManager;
        var prefs = Toolbox.DB.prefs;
        if (prefs.goldCoins < Constants.reviveCoinsCost)
        {
            gm.Log("No enough Coins");
            return;
        }
        gm.Analytics_DesignEvent(PlayedLevel.Prefix + ":Revive_Coin_Pressed");
        gm.CrashEvent_Design("Revived");
        gm.SocialEvent_Design("_Revived");
        prefs.AddCoins(-Constants.reviveCoinsCost);
        Revive();
    }

    public void OnPress_Close()
    {
        if (closed) return;
        closed = true;
        var controller = Toolbox.GameplayController;
        controller.Release_ByPanel(SceneObject);
        controller.Set_LevelLost();
        Toolbox.GameManager.InstantiateUI_LevelFail();
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Revive()
    {
        if (closed || videoShowing) return;
        if (!RewardedVideoControl.Refresh(Placement, videoButton, videoStatusTxt, VideoText, NoVideoText, ref videoFace)) return;
        videoShowing = true;
        Obx_Ads.Instance.ShowRewardedVideo(Placement, completed =>
        {
            videoShowing = false;
            if (closed || IsDestroyed) return;
            if (completed) Revive();
            else RewardedVideoControl.Refresh(Placement, videoButton, videoStatusTxt, VideoText, NoVideoText, ref videoFace);
        });
    }

    private void Revive()
    {
        closed = true;
        Toolbox.GameplayController.Release_ByPanel(SceneObject);
        // A bought revive still counts for the best time, marked as helped.
        TimeAttackRun.Current?.MarkAssisted();
        Toolbox.GameplayController.RevivePlayer();
        SceneObject.Destroy(SceneObject);
    }
}
