using Vortello.Engine.Core;

namespace Vortello.Engine.Animation;

/// <summary>
/// A state machine of animation clips driven by triggers and booleans. Each state plays a clip that
/// animates objects below this one (position, rotation, scale, alpha, active flag) and fires events
/// at key times; transitions move between states.
/// </summary>
/// <remarks>
/// <para>The animator steps in the frame's animate phase (after routines and tweens) on scaled time,
/// so a time scale of 0 freezes it; <see cref="unscaledTime"/> makes it run on real time.</para>
/// <para>Each step: the state plays on (its events fire as the play head passes their time, once per
/// pass), then transitions are checked, from any state first, then from the current state. A
/// transition resets the triggers it used, enters its target at time 0, applies the pose and fires
/// the events at time 0 at once. Triggers set while no transition wants them stay set.</para>
/// <para>Enabling the animator (or activating its object) restarts the default state unless
/// <see cref="keepStateOnDisable"/>; parameter values are kept. Names that are not declared are
/// reported once in the log and ignored.</para>
/// <para>In a template:</para>
/// <code>
/// { "type": "Animator", "fields": {
///     "parameters": [ { "name": "LoadAd", "type": "Trigger" } ],
///     "defaultState": "Idle",
///     "states": [
///       { "name": "Idle", "transitions": [ { "to": "Change", "conditions": [ { "parameter": "LoadAd" } ] } ] },
///       { "name": "Change",
///         "clip": { "length": 1,
///           "tracks": [ { "path": "Picture", "property": "Scale",
///                         "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 0.5, "value": [0, 0, 0], "ease": "InQuad" } ] } ],
///           "events": [ { "time": 0.5, "method": "LoadIconData" } ] },
///         "transitions": [ { "to": "Idle", "hasExitTime": true } ] } ] } }
/// </code>
/// <para>A key's <c>ease</c> shapes the segment that starts at it. Boolean conditions take
/// <c>"value": false</c> to require false. Add <c>"enabled": false</c> to the component to keep it
/// still until code enables it.</para>
/// </remarks>
public sealed class Animator : Component, IAnimated
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>Transitions checked whatever the current state.</summary>
    public List<AnimatorTransition> anyState = new();
    /// <summary>State entered on enable; empty for the first state.</summary>
    public string defaultState = "";
    public float speed = 1f;
    public bool unscaledTime;
    public bool keepStateOnDisable;

    private const int MaxTransitionsPerStep = 8;

    private Dictionary<string, int>? parameterIndex;
    private bool[] values = [];
    private AnimatorParameterType[] types = [];
    private Dictionary<string, int>? stateIndex;
    private ClipBinding?[] bindings = [];
    private float[] lengths = [];
    private ResolvedTransition[][] stateTransitions = [];
    private ResolvedTransition[] anyTransitions = [];
    private HashSet<string>? warned;
    private AnimationSystem? system;
    private int current = -1;
    private float time;
    private float played;
    private bool justEntered;
    private int serial;
    private double stamp;

    // ---- queries ----

    /// <summary>Name of the state playing now ("" before the animator first ran).</summary>
    public string CurrentState => current >= 0 ? states[current].name : "";

    public bool IsInState(string name) => current >= 0 && states[current].name == name;

    /// <summary>Seconds into the current state's clip (wrapped for looping clips).</summary>
    public float StateTime => time;

    /// <summary>Played fraction of the current state; counts on past 1 for looping clips.</summary>
    public float NormalizedTime
    {
        get
        {
            if (current < 0) return 0;
            float len = lengths[current];
            return len > 0 ? played / len : 1f;
        }
    }

    public bool HasState(string name)
    {
        EnsureBuilt();
        return stateIndex!.ContainsKey(name);
    }

    public bool HasParameter(string name)
    {
        EnsureParameters();
        return parameterIndex!.ContainsKey(name);
    }

    // ---- parameters ----

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, true);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, false);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value);

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterType.Bool);
        return i >= 0 && values[i];
    }

    /// <summary>True while a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        return i >= 0 && values[i];
    }

    private void Set(string name, AnimatorParameterType type, bool value)
    {
        int i = Find(name, type);
        if (i >= 0) values[i] = value;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        EnsureParameters();
        if (parameterIndex!.TryGetValue(name, out int i))
        {
            if (types[i] == type) return i;
            Warn(name, $"parameter \"{name}\" is a {types[i]}, not a {type}");
            return -1;
        }
        Warn(name, $"parameter \"{name}\" does not exist");
        return -1;
    }

    // ---- playing ----

    /// <summary>Jumps to <paramref name="state"/> at <paramref name="normalizedTime"/> of its clip; its pose and events apply on the next step.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        EnsureBuilt();
        if (!stateIndex!.TryGetValue(state, out int s))
        {
            Warn(state, $"state \"{state}\" does not exist");
            return;
        }
        Enter(s, normalizedTime);
        justEntered = true;
    }

    /// <summary>Starts the default state again from its beginning.</summary>
    public void Restart()
    {
        EnsureBuilt();
        int s = DefaultStateIndex();
        if (s < 0) return;
        Enter(s, 0);
        justEntered = true;
    }

    protected internal override void OnEnable()
    {
        EnsureBuilt();
        if (current < 0 || !keepStateOnDisable)
        {
            int s = DefaultStateIndex();
            if (s >= 0)
            {
                Enter(s, 0);
                justEntered = true;
            }
        }
        stamp = AnimationSystem.Now(Engine, unscaledTime);
        system ??= AnimationSystem.For(Engine);
        system.Add(this);
    }

    protected internal override void OnDisable() => system?.Remove(this);

    Component IAnimated.Owner => this;

    void IAnimated.Tick(double scaledNow, double realNow)
    {
        if (current < 0 || !IsActiveAndEnabled) return;
        double now = unscaledTime ? realNow : scaledNow;
        float dt = (float)(now - stamp) * speed;
        stamp = now;
        int entered = serial;
        if (justEntered)
        {
            justEntered = false;
            Evaluate(time, time, inclusiveStart: true);
            if (serial != entered) return;
        }
        if (dt > 0) Advance(dt * states[current].speed);
        if (serial != entered) return; // an event changed the state
        for (int n = 0; n < MaxTransitionsPerStep && IsActiveAndEnabled; n++)
        {
            var t = NextTransition();
            if (t == null) break;
            foreach (int p in t.Triggers) values[p] = false;
            Enter(t.To, 0);
            justEntered = false;
            int before = serial;
            Evaluate(0, 0, inclusiveStart: true);
            if (serial != before) return;
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        float len = lengths[current];
        float prev = time;
        played += dt;
        var b = Binding(current);
        if (b == null || len <= 0) return;
        if (!b.Clip.loop)
        {
            if (prev >= len) return;
            time = MathF.Min(prev + dt, len);
            Evaluate(prev, time, inclusiveStart: false);
            return;
        }
        time = prev + dt;
        int entered = serial;
        if (time >= len)
        {
            // Skip whole loops of a very long step instead of firing their events many times.
            if (time >= len * 2) time = len + time % len;
            FireEvents(b, prev, len, false);
            if (serial != entered) return;
            time -= len;
            FireEvents(b, 0, time, true);
            if (serial != entered) return;
            b.Sample(time);
            return;
        }
        Evaluate(prev, time, inclusiveStart: false);
    }

    private void Evaluate(float from, float to, bool inclusiveStart)
    {
        var b = Binding(current);
        if (b == null) return;
        b.Sample(to);
        FireEvents(b, from, to, inclusiveStart);
    }

    private void FireEvents(ClipBinding b, float from, float to, bool inclusiveStart)
    {
        var events = b.Events;
        int entered = serial;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            bool inside = inclusiveStart ? e.time >= from && e.time <= to : e.time > from && e.time <= to;
            if (!inside) continue;
            ClipBinding.Fire(e, SceneObject, Engine, this);
            if (serial != entered || !IsActiveAndEnabled) return;
        }
    }

    private ResolvedTransition? NextTransition()
    {
        foreach (var t in anyTransitions)
            if ((t.To != current || t.Source.canTransitionToSelf) && Holds(t)) return t;
        foreach (var t in stateTransitions[current])
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(ResolvedTransition t)
    {
        if (t.NeedsExitTime && NormalizedTime < t.Source.exitTime) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (values[conds[i].Parameter] != conds[i].Value) return false;
        return true;
    }

    private void Enter(int state, float normalizedTime)
    {
        current = state;
        float len = lengths[state];
        time = len > 0 ? Math.Clamp(normalizedTime, 0, 1) * len : 0;
        played = time;
        stamp = AnimationSystem.Now(Engine, unscaledTime);
        serial++;
    }

    private int DefaultStateIndex()
    {
        if (states.Count == 0) return -1;
        if (defaultState.Length == 0) return 0;
        if (stateIndex!.TryGetValue(defaultState, out int s)) return s;
        Warn(defaultState, $"default state \"{defaultState}\" does not exist; using \"{states[0].name}\"");
        return 0;
    }

    // ---- set-up ----

    private void EnsureParameters()
    {
        if (parameterIndex != null) return;
        parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        values = new bool[parameters.Count];
        types = new AnimatorParameterType[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (!parameterIndex.TryAdd(p.name, i)) { Warn(p.name, $"parameter \"{p.name}\" is declared twice"); continue; }
            types[i] = p.type;
            values[i] = p.type == AnimatorParameterType.Bool && p.defaultValue;
        }
    }

    private void EnsureBuilt()
    {
        EnsureParameters();
        if (stateIndex != null) return;
        stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < states.Count; i++)
            if (!stateIndex.TryAdd(states[i].name, i)) Warn(states[i].name, $"state \"{states[i].name}\" is declared twice");
        bindings = new ClipBinding?[states.Count];
        lengths = new float[states.Count];
        stateTransitions = new ResolvedTransition[states.Count][];
        for (int i = 0; i < states.Count; i++)
        {
            var st = states[i];
            lengths[i] = st.clip?.EffectiveLength ?? 0;
            stateTransitions[i] = Resolve(st.transitions, st.name, fromAny: false);
        }
        anyTransitions = Resolve(anyState, "any state", fromAny: true);
    }

    /// <summary>Tracks find their objects when the state first plays, so children added after the animator count.</summary>
    private ClipBinding? Binding(int state)
    {
        var b = bindings[state];
        if (b == null && states[state].clip is { } clip)
            bindings[state] = b = new ClipBinding(clip, Transform, Engine, this);
        return b;
    }

    private ResolvedTransition[] Resolve(List<AnimatorTransition> list, string from, bool fromAny)
    {
        var result = new List<ResolvedTransition>(list.Count);
        foreach (var t in list)
        {
            if (!stateIndex!.TryGetValue(t.to, out int to))
            {
                Engine.Log.Error($"{this}: transition from {from} goes to unknown state \"{t.to}\"; it is ignored.");
                continue;
            }
            if (fromAny && t.conditions.Count == 0)
            {
                Engine.Log.Error($"{this}: a transition from any state to \"{t.to}\" needs a condition; it is ignored.");
                continue;
            }
            var conds = new List<ResolvedCondition>();
            var triggers = new List<int>();
            bool ok = true;
            foreach (var c in t.conditions)
            {
                if (!parameterIndex!.TryGetValue(c.parameter, out int p))
                {
                    Engine.Log.Error($"{this}: transition from {from} to \"{t.to}\" tests unknown parameter \"{c.parameter}\"; it is ignored.");
                    ok = false;
                    break;
                }
                bool trigger = types[p] == AnimatorParameterType.Trigger;
                conds.Add(new ResolvedCondition(p, trigger || c.value));
                if (trigger) triggers.Add(p);
            }
            if (ok) result.Add(new ResolvedTransition(t, to, conds.ToArray(), triggers.ToArray()));
        }
        return result.ToArray();
    }

    private void Warn(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key + "\n" + message)) Engine.Log.Warning($"{this}: {message}.");
    }

    private readonly record struct ResolvedCondition(int Parameter, bool Value);

    private sealed class ResolvedTransition(AnimatorTransition source, int to, ResolvedCondition[] conditions, int[] triggers)
    {
        public AnimatorTransition Source { get; } = source;
        public int To { get; } = to;
        public ResolvedCondition[] Conditions { get; } = conditions;
        public int[] Triggers { get; } = triggers;
        public bool NeedsExitTime => Source.hasExitTime || Conditions.Length == 0;
    }
}
