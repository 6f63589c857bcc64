using Vortello.Services.AdConfig;

namespace Vortello.Services.Ads;

/// <summary>What the ad configuration decides besides the four switches: the tables, the flags and the own-promotion lists.</summary>
public static partial class Obx_AdIDs
{
    public static AdOrderHandler adorderhandler = new();

    /// <summary>The crash and analytics service is ready (tier events are sent).</summary>
    public static bool Check_CrashAnalytics;

    /// <summary>The own cross-promotion images are enabled.</summary>
    public static bool checkAdIcon;

    /// <summary>The configuration chain ran through all three stages.</summary>
    public static bool is_ParsingDone;

    public static List<string> Iconlist = new();
    public static List<string> FullInst_list = new();

    public static string icon_linkKey = "";
    public static string fullinters_linkKey = "";

    /// <summary>Back to the values of a new process.</summary>
    internal static void ResetConfig()
    {
        adorderhandler = new AdOrderHandler();
        Check_CrashAnalytics = false;
        checkAdIcon = false;
        is_ParsingDone = false;
        Iconlist = new List<string>();
        FullInst_list = new List<string>();
        icon_linkKey = "";
        fullinters_linkKey = "";
    }
}
