using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Tweening;

namespace Vortello.Engine.Animation;

/// <summary>What an <see cref="AnimationTrack"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (key <c>value</c>).</summary>
    Position,
    /// <summary>Local rotation as Euler degrees (key <c>value</c>); angles interpolate as numbers, so 0 to 360 is a full turn.</summary>
    Rotation,
    /// <summary>Local scale (key <c>value</c>).</summary>
    Scale,
    /// <summary>Alpha of every <see cref="IHasAlpha"/> component on the target (key <c>alpha</c>).</summary>
    Alpha,
    /// <summary>The target's active flag (key <c>active</c>); steps, never blends.</summary>
    Active,
}

/// <summary>One key of a track. The <see cref="ease"/> shapes the way from this key to the next.</summary>
public sealed class AnimationKey
{
    public float time;
    public Vector3 value;
    public float alpha = 1f;
    public bool active = true;
    public Ease ease = Ease.Linear;
}

/// <summary>Keys for one property of one object, found by its path below the animator's object.</summary>
public sealed class AnimationTrack
{
    /// <summary>"Child/Grandchild" below the animating object; "" is the object itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    public List<AnimationKey> keys = new();
}

/// <summary>
/// A call made when a clip or timeline passes a time. By default it sends <see cref="method"/> to the
/// components of the animating object (every component that has the method receives it); a
/// <see cref="target"/> sends it elsewhere, and <see cref="calls"/> adds configured event calls.
/// </summary>
public sealed class AnimationEvent
{
    public float time;

    /// <summary>Method sent as a message; empty to use <see cref="calls"/> only.</summary>
    public string method = "";

    /// <summary>Optional text argument, converted to the receiver's parameter type ("0.4", "true", "3").</summary>
    public string? argument;

    /// <summary>An object passed as the argument instead of <see cref="argument"/>.</summary>
    public SceneObject? objectArgument;

    /// <summary>Receiver of the message; empty for the animating object.</summary>
    public SceneObject? target;

    /// <summary>Configured calls fired with the message.</summary>
    public GameEvent? calls;

    // Content sets public fields only; this one keeps a missing receiver from flooding the log.
    internal bool warnedNoReceiver;
}

/// <summary>Key-framed tracks and events over a length of time; configured inline in templates.</summary>
public sealed class AnimationClip
{
    /// <summary>Seconds; 0 takes the time of the last key or event.</summary>
    public float length;
    public bool loop;
    public List<AnimationTrack> tracks = new();
    public List<AnimationEvent> events = new();

    /// <summary>The length actually played.</summary>
    public float EffectiveLength
    {
        get
        {
            if (length > 0) return length;
            float max = 0;
            foreach (var t in tracks)
                foreach (var k in t.keys) max = MathF.Max(max, k.time);
            foreach (var e in events) max = MathF.Max(max, e.time);
            return max;
        }
    }
}
