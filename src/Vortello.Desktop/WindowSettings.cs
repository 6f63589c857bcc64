using Raylib_cs;
using Vortello.Settings;
using G = Vortello.Settings;

namespace Vortello.Desktop;

/// <summary>
/// Puts the player's window settings (mode, size, vsync, frame cap) into effect: once at start, where
/// the command line does not say otherwise for this run, and again whenever the player changes one.
/// </summary>
internal sealed class WindowSettings
{
    private readonly DesktopOptions options;
    private int seenVersion = -1;
    private G.WindowMode? appliedMode;
    private (int, int)? appliedSize;
    private bool? appliedVSync;
    private int? appliedCap;
    private bool first = true;
    private double monitorAt = double.NegativeInfinity;

    /// <summary>Seconds between looks at which monitor the window is on: the look is a round trip to the window system.</summary>
    private const double MonitorPollSeconds = 0.5;

    public WindowSettings(DesktopOptions options) => this.options = options;

    /// <summary>Call once per frame with the engine current; does nothing until a setting changed.</summary>
    public void Apply()
    {
        // Asking every frame cost most of a millisecond under X11; twice a second follows a move to another monitor.
        double now = Raylib.GetTime();
        if (first || now - monitorAt >= MonitorPollSeconds)
        {
            monitorAt = now;
            int monitor = Raylib.GetCurrentMonitor();
            G.DesktopSettings.MonitorSize = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        int version = G.DesktopSettings.Version;
        if (version == seenVersion) return;
        seenVersion = version;
        bool start = first;
        first = false;

        // At start the command line wins over the stored choice for this run.
        var mode = start && options.Fullscreen ? G.WindowMode.Borderless : start && options.WindowedGiven ? G.WindowMode.Windowed : G.DesktopSettings.WindowMode;
        var size = start && options.SizeGiven ? (options.Width, options.Height) : G.DesktopSettings.Resolution;
        // A stored size from a bigger monitor would put the window's edges off this one.
        var (mw, mh) = G.DesktopSettings.MonitorSize;
        if (!(start && options.SizeGiven) && mw > 0 && mh > 0 && (size.Item1 > mw || size.Item2 > mh))
            size = G.DesktopSettings.OfferedResolutions[^1];
        bool vsync = start && !options.VSync ? false : G.DesktopSettings.VSync;
        int cap = start && options.FpsCap is { } c ? c : G.DesktopSettings.FrameCap;

        if (appliedMode != mode || (mode == G.WindowMode.Windowed && appliedSize != size))
        {
            SetMode(mode, size);
            appliedMode = mode;
            appliedSize = size;
        }
        if (appliedVSync != vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
        if (appliedCap != cap)
        {
            Raylib.SetTargetFPS(cap);
            appliedCap = cap;
        }
    }

    private static void SetMode(G.WindowMode mode, (int W, int H) size)
    {
        // Leave whatever full-screen state the window is in before entering the new one.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case G.WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            case G.WindowMode.Fullscreen:
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
                break;
            default:
                Raylib.SetWindowSize(size.W, size.H);
                break;
        }
    }
}
