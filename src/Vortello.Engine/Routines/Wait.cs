using Vortello.Engine.Core;

namespace Vortello.Engine.Routines;

/// <summary>What a routine can wait for: <c>yield return Wait.Seconds(3)</c>, <c>yield return null</c> (one frame), an <see cref="AsyncOperation"/> or another routine body.</summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready(RoutineScheduler scheduler, ref double mark);
    internal virtual void Begin(RoutineScheduler scheduler, ref double mark) { }
}

public static class Wait
{
    /// <summary>Seconds of scaled game time; does not advance at time scale 0.</summary>
    public static WaitInstruction Seconds(float seconds) =>
        EngineCore.HasCurrent ? EngineCore.Current.Routines.Shared(seconds, false) : new ScaledSeconds(seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) =>
        EngineCore.HasCurrent ? EngineCore.Current.Routines.Shared(seconds, true) : new RealSecondsWait(seconds);

    internal static WaitInstruction Make(float seconds, bool real) => real ? new RealSecondsWait(seconds) : new ScaledSeconds(seconds);

    /// <summary>Resume on the next frame.</summary>
    public static WaitInstruction Frame { get; } = new FrameWait();

    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);

    public static WaitInstruction While(Func<bool> condition) => new UntilWait(() => !condition());

    private sealed class ScaledSeconds(float seconds) : WaitInstruction
    {
        internal override void Begin(RoutineScheduler s, ref double mark) => mark = s.ScaledNow + seconds;
        internal override bool Ready(RoutineScheduler s, ref double mark) => s.ScaledNow >= mark - 1e-7;
    }

    private sealed class RealSecondsWait(float seconds) : WaitInstruction
    {
        internal override void Begin(RoutineScheduler s, ref double mark) => mark = s.RealNow + seconds;
        internal override bool Ready(RoutineScheduler s, ref double mark) => s.RealNow >= mark - 1e-7;
    }

    private sealed class FrameWait : WaitInstruction
    {
        internal override bool Ready(RoutineScheduler s, ref double mark) => true;
    }

    private sealed class UntilWait(Func<bool> condition) : WaitInstruction
    {
        internal override bool Ready(RoutineScheduler s, ref double mark) => condition();
    }
}

/// <summary>An operation that finishes on a later frame (scene loads, downloads); routines can wait on it.</summary>
public class AsyncOperation : WaitInstruction
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public float Progress { get; set; }

    /// <summary>Runs when the operation finishes (at once if it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1;
        completed?.Invoke(this);
        completed = null;
    }

    internal override bool Ready(RoutineScheduler s, ref double mark) => IsDone;
}
