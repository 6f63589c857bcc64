namespace Vortello.Services.Ads;

/// <summary>
/// The ad-type switches the advertising facade obeys. The ad configuration sets them (its other
/// fields join this class in its own file); every request reads them when it is made.
/// </summary>
public static partial class Obx_AdIDs
{
    public static bool Check_Banner = true;
    public static bool Check_FullScreen = true;
    public static bool Check_Native = true;

    /// <summary>When true, banners, interstitials and native ads are all skipped.</summary>
    public static bool adsSuppressed;

    /// <summary>Back to the values of a new process (test runs start many games in one process).</summary>
    internal static void ResetSwitches()
    {
        Check_Banner = true;
        Check_FullScreen = true;
        Check_Native = true;
        adsSuppressed = false;
    }
}
