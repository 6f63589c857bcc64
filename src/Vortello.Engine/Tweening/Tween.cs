/*
 * Forwards each call to the tween system of the engine that is current at that moment and keeps no
 * state of its own. The methods that start a tween return a handle, on which easing, delay, loops
 * and callbacks are then chained.
 */
using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Tweening;

/// <summary>Static access to the current engine's <see cref="TweenSystem"/>.</summary>
public static class Tween
{
    /// <summary>A repeat count that never ends.</summary>
    public const int Infinite = -1;

    private static TweenSystem S => EngineCore.Current.Tweens;

    /// <inheritdoc cref="TweenSystem.DelayedCall"/>
    public static TweenHandle DelayedCall(float seconds, Action action, int repeat = 1, bool callAtStart = false) =>
        S.DelayedCall(seconds, action, repeat, callAtStart);

    public static TweenHandle Scale(Transform target, Vector3 to, float duration) => S.Scale(target, to, duration);

    public static TweenHandle MoveLocal(Transform target, Vector3 to, float duration) => S.MoveLocal(target, to, duration);

    public static TweenHandle Move(Transform target, Vector3 to, float duration) => S.Move(target, to, duration);

    public static TweenHandle RotateLocal(Transform target, Quaternion to, float duration) => S.RotateLocal(target, to, duration);

    public static TweenHandle Alpha(IHasAlpha target, float to, float duration) => S.Alpha(target, to, duration);

    /// <summary>
    /// An overshooting ease can pass the setter values outside the range: from 10 to 20 at eased
    /// progress 1.1 gives 21.
    /// </summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> setter) => S.Value(from, to, duration, setter);

    public static TweenHandle Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) => S.Value(from, to, duration, setter);

    public static bool IsTweening(object target) => S.IsTweening(target);

    /// <summary>
    /// TweenInstance.Targets matches by reference, so an id has to be the same object, not merely
    /// an equal one.
    /// </summary>
    public static int Kill(object target, bool complete = false) => S.Kill(target, complete);

    public static void KillAll() => S.KillAll();
}
