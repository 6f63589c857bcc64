namespace Vortello.Tests.Services.Ads;

/// <summary>The desktop ad stand-in as a player meets it: nothing drawn in the shipped build, every request still made.</summary>
[Collection(GameCollection.Name)]
public sealed class DesktopAdsTests
{
    private const string Banner = "Ad Banner Placeholder";
    private const string Card = "Ad Interstitial Placeholder";

    private static List<SceneObject> Placeholders(GameHarness game, string name) =>
        game.Engine.Scenes.KeptAlive.RootObjects.Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>A level driving with the desktop ad service, paused from the HUD's button.</summary>
    private static (GameHarness Game, DesktopAdMediation Ads) PausedLevel(int mode, int level, bool placeholders)
    {
        var game = GameplayStart.Level(mode, level, beforeBoot: () => GameSettings.AdPlaceholderSwitch = placeholders);
        var ads = new DesktopAdMediation();
        Vortello.PlatformServices.Platform.Ads = ads;
        Assert.True(GameplayStart.UntilDriving(game, 40));
        game.Press("HUD/Pause");
        game.RunFrames(2);
        return (game, ads);
    }

    private static void CloseCard(GameHarness game, SceneObject card) =>
        game.Press(game.PathOf(card.Transform.Find("Dim/Card/Close")!.SceneObject));

    /// <summary>
    /// From the menu to a running level with the keyboard only: claim and close the daily reward, Play,
    /// the first mode, the first level, then the loading screen's play prompt. A placeholder card that
    /// comes up is closed with Enter, as a player would. Returns the facade's requests and the number of cards closed.
    /// </summary>
    private static (List<AdCall> Calls, int Cards, int BannersSeen) KeyboardToLevel(bool placeholders)
    {
        try
        {
            using var game = new GameHarness();
            GameSettings.AdPlaceholderSwitch = placeholders;
            var ads = new DesktopAdMediation();
            Vortello.PlatformServices.Platform.Ads = ads;
            game.BootToMenu();
            foreach (var consent in game.All<AdsConsentFirstController>()) SceneObject.Destroy(consent.SceneObject);
            game.RunFrames(2);
            int cards = 0, banners = 0;
            // Each screen focuses its default button as it opens: Enter alone walks forward.
            Key[] keys = [Key.Enter, Key.Enter, Key.Enter, Key.Enter, Key.Enter, Key.Enter];
            foreach (var key in keys)
            {
                banners += Placeholders(game, Banner).Count;
                while (Placeholders(game, Card).Count > 0)
                {
                    game.MenuKey(Key.Enter);
                    cards++;
                    if (cards > 10) throw new InvalidOperationException("a placeholder card does not close with Enter");
                }
                game.MenuKey(key);
                game.RunSeconds(3.2f);
            }
            bool reached = game.RunUntil(() => Toolbox.hudListner is { IsDestroyed: false } && Toolbox.HUDListner.SceneObject.ActiveInHierarchy, 20);
            Assert.True(reached, $"the keyboard did not reach a running level (scene {game.ActiveSceneIndex}, focus {UISystem.For(game.Engine).Focused?.Name})");
            game.RunSeconds(2);
            banners += Placeholders(game, Banner).Count;
            if (!placeholders) Assert.Empty(Placeholders(game, Card));
            return (ads.Calls.ToList(), cards, banners);
        }
        finally
        {
            GameSettings.AdPlaceholderSwitch = false;
        }
    }

    [Fact]
    public void The_keyboard_reaches_a_level_with_the_same_ad_requests_whether_placeholders_are_drawn_or_not()
    {
        var shipped = KeyboardToLevel(placeholders: false);
        var drawn = KeyboardToLevel(placeholders: true);

        // The shipped build draws nothing; the checking build draws what it was asked for.
        Assert.Equal(0, shipped.Cards);
        Assert.Equal(0, shipped.BannersSeen);
        Assert.True(drawn.Cards > 0);
        Assert.True(drawn.BannersSeen > 0);

        Assert.Equal(drawn.Calls, shipped.Calls);
        // The placements the menus and the HUD ask for: the main menu's banner, Play's interstitial, the HUD's banner.
        Assert.Contains(new AdCall("ShowBanner", 1), shipped.Calls);
        Assert.Contains(new AdCall("ShowInterstitial", 2), shipped.Calls);
        Assert.Equal(new AdCall("ShowBanner", 3), shipped.Calls.Last(c => c.Operation == "ShowBanner"));
    }

    [Fact]
    public void A_fresh_start_with_the_shipped_settings_requests_nothing_and_shows_the_built_in_promotion()
    {
        using var game = new GameHarness();
        TestPlatform.Info.InternetReachability = InternetReachability.ReachableViaLocalAreaNetwork;
        var http = TestPlatform.Http;
        game.Boot();
        game.RunSeconds(2);
        game.Press("SplashCanvas/ConsentPanel/Card/AgreeButton");
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu, 30));
        game.RunSeconds(20);

        Assert.Empty(http.Requests);
        Assert.Single(game.LogLines("no download link"));
        Assert.Empty(game.Errors);
        Assert.Empty(game.LogLines("ADFile_LoadError"));
        var list = Toolbox.AdIconHandler.adIconData;
        Assert.Equal(3, list.Count);
        Assert.All(list, e => Assert.NotNull(e.tex));
        // The facade still received its requests.
        Assert.Contains(TestPlatform.Ads.Calls, c => c.Operation == "ShowBanner");
    }

    [Fact]
    public void With_a_promotion_link_set_the_file_is_requested_as_before()
    {
        try
        {
            using var game = new GameHarness();
            GameSettings.Override = ServicesTestKit.Settings(new() { ["adIconFileLink"] = "https://promo.test/file.txt" });
            TestPlatform.Info.InternetReachability = InternetReachability.ReachableViaLocalAreaNetwork;
            game.BootToMenu();
            Assert.Contains(TestPlatform.Http.Requests, r => r.Url == "https://promo.test/file.txt");
            Assert.Empty(game.LogLines("no download link"));
        }
        finally
        {
            GameSettings.Override = null;
        }
    }

    [Fact]
    public void An_interstitial_card_holds_the_restarted_level_still_until_it_is_closed()
    {
        try
        {
            var (game, ads) = PausedLevel(0, 1, placeholders: true);
            using var _g = game;
            var pause = game.All<PauseListner>().Single();
            game.Press(game.PathOf(pause.SceneObject) + "/Card/RestartButton");
            Assert.Contains(new AdCall("ShowInterstitial", 6), ads.Calls);
            var card = Assert.Single(Placeholders(game, Card));
            var before = Toolbox.GameplayController;

            // Nothing runs behind the card: whether the next level has loaded or not, time stands and the clock stays stopped.
            for (int second = 0; second < 8; second++)
            {
                game.RunSeconds(1);
                Assert.Same(card, Assert.Single(Placeholders(game, Card)));
                Assert.Equal(0f, game.Engine.TimeState.TimeScale);
                Assert.Equal(0f, AudioListener.Volume);
                Assert.False(Toolbox.hudListner is { IsDestroyed: false } hud && hud.IsTimerRunning);
            }

            // Closing it lets the level run from where it stood.
            CloseCard(game, card);
            game.RunFrames(2);
            Assert.Empty(Placeholders(game, Card));
            Assert.Equal(1f, game.Engine.TimeState.TimeScale);
            Assert.True(game.RunUntil(() => Toolbox.gameplayController is { IsDestroyed: false } c && c != before, 20));
            Assert.True(GameplayStart.UntilDriving(game, 40));
            Assert.Equal(1f, AudioListener.Volume);
        }
        finally
        {
            GameSettings.AdPlaceholderSwitch = false;
        }
    }

    [Fact]
    public void Closing_a_card_over_the_pause_panel_leaves_the_level_paused()
    {
        try
        {
            var (game, ads) = PausedLevel(1, 0, placeholders: true);
            using var _g = game;
            ads.ShowInterstitial(9);
            game.RunFrames(2);
            var card = Assert.Single(Placeholders(game, Card));
            CloseCard(game, card);
            game.RunFrames(2);
            Assert.Equal(0f, game.Engine.TimeState.TimeScale);
            Assert.Single(game.All<PauseListner>());
        }
        finally
        {
            GameSettings.AdPlaceholderSwitch = false;
        }
    }
}
