using System.Globalization;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Scenes;
using Vortello.Gameplay;
using Vortello.Persistence;
using Vortello.TimeAttack;

namespace Vortello.Replay;

/// <summary>Where the theatre was opened from, which decides where closing it goes.</summary>
public enum TheatreOrigin
{
    /// <summary>The level-complete or level-fail panel: closing shows the panel again.</summary>
    EndPanel,

    /// <summary>The level selection's records: the level was loaded to watch it; closing goes back to the menu.</summary>
    Records,

    /// <summary><c>--replay FILE</c>: closing goes to the menu.</summary>
    CommandLine,
}

/// <summary>What a headless play-through found: the finish as recorded and as the replayed car reached it.</summary>
public readonly record struct ReplayReport(int RecordedStep, int ReplayedStep)
{
    public bool Agrees => RecordedStep >= 0 && ReplayedStep >= 0 && Math.Abs(RecordedStep - ReplayedStep) <= 1;

    public string Text
    {
        get
        {
            string recorded = RecordedStep >= 0 ? Format(RecordedStep) : "no finish (the run did not reach the goal)";
            string replayed = ReplayedStep >= 0 ? Format(ReplayedStep) : "never";
            string verdict = RecordedStep < 0 ? "nothing to compare"
                : ReplayedStep < 0 ? "they disagree: the replayed car never reached the goal"
                : Agrees ? "they agree" : $"they disagree by {Math.Abs(RecordedStep - ReplayedStep)} steps";
            return $"Recorded finish: {recorded}\nReplayed car crossed the finish: {replayed}\n{verdict}";
        }
    }

    private static string Format(int step) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (step {1}, {2:0.000} s)", TimeRecords.Format((int)Math.Round(step * 100.0 / ReplayTrack.StepsPerSecond)), step,
            step / (double)ReplayTrack.StepsPerSecond);
}

/// <summary>
/// A replay waiting for its level: the level is loaded as if to play it, and the theatre takes it
/// over as soon as the scene is there. The player's own selection is put back when the theatre closes.
/// </summary>
public sealed class ReplaySession
{
    public ReplaySession(ReplayTrack track, TheatreOrigin origin, bool headlessReport)
    {
        Track = track;
        Origin = origin;
        HeadlessReport = headlessReport;
    }

    public ReplayTrack Track { get; }
    public TheatreOrigin Origin { get; }

    /// <summary>Play once through at 1x, report the finish and quit (<c>--replay FILE --headless</c>).</summary>
    public bool HeadlessReport { get; }

    /// <summary>The view the theatre opens on: a camera's name, or "photo" for photo mode (<c>--replay-view</c>).</summary>
    public string? StartView { get; set; }

    /// <summary>Seconds into the run at which the photo button is pressed, after which the game quits once the picture is saved (<c>--photo-at</c>).</summary>
    public float? PhotoAt { get; set; }

    /// <summary>Set when a headless play-through ends.</summary>
    public ReplayReport? Report { get; set; }

    private (int mode, int level1, int level2, int vehicle)? kept;

    /// <summary>Arranges for <paramref name="track"/>'s level to load once the start scene has created the services (the command line).</summary>
    public static ReplaySession ArrangeAtBoot(EngineCore engine, ReplayTrack track, bool headlessReport)
    {
        var session = new ReplaySession(track, TheatreOrigin.CommandLine, headlessReport);
        engine.SetService(session);
        session.OpenWhenLoaded(engine);
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != 0) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            if (!session.LoadLevel(engine)) engine.Log.Error("--replay: the progress record is not available; starting normally.");
        }
        engine.Scenes.SceneLoaded += OnLoaded;
        return session;
    }

    /// <summary>From the menus: loads the replay's level now, to watch it (<see cref="TheatreOrigin.Records"/>).</summary>
    public static bool Watch(EngineCore engine, ReplayTrack track)
    {
        var session = new ReplaySession(track, TheatreOrigin.Records, headlessReport: false);
        engine.SetService(session);
        session.OpenWhenLoaded(engine);
        return session.LoadLevel(engine);
    }

    /// <summary>From My levels: loads the course to watch its replay there (<see cref="TheatreOrigin.Records"/>); closing goes back to the menu.</summary>
    public static string? WatchCourse(EngineCore engine, ReplayTrack track, CoursePlay play)
    {
        var record = Toolbox.db?.prefs;
        if (record == null) return "the progress record is not available";
        if (track.Mode != play.Mode) return "it was recorded in another mode";
        if (track.Vehicle < 0 || track.Vehicle >= record.vehiclesUnlocked.Length) return $"it was recorded with vehicle {track.Vehicle + 1}, and there are {record.vehiclesUnlocked.Length}";
        var session = new ReplaySession(track, TheatreOrigin.Records, headlessReport: false);
        engine.SetService(session);
        session.OpenWhenLoaded(engine);
        session.kept = (record.lastSelectedGameMode, record.lastSelectedLevel_Mode1, record.lastSelectedLevel_Mode2, record.lastSelectedVehicle);
        record.lastSelectedVehicle = track.Vehicle;
        CoursePlay.Start(engine, play);
        return null;
    }

    /// <summary>Whether the content has the replay's level and vehicle; the reason when not.</summary>
    public static string? CheckAgainstContent(ContentCounts counts, ReplayTrack track)
    {
        if (track.Level == TimeAttackRun.CourseLevel) return "it is the replay of a course of My levels: watch it there (W)";
        int levels = track.Mode == 0 ? counts.LevelsMode1 : track.Mode == 1 ? counts.LevelsMode2 : 0;
        if (levels == 0) return $"it was recorded in mode {track.Mode}, which this game does not have";
        if (track.Level >= levels) return $"it was recorded on level {track.Level + 1}, and this mode has {levels} levels";
        if (track.Vehicle >= counts.Vehicles) return $"it was recorded with vehicle {track.Vehicle + 1}, and there are {counts.Vehicles}";
        return null;
    }

    /// <summary>The theatre opens in the next gameplay scene that loads; another scene first (the menu) ends the session.</summary>
    private void OpenWhenLoaded(EngineCore engine)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex == 0) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            if (scene.BuildIndex != Constants.sceneIndex_GameMode1 && scene.BuildIndex != Constants.sceneIndex_GameMode2 || engine.GetService<ReplaySession>() != this)
            {
                if (engine.GetService<ReplaySession>() == this) engine.Services.Remove(typeof(ReplaySession));
                return;
            }
            ReplayTheatre.Open(Track, Origin, null, this);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    private bool LoadLevel(EngineCore engine)
    {
        var record = Toolbox.db?.prefs;
        if (record == null) return false;
        kept = (record.lastSelectedGameMode, record.lastSelectedLevel_Mode1, record.lastSelectedLevel_Mode2, record.lastSelectedVehicle);
        record.lastSelectedGameMode = Track.Mode;
        if (Track.Mode == 0) record.lastSelectedLevel_Mode1 = Track.Level;
        else record.lastSelectedLevel_Mode2 = Track.Level;
        record.lastSelectedVehicle = Track.Vehicle;
        LevelPaths.PrefetchSelected(record);
        engine.Resources.AwaitPrefetches();
        engine.Scenes.LoadSceneAsync(Track.Mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
        return true;
    }

    /// <summary>Puts back the level and vehicle the player had selected before the replay's level was loaded.</summary>
    public void RestoreSelection()
    {
        var record = Toolbox.db?.prefs;
        if (record == null || kept is not { } k) return;
        record.lastSelectedGameMode = k.mode;
        record.lastSelectedLevel_Mode1 = k.level1;
        record.lastSelectedLevel_Mode2 = k.level2;
        record.lastSelectedVehicle = k.vehicle;
        kept = null;
    }

    /// <summary>The replay waiting for the gameplay scene now loading, if any.</summary>
    public static ReplaySession? Pending(EngineCore engine) => engine.GetService<ReplaySession>();
}
