/*
 * Pins down the texts that game events produce and where they go. GameManager logs progression and
 * design events and passes them to the platform's analytics service, while its social events reach
 * the log alone and its crash events do nothing. AnalyticsManager offers similar methods but only
 * writes log lines under another prefix. Tests on GameManager mostly begin with Start, make their
 * calls, then compare the complete log and what TestPlatform.Analytics recorded.
 */
namespace Vortello.Tests.Services;

[Collection(GameCollection.Name)]
public class AnalyticsTests
{
    private const string PLog = "<color=Blue>P-LOG -> </color>";
    private const string PluginLog = "<color=Blue> --> </color>ANALYTICS - ";

    /// <summary>
    /// Clears the log after the manager is created, so that tests can compare the entire log with
    /// the lines of their own calls. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static (TestEngine t, GameManager gm) Start()
    {
        var t = new TestEngine();
        var gm = t.Add<GameManager>("Services");
        t.Log.Clear();
        return (t, gm);
    }

    public enum Step { Start, Fail, Complete }

    /// <summary>
    /// The log line joins the upper-case step, "Mode_" plus world and "Level_" plus level with no
    /// separator between mode and level, which gives "Mode_ClassicLevel_4_Fail". The service gets
    /// the two halves as separate values. Spaces are kept, and level is free text, not necessarily
    /// a number.
    /// </summary>
    [Theory]
    [InlineData(Step.Start, "Mega Ramp", "0", "START_Mode_Mega RampLevel_0_Start", ProgressionStatus.Start, "Level_0_Start")]
    [InlineData(Step.Fail, "Classic", "4", "FAIL_Mode_ClassicLevel_4_Fail", ProgressionStatus.Fail, "Level_4_Fail")]
    [InlineData(Step.Complete, "Mega Ramp", "3", "COMPLETE_Mode_Mega RampLevel_3_Complete", ProgressionStatus.Complete, "Level_3_Complete")]
    [InlineData(Step.Complete, "Classic", "2LevelComplete_Home_Pressed", "COMPLETE_Mode_ClassicLevel_2LevelComplete_Home_Pressed_Complete", ProgressionStatus.Complete, "Level_2LevelComplete_Home_Pressed_Complete")]
    [InlineData(Step.Start, "Menu", "MainMenu", "START_Mode_MenuLevel_MainMenu_Start", ProgressionStatus.Start, "Level_MainMenu_Start")]
    public void Progression_events_are_logged_and_sent_with_their_texts(Step step, string world, string level, string line, ProgressionStatus status, string second)
    {
        var (t, gm) = Start();
        using (t)
        {
            switch (step)
            {
                case Step.Start: gm.Analytics_ProgressionStart(world, level); break;
                case Step.Fail: gm.Analytics_ProgressionFail(world, level); break;
                default: gm.Analytics_ProgressionComplete(world, level); break;
            }
            Assert.Equal([PLog + line], t.Log.Lines.Select(l => l.Line));
            Assert.Equal([(status, "Mode_" + world, second)], TestPlatform.Analytics.Progressions);
        }
    }

    /// <summary>
    /// The service receives the text exactly as given, spaces and colons included; "DESIGN_" is
    /// added to the log line alone.
    /// </summary>
    [Theory]
    [InlineData("Rate Us - Pressed")]
    [InlineData("Classic:2:Pause_Home_Pressed")]
    public void Design_events_are_sent_unchanged(string text)
    {
        var (t, gm) = Start();
        using (t)
        {
            gm.Analytics_DesignEvent(text);
            Assert.Equal([text], TestPlatform.Analytics.DesignEvents);
            Assert.Equal([PLog + "DESIGN_" + text], t.Log.Lines.Select(l => l.Line));
        }
    }

    /// <summary>
    /// The flag silences both the log line and the service call of progression and design events.
    /// Of the five calls below, just the social one leaves a trace.
    /// </summary>
    [Fact]
    public void With_progression_analytics_off_only_the_social_lines_remain()
    {
        var (t, gm) = Start();
        using (t)
        {
            gm.enableProgressionAnalytics = false;
            gm.Analytics_ProgressionStart("Mega Ramp", "0");
            gm.Analytics_ProgressionFail("Mega Ramp", "0");
            gm.Analytics_ProgressionComplete("Mega Ramp", "0");
            gm.Analytics_DesignEvent("Quit_Press_Yes");
            gm.SocialEvent_LevelStarted("Mega Ramp", "0");

            Assert.Empty(TestPlatform.Analytics.Progressions);
            Assert.Empty(TestPlatform.Analytics.DesignEvents);
            Assert.Equal([PLog + "level_started_:Mode_: Mega_Ramp _ Level_: 0"], t.Log.Lines.Select(l => l.Line));
        }
    }

    public enum Social { Started, Complete, Fail, Design }

    /// <summary>
    /// Spaces are replaced in the caller's text, not in the fixed words around it. In "Mega Ramp _
    /// 0" the two spaces beside the underscore turn into underscores as well, giving
    /// "Mega_Ramp___0". The design rows leave level empty because that method takes a single text.
    /// </summary>
    [Theory]
    [InlineData(Social.Started, "Mega Ramp", "0", "level_started_:Mode_: Mega_Ramp _ Level_: 0")]
    [InlineData(Social.Complete, "Classic", "5", "level_completeMode_: Classic _ Level_: 5")]
    [InlineData(Social.Fail, "Mega Ramp", "12", "level_FailMode_: Mega_Ramp _ Level_: 12")]
    [InlineData(Social.Design, "Mega Ramp _ 0:Pause_Home_Pressed", "", "Analytics: Mega_Ramp___0:Pause_Home_Pressed")]
    [InlineData(Social.Design, "Mode :Mega Ramp _ LevelNo :1:HUD_Pause_Pressed", "", "Analytics: Mode_:Mega_Ramp___LevelNo_:1:HUD_Pause_Pressed")]
    public void Social_events_replace_spaces_and_reach_only_the_log(Social kind, string text, string level, string line)
    {
        var (t, gm) = Start();
        using (t)
        {
            switch (kind)
            {
                case Social.Started: gm.SocialEvent_LevelStarted(text, level); break;
                case Social.Complete: gm.SocialEvent_LevelComplete(text, level); break;
                case Social.Fail: gm.SocialEvent_LevelFail(text, level); break;
                default: gm.SocialEvent_Design(text); break;
            }
            Assert.Equal([PLog + line], t.Log.Lines.Select(l => l.Line));
            Assert.Empty(TestPlatform.Analytics.Progressions);
            Assert.Empty(TestPlatform.Analytics.DesignEvents);
        }
    }

    /// <summary>
    /// Null makes the text handling fail inside the method. Each call must still return normally
    /// and write one line that opens with its own event prefix.
    /// </summary>
    [Fact]
    public void A_failure_while_reporting_a_social_event_is_logged_and_never_reaches_the_caller()
    {
        var (t, gm) = Start();
        using (t)
        {
            gm.SocialEvent_LevelStarted(null!, "0");
            gm.SocialEvent_Design(null!);

            var lines = t.Log.Lines.Select(l => l.Line).ToList();
            Assert.Equal(2, lines.Count);
            // Compares the start only, since the rest of the line depends on the error.
            Assert.StartsWith(PLog + "level_started_: Error in Analytics: ", lines[0]);
            Assert.StartsWith(PLog + "Analytics: Error in Analytics: ", lines[1]);
        }
    }

    /// <summary>
    /// Covers the log as well as the platform's crash service: neither may receive anything, even
    /// after InitCrashReporting.
    /// </summary>
    [Fact]
    public void The_crash_report_channel_does_nothing()
    {
        var (t, gm) = Start();
        using (t)
        {
            gm.InitCrashReporting();
            gm.CrashEvent_LevelStarted("a");
            gm.CrashEvent_LevelComplete("b");
            gm.CrashEvent_LevelFail("c");
            gm.CrashEvent_Design("Revived");
            Assert.Empty(t.Log.Lines);
            Assert.Empty(TestPlatform.CrashAnalytics.Events);
        }
    }

    /// <summary>
    /// Adding the component is enough to initialise the service; no analytics method has to be
    /// called first.
    /// </summary>
    [Fact]
    public void The_manager_initialises_the_progression_service_once_on_creation()
    {
        using var t = new TestEngine();
        t.Add<GameManager>("Services");
        Assert.Equal(1, TestPlatform.Analytics.Initializations);
    }

    /// <summary>
    /// The twin treats texts differently from GameManager in two places: SocialEvent_Design keeps
    /// its spaces, and CrashEvent_Design does write a line. SocialEvent_LevelFail still replaces
    /// spaces in the mode.
    /// </summary>
    [Fact]
    public void The_plug_in_twin_only_writes_plug_in_lines()
    {
        using var t = new TestEngine();
        var am = t.Add<AnalyticsManager>("Plugins");

        am.Analytics_ProgressionComplete("Mega Ramp", "1");
        am.Analytics_DesignEvent("Rate Us - Pressed");
        am.SocialEvent_LevelFail("Mega Ramp", "1");
        am.SocialEvent_Design("Mega Ramp _ 1:Pause");
        am.CrashEvent_Design("Revived");
        am.NotificationsOpen("Daily Reward");
        // From here the progression and design calls must be silent, so eight calls leave six
        // lines.
        am.enableProgressionAnalytics = false;
        am.Analytics_ProgressionStart("Classic", "0");
        am.Analytics_DesignEvent("hidden");

        Assert.Equal(
            [
                PluginLog + "COMPLETE_Mode_Mega RampLevel_1_Complete",
                PluginLog + "DESIGN_Rate Us - Pressed",
                PluginLog + "level_FailMode_: Mega_Ramp _ Level_: 1",
                PluginLog + "Analytics: Mega Ramp _ 1:Pause",
                PluginLog + "CrashEvent_Design: Revived",
                PluginLog + "AnalyticsNotification: Daily Reward",
            ],
            t.Log.Lines.Select(l => l.Line));
        // The progression and design calls made while the flag was on must not have reached the
        // service either.
        Assert.Empty(TestPlatform.Analytics.Progressions);
        Assert.Empty(TestPlatform.Analytics.DesignEvents);
    }
}
