using System.Diagnostics;

namespace Vortello.Engine.Core;

/// <summary>The parts of one engine frame, in the order <see cref="EngineCore.Step(InputFrame, float)"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Scene loads queued in the frame before, and the destruction they bring.</summary>
    SceneChanges,

    /// <summary>Focus, key states, the input drivers and the bindings.</summary>
    Input,

    /// <summary>UI layout, pointer hits and drags, menu keys.</summary>
    UI,

    /// <summary>Every fixed step: FixedUpdate, physics, trigger events.</summary>
    FixedSteps,

    /// <summary>Start of new components, then Update.</summary>
    Update,

    /// <summary>Routines resuming.</summary>
    Routines,

    /// <summary>Tweens and the systems' animation step (animators).</summary>
    Animation,

    LateUpdate,

    /// <summary>Deferred and timed destruction, then the systems' end of frame.</summary>
    Destruction,
}

/// <summary>
/// Where the engine's frames go: the stopwatch ticks of each <see cref="FramePhase"/> in the last
/// <see cref="Window"/> frames, kept in one fixed array so that measuring allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    public const int PhaseCount = (int)FramePhase.Destruction + 1;

    /// <summary>Frames the averages and peaks look back over.</summary>
    public const int Window = 120;

    private readonly long[] ticks = new long[Window * PhaseCount];
    private int slot = -1, frames;
    private long markAt;
    private FramePhase markPhase;

    /// <summary>Frames recorded so far (the window holds the last <see cref="Window"/> of them).</summary>
    public int FrameCount => frames;

    /// <summary>Starts a frame; the time from here to the next <see cref="Mark"/> is <paramref name="phase"/>'s.</summary>
    internal void BeginFrame(FramePhase phase)
    {
        slot = (slot + 1) % Window;
        Array.Clear(ticks, slot * PhaseCount, PhaseCount);
        frames++;
        markPhase = phase;
        markAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Gives the time since the last mark to the phase that ran then; <paramref name="next"/> runs from now.</summary>
    internal void Mark(FramePhase next)
    {
        long now = Stopwatch.GetTimestamp();
        if (slot >= 0) ticks[slot * PhaseCount + (int)markPhase] += now - markAt;
        markAt = now;
        markPhase = next;
    }

    /// <summary>Closes the frame's last phase.</summary>
    internal void EndFrame() => Mark(markPhase);

    /// <summary>Milliseconds <paramref name="phase"/> took in the last frame.</summary>
    public double LastMs(FramePhase phase) => slot < 0 ? 0 : Ms(ticks[slot * PhaseCount + (int)phase]);

    /// <summary>Milliseconds <paramref name="phase"/> took per frame, on average over the window.</summary>
    public double AverageMs(FramePhase phase)
    {
        int n = Math.Min(frames, Window);
        if (n == 0) return 0;
        long sum = 0;
        for (int f = 0; f < n; f++) sum += ticks[f * PhaseCount + (int)phase];
        return Ms(sum) / n;
    }

    /// <summary>The most milliseconds <paramref name="phase"/> took in one frame of the window.</summary>
    public double PeakMs(FramePhase phase)
    {
        int n = Math.Min(frames, Window);
        long peak = 0;
        for (int f = 0; f < n; f++) peak = Math.Max(peak, ticks[f * PhaseCount + (int)phase]);
        return Ms(peak);
    }

    /// <summary>Stopwatch ticks <paramref name="phase"/> took in the last frame.</summary>
    public long LastTicks(FramePhase phase) => slot < 0 ? 0 : ticks[slot * PhaseCount + (int)phase];

    /// <summary>The short name each phase goes by in figures (<c>fixed_steps</c>, <c>late_update</c>, ...).</summary>
    public static string Key(FramePhase phase) => phase switch
    {
        FramePhase.SceneChanges => "scene_changes",
        FramePhase.Input => "input",
        FramePhase.UI => "ui",
        FramePhase.FixedSteps => "fixed_steps",
        FramePhase.Update => "update",
        FramePhase.Routines => "routines",
        FramePhase.Animation => "animation",
        FramePhase.LateUpdate => "late_update",
        _ => "destruction",
    };

    private static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
}
