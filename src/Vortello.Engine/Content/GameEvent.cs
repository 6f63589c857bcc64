using Vortello.Engine.Core;

namespace Vortello.Engine.Content;

/// <summary>One configured call of a <see cref="GameEvent"/>: a method on a component of a target object.</summary>
public sealed class EventCall
{
    /// <summary>The object the call goes to (resolved from its path when the template is instantiated).</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Component type name, or "SceneObject" to call the object itself (SetActive).</summary>
    public string Component { get; set; } = "";

    public string Method { get; set; } = "";

    /// <summary>The one optional argument (null for none).</summary>
    public object? Argument { get; set; }

    public bool HasArgument { get; set; }

    // The argument converted to the receiving parameter's type, kept so a press does not box it again.
    private object? convertedFrom, converted;
    private Type? convertedTo;

    internal object? ArgumentAs(Type type)
    {
        var a = Argument;
        if (convertedTo != type || !ReferenceEquals(convertedFrom, a))
        {
            converted = ValueConvert.To(a, type);
            convertedFrom = a;
            convertedTo = type;
        }
        return converted;
    }
}

/// <summary>
/// An event with configured calls (from content) and run-time listeners. Used by buttons, timed
/// methods and animation events. A failing call is logged and the others still run.
/// </summary>
public sealed class GameEvent
{
    private readonly List<EventCall> calls = new();
    private readonly List<Action> listeners = new();

    // What Invoke walks: copies made again at each change (not at the first press, which would
    // allocate in play), so a call may destroy the event's owner or add listeners while it runs.
    private EventCall[]? callsNow;
    private Action[]? listenersNow;

    public IReadOnlyList<EventCall> Calls => calls;

    public int ListenerCount => listeners.Count + calls.Count;

    public void AddCall(EventCall call)
    {
        calls.Add(call);
        callsNow = [.. calls];
    }

    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        listenersNow = [.. listeners];
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) listenersNow = [.. listeners];
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        listenersNow = [];
    }

    /// <summary>Fires with no run-time argument: configured calls get their own argument.</summary>
    public void Invoke() => Invoke(null, false);

    /// <summary>Fires with a run-time value (a slider's value, a toggle's state) for calls configured without an argument.</summary>
    public void Invoke(object? dynamicArgument) => Invoke(dynamicArgument, true);

    private void Invoke(object? dynamicArgument, bool hasDynamic)
    {
        var callsToRun = callsNow ??= [.. calls];
        foreach (var call in callsToRun) Run(call, dynamicArgument, hasDynamic);
        var listenersToRun = listenersNow ??= [.. listeners];
        foreach (var l in listenersToRun)
        {
            try { l(); }
            catch (Exception e) { ReportFailure($"listener {l.Method.Name}", e); }
        }
    }

    private static void Run(EventCall call, object? dynamicArgument, bool hasDynamic)
    {
        var target = call.Target;
        if (target == null || target.IsDestroyed)
        {
            ReportFailure($"{call.Component}.{call.Method}", new InvalidOperationException("the target object is missing"));
            return;
        }
        object? arg = call.HasArgument ? call.Argument : hasDynamic ? dynamicArgument : null;
        try
        {
            if (call.Component is "SceneObject" or "GameObject")
            {
                if (call.Method == nameof(SceneObject.SetActive)) target.SetActive(Convert.ToBoolean(arg));
                else if (call.Method == "Destroy") SceneObject.Destroy(target);
                else throw new MissingMethodException("SceneObject", call.Method);
                return;
            }
            Component? receiver = null;
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsDestroyed && (c.GetType().Name == call.Component || c.GetType().FullName == call.Component)) { receiver = c; break; }
            }
            if (receiver == null) throw new InvalidOperationException($"{target.Name} has no {call.Component}");
            var method = MessageCache.Find(receiver.GetType(), call.Method)
                ?? throw new MissingMethodException(call.Component, call.Method);
            if (method.Parameters.Length == 0) method.Call(receiver, null);
            else if (call.HasArgument) method.CallConverted(receiver, call.ArgumentAs(method.Parameters[0].ParameterType));
            else method.Call(receiver, arg);
        }
        catch (Exception e)
        {
            ReportFailure($"{target.Name}.{call.Component}.{call.Method}", e);
        }
    }

    private static void ReportFailure(string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        if (EngineCore.HasCurrent) EngineCore.Current.Log.Error($"Event call {what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
