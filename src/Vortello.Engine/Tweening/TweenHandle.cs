using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Tweening;

/// <summary>
/// A reference to a running tween. Tweens are pooled: once a tween ends, every handle to it turns
/// inactive and its methods do nothing, so a kept handle never reaches a reused tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenInstance? tween;
    private readonly int version;

    internal TweenHandle(TweenInstance tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    private TweenInstance? Live => tween != null && tween.version == version && tween.alive ? tween : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { paused: false };

    /// <summary>Seconds played in the current loop (0 when inactive).</summary>
    public float Elapsed => Live is { } t ? (float)t.elapsed : 0f;

    public float Duration => Live is { } t ? (float)t.duration : 0f;

    /// <summary>Loops completed so far (for a delayed call: calls made after the first interval).</summary>
    public int CompletedLoops => Live?.loopsDone ?? 0;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t) t.ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts; its start value is read when it starts.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t) t.delayLeft = seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (negative: forever).</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t && t.kind != TweenKind.Call)
        {
            t.loops = loops == 0 ? 1 : loops;
            t.loopType = type;
        }
        return this;
    }

    /// <summary>Runs on real time, ignoring the global time scale (menus shown while paused).</summary>
    public TweenHandle SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } t && t.unscaled != unscaled)
        {
            t.unscaled = unscaled;
            t.stamp = t.system.Now(unscaled);
        }
        return this;
    }

    /// <summary>Ties the tween's life to <paramref name="obj"/>.</summary>
    public TweenHandle SetLink(SceneObject obj, TweenLink mode = TweenLink.KillOnDeactivate)
    {
        if (Live is { } t)
        {
            t.link = obj;
            t.linkMode = mode;
        }
        return this;
    }

    /// <summary>Any key to find the tween again with <see cref="TweenSystem.Kill(object, bool)"/>.</summary>
    public TweenHandle SetId(object id)
    {
        if (Live is { } t) t.id = id;
        return this;
    }

    /// <summary>Start value instead of the target's value at the start.</summary>
    public TweenHandle From(float value) => From(new Vector3(value, 0, 0));

    public TweenHandle From(Vector3 value)
    {
        if (Live is { } t && t.kind is not (TweenKind.Call or TweenKind.LocalRotate))
        {
            t.from = value;
            t.hasFrom = true;
        }
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        if (Live is { } t) t.onComplete += action;
        return this;
    }

    /// <summary>After each play of a looping tween.</summary>
    public TweenHandle OnStepComplete(Action action)
    {
        if (Live is { } t) t.onStepComplete += action;
        return this;
    }

    public void Pause()
    {
        if (Live is { } t) t.paused = true;
    }

    public void Play()
    {
        if (Live is { } t) t.paused = false;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t) t.system.KillInstance(t, complete);
    }

    /// <summary>Jumps to the end value and runs the completion callbacks.</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(TweenHandle other) => ReferenceEquals(tween, other.tween) && version == other.version;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(tween, version);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
