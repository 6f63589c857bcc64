using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The game is silent while any loading screen exists. Screens can overlap (a second load asked for
/// while the first waits), so the sound comes back only when the last of them goes.
/// </summary>
internal static class LoadingSilence
{
    private static int screens;

    public static void ScreenShown()
    {
        screens++;
        AudioListener.Volume = 0;
    }

    public static void ScreenGone()
    {
        if (screens > 0) screens--;
        if (screens == 0) AudioListener.Volume = 1;
    }

    internal static void ResetForNewProcess() => screens = 0;
}
