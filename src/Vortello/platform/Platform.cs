using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The one place the game reaches outside services through. Nothing is built here: the host wires
/// every slot in one place before the game runs (<see cref="UseDesktopServices"/> in the desktop
/// program, the recording fakes of the test platform in tests), and reaching an unwired slot fails
/// with a message that says so.
/// </summary>
public static class Platform
{
    private static IAdMediation? ads;
    private static IProgressionAnalytics? analytics;
    private static ICrashAnalytics? crashAnalytics;
    private static ILocalNotifications? notifications;
    private static IInstalledPackages? packages;
    private static ILinkOpener? links;
    private static IHttpDownloads? http;
    private static IPlatformInfo? info;

    public static IAdMediation Ads { get => Wired(ads, nameof(Ads)); set => ads = value; }

    public static IProgressionAnalytics Analytics { get => Wired(analytics, nameof(Analytics)); set => analytics = value; }

    public static ICrashAnalytics CrashAnalytics { get => Wired(crashAnalytics, nameof(CrashAnalytics)); set => crashAnalytics = value; }

    public static ILocalNotifications Notifications { get => Wired(notifications, nameof(Notifications)); set => notifications = value; }

    public static IInstalledPackages Packages { get => Wired(packages, nameof(Packages)); set => packages = value; }

    public static ILinkOpener Links { get => Wired(links, nameof(Links)); set => links = value; }

    public static IHttpDownloads Http { get => Wired(http, nameof(Http)); set => http = value; }

    public static IPlatformInfo Info { get => Wired(info, nameof(Info)); set => info = value; }

    /// <summary>Wires the services of the desktop game: local ads, analytics files, desktop notifications, the system browser, HTTP.</summary>
    public static void UseDesktopServices()
    {
        ads = new DesktopAdMediation();
        analytics = new LocalProgressionAnalytics();
        crashAnalytics = new LocalCrashAnalytics();
        notifications = new DesktopNotifications();
        packages = new SettingsInstalledPackages();
        links = new SystemLinkOpener();
        http = new HttpClientDownloads();
        info = new DesktopPlatformInfo();
    }

    /// <summary>Unwires every slot (a new process has none wired).</summary>
    public static void Reset()
    {
        ads = null;
        analytics = null;
        crashAnalytics = null;
        notifications = null;
        packages = null;
        links = null;
        http = null;
        info = null;
    }

    private static T Wired<T>(T? service, string slot) where T : class => service ?? throw new InvalidOperationException(
        $"Platform.{slot} is not wired. The host wires the platform services once before the game runs: " +
        "Platform.UseDesktopServices() in the desktop program, TestPlatform.Install() in tests (GameHarness and TestEngine call it).");

    /// <summary>A file in the user's data folder of the running engine.</summary>
    internal static string DataFile(string name) => Path.Combine(EngineCore.Current.Options.DataDir, name);

    /// <summary>Logs through the running engine, if any; services must never fail because nobody listens.</summary>
    internal static void TryLog(LogLevel level, string line)
    {
        if (EngineCore.HasCurrent) EngineCore.Current.Log.Write(level, line);
    }

    /// <summary>Local time of the running engine's clock (the system clock when no engine runs).</summary>
    internal static DateTime Now => EngineCore.HasCurrent ? EngineCore.Current.Clock.Now : SystemTime.Now;

    internal static DateTime UtcNow => EngineCore.HasCurrent ? EngineCore.Current.Clock.UtcNow : SystemTime.UtcNow;

    private static readonly SystemClock SystemTime = new();
}
