
/*
 * Stands in for the outside services the game talks to, so that a test can steer their answers and
 * then read what was asked of them. A test sets the answer properties first, runs the code under
 * test, and then inspects the recorded lists, counters and flags. Most calls finish at once.
 * Rewarded videos and downloads can instead stay open until the test ends them through
 * FinishRewarded or Answer, which lets it check the waiting state in between. The classes share no
 * state, and nothing clears their records, so a new instance gives a clean start.
 */
namespace Vortello.Tests.Support;

/// <summary>An ad-mediation service that records every call and answers what the test sets.</summary>
public sealed class RecordingAds : IAdMediation
{
    public List<AdCall> Calls { get; } = new();
    public bool InterstitialAvailable { get; set; } = true;
    public bool RewardedAvailable { get; set; }
    /// <summary>
    /// Null until Initialize runs, so a test can tell "never initialized" from "initialized without
    /// consent".
    /// </summary>
    public bool? InitializedWithConsent { get; private set; }
    /// <summary>
    /// While set, this same exception comes out of every operation whose name starts with "Show";
    /// hiding, loading and availability queries still succeed.
    /// </summary>
    public Exception? ThrowOnShow { get; set; }
    public string MoreAppsLink { get; set; } = "https://ads.example.com/more";
    public string RateUsLink { get; set; } = "https://ads.example.com/rate";
    public bool HideAds { get; set; }

    /// <summary>
    /// Builds a new list from Calls on each read, so a list taken earlier does not grow with later
    /// calls.
    /// </summary>
    public List<string> Operations => Calls.ConvertAll(c => c.Operation);

    /// <summary>
    /// Adds the call before it may throw, so a failed show still appears in Calls. Operations
    /// without a placement, such as HideBanner, are stored with -1.
    /// </summary>
    private void Record(string op, int placement = -1)
    {
        Calls.Add(new AdCall(op, placement));
        if (ThrowOnShow != null && op.StartsWith("Show", StringComparison.Ordinal)) throw ThrowOnShow;
    }

    public void Initialize(bool userConsent)
    {
        InitializedWithConsent = userConsent;
        Record("Initialize");
    }

    public void ShowBanner(int placement, BannerView view) => Record("ShowBanner", placement);
    public void HideBanner(BannerView view) => Record("HideBanner");

    /// <summary>
    /// The query itself is recorded, so an expected list of operations must include the
    /// availability checks.
    /// </summary>
    public bool IsInterstitialAvailable(int placement)
    {
        Record("IsInterstitialAvailable", placement);
        return InterstitialAvailable;
    }

    public void ShowInterstitial(int placement) => Record("ShowInterstitial", placement);
    public void ShowNativeAd(SceneObject? adObject, int placement) => Record("ShowNativeAd", placement);
    public void HideNativeAd(int placement) => Record("HideNativeAd", placement);
    public void DestroyIconAd(SceneObject? iconObject, int placement) => Record("DestroyIconAd", placement);
    /// <summary>
    /// Records the same operation name as the overload with a callback, but leaves RewardedShowing
    /// untouched, so FinishRewarded cannot end it.
    /// </summary>
    public void ShowRewardedVideo(int placement) => Record("ShowRewardedVideo", placement);

    /// <summary>The report of the rewarded video now showing; the test ends it with <see cref="FinishRewarded"/>.</summary>
    public Action<bool>? RewardedShowing { get; private set; }

    /// <summary>
    /// With no video available, reports false before returning and holds nothing open. Otherwise
    /// the callback is kept for FinishRewarded. If ThrowOnShow is set, Record throws first and the
    /// callback is neither called nor kept.
    /// </summary>
    public void ShowRewardedVideo(int placement, Action<bool> finished)
    {
        Record("ShowRewardedVideo", placement);
        if (!RewardedAvailable)
        {
            finished(false);
            return;
        }
        RewardedShowing = finished;
    }

    /// <summary>Ends the rewarded video now showing: watched to the end, or closed early.</summary>
    public void FinishRewarded(bool completed)
    {
        var f = RewardedShowing ?? throw new InvalidOperationException("No rewarded video is showing.");
        // Cleared before the callback runs, because the callback may show another video; clearing
        // afterwards would wipe out that new report.
        RewardedShowing = null;
        f(completed);
    }
    public void LoadRewardedVideo(int placement) => Record("LoadRewardedVideo", placement);

    public bool IsRewardedVideoAvailable(int placement)
    {
        Record("IsRewardedVideoAvailable", placement);
        return RewardedAvailable;
    }
}

/// <summary>A progression-analytics service that records every call.</summary>
public sealed class RecordingAnalytics : IProgressionAnalytics
{
    /// <summary>
    /// A count rather than a flag, so a repeated initialization shows up.
    /// </summary>
    public int Initializations { get; private set; }
    public List<(ProgressionStatus Status, string Progression1, string Progression2)> Progressions { get; } = new();
    public List<string> DesignEvents { get; } = new();

    public void Initialize() => Initializations++;
    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2) => Progressions.Add((status, progression1, progression2));
    public void DesignEvent(string eventId) => DesignEvents.Add(eventId);
}

/// <summary>A crash and analytics service whose dependency check answers what the test sets.</summary>
public sealed class RecordingCrashAnalytics : ICrashAnalytics
{
    public bool Available { get; set; } = true;
    public string Status { get; set; } = "Available";
    public bool CollectionEnabled { get; private set; }
    public List<string> Events { get; } = new();

    /// <summary>
    /// The check is already finished when the caller gets it, so Available and Status must be set
    /// before this call.
    /// </summary>
    public CrashDependencyCheck CheckAndFixDependencies()
    {
        var check = new CrashDependencyCheck();
        check.Finish(Available, Status);
        return check;
    }

    public void EnableDataCollection() => CollectionEnabled = true;
    public void LogEvent(string name) => Events.Add(name);
}

/// <summary>A link opener that opens nothing and remembers what it was asked.</summary>
public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string link)
    {
        Opened.Add(link);
        return true;
    }
}

/// <summary>A notification service that remembers channels and scheduled notifications.</summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    public List<NotificationChannel> Channels { get; } = new();
    public List<(int Id, LocalNotification Notification, string Channel)> Scheduled { get; } = new();
    public List<int> Cancelled { get; } = new();

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public int Schedule(LocalNotification notification, string channelId)
    {
        // Ids count up from 1. Cancel leaves Scheduled alone, so ids do not repeat: after two
        // notifications and one cancellation, the next id is still 3.
        int id = Scheduled.Count + 1;
        Scheduled.Add((id, notification, channelId));
        return id;
    }

    public void Cancel(int id) => Cancelled.Add(id);
}

/// <summary>An installed-package query over a list the test fills.</summary>
public sealed class FakeInstalledPackages : IInstalledPackages
{
    /// <summary>
    /// Identifiers match by exact case.
    /// </summary>
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);
    public bool IsInstalled(string packageIdentifier) => Installed.Contains(packageIdentifier);
}

/// <summary>Downloads answered by the test: each request waits until <see cref="Answer"/> completes it.</summary>
public sealed class RecordingHttp : IHttpDownloads
{
    public List<HttpRequest> Requests { get; } = new();

    /// <summary>Answers for links known in advance: completed at once when requested.</summary>
    public Dictionary<string, (HttpResult Result, int Status, byte[] Body)> Canned { get; } = new(StringComparer.Ordinal);

    public HttpRequest Get(string url)
    {
        var r = new HttpRequest(url);
        Requests.Add(r);
        // The request is recorded first, then finished before the caller sees it, so Canned must
        // be filled before Get. Any result but Success carries the error text "canned failure",
        // and the canned body is passed on either way.
        if (Canned.TryGetValue(url, out var a)) r.Finish(a.Result, a.Status, a.Body, a.Result == HttpResult.Success ? "" : "canned failure");
        return r;
    }

    /// <summary>Completes the oldest open request for <paramref name="url"/>.</summary>
    public void Answer(string url, HttpResult result, int status, byte[] body, string error = "")
    {
        // Requests are kept in the order they were made and finished ones are skipped, so two open
        // requests for one link take two answers, the earlier first.
        var r = Requests.Find(x => x.Url == url && !x.IsDone) ?? throw new InvalidOperationException($"no open request for {url}");
        r.Finish(result, status, body, error);
    }
}

/// <summary>Platform information the test sets.</summary>
public sealed class FakePlatformInfo : IPlatformInfo
{
    public string ProductName { get; set; } = "Vortello";
    public string ApplicationId { get; set; } = "com.vortello.test";
    public string Version { get; set; } = "9.9.9";
    /// <summary>
    /// Starts offline; a test that needs a connection must set this.
    /// </summary>
    public InternetReachability InternetReachability { get; set; } = InternetReachability.NotReachable;
    public bool ScreenKeptAwake { get; private set; }
    public void KeepScreenAwake() => ScreenKeptAwake = true;
}
