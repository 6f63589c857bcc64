using System.Collections;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.PlatformServices;

namespace Vortello.Services.Ads;

/// <summary>Loading-screen banner: shows at <see cref="sceneIndex"/>, switches the slot to <see cref="SmartBannerIndex"/> when the screen goes away.</summary>
public sealed class Obx_LoadingAd : Component
{
    public int sceneIndex;
    public int SmartBannerIndex;
    public BannerView bannerView = new();

    protected override void OnEnable() => Obx_Ads.Instance.ShowSmartBanner(sceneIndex, bannerView);

    protected override void OnDisable() => Obx_Ads.Instance.ShowSmartBanner(SmartBannerIndex, bannerView);

    protected override void OnDestroy() => Obx_Ads.Instance.HideBanner(bannerView);
}

/// <summary>Panel ads: an interstitial and a banner when the panel opens, the second placement's banner when it closes.</summary>
public sealed class Obx_PanelAds : Component
{
    public int PanelAdsIndex;
    public int SmartBannerIndex;
    public BannerView bannerView = new();

    protected override void OnEnable()
    {
        var ads = Obx_Ads.Instance;
        ads.ShowInterstitial(PanelAdsIndex);
        ads.ShowSmartBanner(PanelAdsIndex, bannerView);
    }

    protected override void OnDisable() => Obx_Ads.Instance.ShowSmartBanner(SmartBannerIndex, bannerView);
}

/// <summary>Like <see cref="Obx_PanelAds"/> without the interstitial.</summary>
public sealed class Obx_PanelAds2 : Component
{
    public int PanelAdsIndex;
    public int SmartBannerIndex;
    public BannerView bannerView = new();

    protected override void OnEnable() => Obx_Ads.Instance.ShowSmartBanner(PanelAdsIndex, bannerView);

    protected override void OnDisable() => Obx_Ads.Instance.ShowSmartBanner(SmartBannerIndex, bannerView);
}

/// <summary>A banner while the object is shown; hidden when it is destroyed.</summary>
public sealed class ShowSmartBanner : Component
{
    public int sceneIndex;
    public BannerView bannerView = new();

    protected override void OnEnable() => Obx_Ads.Instance.ShowSmartBanner(sceneIndex, bannerView);

    protected override void OnDestroy() => Obx_Ads.Instance.HideBanner(bannerView);
}

/// <summary>A banner 2 seconds after the object is shown; hidden when it is destroyed.</summary>
public sealed class ShowSamartBanner2 : Component
{
    public int sceneIndex;
    public BannerView bannerView = new();

    protected override void OnEnable() => Invoke(nameof(addDelay), 2f);

    public void addDelay() => Obx_Ads.Instance.ShowSmartBanner(sceneIndex, bannerView);

    protected override void OnDestroy() => Obx_Ads.Instance.HideBanner(bannerView);
}

/// <summary>An interstitial whenever the object is shown.</summary>
public sealed class SelectionSceneAds : Component
{
    public int sceneIndex;

    protected override void OnEnable() => Obx_Ads.Instance.ShowInterstitial(sceneIndex);
}

/// <summary>An interstitial on every return to the main menu except the first arrival of the run.</summary>
public sealed class BackToMainMenuAd : Component
{
    public int sceneIndex;

    /// <summary>False at the start of the run; never reset.</summary>
    public static bool isBack;

    protected override void OnEnable()
    {
        if (isBack) Obx_Ads.Instance.ShowInterstitial(sceneIndex);
        isBack = true;
    }
}

/// <summary>A native ad hosted by this object while it is shown.</summary>
public sealed class Obx_NativeAd : Component
{
    public int sceneIndex;

    protected override void OnEnable()
    {
        if (Obx_Ads.Exists) Obx_Ads.Instance.ShowNativeAd(SceneObject, sceneIndex);
    }

    protected override void OnDisable()
    {
        if (Obx_Ads.Exists) Obx_Ads.Instance.HideNativeAd(sceneIndex);
    }
}

/// <summary>An icon ad on this object, refreshed every 8.5 seconds while it is shown.</summary>
public sealed class Obx_IconAd : Component
{
    public int sceneIndex;

    protected override void OnEnable()
    {
        if (Obx_Ads.Exists) Obx_Ads.Instance.ShowAdIcon(SceneObject, sceneIndex);
        StartRoutine(CR_IconCycle());
    }

    protected override void OnDisable()
    {
        if (Obx_Ads.Exists) Obx_Ads.Instance.HideAdIcon(SceneObject, sceneIndex);
        StopAllRoutines();
    }

    protected override void OnDestroy()
    {
        if (Obx_Ads.Exists) Obx_Ads.Instance.HideAdIcon(SceneObject, sceneIndex);
    }

    private IEnumerator CR_IconCycle()
    {
        while (true)
        {
            yield return Wait.Seconds(8f);
            if (Obx_Ads.Exists) Obx_Ads.Instance.HideAdIcon(SceneObject, sceneIndex);
            yield return Wait.Seconds(0.5f);
            if (Obx_Ads.Exists) Obx_Ads.Instance.ShowAdIcon(SceneObject, sceneIndex);
        }
    }
}
