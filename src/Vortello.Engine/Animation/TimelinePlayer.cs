using Vortello.Engine.Core;

namespace Vortello.Engine.Animation;

public enum TimelineState { Stopped, Playing, Paused }

/// <summary>What a timeline does when it reaches its end.</summary>
public enum TimelineWrap
{
    /// <summary>Stops (the state becomes <see cref="TimelineState.Stopped"/>).</summary>
    None,
    /// <summary>Stays at the last frame, still playing.</summary>
    Hold,
    Loop,
}

/// <summary>What an activation window leaves behind when the timeline stops.</summary>
public enum ActivationAfter { Revert, LeaveAsIs, Active, Inactive }

/// <summary>The target is active from <see cref="start"/> until <see cref="end"/> and inactive outside, while the timeline plays.</summary>
public sealed class TimelineActivation
{
    public SceneObject? target;
    public float start;
    public float end;
    public ActivationAfter after = ActivationAfter.Revert;
}

/// <summary>At <see cref="start"/> the animator is enabled and plays <see cref="state"/> (its default state when empty).</summary>
public sealed class TimelineAnimation
{
    public Animator? animator;
    public string state = "";
    public float start;
}

/// <summary>From <see cref="start"/> on, this camera object is the one active among the timeline's cut cameras.</summary>
public sealed class TimelineCameraCut
{
    public SceneObject? camera;
    public float start;
}

/// <summary>
/// Plays a timeline: activation windows, animation starts, camera cuts and signals (events) over a
/// duration. Steps in the animate phase on scaled time unless <see cref="unscaledTime"/>.
/// </summary>
/// <remarks>
/// With <see cref="playOnAwake"/> it plays whenever it is enabled; <see cref="Play"/> sets the
/// playing state at once, and the content at time 0 applies on the next step. With
/// <see cref="TimelineWrap.None"/> (the default) it stops at the end: objects go back as their
/// activations say, and <see cref="Stopped"/> fires. Disabling the player stops it.
/// <para>In a template (objects by their path in the template, as for any object field):</para>
/// <code>
/// { "type": "TimelinePlayer", "fields": {
///     "duration": 8,
///     "activations": [ { "target": "Truck", "start": 0, "end": 6, "after": "Inactive" } ],
///     "animations": [ { "animator": "Truck", "state": "Drive", "start": 0.5 } ],
///     "cameraCuts": [ { "camera": "CamA", "start": 0 }, { "camera": "CamB", "start": 4 } ],
///     "signals": [ { "time": 7.5, "calls": [ { "target": "Hooks", "component": "CommonMethods", "method": "SetControl", "arg": true } ] } ] } }
/// </code>
/// </remarks>
public sealed class TimelinePlayer : Component, IAnimated
{
    /// <summary>Seconds; 0 takes the end of the last window, cut, start or signal.</summary>
    public float duration;
    public bool playOnAwake = true;
    public TimelineWrap wrapMode = TimelineWrap.None;
    public bool unscaledTime;
    public List<TimelineActivation> activations = new();
    public List<TimelineAnimation> animations = new();
    public List<TimelineCameraCut> cameraCuts = new();
    /// <summary>Events at their times; a signal without a target goes to this object.</summary>
    public List<AnimationEvent> signals = new();

    private AnimationSystem? system;
    private bool[] savedActive = [];
    private bool[] savedCameras = [];
    private AnimationEvent[]? sortedSignals;
    private double time;
    private bool justStarted;
    private int serial;
    private double stamp;

    public TimelineState State { get; private set; }

    public bool IsPlaying => State == TimelineState.Playing;

    /// <summary>Seconds from the start of the timeline.</summary>
    public double Time => time;

    public float Duration
    {
        get
        {
            if (duration > 0) return duration;
            float max = 0;
            foreach (var a in activations) max = MathF.Max(max, MathF.Max(a.start, a.end));
            foreach (var a in animations) max = MathF.Max(max, a.start);
            foreach (var c in cameraCuts) max = MathF.Max(max, c.start);
            foreach (var s in signals) max = MathF.Max(max, s.time);
            return max;
        }
    }

    public event Action<TimelinePlayer>? Played;

    /// <summary>Fires when the timeline stops: at its end, by <see cref="Stop"/>, or when disabled.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Starts from the beginning, or resumes when paused.</summary>
    public void Play()
    {
        if (State == TimelineState.Playing) return;
        if (State == TimelineState.Paused)
        {
            State = TimelineState.Playing;
            stamp = AnimationSystem.Now(Engine, unscaledTime);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Engine.Log.Warning($"{this}: Play on an inactive timeline is ignored.");
            return;
        }
        savedActive = new bool[activations.Count];
        for (int i = 0; i < activations.Count; i++) savedActive[i] = activations[i].target?.ActiveSelf ?? false;
        savedCameras = new bool[cameraCuts.Count];
        for (int i = 0; i < cameraCuts.Count; i++) savedCameras[i] = cameraCuts[i].camera?.ActiveSelf ?? false;
        if (sortedSignals == null)
        {
            sortedSignals = signals.ToArray();
            ClipBinding.SortStable(sortedSignals, static s => s.time);
        }
        time = 0;
        stamp = AnimationSystem.Now(Engine, unscaledTime);
        justStarted = true;
        serial++;
        State = TimelineState.Playing;
        system ??= AnimationSystem.For(Engine);
        system.Add(this);
        Played?.Invoke(this);
    }

    public void Pause()
    {
        if (State == TimelineState.Playing) State = TimelineState.Paused;
    }

    /// <summary>Stops and puts the activation targets and cut cameras as their settings say.</summary>
    public void Stop()
    {
        if (State == TimelineState.Stopped) return;
        State = TimelineState.Stopped;
        serial++;
        time = 0;
        system?.Remove(this);
        for (int i = 0; i < activations.Count && i < savedActive.Length; i++)
        {
            var a = activations[i];
            if (a.target == null || a.target.IsDestroyed) continue;
            switch (a.after)
            {
                case ActivationAfter.Revert: a.target.SetActive(savedActive[i]); break;
                case ActivationAfter.Active: a.target.SetActive(true); break;
                case ActivationAfter.Inactive: a.target.SetActive(false); break;
            }
        }
        for (int i = 0; i < cameraCuts.Count && i < savedCameras.Length; i++)
        {
            var cam = cameraCuts[i].camera;
            if (cam != null && !cam.IsDestroyed) cam.SetActive(savedCameras[i]);
        }
        Stopped?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    Component IAnimated.Owner => this;

    void IAnimated.Tick(double scaledNow, double realNow)
    {
        if (State != TimelineState.Playing) return;
        double now = unscaledTime ? realNow : scaledNow;
        double prev = time;
        time += now - stamp;
        stamp = now;
        bool inclusive = justStarted;
        justStarted = false;
        float end = Duration;
        int entered = serial;
        if (time >= end)
        {
            if (wrapMode == TimelineWrap.Loop && end > 0)
            {
                Evaluate(prev, end, inclusive);
                if (serial != entered) return;
                time %= end;
                Evaluate(0, time, true);
                return;
            }
            time = end;
            Evaluate(prev, end, inclusive);
            if (serial != entered) return;
            if (wrapMode == TimelineWrap.None) Stop();
            return;
        }
        Evaluate(prev, time, inclusive);
    }

    private void Evaluate(double from, double to, bool inclusive)
    {
        int entered = serial;
        for (int i = 0; i < activations.Count; i++)
        {
            var a = activations[i];
            if (a.target == null || a.target.IsDestroyed) continue;
            bool on = to >= a.start && to < a.end;
            if (a.target.ActiveSelf != on) a.target.SetActive(on);
        }
        if (cameraCuts.Count > 0)
        {
            int live = -1;
            float best = float.NegativeInfinity;
            for (int i = 0; i < cameraCuts.Count; i++)
                if (cameraCuts[i].start <= to && cameraCuts[i].start >= best) { best = cameraCuts[i].start; live = i; }
            for (int i = 0; i < cameraCuts.Count; i++)
            {
                var cam = cameraCuts[i].camera;
                if (cam == null || cam.IsDestroyed || (live >= 0 && cameraCuts[live].camera == cam && i != live)) continue;
                bool on = i == live;
                if (cam.ActiveSelf != on) cam.SetActive(on);
            }
        }
        for (int i = 0; i < animations.Count; i++)
        {
            var a = animations[i];
            if (!Crosses(a.start, from, to, inclusive) || a.animator == null || a.animator.IsDestroyed) continue;
            bool wasEnabled = a.animator.Enabled;
            a.animator.Enabled = true;   // enabling starts its default state
            if (a.state.Length > 0) a.animator.Play(a.state);
            else if (wasEnabled) a.animator.Restart();
            if (serial != entered) return;
        }
        var sigs = sortedSignals!;
        for (int i = 0; i < sigs.Length; i++)
        {
            if (!Crosses(sigs[i].time, from, to, inclusive)) continue;
            ClipBinding.Fire(sigs[i], SceneObject, Engine, this);
            if (serial != entered) return;
        }
    }

    private static bool Crosses(float at, double from, double to, bool inclusive) =>
        inclusive ? at >= from && at <= to : at > from && at <= to;
}
