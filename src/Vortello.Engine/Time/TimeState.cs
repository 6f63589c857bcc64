using Vortello.Engine.Core;

namespace Vortello.Engine.Time;

/// <summary>The engine's frame clock. Hosts supply each frame's real duration; nothing reads the wall clock.</summary>
public sealed class TimeState
{
    public const int MaxFixedStepsPerFrame = 8;

    internal bool inFixedStep;
    internal double fixedTime;
    private float timeScale = 1f;
    private float deltaTime;

    /// <summary>Global time scale: 1 normal, 0 paused, 0.4 slow motion.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled delta smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, as the host's clock reports them.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    public double FixedTime => fixedTime;

    /// <summary>How far the current frame is between two fixed steps (0..1), for interpolation.</summary>
    public float FixedAlpha { get; internal set; }

    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled)) unscaled = 0;
        UnscaledDeltaTime = unscaled;
        deltaTime = unscaled * timeScale;
        Time += deltaTime;
        UnscaledTime += unscaled;
        RealtimeSinceStartup += unscaled;
        SmoothDeltaTime = FrameCount == 0 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * 0.2f;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>Static access to the current engine's <see cref="TimeState"/>.</summary>
public static class Time
{
    private static TimeState S => EngineCore.Current.TimeState;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float SmoothDeltaTime => S.SmoothDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float GameTime => (float)S.Time;
    public static double TimeSinceStart => S.Time;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;
}
