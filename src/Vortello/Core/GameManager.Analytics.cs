using Vortello.PlatformServices;
using Vortello.Services;

namespace Vortello.Core;

/// <summary>Analytics: the progression channel (service and log), the social channel (log only) and the crash-report hooks.</summary>
public sealed partial class GameManager
{
    /// <summary>Switches the progression channel as a whole; a scene setting of the service object.</summary>
    public bool enableProgressionAnalytics = true;

    /// <summary>Called once on creation, before anything can report.</summary>
    public void InitializeProgressionAnalytics() => Platform.Analytics.Initialize();

    // ---- progression channel ----

    public void Analytics_ProgressionStart(string world, string level) => Progression(ProgressionStatus.Start, "START_Mode_", "_Start", world, level);

    public void Analytics_ProgressionFail(string world, string level) => Progression(ProgressionStatus.Fail, "FAIL_Mode_", "_Fail", world, level);

    public void Analytics_ProgressionComplete(string world, string level) => Progression(ProgressionStatus.Complete, "COMPLETE_Mode_", "_Complete", world, level);

    public void Analytics_DesignEvent(string _event)
    {
        if (!enableProgressionAnalytics) return;
        Permanent_Log("DESIGN_" + _event);
        Platform.Analytics.DesignEvent(_event);
    }

    private void Progression(ProgressionStatus status, string tag, string suffix, string world, string level)
    {
        if (!enableProgressionAnalytics) return;
        Permanent_Log(tag + world + "Level_" + level + suffix);
        Platform.Analytics.ProgressionEvent(status, "Mode_" + world, "Level_" + level + suffix);
    }

    // ---- social channel: normalised and logged only ----

    public void SocialEvent_LevelStarted(string mode, string level) => SocialLevel(AnalyticsTexts.LevelStarted, mode, level);

    public void SocialEvent_LevelComplete(string mode, string level) => SocialLevel(AnalyticsTexts.LevelComplete, mode, level);

    public void SocialEvent_LevelFail(string mode, string level) => SocialLevel(AnalyticsTexts.LevelFail, mode, level);

    public void SocialEvent_Design(string eventName)
    {
        try
        {
            Permanent_Log(AnalyticsTexts.SocialDesign(eventName));
        }
        catch (Exception e)
        {
            GuardedLog(AnalyticsTexts.DesignError + e.Message);
        }
    }

    private void SocialLevel(string channel, string mode, string level)
    {
        try
        {
            Permanent_Log(AnalyticsTexts.SocialLevel(channel, mode, level));
        }
        catch (Exception e)
        {
            GuardedLog(AnalyticsTexts.LevelError(channel) + e.Message);
        }
    }

    /// <summary>Reports a failure of a guarded operation; if even the log fails, the caller must still never see it.</summary>
    private void GuardedLog(string line)
    {
        try { Permanent_Log(line); }
        catch (Exception) { /* nowhere left to report it */ }
    }

    // ---- crash-report channel: hooks without a service ----

    public void InitCrashReporting() { }

    public void CrashEvent_LevelStarted(string text) { }

    public void CrashEvent_LevelComplete(string text) { }

    public void CrashEvent_LevelFail(string text) { }

    public void CrashEvent_Design(string text) { }
}
