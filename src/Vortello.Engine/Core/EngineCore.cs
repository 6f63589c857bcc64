using Vortello.Engine.Content;
using Vortello.Engine.Input;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;
using Vortello.Engine.Prefs;
using Vortello.Engine.Routines;
using Vortello.Engine.Scenes;
using Vortello.Engine.Time;
using Vortello.Engine.Tweening;
using Vortello.Engine.Util;

namespace Vortello.Engine.Core;

/// <summary>What a host passes when it builds an engine.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (scenes, templates, data assets, sounds, pictures).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The user's data folder: preference store, log and downloads.</summary>
    public required string DataDir { get; init; }

    /// <summary>Local date and time; a <see cref="ManualClock"/> in tests.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Seed for <see cref="RandomSource"/>; null picks one from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Extra log sinks (the console sink is always present unless <see cref="QuietConsole"/>).</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }

    public bool QuietConsole { get; init; }

    /// <summary>Writes Vortello.log in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>A scratch engine that makes no folder and no file (it may still read what is there).</summary>
    public bool NoFiles { get; init; }
}

/// <summary>
/// The engine: one world of scenes and objects, the frame loop, time, routines, tweens, input,
/// preferences and logging. One engine runs per thread; <see cref="Current"/> names it so that
/// game code can use the static facades (<see cref="Time"/>, <see cref="Scenes"/>, ...).
/// </summary>
/// <remarks>
/// Frame order (<see cref="RunFrame"/>): fixed steps (FixedUpdate, physics, trigger events) while the
/// accumulator allows; Start for components that have not started; Update; routines; tweens and
/// animation systems; LateUpdate; deferred destruction. Scene loads queued in a frame are applied at
/// the start of the next one (before its input), so what a host draws after a frame has always run it.
/// </remarks>
public sealed partial class EngineCore : IDisposable
{
    [ThreadStatic] private static EngineCore? current;

    public static EngineCore Current => current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static bool HasCurrent => current != null;

    private readonly ComponentList updates = new(0);
    private readonly ComponentList lateUpdates = new(1);
    private readonly ComponentList fixedUpdates = new(2);
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject obj, double at)> timedDestroys = new();
    private readonly List<IEngineSystem> systems = new();
    private double fixedAccumulator;
    private bool quitDone;

    public EngineCore(EngineOptions options)
    {
        Options = options;
        if (!options.NoFiles) Directory.CreateDirectory(options.DataDir);
        var sinks = new List<ILogSink>();
        if (!options.QuietConsole) sinks.Add(new ConsoleLogSink());
        if (options.LogToFile && !options.NoFiles) sinks.Add(new FileLogSink(Path.Combine(options.DataDir, "Vortello.log")));
        if (options.LogSinks != null) sinks.AddRange(options.LogSinks);
        Log = new Logger(sinks);
        Clock = options.Clock ?? new SystemClock();
        Random = new RandomSource(options.RandomSeed ?? Environment.TickCount);
        TimeState = new TimeState();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenSystem(this);
        Input = new VirtualInput();
        Resources = new ResourceStore(this, options.ContentRoot);
        Scenes = new SceneManager(this);
        Prefs = new PreferenceStore(Path.Combine(options.DataDir, "prefs.json"), Log, Clock);
        MakeCurrent();
    }

    public EngineOptions Options { get; }
    public Logger Log { get; }
    public IClock Clock { get; set; }
    public RandomSource Random { get; }
    public TimeState TimeState { get; }
    public RoutineScheduler Routines { get; }
    public TweenSystem Tweens { get; }
    public VirtualInput Input { get; }
    public ResourceStore Resources { get; }
    public SceneManager Scenes { get; }
    public PreferenceStore Prefs { get; }

    /// <summary>Set by a host or game when the application should end after this frame.</summary>
    public bool QuitRequested => quitRequested;

    // Written by signal handlers on other threads, read by the frame loop.
    private volatile bool quitRequested;

    /// <summary>Engine services that run at fixed points of the frame (physics, animators, audio).</summary>
    public IReadOnlyList<IEngineSystem> Systems => systems;

    /// <summary>Per-host services reachable by type (renderer hooks, audio back end, link opener...).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public void MakeCurrent() => current = this;

    public int LiveUpdateCount => updates.Count;

    /// <summary>Ends the frame loop after this frame. Safe to call from any thread (a signal handler).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs one whole frame with <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        Timings.BeginFrame(FramePhase.SceneChanges);
        ApplySceneChanges();
        RunFrameWork(unscaledDelta);
    }

    private void RunFrameWork(float unscaledDelta)
    {
        Timings.Mark(FramePhase.FixedSteps);
        var time = TimeState;
        time.BeginFrame(unscaledDelta);

        // Fixed steps, in scaled time: no physics while paused, fewer in slow motion.
        fixedAccumulator += time.DeltaTime;
        int steps = 0;
        double fdt = time.FixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-9 && steps < TimeState.MaxFixedStepsPerFrame)
        {
            time.inFixedStep = true;
            WalkHook(fixedUpdates, 2);
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(this, time.FixedDeltaTime);
            time.inFixedStep = false;
            time.fixedTime += fdt;
            fixedAccumulator -= fdt;
            steps++;
        }
        if (steps == TimeState.MaxFixedStepsPerFrame && fixedAccumulator > fdt) fixedAccumulator = 0;
        time.FixedAlpha = (float)Math.Clamp(fixedAccumulator / fdt, 0, 1);

        Timings.Mark(FramePhase.Update);
        RunStarts();
        WalkHook(updates, 0);
        Timings.Mark(FramePhase.Routines);
        Routines.Resume();
        Timings.Mark(FramePhase.Animation);
        Tweens.Advance();
        for (int i = 0; i < systems.Count; i++) systems[i].Animate(this, time.DeltaTime);
        Timings.Mark(FramePhase.LateUpdate);
        WalkHook(lateUpdates, 1);
        Timings.Mark(FramePhase.Destruction);
        EndOfFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].FrameEnd(this);
        time.EndFrame();
        Timings.EndFrame();
    }

    private void WalkHook(ComponentList list, int hook)
    {
        list.BeginWalk();
        var items = list.Items;
        int n = list.RawCount;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.live) continue;
            try
            {
                if (hook == 0) c.Update();
                else if (hook == 1) c.LateUpdate();
                else c.FixedUpdate();
            }
            catch (Exception e) { ReportHookError(c, e); }
        }
        list.EndWalk();
    }

    private void RunStarts()
    {
        // Start may create components that must start this frame too.
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                c.pendingStart = false;
                if (c.started || !c.live) continue;
                c.started = true;
                if (c.hooks.Start) Guard(c, static x => x.Start());
            }
        }
        startBatch.Clear();
    }

    internal void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { ReportHookError(c, e); }
    }

    internal void ReportHookError(Component c, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // A content error already names its file and JSON path; its stack says nothing more.
        if (e is ContentException) Log.Error($"{c}: {e.Message}");
        else Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- activation ----

    internal void Activate(SceneObject o)
    {
        if (o.destroyed || o.dormant) return;
        o.activeInHierarchy = true;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            WakeComponent(comps[i]);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.activeInHierarchy) Activate(child);
        }
    }

    internal void WakeComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c.hooks.Awake) Guard(c, static x => x.Awake());
        }
        RefreshLive(c);
    }

    internal void Deactivate(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        o.activeInHierarchy = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            RefreshLive(comps[i]);
            Routines.StopAll(comps[i]);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.activeInHierarchy) Deactivate(child);
        }
    }

    internal void RefreshLive(Component c)
    {
        var o = c.owner;
        bool should = o != null && !c.destroyed && c.awoken && c.Enabled && o.activeInHierarchy && !o.destroyed;
        if (should == c.live) return;
        c.live = should;
        var h = c.hooks;
        if (should)
        {
            if (h.Update) updates.Add(c);
            if (h.LateUpdate) lateUpdates.Add(c);
            if (h.FixedUpdate) fixedUpdates.Add(c);
            if (!c.started && !c.pendingStart)
            {
                if (h.Start) { c.pendingStart = true; pendingStart.Add(c); }
                else c.started = true;
            }
            if (h.OnEnable) Guard(c, static x => x.OnEnable());
        }
        else
        {
            updates.Remove(c);
            lateUpdates.Remove(c);
            fixedUpdates.Remove(c);
            if (h.OnDisable) Guard(c, static x => x.OnDisable());
        }
    }

    /// <summary>Gives a dormant tree (built by a loader) to the world, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public void Adopt(SceneObject root, Transform? parent, Scene? scene = null)
    {
        MarkAlive(root);
        if (parent != null)
        {
            root.Transform.SetParent(parent, keepWorldPose: false);
            SetSceneRecursive(root, parent.SceneObject.scene);
        }
        else
        {
            (scene ?? Scenes.ActiveScene).AddRoot(root);
        }
        bool parentActive = parent == null || parent.SceneObject.activeInHierarchy;
        if (parentActive && root.ActiveSelf) Activate(root);
    }

    private void MarkAlive(SceneObject o)
    {
        o.engine = this;
        o.dormant = false;
        foreach (var child in o.Transform.children) MarkAlive(child.SceneObject);
    }

    internal static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.scene = scene;
        foreach (var child in o.Transform.children) SetSceneRecursive(child.SceneObject, scene);
    }

    internal void OnReparented(SceneObject o, bool wasRoot, Transform? newParent)
    {
        if (o.dormant) return;
        if (newParent == null)
        {
            if (!wasRoot) (o.scene ?? Scenes.ActiveScene).AddRoot(o);
        }
        else
        {
            if (wasRoot) o.scene?.RemoveRoot(o);
            if (newParent.SceneObject.scene != o.scene) SetSceneRecursive(o, newParent.SceneObject.scene);
        }
        // Activation follows the new parent.
        bool shouldBeActive = o.ActiveSelf && (newParent == null || newParent.SceneObject.activeInHierarchy) && !o.destroyed;
        if (shouldBeActive && !o.activeInHierarchy) Activate(o);
        else if (!shouldBeActive && o.activeInHierarchy) Deactivate(o);
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o)
    {
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        c.destroyQueued = true;
        componentDestroyQueue.Add(c);
    }

    internal void DestroyLater(SceneObject o, float seconds) => timedDestroys.Add((o, TimeState.Time + seconds));

    private void EndOfFrame()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].at <= TimeState.Time + 1e-9)
            {
                var o = timedDestroys[i].obj;
                timedDestroys.RemoveAt(i);
                SceneObject.Destroy(o);
            }
        }
        FlushDestroys();
    }

    /// <summary>
    /// Scene loads queued in the last frame take effect here, before this frame's input and work, so
    /// a scene is never drawn before its objects have started and run one frame (a camera placed in
    /// its late update would otherwise be drawn from where the scene file put it).
    /// </summary>
    private void ApplySceneChanges()
    {
        Scenes.ApplyPending();
        FlushDestroys();
    }

    /// <summary>Applies every queued destruction now (end of frame, and before a scene change).</summary>
    internal void FlushDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var batch = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in batch) DestroyComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in batch) DestroyNow(o);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        bool wasAwake = c.awoken;
        c.destroyed = true;
        RefreshLive(c);
        Routines.StopAll(c);
        if (wasAwake && c.hooks.OnDestroy) Guard(c, static x => x.OnDestroy());
        c.owner?.components.Remove(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        if (o.activeInHierarchy) Deactivate(o);
        DestroyTree(o);
        var parent = o.Transform.Parent;
        if (parent != null) parent.children.Remove(o.Transform);
        else o.scene?.RemoveRoot(o);
    }

    private void DestroyTree(SceneObject o)
    {
        o.destroyed = true;
        foreach (var c in o.components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            Routines.StopAll(c);
            if (c.awoken && c.hooks.OnDestroy) Guard(c, static x => x.OnDestroy());
        }
        // Children may be removed by OnDestroy handlers: walk a copy.
        var children = o.Transform.children.ToArray();
        foreach (var child in children) DestroyTree(child.SceneObject);
    }

    // ---- messages to many ----

    /// <summary>Delivers a trigger entry to every live component of <paramref name="target"/>.</summary>
    public void SendTriggerEnter(SceneObject target, Collider other)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || !c.hooks.OnTriggerEnter) continue;
            // Called in place rather than through Guard: a closure over the collider would allocate per delivery.
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { ReportHookError(c, e); }
        }
    }

    public void SendTriggerExit(SceneObject target, Collider other)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || !c.hooks.OnTriggerExit) continue;
            try { c.OnTriggerExit(other); }
            catch (Exception e) { ReportHookError(c, e); }
        }
    }

    /// <summary>Tells every live component that the window gained or lost focus.</summary>
    public void SendApplicationFocus(bool focused)
    {
        foreach (var c in Scenes.AllComponents())
            if (c.live && c.hooks.OnApplicationFocus) Guard(c, x => x.OnApplicationFocus(focused));
    }

    /// <summary>Runs every live component's quit hook once. Hosts call this before they shut down.</summary>
    public void ApplicationQuit()
    {
        if (quitDone) return;
        quitDone = true;
        MakeCurrent();
        foreach (var c in Scenes.AllComponents())
            if (c.awoken && !c.destroyed && c.hooks.OnApplicationQuit) Guard(c, static x => x.OnApplicationQuit());
        for (int i = 0; i < systems.Count; i++) systems[i].Shutdown(this);
        if (Prefs.IsDirty && !Options.NoFiles) Prefs.Save();
    }

    public void Dispose()
    {
        ApplicationQuit();
        Log.Dispose();
        if (current == this) current = null;
    }
}

/// <summary>An engine service run at fixed points of every frame (physics, animators, audio...).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;

    /// <summary>After every FixedUpdate of one fixed step.</summary>
    void FixedStep(EngineCore engine, float dt) { }

    /// <summary>After routines and tweens, before LateUpdate.</summary>
    void Animate(EngineCore engine, float dt) { }

    /// <summary>After destruction, at the very end of the frame.</summary>
    void FrameEnd(EngineCore engine) { }

    void Shutdown(EngineCore engine) { }
}
