using System.Collections;
using Vortello.Engine.Routines;

namespace Vortello.Engine.Core;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Lifecycle hooks are virtual methods;
/// the engine only dispatches the hooks a concrete type overrides (see <see cref="HookInfo"/>).
/// </summary>
/// <remarks>
/// Edge rules, fixed once for the whole engine:
/// <list type="bullet">
/// <item><c>Awake</c> runs once, when the object is first active in the hierarchy. An object built
/// inactive gets <c>Awake</c> at its first activation.</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c> run synchronously inside <see cref="SceneObject.SetActive"/> and
/// <see cref="Enabled"/>, parent first, then children in child order, components in the order added.</item>
/// <item>A component added at run time to an active object gets <c>Awake</c> and <c>OnEnable</c> at once
/// and <c>Start</c> before its first <c>Update</c>.</item>
/// <item>Routines stop when the component is destroyed or its object becomes inactive, not when the
/// component alone is disabled.</item>
/// </list>
/// </remarks>
public abstract class Component
{
    internal SceneObject? owner;
    internal HookInfo hooks = null!;
    internal bool awoken;
    internal bool started;
    internal bool live;            // enabled, awoken and the object is active in the hierarchy
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool pendingStart;
    internal int[] listIndex = [-1, -1, -1];
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>False once <see cref="SceneObject.Destroy(Component)"/> has taken effect (or its object is gone).</summary>
    public bool IsDestroyed => destroyed || owner == null || owner.IsDestroyed;

    /// <summary>True when enabled, its object is active in the hierarchy, and it is not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>Disabling a component stops its per-frame hooks and runs <c>OnDisable</c>; routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Engine?.RefreshLive(this);
        }
    }

    protected EngineCore Engine => SceneObject.Engine ?? EngineCore.Current;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- lifecycle hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnDestroy() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this component. It runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls a method of this component by name after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = MessageCache.Find(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        Engine.Routines.Start(this, InvokeAfter(method, seconds), invokeName: methodName);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => Engine.Routines.Start(this, InvokeAfter(action, seconds), invokeName: action.Method.Name);

    public bool IsInvoking(string methodName) => Engine.Routines.HasInvoke(this, methodName);

    public void CancelInvoke() => Engine.Routines.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Engine.Routines.CancelInvokes(this, methodName);

    private IEnumerator InvokeAfter(MessageCache.Target method, float seconds)
    {
        if (seconds > 0) yield return Wait.Seconds(seconds);
        method.Call(this, null);
    }

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        if (seconds > 0) yield return Wait.Seconds(seconds);
        action();
    }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
