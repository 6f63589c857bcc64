using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Tweening;

/// <summary>
/// Runs every tween and delayed call once per frame, after routines. Tweens are pooled and stepped
/// without allocating; each reads scaled time (stopped while the time scale is 0) unless set to
/// real time.
/// </summary>
/// <remarks>
/// A tween counts time from the moment it was created, by the engine clock, so a one-second tween
/// ends on the same frame as a routine that waits one second from the same moment. Tweens on a transform or an alpha target die with that target's object.
/// A callback that throws is logged and its tween is killed.
/// </remarks>
public sealed class TweenSystem
{
    private readonly EngineCore engine;
    private readonly List<TweenInstance> active = new(64);
    private readonly Stack<TweenInstance> pool = new(64);
    private bool advancing;

    public TweenSystem(EngineCore engine) => this.engine = engine;

    internal EngineCore Engine => engine;

    /// <summary>Tweens that have not yet completed or been killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive) n++;
            return n;
        }
    }

    // ---- creation ----

    /// <summary>
    /// Calls <paramref name="action"/> <paramref name="repeat"/> times, once every
    /// <paramref name="seconds"/> (negative <paramref name="repeat"/>: forever). With
    /// <paramref name="callAtStart"/> the first call happens when the schedule starts (this frame)
    /// and the others follow every <paramref name="seconds"/>.
    /// </summary>
    public TweenHandle DelayedCall(float seconds, Action action, int repeat = 1, bool callAtStart = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Rent(TweenKind.Call, seconds);
        t.call = action;
        if (repeat == 0) repeat = 1;
        t.callAtStart = callAtStart;
        t.loops = repeat < 0 ? -1 : callAtStart ? repeat - 1 : repeat;
        return new TweenHandle(t);
    }

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="to"/>.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float duration) => TransformTween(TweenKind.Scale, target, to, duration);

    /// <summary>Tweens the local position of <paramref name="target"/>.</summary>
    public TweenHandle MoveLocal(Transform target, Vector3 to, float duration) => TransformTween(TweenKind.LocalMove, target, to, duration);

    /// <summary>Tweens the world position of <paramref name="target"/>.</summary>
    public TweenHandle Move(Transform target, Vector3 to, float duration) => TransformTween(TweenKind.Move, target, to, duration);

    /// <summary>Turns the local rotation of <paramref name="target"/> to <paramref name="to"/> along the shortest arc.</summary>
    public TweenHandle RotateLocal(Transform target, Quaternion to, float duration)
    {
        var h = TransformTween(TweenKind.LocalRotate, target, default, duration);
        active[^1].toRotation = Quaternion.Normalize(to);
        return h;
    }

    /// <summary>Tweens the alpha of <paramref name="target"/>; a component target links the tween to its object.</summary>
    public TweenHandle Alpha(IHasAlpha target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Rent(TweenKind.Alpha, duration);
        t.alphaTarget = target;
        t.to = new Vector3(to, 0, 0);
        if (target is Component { owner: not null } c)
        {
            t.linkComponent = c;
            t.link = c.owner;
            t.linkMode = TweenLink.KillOnDestroy;
        }
        return new TweenHandle(t);
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public TweenHandle Value(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(TweenKind.Float, duration);
        t.floatSetter = setter;
        t.from = new Vector3(from, 0, 0);
        t.to = new Vector3(to, 0, 0);
        t.hasFrom = true;
        return new TweenHandle(t);
    }

    public TweenHandle Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(TweenKind.Vector, duration);
        t.vectorSetter = setter;
        t.from = from;
        t.to = to;
        t.hasFrom = true;
        return new TweenHandle(t);
    }

    private TweenHandle TransformTween(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Rent(kind, duration);
        t.transform = target;
        t.to = to;
        t.link = target.SceneObject;
        t.linkMode = TweenLink.KillOnDestroy;
        return new TweenHandle(t);
    }

    private TweenInstance Rent(TweenKind kind, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new TweenInstance(this);
        t.Reset();
        t.kind = kind;
        t.duration = duration > 0 && !float.IsNaN(duration) ? duration : 0;
        t.stamp = Now(false);
        active.Add(t);
        return t;
    }

    // ---- queries and kills ----

    /// <summary>True if a live tween targets <paramref name="target"/> (transform, its object, alpha target, linked object or id).</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].alive && active[i].Targets(target)) return true;
        return false;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive && t.Targets(target)) { KillInstance(t, complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].alive) active[i].Release();
    }

    internal void KillInstance(TweenInstance t, bool complete)
    {
        if (!t.alive) return;
        if (complete)
        {
            try
            {
                if (t.kind == TweenKind.Call) t.call?.Invoke();
                else
                {
                    t.CaptureFrom();
                    // The last play ends at the start value for an even number of yoyo plays.
                    if (t.loops > 0) t.loopsDone = t.loops - 1;
                    t.Apply(1f);
                }
                var done = t.onComplete;
                t.Release();
                done?.Invoke();
            }
            catch (Exception e) { Report(e); }
        }
        if (t.alive) t.Release();
    }

    // ---- stepping ----

    internal double Now(bool unscaled) => unscaled ? engine.TimeState.UnscaledTime : engine.TimeState.Time;

    /// <summary>Steps every tween by this frame's time.</summary>
    internal void Advance()
    {
        if (advancing) return;
        advancing = true;
        double scaled = engine.TimeState.Time;
        double real = engine.TimeState.UnscaledTime;
        // Index loop: tweens made by callbacks join at the end and take their first step now.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive) continue;
            try { Step(t, t.unscaled ? real : scaled); }
            catch (Exception e)
            {
                Report(e);
                if (t.alive) t.Release();
            }
        }
        Compact();
        advancing = false;
    }

    private static void Step(TweenInstance t, double now)
    {
        if (!t.LinkAlive(out bool waiting)) { t.Release(); return; }
        double d = now - t.stamp;
        t.stamp = now;
        if (waiting || t.paused) return;
        if (t.delayLeft > 0)
        {
            t.delayLeft -= d;
            if (t.delayLeft > TweenInstance.Eps) return;
            d = -t.delayLeft;
            t.delayLeft = 0;
        }
        if (!t.started)
        {
            t.started = true;
            t.CaptureFrom();
            if (t.callAtStart)
            {
                t.call!();
                if (!t.alive) return;
                if (t.loops == 0) { Finish(t); return; }
            }
        }
        t.elapsed += d;
        while (true)
        {
            if (t.elapsed < t.duration - TweenInstance.Eps)
            {
                t.Apply(t.Progress(t.elapsed));
                return;
            }
            t.Apply(1f);
            if (t.kind == TweenKind.Call) t.call!();
            else t.onStepComplete?.Invoke();
            if (!t.alive) return;
            t.loopsDone++;
            if (t.loops >= 0 && t.loopsDone >= t.loops) { Finish(t); return; }
            t.elapsed -= t.duration;
            // Zero-length plays step once per frame rather than spinning.
            if (t.duration <= TweenInstance.Eps || t.elapsed < 0) { t.elapsed = 0; return; }
        }
    }

    private static void Finish(TweenInstance t)
    {
        var done = t.onComplete;
        t.Release();
        done?.Invoke();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.alive) active[w++] = t;
            else pool.Push(t);
        }
        active.RemoveRange(w, active.Count - w);
    }

    private void Report(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        engine.Log.Error($"Tween callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
