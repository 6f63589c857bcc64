using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Time;

namespace Vortello.PlatformServices;

/// <summary>
/// The one place the game reaches outside services through. The slots belong to the running engine's
/// <see cref="PlatformSlots"/>. Nothing is built here: the host wires every slot in one place before
/// the game runs (<see cref="UseDesktopServices(EngineCore)"/> in the desktop program, the recording
/// fakes of the test platform in tests), and reaching an unwired slot fails with a message that says so.
/// </summary>
public static class Platform
{
    public static IAdMediation Ads { get => Wired(Session.ads, nameof(Ads)); set => Session.ads = value; }

    public static IProgressionAnalytics Analytics { get => Wired(Session.analytics, nameof(Analytics)); set => Session.analytics = value; }

    public static ICrashAnalytics CrashAnalytics { get => Wired(Session.crashAnalytics, nameof(CrashAnalytics)); set => Session.crashAnalytics = value; }

    public static ILocalNotifications Notifications { get => Wired(Session.notifications, nameof(Notifications)); set => Session.notifications = value; }

    public static IInstalledPackages Packages { get => Wired(Session.packages, nameof(Packages)); set => Session.packages = value; }

    public static ILinkOpener Links { get => Wired(Session.links, nameof(Links)); set => Session.links = value; }

    public static IHttpDownloads Http { get => Wired(Session.http, nameof(Http)); set => Session.http = value; }

    public static IPlatformInfo Info { get => Wired(Session.info, nameof(Info)); set => Session.info = value; }

    /// <summary>The slots of the engine running on this thread: each engine has its own.</summary>
    private static PlatformSlots Session => RunState.Current<PlatformSlots>();

    /// <summary>Wires the services of the desktop game into the running engine: local ads, analytics files, desktop notifications, the system browser, HTTP.</summary>
    public static void UseDesktopServices() => UseDesktopServices(EngineCore.Current);

    /// <summary>Wires the services of the desktop game into <paramref name="engine"/>.</summary>
    public static void UseDesktopServices(EngineCore engine)
    {
        var s = RunState.Of<PlatformSlots>(engine);
        s.ads = new DesktopAdMediation();
        s.analytics = new LocalProgressionAnalytics();
        s.crashAnalytics = new LocalCrashAnalytics();
        s.notifications = new DesktopNotifications();
        s.packages = new SettingsInstalledPackages();
        s.links = new SystemLinkOpener();
        s.http = new HttpClientDownloads();
        s.info = new DesktopPlatformInfo();
    }

    /// <summary>Unwires every slot of the running engine (a new run has none wired).</summary>
    public static void Reset()
    {
        var s = Session;
        s.ads = null;
        s.analytics = null;
        s.crashAnalytics = null;
        s.notifications = null;
        s.packages = null;
        s.links = null;
        s.http = null;
        s.info = null;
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

/// <summary>The outside services of one run, wired by the host before the game runs.</summary>
internal sealed class PlatformSlots
{
    internal IAdMediation? ads;
    internal IProgressionAnalytics? analytics;
    internal ICrashAnalytics? crashAnalytics;
    internal ILocalNotifications? notifications;
    internal IInstalledPackages? packages;
    internal ILinkOpener? links;
    internal IHttpDownloads? http;
    internal IPlatformInfo? info;
}
