using Vortello.Engine;

namespace Vortello.Tests.Support;

/// <summary>Records every analytics call as "Kind:texts" (for example "Design:Sure_Press_Yes").</summary>
public sealed class RecordingAnalytics : IProgressionAnalytics
{
    public List<string> Calls { get; } = new();

    public void Initialize() => Calls.Add("Initialize");

    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2) =>
        Calls.Add($"Progression:{status}:{progression1}:{progression2}");

    public void DesignEvent(string eventId) => Calls.Add("Design:" + eventId);
}

/// <summary>Keeps the links the game asked to open; opens nothing.</summary>
public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string link)
    {
        Opened.Add(link);
        return true;
    }
}

/// <summary>Platform information with values a test chooses.</summary>
public sealed class FakePlatformInfo : IPlatformInfo
{
    public string ProductName { get; set; } = GameInfo.ProductName;
    public string ApplicationId { get; set; } = GameInfo.ApplicationId;
    public string Version { get; set; } = GameInfo.Version;
    public InternetReachability InternetReachability { get; set; } = InternetReachability.NotReachable;
    public bool ScreenKeptAwake { get; private set; }

    public void KeepScreenAwake() => ScreenKeptAwake = true;
}

/// <summary>The recording fakes of one run, installed in <see cref="Platform"/> (the harness clears them at the next run).</summary>
public sealed class PlatformFakes
{
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingLinks Links { get; } = new();
    public FakePlatformInfo Info { get; } = new();

    /// <summary>The desktop ad service records every call it receives.</summary>
    public DesktopAdMediation Ads { get; } = new();

    public static PlatformFakes Install()
    {
        var f = new PlatformFakes();
        global::Vortello.Platform.Analytics = f.Analytics;
        global::Vortello.Platform.Links = f.Links;
        global::Vortello.Platform.Info = f.Info;
        global::Vortello.Platform.Ads = f.Ads;
        return f;
    }

    /// <summary>Ad calls of one operation, in order ("ShowBanner", "HideBanner", ...).</summary>
    public List<AdCall> AdCalls(string operation) => Ads.Calls.Where(c => c.Operation == operation).ToList();
}
