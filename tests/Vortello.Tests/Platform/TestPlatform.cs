using Vortello.Engine;
using Vortello.Tests.Support;

namespace Vortello.Tests.PlatformTests;

/// <summary>
/// Every game test runs against recording fakes of the outside services: nothing opens a browser,
/// reaches the network or writes service files. <see cref="Install"/> runs with every new
/// <see cref="GameHarness"/> and can be called directly by tests that build their own engine. The
/// properties name the fakes of the engine wired last.
/// </summary>
public static class TestPlatform
{
    public static RecordingAds Ads { get; private set; } = new();
    public static RecordingAnalytics Analytics { get; private set; } = new();
    public static RecordingCrashAnalytics CrashAnalytics { get; private set; } = new();
    public static RecordingLinks Links { get; private set; } = new();
    public static RecordingNotifications Notifications { get; private set; } = new();
    public static FakeInstalledPackages Packages { get; private set; } = new();
    public static RecordingHttp Http { get; private set; } = new();
    public static FakePlatformInfo Info { get; private set; } = new();

    /// <summary>Fresh fakes in every platform slot of <paramref name="engine"/>.</summary>
    public static void Install(EngineCore engine)
    {
        engine.MakeCurrent();
        Vortello.Platform.Reset();
        Vortello.Platform.Ads = Ads = new RecordingAds();
        Vortello.Platform.Analytics = Analytics = new RecordingAnalytics();
        Vortello.Platform.CrashAnalytics = CrashAnalytics = new RecordingCrashAnalytics();
        Vortello.Platform.Links = Links = new RecordingLinks();
        Vortello.Platform.Notifications = Notifications = new RecordingNotifications();
        Vortello.Platform.Packages = Packages = new FakeInstalledPackages();
        Vortello.Platform.Http = Http = new RecordingHttp();
        Vortello.Platform.Info = Info = new FakePlatformInfo();
    }
}
