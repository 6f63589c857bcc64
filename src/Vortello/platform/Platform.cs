using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The one place the game reaches outside services through. Each slot falls back to the local
/// implementation on first use; tests assign recording fakes and call <see cref="Reset"/> afterwards.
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

    public static IAdMediation Ads { get => ads ??= new DesktopAdMediation(); set => ads = value; }

    public static IProgressionAnalytics Analytics { get => analytics ??= new LocalProgressionAnalytics(); set => analytics = value; }

    public static ICrashAnalytics CrashAnalytics { get => crashAnalytics ??= new LocalCrashAnalytics(); set => crashAnalytics = value; }

    public static ILocalNotifications Notifications { get => notifications ??= new DesktopNotifications(); set => notifications = value; }

    public static IInstalledPackages Packages { get => packages ??= new SettingsInstalledPackages(); set => packages = value; }

    public static ILinkOpener Links { get => links ??= new SystemLinkOpener(); set => links = value; }

    public static IHttpDownloads Http { get => http ??= new HttpClientDownloads(); set => http = value; }

    public static IPlatformInfo Info { get => info ??= new DesktopPlatformInfo(); set => info = value; }

    /// <summary>Drops every assigned service so the local ones are used again.</summary>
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
