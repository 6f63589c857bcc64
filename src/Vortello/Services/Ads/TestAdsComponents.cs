/*
 * Drives the ad service by hand from a test scene. One component shows a banner and requests a
 * rewarded video as it starts, then maps each button to one call on the ad facade, and its reload
 * button returns to the menu after a fixed wait. The other offers button targets with empty
 * bodies.
 */
using System.Collections;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.UI;
using Vortello.PlatformServices;

namespace Vortello.Services.Ads;

/// <summary>A test panel that drives the ad service directly from buttons.</summary>
public sealed class TestAdsScript : Component
{
    public int SceneIndex;
    public int BigSceneIndex;
    public SceneObject? loadingAd;
    /// <summary>
    /// Every show and hide call passes this one view, so the hide button acts on the same view the
    /// banner buttons filled.
    /// </summary>
    public BannerView bannerView = new();

    protected override void Start()
    {
        Obx_Ads.Instance.ShowSmartBanner(SceneIndex, bannerView);
        // Requested at start under the same index that OnPress_RewardedVideo later shows.
        Platform.Ads.LoadRewardedVideo(SceneIndex);
    }

    public void OnPress_Banner() => Obx_Ads.Instance.ShowSmartBanner(SceneIndex, bannerView);

    public void OnPress_BigBanner() => Obx_Ads.Instance.ShowSmartBanner(BigSceneIndex, bannerView);

    public void OnPress_HideBanner() => Obx_Ads.Instance.HideBanner(bannerView);

    public void OnPress_Interstitial() => Obx_Ads.Instance.ShowInterstitial(SceneIndex);

    public void OnPress_RewardedVideo() => Obx_Ads.Instance.ShowRewardedVideo(SceneIndex);

    public void OnPress_Reload() => StartRoutine(CR_Reload());

    private IEnumerator CR_Reload()
    {
        loadingAd?.SetActive(true);
        // The wait is a fixed five seconds and does not depend on any ad having loaded.
        yield return Wait.Seconds(5f);
        Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
    }
}

/// <summary>A test panel whose buttons are wired but do nothing yet.</summary>
public sealed class TestAdsListner : Component
{
    public UIText? inputField;

    public void ShowBanner() { }

    public void Show_Banner() { }

    public void ShowInterstitial() { }

    public void LoadRewarededVideo() { }

    public void ShowRewarededVideo() { }

    public void ShowNative() { }

    public void ShowAdIcon() { }
}
