using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.Util;

namespace Vortello.Core;

/// <summary>A size pulse: scales its object between two sizes while enabled (the template keeps it off).</summary>
public sealed class SizeAnimation : Component
{
    public float minSize = 0.92f;
    public float maxSize = 1.08f;

    /// <summary>Full pulses per second.</summary>
    public float speed = 1.5f;

    private Vector3 baseScale = Vector3.One;
    private float phase;

    protected override void OnEnable()
    {
        baseScale = Transform.LocalScale;
        phase = 0;
    }

    protected override void OnDisable() => Transform.LocalScale = baseScale;

    protected override void Update()
    {
        phase += Engine.TimeState.UnscaledDeltaTime * speed;
        float t = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        Transform.LocalScale = baseScale * MathUtil.LerpUnclamped(minSize, maxSize, t);
    }
}
