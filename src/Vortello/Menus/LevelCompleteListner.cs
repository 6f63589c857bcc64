using System.Collections;
using Vortello.Audio;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Gameplay;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>
/// Ends a completed level: opens the next level, pays the reward at once and counts it up on
/// screen, then offers Home, Restart and Next (no Next after the mode's last level). The counters
/// stop exactly on their targets; no stars are shown, since completing a level awards none. The
/// panel is first drawn after the opened level and the reward have reached the disk.
/// </summary>
public sealed class LevelCompleteListner : Component
{
    public BannerView bannerView = new();
    public SceneObject? panel_3Buttons;
    public SceneObject? panel_2Buttons;
    public SceneObject? doubleRewardBtn;
    public SceneObject? nextButton;
    public UIText? timeBonusTxt;
    public UIText? stuntsBonusTxt;
    public UIText? totalCoinsTxt;
    public UIText? doubleRewardCoinsTxt;
    /// <summary>The card's height taken by the double-reward row (with its spacing); the card gives it up while no video can be played.</summary>
    public float rewardRowHeight;
    private const int VideoPlacement = 7;
    public int timeBonus;
    public int stuntsBonus;
    public int totalCoins;
    public int curtimeBonus;
    public int curstuntsBonus;
    public int curtotalCoins;
    public int coinsReward;
    public int coinIncVal = 4;
    public bool showCoinsAnim;
    public bool coinIncremented;

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    private Canvas? canvas;

    // Drawn only once Start has put the opened level and the reward on the disk: a panel that is
    // seen before its Start (opened in a frame's update, drawn at that frame's end) would show a win
    // a kill at that moment takes away again.
    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
    }

    protected override void OnEnable()
    {
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        Obx_Ads.Instance.ShowSmartBanner(7, bannerView);
    }

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
        Engine.TimeState.TimeScale = 1f;
    }

    protected override void Start()
    {
        var gm = Toolbox.GameManager;
        gm.SocialEvent_LevelComplete(PlayedLevel.ModeName, PlayedLevel.LevelText);
        gm.Analytics_ProgressionComplete(PlayedLevel.ModeName, PlayedLevel.LevelText);
        // A played course opens no level and earns no coins.
        if (CoursePlay.Current == null)
        {
            UnlockNextLevel();
            HandleRewards();
            RewardPlayer();
        }
        Toolbox.db?.SaveNow();
        ShowDoubleReward(Obx_Ads.Instance.IsRewardedVideoAvailable(VideoPlacement));
        if (canvas != null) canvas.Enabled = true;
    }

    protected override void Update()
    {
        if (!showCoinsAnim) return;
        coinIncremented = false;
        Count(ref curtimeBonus, timeBonus, timeBonusTxt);
        Count(ref curstuntsBonus, stuntsBonus, stuntsBonusTxt);
        Count(ref curtotalCoins, totalCoins, totalCoinsTxt);
        if (coinIncremented) Sounds.PlaySound(Sounds.singleCoinsSound);
    }

    private void Count(ref int current, int targetValue, UIText? label)
    {
        if (current >= targetValue) return;
        // The last step lands on the target, so the labels end on what was paid.
        current = Math.Min(current + Math.Max(coinIncVal, 1), targetValue);
        if (label != null) label.text = current.ToString();
        coinIncremented = true;
    }

    public void RewardPlayer()
    {
        var prefs = Toolbox.DB.prefs;
        prefs.AddCoins(coinsReward);
    }

    /// <summary>Without a video the double-reward control is not shown and the card closes up over its row.</summary>
    private void ShowDoubleReward(bool available)
    {
        if (doubleRewardBtn == null) return;
        doubleRewardBtn.SetActive(available);
        if (available || doubleRewardBtn.Transform.Parent?.SceneObject.GetComponent<UIRect>() is not { } card) return;
        card.sizeDelta = new System.Numerics.Vector2(card.sizeDelta.X, card.sizeDelta.Y - rewardRowHeight);
    }

    private void UnlockNextLevel()
    {
        var prefs = Toolbox.DB.prefs;
        int s = prefs.Get_LastSelectedLevelOfCurrentGameMode();
        int u = prefs.Get_LastUnlockedLevelofCurrentGameMode();
        if (s < u) return;
        if (s < prefs.Get_LengthOfLevelsOfCurrentGameMode() - 1)
        {
            // A level past a locked one (played with the developer switch) opens nothing, so no
            // level is ever open behind a locked one.
            if (s == u) prefs.Unlock_NextLevelOfCurrentGameMode();
            return;
        }
        panel_2Buttons?.SetActive(true);
        panel_3Buttons?.SetActive(false);
    }

    private void HandleRewards()
    {
        float left = Toolbox.HUDListner.Get_Time();
        timeBonus = (int)MathF.Round(left, MidpointRounding.AwayFromZero);
        stuntsBonus = Rand.Range(100, 300);
        totalCoins = MenuMath.LevelReward(Toolbox.HUDListner.Get_Time(), stuntsBonus);
        if (doubleRewardCoinsTxt != null) doubleRewardCoinsTxt.text = (2 * totalCoins).ToString();
        coinsReward = totalCoins;
        StartRoutine(CR_CoinsAnimation());
    }

    private IEnumerator CR_CoinsAnimation()
    {
        yield return Wait.Seconds(1.5f);
        showCoinsAnim = true;
    }

    // ---- buttons ----

    public void OnPress_Home()
    {
        var gm = Toolbox.GameManager;
        Sounds.PlaySound(Sounds.buttonPress);
        gm.SocialEvent_Design(PlayedLevel.Prefix + ":LevelComplete_Home_Pressed");
        gm.Analytics_ProgressionComplete(PlayedLevel.ModeName, PlayedLevel.LevelText + "LevelComplete_Home_Pressed");
        Obx_Ads.Instance.ShowInterstitial(7);
        gm.Load_MenuScene(true);
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Next()
    {
        var gm = Toolbox.GameManager;
        var prefs = Toolbox.DB.prefs;
        Sounds.PlaySound(Sounds.buttonPress);
        gm.Analytics_ProgressionComplete(PlayedLevel.ModeName, PlayedLevel.LevelText + "LevelComplete_Next_Pressed");
        gm.SocialEvent_Design(PlayedLevel.Prefix + ":LevelComplete_Next_Pressed");
        prefs.Change_LastSelectedLevelOfCurrentGameMode(1);
        Obx_Ads.Instance.ShowInterstitial(7);
        gm.Load_GameScene(true, prefs.Get_LastSelectedGameModeSceneIndex(), 3);
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_Restart()
    {
        var gm = Toolbox.GameManager;
        Sounds.PlaySound(Sounds.buttonPress);
        gm.Analytics_ProgressionComplete(PlayedLevel.ModeName, PlayedLevel.LevelText + "LevelComplete_Restart_Pressed");
        gm.SocialEvent_Design(PlayedLevel.Prefix + ":LevelComplete_Restart_Pressed");
        Obx_Ads.Instance.ShowInterstitial(7);
        gm.Load_GameScene(true, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 3);
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_2xVideoReward()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design(PlayedLevel.Prefix + ":LevelComplete_2xVideo_Pressed");
        doubleRewardBtn?.SetActive(false);
        if (nextButton?.GetComponent<SizeAnimation>() is { } pulse) pulse.Enabled = true;
    }
}
