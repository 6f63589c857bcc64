/*
 * Runs the menu's landing panel. Each enable restores normal time, refreshes the coins, places the
 * camera, checks the daily reward, shows the banner and rearranges the link buttons, so the panel
 * is brought up to date whenever it returns; disabling undoes the banner and the active-UI
 * registration. Start fills in the version label, reports the menu and passes a stored frame rate
 * to the ad manager. The button handlers mostly play a sound, report the press and hand over to
 * the panel stack, the game manager or an outside link.
 */
using System.Numerics;
using Vortello.Audio;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.PlatformServices;
using Vortello.Services.AdConfig;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>
/// The main menu, first child of the menu's panel stack: coin balance, the menu camera with the
/// display car behind the panel, the menu buttons, the daily-reward check and the banner.
/// </summary>
public sealed class MainMenuListner : Component
{
    public UIText? coinsTxt;
    public SceneObject? Main_Camera;
    public SceneObject? Main_menu_Garaje_car;
    public Vector3 cameraPosition;
    public BannerView bannerView = new();

    protected override void Awake() => Toolbox.Set_MainMenu(this);

    protected override void OnEnable()
    {
        Engine.TimeState.TimeScale = 1f;
        UpdateTxts();
        Set_Camerastatus();
        // The reward is due from the stored time onward, equality included: with 12:00 stored, a
        // check at exactly 12:00 opens the pop-up.
        if (MenuMath.IsDailyRewardDue(Clock.Now, Toolbox.DB.prefs.nextDailyRewardTime)) Toolbox.GameManager.Instantiate_DailyReward();
        else ShowBannner();
        Main_Camera?.SetActive(true);
        ShowBannner();
        ShowLinkControls();
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
    }

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
    }

    /// <summary>The controls that open an outside page, hidden when the build has no such page.</summary>
    public SceneObject? rateButton, moreGamesButton, socialButton, promotion, quitButton;

    /// <summary>
    /// The quit button's position from the layout; null until ShowLinkControls first runs with a
    /// quit button that has a UIRect.
    /// </summary>
    private Vector2? quitAt;

    /// <summary>Shows a link's control only when it leads somewhere; the quit button moves up into an empty row.</summary>
    private void ShowLinkControls()
    {
        rateButton?.SetActive(OutsideLinks.Shown(OutsideLinks.RateUs));
        moreGamesButton?.SetActive(OutsideLinks.Shown(Constants.link_MoreGames));
        socialButton?.SetActive(OutsideLinks.Shown(Constants.link_Facebook));
        promotion?.SetActive(OutsideLinks.PromotionConfigured || GameSettings.Current.DeveloperMode);
        if (quitButton?.GetComponent<UIRect>() is not { } quit) return;
        // Captured only once, before the first move. Reading it again on a later enable would take
        // an already raised position for the layout one, and the button could not return.
        quitAt ??= quit.anchoredPosition;
        // Has to follow the SetActive calls above, whose results it reads. A button that is not
        // assigned fails the pattern, so the row counts as empty only when both buttons exist and
        // are switched off.
        bool rowEmpty = rateButton is { ActiveSelf: false } && moreGamesButton is { ActiveSelf: false };
        var row = rateButton?.GetComponent<UIRect>();
        // Only Y changes. With quit at (0, -300) and the row at Y -200, an empty row puts quit at
        // (0, -200); once a link shows again it goes back to (0, -300).
        quit.anchoredPosition = rowEmpty && row != null ? new Vector2(quitAt.Value.X, row.anchoredPosition.Y) : quitAt.Value;
    }

    /// <summary>The build label in the footer; it reads the build's one version text.</summary>
    public UIText? versionTxt;

    protected override void Start()
    {
        // The picture tour opens locked levels through the developer switch, but pictures the menu as players see it.
        bool adTest = GameSettings.Current.DeveloperMode && !GameSettings.PicturesRun;
        if (versionTxt != null)
            versionTxt.text = "v" + Platform.Info.Version + (adTest ? " \u2022 ad test" : "");
        Toolbox.GameManager.Analytics_ProgressionStart("Menu", "MainMenu");
        Toolbox.GameManager.SocialEvent_Design("MainMenu");
        FPS_checking();
    }

    public void UpdateTxts()
    {
        if (coinsTxt != null) coinsTxt.text = Toolbox.DB.prefs.goldCoins.ToString();
    }

    public void ShowBannner() => Obx_Ads.Instance.ShowSmartBanner(1, bannerView);

    private void Set_Camerastatus()
    {
        if (Main_Camera != null) Main_Camera.Transform.LocalPosition = cameraPosition;
        Main_menu_Garaje_car?.SetActive(true);
    }

    private void FPS_checking()
    {
        // Zero doubles as "no measurement", because it is also the default for a missing key;
        // nothing is sent to the ad manager then.
        int f = Engine.Prefs.GetInt("GM_FPS_D", 0);
        var ads = MainAdsManagerController.instance;
        if (f == 0 || ads == null) return;
        // The bounds are fetched through get_FPSValue while comparing. With bounds 20, 30 and 40
        // for indexes 0 to 2, a rate of 35 gives band 1, while 15 lies under the first bound and
        // gives -1, which is not passed on.
        int band = MenuMath.FpsBand(f, ads.get_FPSValue);
        if (band >= 0) ads.Check_AD_performance(band);
    }

    // ---- buttons ----

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    public void On_Play()
    {
        Sounds.PlaySound(Sounds.Back_From_Menu);
        var stack = GetComponentInParent<UIManager>();
        // Without a UIManager above it there is no next panel, so the press ends here, before the
        // interstitial and the report.
        if (stack == null) { Toolbox.GameManager.Log_ImplementationError("The main menu is not inside a panel stack"); return; }
        stack.ShowNextUI();
        Obx_Ads.Instance.ShowInterstitial(2);
        Toolbox.GameManager.SocialEvent_Design("MainMenu_OnPlay");
    }

    public void OnPress_Settings()
    {
        Sounds.PlaySound(Sounds.Menu_Enter);
        Toolbox.GameManager.SocialEvent_Design("MainMenu_Press_Settings");
        Toolbox.GameManager.InstantiateUI_Settings();
    }

    public void OnPress_Next()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design("MainMenu_Press_Next");
        Toolbox.GameManager.InstantiateUI_VehicleSelection();
    }

    public void OnPress_RateUs()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design("MainMenu_Press_RateUs");
        // With no address set, the press is still heard and reported but opens nothing; the other
        // link buttons that test a length work alike.
        if (OutsideLinks.RateUs.Length > 0) Platform.Links.Open(OutsideLinks.RateUs);
    }

    public void OnPress_MoreGames()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design("MainMenu_Press_MoreGames");
        if (Constants.link_MoreGames.Length > 0) Platform.Links.Open(Constants.link_MoreGames);
    }

    public void OnPress_PrivacyPolicy()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        OutsideLinks.OpenPrivacyPolicy();
        Toolbox.GameManager.SocialEvent_Design("OnPress_PrivacyPolicy");
    }

    public void OnPress_FB()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design("MainMenu_Press_FB");
        if (Constants.link_Facebook.Length > 0) Platform.Links.Open(Constants.link_Facebook);
    }

    /// <summary>
    /// Does not end the game itself: it opens the quit panel, after asking for an interstitial and
    /// a loading delay.
    /// </summary>
    public void OnPress_Quit()
    {
        Log.Info("Exit panel");
        Obx_Ads.Instance.ShowInterstitial(4);
        Sounds.PlaySound(Sounds.Back_From_Menu);
        Toolbox.GameManager.loading_Delay(3);
        Toolbox.GameManager.InstantiateUI_Quit();
        Toolbox.GameManager.SocialEvent_Design("OnPress_Quit");
    }

    public void OnPress_WatchVideo() => Sounds.PlaySound(Sounds.buttonPress);

    public void OnPress_AdsScene() => Toolbox.GameManager.LoadLevel(4, false);
}
