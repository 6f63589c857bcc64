using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Gameplay;
using Vortello.Services.Ads;
using Vortello.TimeAttack;

namespace Vortello.Menus;

/// <summary>
/// Offers one revive per level within a draining ring: for coins or for a rewarded video; when the
/// ring runs out (or a revive was already used) the level-fail panel follows.
/// </summary>
/// <remarks>
/// The ring drains in real seconds (<see cref="RingSeconds"/>) whatever the frame rate or the time
/// scale, shows the whole seconds left, and stands still while a rewarded video plays. The video
/// choice revives only once the ad service reports the video watched to its end; when the service
/// has no video the control is not shown.
/// </remarks>
public sealed class ReviveListner : Component
{
    public const int Placement = 5;

    public UIImage? timeRing;
    public UIText? coinsTxt;

    /// <summary>Shows the whole seconds left in the middle of the ring.</summary>
    public UIText? timeLeftTxt;

    /// <summary>How much of <see cref="time"/> goes in a sixtieth of a second.</summary>
    public float ringEndSpeed = 0.1f;
    public float time = 100f;

    public UIButton? videoButton;
    public UIButton? coinsButton;

    /// <summary>How long a full ring lasts with the default drain: 1000 sixtieths of a second.</summary>
    public const float RingSeconds = 1000f / 60f;

    private static readonly string[] secondTexts = Enumerable.Range(0, 61).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private bool closed;
    private bool videoShowing;
    private float? coinsX;
    private int shownSeconds = -1;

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
        RewardedVideoControl.Refresh(Placement, videoButton, coinsButton, ref coinsX);
        CoinPriceControl.Refresh(coinsButton, Constants.reviveCoinsCost);
        ShowRing();
    }

    protected override void OnDisable()
    {
        Toolbox.gameplayController?.Release_ByPanel(SceneObject);
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
    }

    protected override void Update()
    {
        if (closed || videoShowing) return;
        // Counted in real time: a frame count ran out in five seconds on a fast machine.
        time -= ringEndSpeed * 60f * Engine.TimeState.UnscaledDeltaTime;
        ShowRing();
        if (time <= 0f) OnPress_Close();
    }

    /// <summary>Seconds until the ring runs out.</summary>
    public float SecondsLeft => ringEndSpeed > 0f ? Math.Max(0f, time) / (ringEndSpeed * 60f) : 0f;

    private void ShowRing()
    {
        if (timeRing != null) timeRing.FillAmount = time / 100f;
        int seconds = (int)MathF.Ceiling(SecondsLeft);
        if (timeLeftTxt == null || seconds == shownSeconds) return;
        shownSeconds = seconds;
        timeLeftTxt.text = seconds < secondTexts.Length ? secondTexts[seconds] : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        if (!RewardedVideoControl.Refresh(Placement, videoButton, coinsButton, ref coinsX)) return;
        videoShowing = true;
        Obx_Ads.Instance.ShowRewardedVideo(Placement, completed =>
        {
            videoShowing = false;
            if (closed || IsDestroyed) return;
            if (completed) Revive();
            else RewardedVideoControl.Refresh(Placement, videoButton, coinsButton, ref coinsX);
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
