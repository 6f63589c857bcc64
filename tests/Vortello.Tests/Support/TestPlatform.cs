namespace Vortello.Tests.Support;

/// <summary>
/// Every game test runs against recording fakes of the outside services: nothing opens a browser,
/// reaches the network or writes service files. <see cref="Install"/> runs with every new
/// <see cref="GameHarness"/> and can be called directly by tests that build their own engine. The
/// properties name the fakes of the engine running on the test's thread.
/// </summary>
public static class TestPlatform
{
    /// <summary>The fakes wired into one engine, kept as its service.</summary>
    private sealed class Fakes
    {
        public readonly RecordingAds Ads = new();
        public readonly RecordingAnalytics Analytics = new();
        public readonly RecordingCrashAnalytics CrashAnalytics = new();
        public readonly RecordingLinks Links = new();
        public readonly RecordingNotifications Notifications = new();
        public readonly FakeInstalledPackages Packages = new();
        public readonly RecordingHttp Http = new();
        public readonly FakePlatformInfo Info = new();
    }

    /// <summary>The fakes of the engine running on this thread (each engine has its own).</summary>
    private static Fakes Current => EngineCore.Current.GetService<Fakes>()
        ?? throw new InvalidOperationException("The running engine has no test platform: TestWiring.NewRun wires one.");

    public static RecordingAds Ads => Current.Ads;

    public static RecordingAnalytics Analytics => Current.Analytics;

    public static RecordingCrashAnalytics CrashAnalytics => Current.CrashAnalytics;

    public static RecordingLinks Links => Current.Links;

    public static RecordingNotifications Notifications => Current.Notifications;

    public static FakeInstalledPackages Packages => Current.Packages;

    public static RecordingHttp Http => Current.Http;

    public static FakePlatformInfo Info => Current.Info;

    /// <summary>Fresh fakes in every platform slot of <paramref name="engine"/>.</summary>
    public static void Install(EngineCore engine)
    {
        engine.MakeCurrent();
        var fakes = new Fakes();
        engine.SetService(fakes);
        Vortello.PlatformServices.Platform.Reset();
        Vortello.PlatformServices.Platform.Ads = fakes.Ads;
        Vortello.PlatformServices.Platform.Analytics = fakes.Analytics;
        Vortello.PlatformServices.Platform.CrashAnalytics = fakes.CrashAnalytics;
        Vortello.PlatformServices.Platform.Links = fakes.Links;
        Vortello.PlatformServices.Platform.Notifications = fakes.Notifications;
        Vortello.PlatformServices.Platform.Packages = fakes.Packages;
        Vortello.PlatformServices.Platform.Http = fakes.Http;
        Vortello.PlatformServices.Platform.Info = fakes.Info;
    }
}
