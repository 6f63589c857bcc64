/*
 * Plays the ad-consent screen and the privacy text inside a simulated game. The consent tests go
 * through BootWith, which writes the preferences, boots and adds a launcher; they then step frames
 * or seconds and look scene objects up by path. The privacy tests write the GameId preference,
 * build a panel and run one frame so that its label gets filled. Preferences carry the input in
 * both classes, so they have to be written before the code that reads them runs.
 */
namespace Vortello.Tests.Services.Consent;

public sealed class ConsentFlowTests : GameTest
{
    /// <summary>
    /// The stored ConsentAd value selects the first panel: 1 leads to the start picture, 0 to the
    /// unticked panel. Both preferences are written before Boot, so the game starts with them in
    /// place.
    /// </summary>
    private void BootWith(int adConsent)
    {
        game.Use();
        game.Engine.Prefs.SetInt("GDPRConsentAd", 1);
        game.Engine.Prefs.SetInt("ConsentAd", adConsent);
        game.Boot();
        // The desktop build ships the launcher switched off; these runs ask, as a build with a real ad network would.
        game.RunFrames(1);
        // With no launcher left by the boot, a consent screen seen later can come only from the
        // one added next.
        Assert.Null(game.FindAny("AdsConsentLauncher"));
        var launcher = new SceneObject("AskingLauncher").AddComponent<AdsConsentLauncher>();
        // No frame runs between adding the component and this assignment, so the template is there
        // before the launcher's next update.
        launcher.consentScreen = game.Engine.Resources.LoadTemplate("UI/AdsConsent");
    }

    /// <summary>
    /// Looked up afresh on each read, so polling conditions notice both the arrival and the removal
    /// of the screen; null while it is absent.
    /// </summary>
    private SceneObject? Screen => game.FindAny("AdsConsent");

    private string SceneName => game.Engine.Scenes.ActiveScene.Name;

    [Fact]
    public void With_consent_given_the_start_picture_shows_over_the_menu_and_the_lobby_follows_six_seconds_later()
    {
        BootWith(1);
        Assert.True(game.RunUntil(() => Screen != null, 20));
        Assert.Equal(1, game.ActiveSceneIndex);
        game.RunFrames(2);
        Assert.True(game.FindAny("AdsConsent/UserSplash")!.ActiveSelf);
        Assert.NotNull(game.Get<UIImage>("AdsConsent/UserSplash").texture);
        Assert.False(game.FindAny("AdsConsent/UntickPanel")!.ActiveSelf);
        Assert.False(game.FindAny("AdsConsent/TickPanel")!.ActiveSelf);
        Assert.True(Obx_Ads.Instance!.userConsent);

        // Brackets the six-second delay: after 5.5 seconds the screen must still stand, and the
        // lobby has to follow within one more.
        game.RunSeconds(5.5f);
        Assert.NotNull(Screen);
        Assert.True(game.RunUntil(() => SceneName == "LobbyScene", 1));
        // The lobby is only passed through. Scene 1, the menu, must become active again, and the
        // consent screen must not return with it.
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == 1, 1));
        game.RunSeconds(1);
        Assert.Null(Screen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void First_time_the_unticked_panel_waits_and_ok_stores_consent_and_continues()
    {
        BootWith(0);
        Assert.True(game.RunUntil(() => Screen != null, 20));
        game.RunFrames(3);
        Assert.True(game.FindAny("AdsConsent/UntickPanel")!.ActiveSelf);
        Assert.NotNull(game.Get<UIImage>("AdsConsent/UntickPanel").texture);
        Assert.NotNull(game.Get<UIImage>("AdsConsent/TickPanel").texture);
        Assert.False(game.FindAny("AdsConsent/UserSplash")!.ActiveSelf);
        // Eight seconds is longer than the six-second delay of the consented run, so still being
        // in the menu proves that the panel waits for the player.
        game.RunSeconds(8);
        Assert.Equal("Menu", SceneName);

        game.Press("AdsConsent/UntickPanel/TickBox");
        Assert.True(game.FindAny("AdsConsent/TickPanel")!.ActiveSelf);
        Assert.False(game.FindAny("AdsConsent/UntickPanel")!.ActiveSelf);
        // The tick box works both ways: each press hides the panel it sits on and shows the other
        // one.
        game.Press("AdsConsent/TickPanel/TickBox");
        Assert.True(game.FindAny("AdsConsent/UntickPanel")!.ActiveSelf);
        game.Press("AdsConsent/UntickPanel/OK");
        Assert.Equal(1, game.Engine.Prefs.GetInt("ConsentAd"));
        Assert.True(Obx_Ads.Instance!.userConsent);
        Assert.True(game.FindAny("AdsConsent/UserSplash")!.ActiveSelf);
        Assert.True(game.RunUntil(() => SceneName == "LobbyScene", 6.5f));
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == 1 && Screen == null, 1));
        // Seven more seconds outlast a further six-second delay, so a second screen or another
        // change to the lobby would show up here.
        game.RunSeconds(7);
        Assert.Null(Screen);
        Assert.Equal("Menu", SceneName);
    }

    [Fact]
    public void Withdrawing_stores_0_and_leaves_the_facade_as_it_is()
    {
        BootWith(1);
        Assert.True(game.RunUntil(() => Screen != null, 20));
        game.RunFrames(2);
        var screen = Screen!.GetComponent<AdsConsentFirstController>()!;
        // The preference and the facade's flag are separate values. After withdrawing they read 0
        // and true, so the new choice does not reach the facade that is already running.
        screen.On_withdraw();
        Assert.Equal(0, game.Engine.Prefs.GetInt("ConsentAd"));
        Assert.True(Obx_Ads.Instance!.userConsent);
        screen.On_consentokMainbutton();
        Assert.Equal(1, game.Engine.Prefs.GetInt("ConsentAd"));
    }

    [Fact]
    public void With_no_network_the_game_boots_to_the_menu_as_before()
    {
        TestPlatform.Info.InternetReachability = InternetReachability.NotReachable;
        Platform.Http = new HttpClientDownloads();
        // A build that names a promotion server, played offline.
        GameSettings.Override = ServicesTestKit.Settings(new() { ["offline"] = true, ["adIconFileLink"] = "https://promo.test/file.txt" });
        try
        {
            BootWith(1);
            // Three things must hold at the same moment: scene 1 is active, the consent screen is
            // gone and the XML reader has cleared its instance.
            Assert.True(game.RunUntil(() => game.ActiveSceneIndex == 1 && Screen == null && Obx_ReaderXMLController.instance == null, 40));
            Assert.Empty(Toolbox.AdIconHandler.adIconData);
            Assert.NotNull(MainAdsManagerController.instance);
            Assert.NotEmpty(game.LogLines("Error: the game is set to play offline"));
            Assert.Empty(game.Errors);
        }
        finally
        {
            // The override is static, so leaving it set would make later tests run with the
            // offline settings.
            GameSettings.Override = null;
        }
    }
}

public sealed class PrivacyTextTests : GameTest
{
    public PrivacyTextTests() => game.Use();

    /// <summary>
    /// The label joins the list before any frame runs. Callers run one frame afterwards and only
    /// then read the text or the file path.
    /// </summary>
    private Privacy_PolicyUIText Panel(out UIText label)
    {
        var o = new SceneObject("Privacy");
        label = new SceneObject("Text").AddComponent<UIText>();
        var p = o.AddComponent<Privacy_PolicyUIText>();
        p.privacyUI.Add(label);
        return p;
    }

    /// <summary>
    /// The id is put straight in front of the file name, so an empty id or a bare prefix stays
    /// inside the folder. "a/../../" goes one level down and two up, and so ends outside.
    /// </summary>
    [Theory]
    [InlineData("vortello-desktop/", true)]
    [InlineData("", true)]
    [InlineData("prefix", true)]
    [InlineData("folder/sub/", true)]
    [InlineData("../", false)]
    [InlineData("a/../../", false)]
    [InlineData("/etc/", false)]
    [InlineData("C:\\Windows\\", false)]
    [InlineData("..", false)]
    public void Game_ids_that_would_leave_the_streaming_assets_folder_are_refused(string id, bool safe) =>
        Assert.Equal(safe, ShippedFiles.IsSafeGameId(id));

    [Fact]
    public void The_shipped_privacy_text_is_deciphered_once_and_reused()
    {
        game.Engine.Prefs.SetString("GameId", "vortello-desktop/");
        var first = Panel(out var label1);
        game.RunFrames(1);
        Assert.StartsWith("Vortello - Privacy", label1.text);
        Assert.EndsWith("vortello-desktop/UserContent.txt", first.filePath);

        // A second read would now look under another folder. Equal text and no missing-file line
        // show that the second panel reused what the first one had loaded.
        game.Engine.Prefs.SetString("GameId", "elsewhere/");
        Panel(out var label2);
        game.RunFrames(1);
        Assert.Equal(label1.text, label2.text);
        Assert.Empty(game.LogLines("filenotfound"));
    }

    [Fact]
    public void A_game_id_leading_outside_is_refused_with_a_log_line_and_the_built_in_name_is_used()
    {
        // Refusing the id does not cost the player the text: the load goes on under the built-in
        // name, and only the log tells of the refusal.
        game.Engine.Prefs.SetString("GameId", "../../../../etc/");
        Panel(out var label);
        game.RunFrames(1);
        Assert.StartsWith("Vortello - Privacy", label.text);
        Assert.Contains(game.Log.Lines, l => l.Line.Contains("outside the streaming-assets folder"));
    }

    [Fact]
    public void A_missing_text_shows_empty_and_reports_the_missing_file()
    {
        // Without a closing slash the id becomes part of the file name. It passes the folder
        // check, so the load gets as far as finding no file.
        game.Engine.Prefs.SetString("GameId", "no-such-build-");
        Panel(out var label);
        game.RunFrames(1);
        Assert.Equal("", label.text);
        Assert.Single(game.LogLines("filenotfound"));
    }

    [Fact]
    public void The_getter_loads_text_and_start_picture_on_demand()
    {
        game.Engine.Prefs.SetString("GameId", "vortello-desktop/");
        var splash = new SceneObject("Splash");
        var image = splash.AddComponent<UIImage>();
        // Starts disabled so that the last assertion proves the getter switched the image on.
        image.Enabled = false;
        var getter = new SceneObject("Getter").AddComponent<PrivacyTextGetter>();
        getter.G_loadingsplash = splash;
        getter.onloadprivacycontent();
        Assert.StartsWith("Vortello - Privacy", PrivacyTextGetter.privacy_Content);
        Assert.NotNull(getter.tempaddsprite);
        Assert.Same(getter.tempaddsprite, image.texture);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void A_privacy_ad_guard_without_placement_reports_it()
    {
        // No frame is run before the log is read, so the report has to come while the component is
        // being added.
        new SceneObject("Guard").AddComponent<PrivacyPolicyAd>();
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Line == "Add Scene Index in PrivacyPolicyAd");
    }
}
