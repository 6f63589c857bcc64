/*
 * Checks the Obx_Ads facade, and the scene components that request ads through it, against a
 * recording ad service. Start builds an engine with a facade, runs one frame so that it
 * initialises, and clears the recorder, so a test sees only its own calls. Requests are made
 * directly or by switching objects on and off, then compared with TestPlatform.Ads.Calls, where an
 * entry pairs an operation with a slot number. Tests about the creation or absence of a facade
 * build the engine themselves.
 */
namespace Vortello.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the recorder,
/// the switches and the facade instance are static.
/// </summary>
[Collection(GameCollection.Name)]
public class ObxAdsTests
{
    /// <summary>
    /// The caller owns the returned engine and disposes it, which is why the tests wrap their work
    /// in a using block.
    /// </summary>
    private static (TestEngine t, Obx_Ads ads) Start()
    {
        var t = new TestEngine();
        var ads = t.Add<Obx_Ads>("Ads");
        t.RunFrames(1); // its Start initialises the service
        // Drops the Initialize call of the start-up frame, which would otherwise lead every
        // expected list.
        TestPlatform.Ads.Calls.Clear();
        return (t, ads);
    }

    /// <summary>
    /// Each of the first three switches governs its own kind of ad only. In the fourth row all
    /// three are on, yet suppression overrules them and nothing is shown.
    /// </summary>
    [Theory]
    //          banner fullscreen native suppressed -> banner shown, interstitial shown, native shown
    [InlineData(true, true, true, false, true, true, true)]
    [InlineData(false, true, true, false, false, true, true)]
    [InlineData(true, false, true, false, true, false, true)]
    [InlineData(true, true, false, false, true, true, false)]
    [InlineData(true, true, true, true, false, false, false)]
    [InlineData(false, false, false, false, false, false, false)]
    public void The_switches_decide_which_requests_reach_the_service(
        bool banner, bool fullScreen, bool native, bool suppressed, bool bannerShown, bool interstitialShown, bool nativeShown)
    {
        var (t, ads) = Start();
        using (t)
        {
            // The switches are read when a request is made, so setting them after the facade has
            // started still takes effect.
            Obx_AdIDs.Check_Banner = banner;
            Obx_AdIDs.Check_FullScreen = fullScreen;
            Obx_AdIDs.Check_Native = native;
            Obx_AdIDs.adsSuppressed = suppressed;
            var view = new BannerView();

            ads.ShowSmartBanner(1, view);
            ads.ShowInterstitial(2);
            ads.ShowNativeAd(ads.SceneObject, 3);
            ads.HideBanner(view);
            ads.HideNativeAd(3);
            ads.ShowRewardedVideo(4);

            var ops = TestPlatform.Ads.Operations;
            Assert.Equal(bannerShown, ops.Contains("ShowBanner"));
            Assert.Equal(interstitialShown, ops.Contains("ShowInterstitial"));
            Assert.Equal(nativeShown, ops.Contains("ShowNativeAd"));
            // Hiding and rewarded videos ignore the switches.
            Assert.Contains("HideBanner", ops);
            Assert.Contains("HideNativeAd", ops);
            Assert.Contains("ShowRewardedVideo", ops);
        }
    }

    [Fact]
    public void A_banner_request_hides_the_views_banner_first_so_banners_never_stack()
    {
        var (t, ads) = Start();
        using (t)
        {
            var view = new BannerView();
            ads.ShowSmartBanner(1, view);
            ads.ShowSmartBanner(7, view);

            // Hiding has no slot and is recorded with -1. Slot 7 is shown only after a second
            // hide, so the banner in slot 1 is gone by then.
            Assert.Equal(
                [new AdCall("HideBanner", -1), new AdCall("ShowBanner", 1), new AdCall("HideBanner", -1), new AdCall("ShowBanner", 7)],
                TestPlatform.Ads.Calls);
            Assert.Equal(2, t.Lines("ShowSmartBanner").Count);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_is_shown_only_when_the_service_has_one_ready(bool ready)
    {
        var (t, ads) = Start();
        using (t)
        {
            TestPlatform.Ads.InterstitialAvailable = ready;
            ads.ShowInterstitial(5);
            // The facade asks for availability with the same slot before showing. The query is
            // therefore recorded in both cases, and the show only when the answer was yes.
            Assert.Equal(ready, TestPlatform.Ads.Calls.Contains(new AdCall("ShowInterstitial", 5)));
            Assert.Contains(new AdCall("IsInterstitialAvailable", 5), TestPlatform.Ads.Calls);
        }
    }

    [Fact]
    public void A_failing_service_is_logged_as_an_error_and_the_caller_carries_on()
    {
        var (t, ads) = Start();
        using (t)
        {
            // Makes the show operations throw. Each of the three requests must catch its own
            // exception and log the message once, so three error lines are expected and none of
            // the calls throws.
            TestPlatform.Ads.ThrowOnShow = new InvalidOperationException("network down");
            ads.ShowSmartBanner(1, new BannerView());
            ads.ShowInterstitial(2);
            ads.ShowRewardedVideo(3);
            Assert.Equal(3, t.Errors.Count(l => l.Contains("network down", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Loading_a_rewarded_video_logs_the_show_text()
    {
        var (t, ads) = Start();
        using (t)
        {
            ads.LoadRewardedVideo(9);
            Assert.Equal([new AdCall("LoadRewardedVideo", 9)], TestPlatform.Ads.Calls);
            Assert.Single(t.Lines("ShowRewardedVideo"));
        }
    }

    [Fact]
    public void Rate_us_and_more_apps_open_the_services_links()
    {
        var (t, ads) = Start();
        using (t)
        {
            ads.RateUs();
            ads.MoreApps();
            // The recorded order follows the calls: the rating link first, then the one for more
            // apps.
            Assert.Equal(["https://ads.example.com/rate", "https://ads.example.com/more"], TestPlatform.Links.Opened);
        }
    }

    [Fact]
    public void The_first_facade_stays_and_a_second_one_removes_its_object()
    {
        using var t = new TestEngine();
        var first = t.Add<Obx_Ads>("Ads A");
        var second = t.Add<Obx_Ads>("Ads B");
        // This frame lets the first facade initialise the service and completes the removal of the
        // second object.
        t.RunFrames(1);

        Assert.Same(first, Obx_Ads.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        // One Initialize call shows that the second facade never reached the service. No consent
        // was given in this run, so the flag passed along is false.
        Assert.Equal(1, TestPlatform.Ads.Calls.Count(c => c.Operation == "Initialize"));
        Assert.False(TestPlatform.Ads.InitializedWithConsent);
    }

    [Fact]
    public void Without_a_facade_requests_still_reach_the_service_through_a_stand_in()
    {
        using var t = new TestEngine();
        // Existence is checked on both sides of the request: reading Instance yields a usable
        // substitute, but Exists must go on reporting that no facade was placed.
        Assert.False(Obx_Ads.Exists);

        Obx_Ads.Instance.ShowInterstitial(2);

        Assert.Contains(new AdCall("ShowInterstitial", 2), TestPlatform.Ads.Calls);
        Assert.False(Obx_Ads.Exists);

        // A facade placed later takes over from the stand-in.
        var placed = t.Add<Obx_Ads>("Ads");
        Assert.Same(placed, Obx_Ads.Instance);
        Assert.True(Obx_Ads.Exists);
    }

    [Fact]
    public void Back_to_main_menu_requests_an_interstitial_from_the_second_activation_on()
    {
        var (t, _) = Start();
        using (t)
        {
            var obj = new SceneObject("Menu");
            // The object is switched off before the component is added, so the slot can be set
            // before the activation handler runs. On an active object the handler would run with
            // the default slot.
            obj.SetActive(false);
            var ad = obj.AddComponent<BackToMainMenuAd>();
            ad.sceneIndex = 2;

            // The first activation is only remembered and requests nothing; from the next one on,
            // each opening of the menu asks for an interstitial.
            obj.SetActive(true);
            Assert.Empty(TestPlatform.Ads.Calls);
            obj.SetActive(false);
            obj.SetActive(true);
            Assert.Contains(new AdCall("ShowInterstitial", 2), TestPlatform.Ads.Calls);
        }
    }

    [Fact]
    public void The_loading_ad_switches_its_slot_when_the_screen_goes_and_hides_it_when_destroyed()
    {
        var (t, _) = Start();
        using (t)
        {
            var obj = new SceneObject("Loading");
            obj.SetActive(false);
            var ad = obj.AddComponent<Obx_LoadingAd>();
            ad.sceneIndex = 0;
            ad.SmartBannerIndex = 1;

            obj.SetActive(true);
            obj.SetActive(false);
            SceneObject.Destroy(obj);
            t.RunFrames(1);

            // Activation shows slot 0, deactivation shows slot 1, and destruction hides the
            // banner. Each show is preceded by the facade's own hide, which makes five calls from
            // three events.
            Assert.Equal(
                [new AdCall("HideBanner", -1), new AdCall("ShowBanner", 0), new AdCall("HideBanner", -1), new AdCall("ShowBanner", 1), new AdCall("HideBanner", -1)],
                TestPlatform.Ads.Calls);
        }
    }

    [Fact]
    public void Panel_ads_show_an_interstitial_and_a_banner_when_opened()
    {
        var (t, _) = Start();
        using (t)
        {
            var obj = new SceneObject("Panel");
            obj.SetActive(false);
            var ad = obj.AddComponent<Obx_PanelAds>();
            ad.PanelAdsIndex = 6;
            ad.SmartBannerIndex = 1;
            obj.SetActive(true);
            // The order counts too: the availability query, the interstitial in the same slot,
            // then the banner with its usual hide in front.
            Assert.Equal(
                [new AdCall("IsInterstitialAvailable", 6), new AdCall("ShowInterstitial", 6), new AdCall("HideBanner", -1), new AdCall("ShowBanner", 6)],
                TestPlatform.Ads.Calls);
        }
    }

    [Fact]
    public void The_delayed_banner_waits_two_seconds()
    {
        var (t, _) = Start();
        using (t)
        {
            var ad = t.Add<ShowSamartBanner2>("Banner");
            // Setting the slot after the component was added is early enough, because the request
            // is made only once the wait is over.
            ad.sceneIndex = 4;
            // At 1.9 seconds nothing may have been requested; at 2.1 the banner must have been.
            t.RunSeconds(1.9f);
            Assert.Empty(TestPlatform.Ads.Calls);
            t.RunSeconds(0.2f);
            Assert.Contains(new AdCall("ShowBanner", 4), TestPlatform.Ads.Calls);
        }
    }

    [Fact]
    public void The_icon_ad_cycles_every_eight_and_a_half_seconds_while_shown()
    {
        var (t, _) = Start();
        using (t)
        {
            var obj = new SceneObject("Icon");
            obj.SetActive(false);
            obj.AddComponent<Obx_IconAd>().sceneIndex = 8;
            obj.SetActive(true);
            // Showing the icon is visible only in the log, while hiding it reaches the service as
            // DestroyIconAd. The test therefore counts log lines for shows and recorded calls for
            // hides.
            Assert.Single(t.Lines("ShowAdIcon"));

            // By 8.1 seconds the icon has been hidden but not shown again; by 8.6 the second cycle
            // has begun.
            t.RunSeconds(8.1f);
            Assert.Equal([new AdCall("DestroyIconAd", 8)], TestPlatform.Ads.Calls);
            t.RunSeconds(0.5f);
            Assert.Equal(2, t.Lines("ShowAdIcon").Count);

            obj.SetActive(false);
            // Twenty seconds would cover two more cycles of 8.5, so a timer still running after
            // deactivation would add calls.
            t.RunSeconds(20f);
            Assert.Equal(2, TestPlatform.Ads.Calls.Count); // one hide from the cycle, one on deactivation, then nothing
        }
    }

    [Fact]
    public void Native_and_icon_components_skip_their_calls_when_no_facade_exists()
    {
        // Reading Instance would reach the service through a substitute facade, so an empty list
        // means the components check for a placed facade first. Nine seconds also covers one full
        // icon cycle with its hide.
        using var t = new TestEngine();
        t.Add<Obx_NativeAd>("Native").sceneIndex = 3;
        t.Add<Obx_IconAd>("Icon").sceneIndex = 3;
        t.RunSeconds(9f);
        Assert.Empty(TestPlatform.Ads.Calls);
    }
}
