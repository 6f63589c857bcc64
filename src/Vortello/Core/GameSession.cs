using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Gameplay;
using Vortello.PlatformServices;

namespace Vortello.Core;

/// <summary>
/// What one run of the game keeps besides its scenes and its progress: the wired platform services,
/// the settings read from the content folder, the command line's switches and a few caches. It hangs
/// on the engine as a service (made on first use), so two engines in one process never share it; the
/// static facades (<see cref="Platform"/>, <see cref="GameSettings"/>, ...) reach it through the
/// engine running on the thread.
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of <paramref name="engine"/>, made on first use.</summary>
    public static GameSession Of(EngineCore engine)
    {
        var session = engine.GetService<GameSession>();
        if (session == null)
        {
            session = new GameSession();
            engine.SetService(session);
        }
        return session;
    }

    /// <summary>The session of the engine running on this thread; fails when none runs.</summary>
    public static GameSession Current => Of(EngineCore.Current);

    /// <summary>The session of the engine running on this thread, or null when none runs.</summary>
    internal static GameSession? CurrentOrNull => EngineCore.HasCurrent ? Of(EngineCore.Current) : null;

    // Platform services, wired by the host before the game runs.
    internal IAdMediation? ads;
    internal IProgressionAnalytics? analytics;
    internal ICrashAnalytics? crashAnalytics;
    internal ILocalNotifications? notifications;
    internal IInstalledPackages? packages;
    internal ILinkOpener? links;
    internal IHttpDownloads? http;
    internal IPlatformInfo? info;

    // Settings: the test override, the file read for the content folder, the command line's switches.
    internal GameSettings? settingsOverride;
    internal GameSettings? loadedSettings;
    internal string? loadedSettingsRoot;
    internal bool developerSwitch;
    internal bool adPlaceholderSwitch;

    /// <summary>A run nobody watches (attract mode, timed screenshots); set by the desktop host.</summary>
    internal bool unattended;

    // Desktop settings: the monitor the window reported, and the change counter hosts watch.
    internal (int Width, int Height) monitorSize;
    internal int desktopSettingsVersion;

    /// <summary>The steering and braking assists' working state.</summary>
    internal DrivingAssist? drivingAssist;

    /// <summary>Failures in a row of one level, for the offer of the assists: (mode, level, count).</summary>
    internal (int Mode, int Level, int Count) failures;

    // Key bindings: the host's table, the table with the player's changes, and whether a broken stored text was reported.
    internal InputBindings? baseBindings;
    internal InputBindings? effectiveBindings;
    internal int effectiveBindingsVersion = -1;
    internal bool brokenBindingsReported;

    /// <summary>Loading screens now shown (they can overlap).</summary>
    internal int loadingScreens;

    /// <summary>The ad-consent screen has been put over the menu in this run.</summary>
    internal bool adConsentShown;

    /// <summary>The ad configuration chain has started in this run.</summary>
    internal bool adConfigChainStarted;

    /// <summary>A course played instead of a shipped level (a course file, the editor's test drive).</summary>
    internal CoursePlay? coursePlay;
}
