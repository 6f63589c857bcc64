using System.Collections.Concurrent;
using System.Reflection;

namespace Vortello.Engine;

/// <summary>Which lifecycle hooks a component type overrides; computed once per type.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> cache = new();

    public bool Awake, OnEnable, OnDisable, Start, Update, LateUpdate, FixedUpdate,
        OnTriggerEnter, OnTriggerExit, OnApplicationQuit, OnApplicationFocus, OnDestroy;

    public static HookInfo For(Type type) => cache.GetOrAdd(type, Build);

    private static HookInfo Build(Type type)
    {
        bool Has(string name)
        {
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
            return false;
        }

        return new HookInfo
        {
            Awake = Has(nameof(Awake)),
            OnEnable = Has(nameof(OnEnable)),
            OnDisable = Has(nameof(OnDisable)),
            Start = Has(nameof(Start)),
            Update = Has(nameof(Update)),
            LateUpdate = Has(nameof(LateUpdate)),
            FixedUpdate = Has(nameof(FixedUpdate)),
            OnTriggerEnter = Has(nameof(OnTriggerEnter)),
            OnTriggerExit = Has(nameof(OnTriggerExit)),
            OnApplicationQuit = Has(nameof(OnApplicationQuit)),
            OnApplicationFocus = Has(nameof(OnApplicationFocus)),
            OnDestroy = Has(nameof(OnDestroy)),
        };
    }
}

/// <summary>Per-type cache of methods found by name, for messages, invokes and configured events.</summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), Target?> cache = new();

    internal sealed class Target
    {
        public required MethodInfo Method;
        public required ParameterInfo[] Parameters;

        public void Call(object receiver, object? argument)
        {
            if (Parameters.Length == 0) Method.Invoke(receiver, null);
            else Method.Invoke(receiver, [ValueConvert.To(argument, Parameters[0].ParameterType)]);
        }
    }

    public static Target? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length <= 1) return new Target { Method = m, Parameters = ps };
            }
        }
        return null;
    });
}

/// <summary>Conversions for message and event arguments (numbers arrive as doubles or longs from JSON).</summary>
internal static class ValueConvert
{
    public static object? To(object? value, Type type)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        if (type.IsEnum) return value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, Convert.ToInt64(value));
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"Cannot pass {value.GetType().Name} as {type.Name}.");
    }
}
