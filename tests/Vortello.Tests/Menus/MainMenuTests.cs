/*
 * Checks the main menu's buttons and the panels that open over it: quitting, the daily reward, the
 * privacy question, the outside links and the ad test scene. Each test starts from a quiet menu
 * and reads the results from Rec and from the ad, analytics and link records of TestPlatform. Some
 * tests call ShowUI(1) and then ShowUI(0), because the main menu has to be opened anew before it
 * takes up a changed setting.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

public sealed class MainMenuTests : GameTest
{
    public MainMenuTests() => game.BootToQuietMenu();

    /// <summary>
    /// Counts the overlay canvases by the start of their name, afresh on each read.
    /// </summary>
    private int Overlays => game.All<Canvas>().Count(c => c.Name.StartsWith("DummyLoading", StringComparison.Ordinal));

    [Fact]
    public void QuitRequestsItsInterstitialAndOverlayBeforeThePanelAndNoOnlyClosesIt()
    {
        TestPlatform.Ads.Calls.Clear();
        game.Press(Main + "/Menu/QuitButton");
        Assert.Contains(new AdCall("ShowInterstitial", 4), TestPlatform.Ads.Calls);
        Assert.Equal(1, Overlays);
        var quit = game.All<QuitListner>().Single();
        game.Press(game.PathOf(quit.SceneObject) + "/Card/Buttons/NoButton");
        game.RunFrames(1);
        Assert.Empty(game.All<QuitListner>());
        Assert.False(game.Engine.QuitRequested);
        Assert.Contains("Quit_Press_No", TestPlatform.Analytics.DesignEvents);
    }

    [Fact]
    public void ADueRewardOpensOnTheMainMenuAndTheBannerIsStillRequested()
    {
        // A time one minute in the past makes the reward due at once.
        Rec.nextDailyRewardTime = game.Clock.Now.AddMinutes(-1);
        TestPlatform.Ads.Calls.Clear();
        // Panel 1 must not bring up the reward although it is due; it waits until panel 0, the
        // main menu, is shown.
        game.StackOf().ShowUI(1);
        Assert.Empty(game.All<DailyRewardListner>());
        game.StackOf().ShowUI(0);
        game.RunFrames(1);
        Assert.Single(game.All<DailyRewardListner>());
        Assert.Contains(new AdCall("ShowBanner", 1), TestPlatform.Ads.Calls);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AnsweringNoOnThePrivacyPanelStoresItAndStillClearsTheFirstRun()
    {
        // Consent starts as true, so the false checked below can come only from the press.
        Rec.userConsent = true;
        Toolbox.GameManager.InstantiateUI_PrivacyPolicy();
        game.RunFrames(1);
        var panel = game.All<PrivacyPolicyListner>().Single();
        game.Press(game.PathOf(panel.SceneObject) + "/Card/Buttons/NoButton");
        game.RunFrames(1);
        Assert.False(Rec.userConsent);
        Assert.False(Rec.firstRun);
        Assert.Empty(game.All<PrivacyPolicyListner>());
        // The answer is reported first and the closing of the panel second, so the order matters
        // here.
        Assert.Equal(["PrivacyPolicy_Press_No", "PrivacyPolicy_Press_Close"], TestPlatform.Analytics.DesignEvents.TakeLast(2));
    }

    [Fact]
    public void TheBuildLabelOpensTheAdTestSceneWhoseButtonsReachTheAdService()
    {
        game.Press(Main + "/Footer/AdTestButton");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == 4, 5));
        game.RunFrames(1);
        // Cleared once the scene is up, so that the calls found below come from its buttons.
        TestPlatform.Ads.Calls.Clear();
        // Fails with the logged text itself, which says more than a missing ad call would.
        foreach (var e in game.Errors) if (e.Contains("AdsTest")) Assert.Fail(e);
        game.Press("AdsTest/Panel/Interstitial");
        game.Press("AdsTest/Panel/Rewarded");
        game.Press("AdsTest/Panel/BigBanner");
        Assert.Contains(new AdCall("ShowInterstitial", 1), TestPlatform.Ads.Calls);
        Assert.Contains(new AdCall("ShowRewardedVideo", 1), TestPlatform.Ads.Calls);
        Assert.Contains(new AdCall("ShowBanner", 8), TestPlatform.Ads.Calls);
        game.Press("AdsTest/Panel/BackButton");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu, 10));
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void Without_outside_pages_their_controls_are_not_shown_and_quit_moves_up_unless_the_developer_switch_is_on()
    {
        foreach (var hidden in new[] { "/Menu/RateButton", "/Menu/MoreGamesButton", "/Footer/SocialButton" })
            Assert.False(game.IsDrawn(Main + hidden), hidden + " leads nowhere in this build");
        Assert.True(game.IsDrawn(Main + "/Footer/PrivacyButton"), "privacy shows the game's own text");
        var quit = game.Get<UIRect>(Main + "/Menu/QuitButton");
        // With the rate button hidden, quit takes over its height and leaves no gap.
        Assert.Equal(game.Get<UIRect>(Main + "/Menu/RateButton").anchoredPosition.Y, quit.anchoredPosition.Y);

        game.Use();
        GameSettings.DeveloperSwitch = true;
        try
        {
            game.StackOf().ShowUI(1);
            game.StackOf().ShowUI(0);
            game.RunFrames(1);
            foreach (var shown in new[] { "/Menu/RateButton", "/Menu/MoreGamesButton", "/Footer/SocialButton" })
                Assert.True(game.IsDrawn(Main + shown), shown + " shows for the developer");
            // A smaller Y is lower on the screen: quit has gone back below the rate button.
            Assert.True(quit.anchoredPosition.Y < game.Get<UIRect>(Main + "/Menu/RateButton").anchoredPosition.Y);
            game.Press(Main + "/Menu/RateButton");
            // The switch brings the button into view, but pressing it still opens no page.
            Assert.Empty(TestPlatform.Links.Opened);
        }
        finally
        {
            // The switch is static and would carry over into later tests if a failed check skipped
            // this reset.
            GameSettings.DeveloperSwitch = false;
        }
    }

    [Fact]
    public void TheMainMenuLinksOpenTheirPages()
    {
        LinkSettings.Use(game.Engine);
        // The menu shows the link controls as it opens.
        game.StackOf().ShowUI(1);
        game.StackOf().ShowUI(0);
        game.RunFrames(1);
        game.Press(Main + "/Menu/RateButton");
        game.Press(Main + "/Footer/PrivacyButton");
        game.Press(Main + "/Menu/MoreGamesButton");
        game.Press(Main + "/Footer/SocialButton");
        // The last four links are compared in the order of the presses, so a button that opens
        // another button's page fails.
        Assert.Equal([Toolbox.GameManager.Get_RateUsLink(), Constants.link_PrivacyPolicy, Constants.link_MoreGames, Constants.link_Facebook],
            TestPlatform.Links.Opened.TakeLast(4));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void ClosingTheDailyRewardAsksForTheMainMenuBannerOnlyOverTheMainMenu(int shownPanel, bool bannerAgain)
    {
        // Showing the panel already shown would hide it.
        if (shownPanel != game.StackOf().curUiIndex) game.StackOf().ShowUI(shownPanel);
        game.RunFrames(1);
        // Opens the panel directly, so it does not matter whether a reward is due.
        Toolbox.GameManager.Instantiate_DailyReward();
        game.RunFrames(1);
        var reward = game.All<DailyRewardListner>().Single();
        Assert.True(reward.closeBtn!.ActiveSelf);
        // Showing the main menu requests the same banner, so earlier calls are dropped and what
        // remains comes from closing the panel.
        TestPlatform.Ads.Calls.Clear();
        game.Press(game.PathOf(reward.closeBtn));
        game.RunFrames(1);
        Assert.Empty(game.All<DailyRewardListner>());
        // The banner is asked for again over panel 0 and not over panel 1, where it would belong
        // to the wrong screen.
        Assert.Equal(bannerAgain, TestPlatform.Ads.Calls.Contains(new AdCall("ShowBanner", 1)));
    }
}
