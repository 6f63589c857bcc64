using System.Collections;
using Vortello.Engine.Core;

namespace Vortello.Engine.Routines;

/// <summary>A running routine: an iterator owned by a component, resumed once per frame after Update.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitInstruction? wait;
    internal Routine? waitRoutine;
    internal double mark;

    internal Routine(Component? owner, string? invokeName)
    {
        Owner = owner;
        InvokeName = invokeName;
    }

    public Component? Owner { get; }

    internal string? InvokeName { get; }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs every routine; part of the engine's frame (after Update, before tweens).</summary>
public sealed class RoutineScheduler
{
    private readonly EngineCore engine;
    private readonly List<Routine> routines = new();
    private int resuming;

    // A wait keeps its deadline in the routine, not in itself, so one instance per length serves every
    // routine: a routine that waits the same time over and over allocates nothing. Plain arrays, not a
    // dictionary keyed by a tuple: that would be compiled while a level plays, on its first new length.
    private const int MaxSharedWaits = 64;
    private readonly float[] sharedLengths = new float[MaxSharedWaits];
    private readonly bool[] sharedReal = new bool[MaxSharedWaits];
    private readonly WaitInstruction[] sharedWaits = new WaitInstruction[MaxSharedWaits];
    private int sharedCount;

    internal RoutineScheduler(EngineCore engine) => this.engine = engine;

    internal WaitInstruction Shared(float seconds, bool real)
    {
        for (int i = 0; i < sharedCount; i++)
            if (sharedLengths[i] == seconds && sharedReal[i] == real) return sharedWaits[i];
        var w = Wait.Make(seconds, real);
        if (sharedCount < MaxSharedWaits && !float.IsNaN(seconds))
        {
            sharedLengths[sharedCount] = seconds;
            sharedReal[sharedCount] = real;
            sharedWaits[sharedCount++] = w;
        }
        return w;
    }

    internal double ScaledNow => engine.TimeState.Time;

    internal double RealNow => engine.TimeState.RealtimeSinceStartup;

    public int Count => routines.Count;

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Routine Start(Component? owner, IEnumerator body, string? invokeName = null)
    {
        var r = new Routine(owner, invokeName);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            engine.Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            r.IsDone = true;
            return r;
        }
        r.stack.Push(body);
        routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsDone = true;
        r.stack.Clear();
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && r.InvokeName == null && !r.IsDone) Stop(r);
        }
        // Invokes die with the object's deactivation as well.
        CancelInvokes(owner, null);
    }

    internal void CancelInvokes(Component owner, string? name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && r.InvokeName != null && (name == null || r.InvokeName == name) && !r.IsDone) Stop(r);
        }
    }

    internal bool HasInvoke(Component owner, string name)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.InvokeName == name && !r.IsDone) return true;
        return false;
    }

    internal void Resume()
    {
        resuming++;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (r.waitRoutine != null)
            {
                if (!r.waitRoutine.IsDone) continue;
                r.waitRoutine = null;
            }
            else if (r.wait != null && !r.wait.Ready(this, ref r.mark)) continue;
            Step(r);
        }
        resuming--;
        if (resuming == 0) routines.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        r.wait = null;
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                if (r.Owner != null) engine.ReportHookError(r.Owner, e);
                else engine.Log.Error($"Routine failed: {e}");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Wait.Frame;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.waitRoutine = other;
                    return;
                case WaitInstruction w:
                    w.Begin(this, ref r.mark);
                    r.wait = w;
                    return;
                default:
                    r.wait = Wait.Frame;
                    return;
            }
        }
        r.IsDone = true;
    }
}
