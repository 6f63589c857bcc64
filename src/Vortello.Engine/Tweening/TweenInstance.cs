using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Tweening;

/// <summary>How a tween's lifetime follows the scene object it is linked to.</summary>
public enum TweenLink
{
    /// <summary>Killed when the object is destroyed; keeps running while it is inactive.</summary>
    KillOnDestroy,
    /// <summary>Killed when the object is destroyed or becomes inactive in the hierarchy.</summary>
    KillOnDeactivate,
    /// <summary>Killed when the object is destroyed; waits while it is inactive.</summary>
    PauseWhileInactive,
}

/// <summary>What a looping tween does at the end of each play.</summary>
public enum LoopType
{
    /// <summary>Starts again from the start value.</summary>
    Restart,
    /// <summary>Plays back and forth.</summary>
    Yoyo,
}

internal enum TweenKind { Call, Float, Vector, Scale, LocalMove, Move, LocalRotate, Alpha }

/// <summary>One pooled tween. Reached from outside only through a <see cref="TweenHandle"/>.</summary>
internal sealed class TweenInstance
{
    internal const double Eps = 1e-7;   // as the routine waits, so both end on the same frame

    internal readonly TweenSystem system;
    internal int version;
    internal bool alive;
    internal double stamp;       // clock reading up to which time has been counted
    internal bool started;
    internal bool paused;
    internal TweenKind kind;
    internal double duration;
    internal double elapsed;
    internal double delayLeft;
    internal int loops;          // timed plays in total; negative plays forever
    internal int loopsDone;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled;
    internal bool callAtStart;
    internal bool hasFrom;

    internal SceneObject? link;
    internal Component? linkComponent;
    internal TweenLink linkMode;

    internal Transform? transform;
    internal IHasAlpha? alphaTarget;
    internal Action<float>? floatSetter;
    internal Action<Vector3>? vectorSetter;
    internal Action? call;
    internal Action? onComplete;
    internal Action? onStepComplete;
    internal object? id;

    internal Vector3 from, to;
    internal Quaternion fromRotation, toRotation;

    internal TweenInstance(TweenSystem system) => this.system = system;

    internal void Reset()
    {
        alive = true;
        started = false;
        paused = false;
        duration = elapsed = delayLeft = 0;
        loops = 1;
        loopsDone = 0;
        loopType = LoopType.Restart;
        ease = Ease.Linear;
        unscaled = false;
        callAtStart = false;
        hasFrom = false;
        from = to = default;
        fromRotation = toRotation = Quaternion.Identity;
    }

    /// <summary>Drops every reference so a dead tween keeps nothing alive; stale handles stop matching.</summary>
    internal void Release()
    {
        alive = false;
        version++;
        link = null;
        linkComponent = null;
        transform = null;
        alphaTarget = null;
        floatSetter = null;
        vectorSetter = null;
        call = null;
        onComplete = null;
        onStepComplete = null;
        id = null;
    }

    internal bool Targets(object target) =>
        ReferenceEquals(target, transform) || ReferenceEquals(target, alphaTarget) || ReferenceEquals(target, link)
        || ReferenceEquals(target, id) || (transform != null && ReferenceEquals(target, transform.SceneObject));

    /// <summary>False once the linked object or component is gone, or inactive for <see cref="TweenLink.KillOnDeactivate"/>.</summary>
    internal bool LinkAlive(out bool waiting)
    {
        waiting = false;
        if (linkComponent != null && linkComponent.IsDestroyed) return false;
        var o = link;
        if (o == null) return true;
        if (o.IsDestroyed) return false;
        if (!o.ActiveInHierarchy)
        {
            if (linkMode == TweenLink.KillOnDeactivate) return false;
            if (linkMode == TweenLink.PauseWhileInactive) waiting = true;
        }
        return true;
    }

    internal void CaptureFrom()
    {
        if (hasFrom) return;
        switch (kind)
        {
            case TweenKind.Scale: from = transform!.LocalScale; break;
            case TweenKind.LocalMove: from = transform!.LocalPosition; break;
            case TweenKind.Move: from = transform!.Position; break;
            case TweenKind.LocalRotate: fromRotation = transform!.LocalRotation; break;
            case TweenKind.Alpha: from = new Vector3(alphaTarget!.Alpha, 0, 0); break;
        }
        hasFrom = true;
    }

    /// <summary>Writes the value at eased progress <paramref name="p"/> of the current play.</summary>
    internal void Apply(float p)
    {
        if (loopType == LoopType.Yoyo && (loopsDone & 1) == 1) p = 1f - p;
        switch (kind)
        {
            case TweenKind.Call: break;
            case TweenKind.Float: floatSetter!(from.X + (to.X - from.X) * p); break;
            case TweenKind.Vector: vectorSetter!(Vector3.Lerp(from, to, p)); break;
            case TweenKind.Scale: transform!.LocalScale = Vector3.Lerp(from, to, p); break;
            case TweenKind.LocalMove: transform!.LocalPosition = Vector3.Lerp(from, to, p); break;
            case TweenKind.Move: transform!.Position = Vector3.Lerp(from, to, p); break;
            case TweenKind.LocalRotate: transform!.LocalRotation = Quaternion.Slerp(fromRotation, toRotation, p); break;
            case TweenKind.Alpha: alphaTarget!.Alpha = from.X + (to.X - from.X) * p; break;
        }
    }

    /// <summary>Eased progress; overshooting curves (back, elastic) are kept as they are.</summary>
    internal float Progress(double t) => Easing.Evaluate(ease, duration <= Eps ? 1f : (float)(t / duration));
}
