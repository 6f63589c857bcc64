using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.PlatformServices;

namespace Vortello.Services.Ads;

/// <summary>
/// The advertising facade: every ad request of the game goes through here. It applies the ad-type
/// switches of <see cref="Obx_AdIDs"/> and forwards to the ad-mediation service; a failing request
/// is logged and the caller carries on.
/// </summary>
public sealed class Obx_Ads : Component
{
    public static Obx_Ads? _instance;

    /// <summary>Whether the player consented to personalised ads; passed to the service at initialisation.</summary>
    public bool userConsent;

    /// <summary>True for the stand-in made when no facade exists in the scenes.</summary>
    private bool detached;

    /// <summary>
    /// The facade in use; searched in the loaded scenes when none is recorded. When there is none,
    /// a stand-in attached to no object takes its place, so a request never fails the caller's handler.
    /// </summary>
    public static Obx_Ads Instance
    {
        get
        {
            if (_instance != null && !IsGone(_instance)) return _instance;
            _instance = null;
            try
            {
                _instance = SceneObject.FindFirst<Obx_Ads>();
            }
            catch (Exception e)
            {
                DebugLog(e.ToString());
            }
            if (_instance == null)
            {
                DebugLog("Obx_Ads: no ad facade in the scenes; using one attached to no object");
                _instance = new Obx_Ads { detached = true };
                try { _instance.initializeAds(); }
                catch (Exception e) { ErrorLog(e); }
            }
            return _instance;
        }
    }

    /// <summary>Whether a facade placed in a scene is in use (the stand-in of <see cref="Instance"/> does not count).</summary>
    public static bool Exists
    {
        get
        {
            if (_instance != null && !IsGone(_instance)) return !_instance.detached;
            try { return SceneObject.FindFirst<Obx_Ads>() != null; }
            catch (Exception) { return false; }
        }
    }

    private static bool IsGone(Obx_Ads facade) => !facade.detached && facade.IsDestroyed;

    protected override void Awake()
    {
        if (_instance == null || IsGone(_instance) || _instance.detached) _instance = this;
        else if (_instance != this) SceneObject.Destroy(SceneObject);
    }

    protected override void Start()
    {
        // A duplicate is on its way out and must not initialise the service a second time.
        if (_instance != this) return;
        Platform.TryLog(LogLevel.Info, "Obx_Ads: initialising the ad service");
        initializeAds();
    }

    public void initializeAds() => Platform.Ads.Initialize(userConsent);

    // ---- requests ----

    public void ShowSmartBanner(int placement, BannerView bannerView)
    {
        if (Obx_AdIDs.adsSuppressed || !Obx_AdIDs.Check_Banner) return;
        try
        {
            var ads = Platform.Ads;
            ads.HideBanner(bannerView);
            DebugLog("ShowSmartBanner");
            ads.ShowBanner(placement, bannerView);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void HideBanner(BannerView bannerView)
    {
        try
        {
            DebugLog("HideBanner");
            Platform.Ads.HideBanner(bannerView);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void ShowInterstitial(int placement)
    {
        if (Obx_AdIDs.adsSuppressed || !Obx_AdIDs.Check_FullScreen) return;
        try
        {
            DebugLog("ShowInterstitial");
            var ads = Platform.Ads;
            // Nothing is queued when none is ready: callers never wait for ads.
            if (ads.IsInterstitialAvailable(placement)) ads.ShowInterstitial(placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void ShowNativeAd(SceneObject? adObject, int placement)
    {
        if (Obx_AdIDs.adsSuppressed || !Obx_AdIDs.Check_Native) return;
        try
        {
            DebugLog("ShowNativeAd");
            Platform.Ads.ShowNativeAd(adObject, placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void HideNativeAd(int placement)
    {
        try
        {
            DebugLog("HideNativeAd");
            Platform.Ads.HideNativeAd(placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void ShowAdIcon(SceneObject? iconObject, int placement)
    {
        try { DebugLog("ShowAdIcon"); }
        catch (Exception e) { ErrorLog(e); }
    }

    public void MoreAppsShowAdIcon(SceneObject? iconObject, int placement)
    {
        try { DebugLog("MoreAppsShowAdIcon"); }
        catch (Exception e) { ErrorLog(e); }
    }

    public void HideAdIcon(SceneObject? iconObject, int placement)
    {
        try
        {
            DebugLog("HideAdIcon");
            Platform.Ads.DestroyIconAd(iconObject, placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void MoreAppsHideAdIcon(SceneObject? iconObject, int placement)
    {
        try
        {
            DebugLog("MoreAppsHideAdIcon");
            Platform.Ads.DestroyIconAd(iconObject, placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void ShowRewardedVideo(int placement)
    {
        try
        {
            DebugLog("ShowRewardedVideo");
            Platform.Ads.ShowRewardedVideo(placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    /// <summary>
    /// Asks for a rewarded video and calls <paramref name="finished"/> with true once it was watched
    /// to the end; false when none could be shown, it was closed early or the request failed.
    /// </summary>
    public void ShowRewardedVideo(int placement, Action<bool> finished)
    {
        bool reported = false;
        void Once(bool completed)
        {
            if (reported) return;
            reported = true;
            finished(completed);
        }
        try
        {
            DebugLog("ShowRewardedVideo");
            Platform.Ads.ShowRewardedVideo(placement, Once);
        }
        catch (Exception e)
        {
            ErrorLog(e);
            Once(false);
        }
    }

    public void LoadRewardedVideo(int placement)
    {
        try
        {
            DebugLog("ShowRewardedVideo");
            Platform.Ads.LoadRewardedVideo(placement);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public bool IsRewardedVideoAvailable(int placement)
    {
        try { return Platform.Ads.IsRewardedVideoAvailable(placement); }
        catch (Exception e)
        {
            ErrorLog(e);
            return false;
        }
    }

    public void RateUs()
    {
        try
        {
            Platform.Links.Open(Platform.Ads.RateUsLink);
            DebugLog("RateUs");
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public void MoreApps()
    {
        try
        {
            DebugLog("MoreApps");
            Platform.Links.Open(Platform.Ads.MoreAppsLink);
        }
        catch (Exception e) { ErrorLog(e); }
    }

    public bool IsHideAds() => Platform.Ads.HideAds;

    private static void DebugLog(string line) => Platform.TryLog(LogLevel.Info, line);

    private static void ErrorLog(Exception e)
    {
        try { Platform.TryLog(LogLevel.Error, $"Obx_Ads: {e.GetType().Name}: {e.Message}"); }
        catch (Exception) { /* the caller carries on whatever happens */ }
    }

    /// <summary>Forgets the recorded facade, as at the start of a process.</summary>
    internal static void ResetForNewProcess() => _instance = null;
}
