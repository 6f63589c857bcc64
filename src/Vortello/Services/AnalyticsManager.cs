/*
 * Turns game events into lines of text and hands them to PluginManager.Log under one plug-in name.
 * Progression and design events go straight there if their flag is on. Social, crash and
 * notification events ignore that flag and pass through a guard that turns an exception into an
 * error line, so the game code calling them does not see it.
 */
using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Services;

/// <summary>
/// The analytics plug-in on the plug-in holder: the same operations as <see cref="GameManager"/>'s,
/// but it never calls a service; every operation writes one plug-in line.
/// </summary>
public sealed class AnalyticsManager : Component
{
    private const string PluginName = "Analytics";

    /// <summary>
    /// Gates the progression channel only, design events included; the social and crash-report
    /// lines are written even when it is false.
    /// </summary>
    public bool enableProgressionAnalytics = true;

    /// <summary>Kept for the scene setup; nothing reads it.</summary>
    public bool enableSocialAnalytics = true;

    private static void Log(string line) => PluginManager.Log(line, PluginName);

    // ---- progression channel ----

    public void Analytics_ProgressionStart(string world, string level)
    {
        // World "Mega Ramp" and level "3" give "START_Mode_Mega RampLevel_3_Start": spaces stay,
        // and nothing separates the world from "Level_".
        if (enableProgressionAnalytics) Log("START_Mode_" + world + "Level_" + level + "_Start");
    }

    public void Analytics_ProgressionFail(string world, string level)
    {
        if (enableProgressionAnalytics) Log("FAIL_Mode_" + world + "Level_" + level + "_Fail");
    }

    public void Analytics_ProgressionComplete(string world, string level)
    {
        if (enableProgressionAnalytics) Log("COMPLETE_Mode_" + world + "Level_" + level + "_Complete");
    }

    public void Analytics_DesignEvent(string _event)
    {
        if (enableProgressionAnalytics) Log("DESIGN_" + _event);
    }

    // ---- social channel ----

    public void SocialEvent_LevelStarted(string mode, string level) => GuardedLevel(AnalyticsTexts.LevelStarted, mode, level);

    public void SocialEvent_LevelComplete(string mode, string level) => GuardedLevel(AnalyticsTexts.LevelComplete, mode, level);

    public void SocialEvent_LevelFail(string mode, string level) => GuardedLevel(AnalyticsTexts.LevelFail, mode, level);

    /// <summary>Unlike the manager's, the plug-in keeps the name as it is.</summary>
    public void SocialEvent_Design(string eventName) => Guarded("Analytics: ", eventName);

    // ---- crash-report channel ----

    public void CrashEvent_LevelStarted(string text) => Guarded("CrashEvent_LevelStarted: ", text);

    public void CrashEvent_LevelComplete(string text) => Guarded("CrashEvent_LevelComplete: ", text);

    public void CrashEvent_LevelFail(string text) => Guarded("CrashEvent_LevelFail: ", text);

    public void CrashEvent_Design(string text) => Guarded("CrashEvent_Design: ", text);

    public void NotificationsOpen(string eventName) => Guarded("AnalyticsNotification: ", eventName);

    private static void GuardedLevel(string channel, string mode, string level)
    {
        try
        {
            // Built inside the try because Normalise throws on a null mode. With LevelStarted,
            // "Mega Ramp" and "3" the line reads "level_started_:Mode_: Mega_Ramp _ Level_: 3".
            Log(AnalyticsTexts.SocialLevel(channel, mode, level));
        }
        catch (Exception e)
        {
            ReportFailure(AnalyticsTexts.LevelError(channel) + e.Message);
        }
    }

    private static void Guarded(string prefix, string text)
    {
        try
        {
            // A null text joins as nothing, so only the logging itself can fail here. The error
            // line then starts with the same DesignError text whichever prefix was passed.
            Log(prefix + text);
        }
        catch (Exception e)
        {
            ReportFailure(AnalyticsTexts.DesignError + e.Message);
        }
    }

    private static void ReportFailure(string line)
    {
        // This uses the same Log that may just have failed, so a second exception is swallowed to
        // keep it from reaching the caller.
        try { Log(line); }
        catch (Exception) { /* nowhere left to report it */ }
    }
}
