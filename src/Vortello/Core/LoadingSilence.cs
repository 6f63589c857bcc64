using Vortello.Engine.Audio;

namespace Vortello.Core;

/// <summary>
/// The game is silent while any loading screen exists. Screens can overlap (a second load asked for
/// while the first waits), so the sound comes back only when the last of them goes. The count is the
/// running engine's (<see cref="LoadingRun"/>).
/// </summary>
internal static class LoadingSilence
{
    public static void ScreenShown()
    {
        RunState.Current<LoadingRun>().loadingScreens++;
        AudioListener.Volume = 0;
    }

    public static void ScreenGone()
    {
        var session = RunState.Current<LoadingRun>();
        if (session.loadingScreens > 0) session.loadingScreens--;
        if (session.loadingScreens == 0) AudioListener.Volume = 1;
    }
}

/// <summary>How many loading screens are up.</summary>
internal sealed class LoadingRun
{
    internal int loadingScreens;
}
