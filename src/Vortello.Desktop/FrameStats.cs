using System.Diagnostics;
using System.Globalization;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// The figures <c>--stats</c> writes at exit, gathered by either host around each frame. When a
/// level is played, the load runs from the scene change to the end of the first frame of the new
/// scene (every Start has run), the early frames are the next ten seconds, and the steady figures
/// (frames per second, bytes per frame, frame time beside the physics step) start one second after
/// the load and end at the next scene change. Without a level they start at one second. The driving
/// figures count only frames in which the player has the car's controls, from one second after they
/// were first handed over, for eight seconds of such frames: what allocation costs while driving,
/// not what the intro and countdown cost once. A driving frame that wrote a log line (a tutorial tip
/// confirmed, the frame-rate probe's verdict) is an event, not a steady frame: its bytes are counted
/// apart, and the steady figure is the bytes per frame of the others. The engine's phases
/// (<see cref="E.Core.FramePhase"/>) are averaged and their worst frame kept over the steady part.
/// </summary>
internal sealed class FrameStats
{
    private const double EarlySeconds = 10, SettleSeconds = 1, DrivingSeconds = 8;

    private readonly E.Core.EngineCore engine;
    private long loadStart = -1, frameStart, measureStart, measureEnd;
    private bool levelDone;
    private double loadMs = -1, worstEarlyMs, levelAt = -1;
    private int measured;
    private double frameMs;
    private long stepTicksFrom, stepTicks, allocFrom, allocated;
    private double controlAt = -1, drivingTime;
    private int drivingFrames, eventFrames;
    private long drivingBytes, eventBytes, lastAlloc = -1, lastLines;
    private readonly long[] phaseTicks = new long[E.Core.FrameTimings.PhaseCount], phasePeak = new long[E.Core.FrameTimings.PhaseCount];

    public FrameStats(E.Core.EngineCore engine)
    {
        this.engine = engine;
        engine.Scenes.SceneChangeStarting += OnSceneChange;
    }

    private static bool IsLevel(E.Scenes.SceneEntry e) =>
        e.Index is global::Vortello.Core.Constants.sceneIndex_GameMode1 or global::Vortello.Core.Constants.sceneIndex_GameMode2;

    private void OnSceneChange(E.Scenes.SceneEntry entry)
    {
        if (levelAt >= 0 || loadStart >= 0)
        {
            levelDone = true;
            return;
        }
        if (IsLevel(entry)) loadStart = Stopwatch.GetTimestamp();
    }

    public void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        lastCounted = false;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        double t = engine.TimeState.UnscaledTime;
        if (levelDone) return;
        CountDriving(t);
        if (loadStart >= 0 && loadMs < 0)
        {
            // A load is applied as a frame begins, and the new scene starts and runs in that same frame.
            loadMs = Stopwatch.GetElapsedTime(loadStart, now).TotalMilliseconds;
            levelAt = t;
            return;
        }
        double from = levelAt >= 0 ? levelAt : 0;
        if (loadStart < 0 && t < SettleSeconds) return;
        if (levelAt >= 0 && t - levelAt <= EarlySeconds) worstEarlyMs = Math.Max(worstEarlyMs, ms);
        if (t - from < SettleSeconds) return;
        var physics = E.Physics.PhysicsWorld.For(engine);
        if (measured == 0)
        {
            measureStart = now;
            stepTicksFrom = physics.StepTicks;
            allocFrom = GC.GetAllocatedBytesForCurrentThread();
            measured = 1;
            return;
        }
        measured++;
        lastCounted = true;
        frameMs += ms;
        var timings = engine.Timings;
        for (int p = 0; p < phaseTicks.Length; p++)
        {
            long pt = timings.LastTicks((E.Core.FramePhase)p);
            phaseTicks[p] += pt;
            phasePeak[p] = Math.Max(phasePeak[p], pt);
        }
        measureEnd = now;
        stepTicks = physics.StepTicks - stepTicksFrom;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocFrom;
    }

    private static bool PlayerHasControl() =>
        global::Vortello.Core.Toolbox.gameplayController is { IsDestroyed: false, levelComplete: false, levelFail: false }
        && global::Vortello.Core.Toolbox.hudListner is { IsDestroyed: false, carControlsPanel: { ActiveInHierarchy: true } };

    /// <summary>Adds the frame just ended to the driving figures when the player drove through it.</summary>
    private void CountDriving(double t)
    {
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        long frameBytes = lastAlloc < 0 ? 0 : alloc - lastAlloc;
        bool first = lastAlloc < 0;
        lastAlloc = alloc;
        long lines = engine.Log.LinesWritten;
        bool logged = lines != lastLines;
        lastLines = lines;
        if (levelAt < 0 || first || DrivingComplete || !PlayerHasControl()) return;
        if (controlAt < 0) controlAt = t;
        if (t - controlAt < SettleSeconds) return;
        if (logged)
        {
            eventFrames++;
            eventBytes += frameBytes;
        }
        else
        {
            drivingFrames++;
            drivingBytes += frameBytes;
        }
        drivingTime += engine.TimeState.UnscaledDeltaTime;
        // The memory the level holds while it is driven, taken once as the driving figures end.
        if (DrivingComplete)
        {
            residentBytes = Environment.WorkingSet;
            managedBytes = GC.GetTotalMemory(false);
        }
    }

    private long residentBytes = -1, managedBytes;

    /// <summary>Whether the driving figures have their full span.</summary>
    public bool DrivingComplete => drivingTime >= DrivingSeconds;

    /// <summary>Whether the frame just ended counts in the steady part.</summary>
    public bool Steady => measured > 1 && !levelDone && lastCounted;

    /// <summary>Frames of the steady part so far.</summary>
    public int SteadyFrames => Math.Max(0, measured - 1);

    private bool lastCounted;

    /// <summary>Frames per second of the steady part, 0 before it has two frames.</summary>
    public double SteadyFps => measured > 1 ? (measured - 1) / Stopwatch.GetElapsedTime(measureStart, measureEnd).TotalSeconds : 0;

    public string Format()
    {
        int n = Math.Max(1, measured - 1);
        double stepMs = stepTicks * 1000.0 / Stopwatch.Frequency / n;
        var c = CultureInfo.InvariantCulture;
        string level = loadMs >= 0 ? string.Create(c, $"load_ms={loadMs:0.##}\nworst_early_ms={worstEarlyMs:0.###}\n") : "";
        return level + string.Create(c, $"steady_frames={Math.Max(0, measured - 1)}\nframe_ms={frameMs / n:0.####}\nstep_ms={stepMs:0.####}\nbytes_per_frame={(measured > 1 ? allocated / (double)(measured - 1) : 0):0.##}\n")
            + (drivingFrames > 0 ? string.Create(c, $"control_at={controlAt:0.##}\ndriving_frames={drivingFrames}\ndriving_seconds={drivingTime:0.##}\ndriving_bytes_per_frame={drivingBytes / (double)drivingFrames:0.##}\ndriving_event_frames={eventFrames}\ndriving_event_bytes={eventBytes}\n") : "")
            + (residentBytes >= 0 ? string.Create(c, $"resident_mb={residentBytes / 1048576.0:0.#}\nmanaged_mb={managedBytes / 1048576.0:0.#}\n") : "")
            + Phases(n);
    }

    /// <summary>Each engine phase's milliseconds per steady frame and in its worst one: <c>phase_update_ms</c>, <c>phase_update_peak_ms</c>.</summary>
    private string Phases(int frames)
    {
        var text = new System.Text.StringBuilder();
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int p = 0; p < phaseTicks.Length; p++)
        {
            string key = E.Core.FrameTimings.Key((E.Core.FramePhase)p);
            text.Append(CultureInfo.InvariantCulture, $"phase_{key}_ms={phaseTicks[p] * toMs / frames:0.####}\nphase_{key}_peak_ms={phasePeak[p] * toMs:0.###}\n");
        }
        return text.ToString();
    }
}
