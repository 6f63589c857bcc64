using Vortello.Core;

namespace Vortello.Services;

/// <summary>The fixed texts of the analytics lines, shared by <see cref="GameManager"/> and <see cref="AnalyticsManager"/>.</summary>
public static class AnalyticsTexts
{
    public const string LevelStarted = "level_started_:Mode_: ";
    public const string LevelComplete = "level_completeMode_: ";
    public const string LevelFail = "level_FailMode_: ";
    public const string DesignError = "Analytics: Error in Analytics: ";

    /// <summary>Social texts carry no spaces: "Mega Ramp" becomes "Mega_Ramp".</summary>
    public static string Normalise(string text) => text.Replace(" ", "_", StringComparison.Ordinal);

    public static string SocialLevel(string channel, string mode, string level) => channel + Normalise(mode) + " _ Level_: " + level;

    public static string SocialDesign(string eventName) => "Analytics: " + Normalise(eventName);

    /// <summary>The error line of a level event names its channel: "level_started_: Error in Analytics: ...".</summary>
    public static string LevelError(string channel) => channel[..(channel.IndexOf(':') + 1)] + " Error in Analytics: ";
}
