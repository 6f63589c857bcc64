using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Menus;

namespace Vortello.PlatformServices;

/// <summary>Where a banner slot sits on the screen.</summary>
public enum BannerPosition { Bottom, Top, BottomLeft, BottomRight, TopLeft, TopRight }

/// <summary>
/// One banner slot of the ad-mediation service. A component that shows banners owns one; its
/// position and size come from the template (sizes in reference-screen units of 1280x720).
/// </summary>
public sealed class BannerView
{
    public BannerPosition position = BannerPosition.Bottom;
    public float width = 468;
    public float height = 60;

    /// <summary>What the service shows in this slot now (its own bookkeeping).</summary>
    internal object? shown;
}

/// <summary>The ad-mediation service, through exactly the calls the advertising facade makes.</summary>
public interface IAdMediation
{
    void Initialize(bool userConsent);

    void ShowBanner(int placement, BannerView view);

    void HideBanner(BannerView view);

    bool IsInterstitialAvailable(int placement);

    void ShowInterstitial(int placement);

    void ShowNativeAd(SceneObject? adObject, int placement);

    void HideNativeAd(int placement);

    void DestroyIconAd(SceneObject? iconObject, int placement);

    void ShowRewardedVideo(int placement);

    /// <summary>
    /// Shows a rewarded video and reports how it ended: true only when it played to its end, false
    /// when there was none to show or the player closed it early. A reward is granted on true only.
    /// </summary>
    void ShowRewardedVideo(int placement, Action<bool> finished);

    void LoadRewardedVideo(int placement);

    bool IsRewardedVideoAvailable(int placement);

    /// <summary>Values of the service's downloaded configuration.</summary>
    string MoreAppsLink { get; }

    string RateUsLink { get; }

    bool HideAds { get; }
}

/// <summary>One call the desktop service received.</summary>
public readonly record struct AdCall(string Operation, int Placement);

/// <summary>
/// The desktop stand-in for the ad-mediation service: it records every call and, unless the
/// "showAdPlaceholders" setting is off, draws a banner placeholder in the banner slot, an
/// interstitial as a card the player closes and a rewarded video as a card that counts down
/// <see cref="RewardedSeconds"/> before it reports completion. Without placeholders it has no
/// rewarded video to show and says so.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    private const int MaxRecorded = 1000;
    private readonly List<AdCall> calls = new();

    public bool Initialized { get; private set; }

    public bool UserConsent { get; private set; }

    /// <summary>The most recent calls, oldest first.</summary>
    public IReadOnlyList<AdCall> Calls => calls;

    private static bool Draw => GameSettings.Current.ShowAdPlaceholders && EngineCore.HasCurrent;

    private void Record(string operation, int placement = -1)
    {
        if (calls.Count == MaxRecorded) calls.RemoveAt(0);
        calls.Add(new AdCall(operation, placement));
    }

    public void Initialize(bool userConsent)
    {
        Record("Initialize");
        Initialized = true;
        UserConsent = userConsent;
    }

    public void ShowBanner(int placement, BannerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Record("ShowBanner", placement);
        AdPlaceholders.HideBanner(view);
        if (Draw) AdPlaceholders.ShowBanner(view, placement);
    }

    public void HideBanner(BannerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Record("HideBanner");
        AdPlaceholders.HideBanner(view);
    }

    public bool IsInterstitialAvailable(int placement)
    {
        Record("IsInterstitialAvailable", placement);
        return true;
    }

    public void ShowInterstitial(int placement)
    {
        Record("ShowInterstitial", placement);
        if (Draw) AdPlaceholders.ShowInterstitial(placement);
    }

    public void ShowNativeAd(SceneObject? adObject, int placement) => Record("ShowNativeAd", placement);

    public void HideNativeAd(int placement) => Record("HideNativeAd", placement);

    public void DestroyIconAd(SceneObject? iconObject, int placement) => Record("DestroyIconAd", placement);

    /// <summary>How long the rewarded placeholder runs before it counts as watched.</summary>
    public const float RewardedSeconds = 5f;

    public void ShowRewardedVideo(int placement) => ShowRewardedVideo(placement, _ => { });

    public void ShowRewardedVideo(int placement, Action<bool> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        Record("ShowRewardedVideo", placement);
        if (!Draw)
        {
            Platform.TryLog(LogLevel.Info, $"Ads: no rewarded video available for placement {placement}");
            finished(false);
            return;
        }
        AdPlaceholders.ShowRewarded(placement, RewardedSeconds, finished);
    }

    public void LoadRewardedVideo(int placement) => Record("LoadRewardedVideo", placement);

    public bool IsRewardedVideoAvailable(int placement)
    {
        Record("IsRewardedVideoAvailable", placement);
        return Draw;
    }

    public string MoreAppsLink => Constants.link_MoreGames;

    public string RateUsLink => OutsideLinks.RateUs;

    public bool HideAds => false;
}
