using System.Globalization;
using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Persistence;
using Vortello.Engine.Physics;
using Vortello.Engine.Vehicles;
using Vortello.Gameplay;
using Vortello.Persistence;
using Vortello.Replay;
using Vortello.Settings;

namespace Vortello.TimeAttack;

/// <summary>What one finished run came to: its time, the best before it and the medal it earned.</summary>
public readonly record struct RunResult(int Centiseconds, bool Assisted, BestTime? PreviousBest, bool NewBest, Medal Medal, bool Relaxed = false)
{
    /// <summary>The level's best time now (this run's when it was a new best).</summary>
    public int BestCentiseconds => NewBest || PreviousBest == null ? Centiseconds : PreviousBest.Value.Centiseconds;

    public bool BestAssisted => NewBest || PreviousBest == null ? Assisted : PreviousBest.Value.Assisted;

    /// <summary>The level's best now, as the records keep it.</summary>
    public BestTime Best => NewBest || PreviousBest == null ? new BestTime(Centiseconds, Assisted, Relaxed) : PreviousBest.Value;
}

/// <summary>
/// The time-attack side of a level run: the clock from the moment the level timer first runs (the end
/// of the countdown, or of the show camera) to the goal, counted in physics steps so pauses and the
/// slow motion of a failing clock are left out; the pose of the vehicle every few steps for the ghost;
/// and, at the goal, the best time and the ghost file of a new best.
/// </summary>
/// <remarks>
/// A paid revive or bought time marks the run (<see cref="MarkAssisted"/>); it still counts.
/// Everything is read by polling the controller and the HUD, so no Part's code waits on this one.
/// </remarks>
public sealed class TimeAttackRun : Component
{
    public const string GhostFolder = StoreFolders.Ghosts;

    /// <summary>The level a played course's ghost is marked with: its file is the course's own.</summary>
    public const int CourseLevel = CourseFile.CourseGhostLevel;

    private GhostTrack? track;
    private Rigidbody? body;
    private VehicleController? car;
    private RunResult? result;

    /// <summary>Fixed steps driven so far in this run.</summary>
    public int Steps { get; private set; }

    public bool Started { get; private set; }

    public bool Finished => result != null;

    public bool Assisted { get; private set; }

    /// <summary>Seconds of the run so far, as the screen shows it (between the last two physics steps).</summary>
    public float ShownSeconds => Started ? Math.Max(0, Steps - 1 + Engine.TimeState.FixedAlpha) * Engine.TimeState.FixedDeltaTime : 0;

    public int Mode { get; private set; }

    public int Level { get; private set; }

    /// <summary>The recording of this run so far.</summary>
    public GhostTrack? Track => track;

    /// <summary>The run in this scene, if the scene has one.</summary>
    public static TimeAttackRun? Current => SceneObject.FindFirst<TimeAttackRun>();

    /// <summary>The ghost file of a level of a mode in a data folder.</summary>
    public static string GhostPath(string dataDir, int mode, int level) =>
        Path.Combine(dataDir, GhostFolder, string.Format(CultureInfo.InvariantCulture, "mode{0}-level{1:D2}.ghost", mode + 1, level + 1));

    protected override void Awake()
    {
        if (Toolbox.db?.prefs is not { } prefs) return;
        Mode = prefs.lastSelectedGameMode;
        Level = prefs.Get_LastSelectedLevelOfCurrentGameMode();
    }

    // The recording's buffer is made while the level loads rather than when the clock starts.
    protected override void Start()
    {
        int limit = SceneObject.FindFirst<LevelsManager>()?.levelData?.time ?? 120;
        if (AccessSettings.RelaxedClock)
        {
            Relaxed = true;
            MarkAssisted();
            limit = (int)(limit * (1 + AccessSettings.RelaxedClockBonus));
        }
        prepared = new GhostTrack(limit + 60);
        recorder = new ReplayRecorder(limit + 60);
    }

    private ReplayRecorder? recorder;

    /// <summary>The played course's fingerprint, when the run is on one.</summary>
    private string? courseFingerprint;

    /// <summary>The whole run as a replay (frames, events), recorded so far.</summary>
    public ReplayTrack? Replay => Started ? recorder?.Track : null;

    private GhostTrack? prepared;

    public void MarkAssisted() => Assisted = true;

    /// <summary>The run had the relaxed clock: it is marked in the records and earns no medal.</summary>
    public bool Relaxed { get; private set; }

    /// <summary>True when the run will keep no time (the tutorial was shown in it).</summary>
    public bool NotTimed { get; private set; }

    /// <summary>
    /// The car drives under the tutorial before the clock runs, so the clock would time only what is left of
    /// the course after it: such a run keeps no time, no medal and no ghost.
    /// </summary>
    public void MarkNotTimed()
    {
        if (!Started) NotTimed = true;
    }

    protected override void FixedUpdate()
    {
        if (result != null) return;
        var controller = Toolbox.gameplayController;
        if (controller == null) return;
        if (!Started)
        {
            if (NotTimed) return;
            if (Toolbox.hudListner is not { IsTimerRunning: true } || controller.spawnedVehicle == null) return;
            Begin(controller);
        }
        if (controller.levelComplete)
        {
            Finish();
            return;
        }
        if (Steps % GhostTrack.StepsPerSample == 0 && body != null && !body.IsDestroyed) track!.Add(body.Position, body.Rotation);
        if (body != null && !body.IsDestroyed) recorder?.Step(Steps, body, car, controller, Toolbox.hudListner);
        Steps++;
    }

    protected override void Update()
    {
        // The goal is reached in a frame's update; the result is kept at once even if no panel asks for it.
        if (result == null && Started && Toolbox.gameplayController is { levelComplete: true }) Finish();
    }

    private void Begin(GameplayController controller)
    {
        Started = true;
        body = controller.spawnedVehicle!.GetComponent<Rigidbody>();
        car = controller.spawnedVehicle.GetComponentInChildren<VehicleController>(true);
        recorder ??= new ReplayRecorder(120);
        // Taken now: a test drive left by Escape forgets its course before this run's object goes.
        courseFingerprint = CoursePlay.Current?.File.Fingerprint;
        recorder.Begin(Mode, CoursePlay.Current != null ? CourseLevel : Level, Toolbox.db?.prefs.lastSelectedVehicle ?? 0, controller, new DateTimeOffset(DateTime.SpecifyKind(Engine.Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds());
        int limit = controller.selectedLevelData?.time ?? 120;
        track = prepared is { Count: 0 } ready ? ready : new GhostTrack(limit + 60);
        prepared = null;
        track.Mode = Mode;
        track.Level = CoursePlay.Current != null ? CourseLevel : Level;
    }

    /// <summary>Ends the run at the goal (once): keeps the time when it is the level's best, and its ghost. Null before the run started.</summary>
    public RunResult? Finish()
    {
        if (result != null || !Started) return result;
        int centis = (int)Math.Round(Steps * (double)Engine.TimeState.FixedDeltaTime * 100);
        // A played course keeps its time and ghost under its fingerprint, none in a shipped level's place.
        var play = CoursePlay.Current;
        var records = TimeRecords.For(Engine);
        BestTime? before;
        bool newBest;
        if (play != null)
        {
            var mine = CourseRecords.For(Engine);
            before = mine.Get(play.File.Fingerprint);
            newBest = !NotTimed && mine.Submit(play.File.Fingerprint, centis, Assisted, Relaxed);
        }
        else
        {
            before = records.Get(Mode, Level);
            newBest = records.Submit(Mode, Level, centis, Assisted, Relaxed);
        }
        var level = Toolbox.gameplayController?.selectedLevelData;
        var medal = level != null && !Relaxed ? Medals.For(centis, Medals.Of(level)) : Medal.None;
        result = new RunResult(centis, Assisted, before, newBest, medal, Relaxed);
        string where = play != null ? $"the course \"{play.File.Name}\"" : $"{Toolbox.GameManager.Get_CurGameModeName()} level {Level + 1}";
        Engine.Log.Info($"Time attack: {where} in {TimeRecords.Format(centis)}"
            + (Assisted ? " (assisted)" : "") + (newBest ? ", a new best" : ""));
        if (recorder != null && !recorder.Stopped)
        {
            recorder.Finish(Steps, body, car, Toolbox.hudListner, centis, Assisted);
            KeepReplay(newBest);
        }
        if (newBest && track != null && track.Count > 1)
        {
            track.RunCentiseconds = centis;
            string path = play != null ? CourseRecords.GhostPath(Engine.Options.DataDir, play.File.Fingerprint) : GhostPath(Engine.Options.DataDir, Mode, Level);
            var outcome = SafeFile.WriteAtomic(path, track.ToBytes(), keepBackup: false);
            if (!outcome.Succeeded) Engine.Log.Error($"Could not save the ghost to {path}: {outcome.Reason}");
        }
        return result;
    }

    /// <summary>
    /// Ends the recording of a run that did not reach the goal (failed, or handed to the theatre) and keeps
    /// it as the level's last run. Answers the replay, or null when the run never started.
    /// </summary>
    public ReplayTrack? StopRecording()
    {
        if (recorder == null || !Started) return null;
        if (!recorder.Stopped)
        {
            recorder.Stop(Steps, Assisted);
            KeepReplay(newBest: false);
        }
        return recorder.Track;
    }

    // A run left half way (Home from the pause panel, a restart) is still the level's last run.
    protected override void OnDestroy() => StopRecording();

    protected override void OnApplicationQuit() => StopRecording();

    private void KeepReplay(bool newBest)
    {
        var replay = recorder!.Track;
        // Under a second of driving is a restart, not a run worth keeping.
        if (replay.Count < ReplayTrack.StepsPerSecond) return;
        // A played course's replays are its own, by its fingerprint, never a shipped level's.
        ReplayStore.Save(Engine, replay, ReplaySlot.Last, courseFingerprint);
        if (newBest) ReplayStore.Save(Engine, replay, ReplaySlot.Best, courseFingerprint);
    }

    /// <summary>The result once the run is over.</summary>
    public RunResult? Result => result;
}
