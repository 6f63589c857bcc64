/*
 * Reflection lookups for components and messages, cached so that a type is searched once.
 * SceneObject.AddComponent asks HookInfo.For which Component hooks the concrete type overrides and
 * keeps the answer on the component. SceneObject.SendMessage goes through MessageCache.Find to a
 * Target, whose Call converts the argument with ValueConvert.To and then runs the method, by a
 * delegate where one could be made and by reflection otherwise. Cached entries are shared by all
 * receivers of a type, so they store no receiver.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vortello.Engine.Core;

/// <summary>Which lifecycle hooks a component type overrides; computed once per type.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> cache = new();

    /// <summary>
    /// One instance serves all components of the type, so these are only set in Build and must not
    /// be changed per component.
    /// </summary>
    public bool Awake, OnEnable, OnDisable, Start, Update, LateUpdate, FixedUpdate,
        OnTriggerEnter, OnTriggerExit, OnApplicationQuit, OnApplicationFocus, OnDestroy;

    public static HookInfo For(Type type) => cache.GetOrAdd(type, Build);

    private static HookInfo Build(Type type)
    {
        bool Has(string name)
        {
            // Stops before Component, whose own declarations are not overrides. An override in any
            // class between counts, even if the concrete type declares nothing itself.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // An override's base definition leads back to Component. A method that merely
                // hides the hook, or shares its name with other parameters, has its base
                // definition in a subclass and is not counted.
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
    /// <summary>
    /// A null value records that the type has no such method, so repeated messages to it do not
    /// search again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Target?> cache = new();

    internal sealed class Target
    {
        public required MethodInfo Method;
        public required ParameterInfo[] Parameters;

        // A plain delegate for methods without parameters: reflection's own invoke stub is built on the
        // first calls and allocates then, which would land on a player's first button press.
        public Action<object>? Direct;

        // One argument array kept for the next call; a call made from inside a call makes its own.
        private object?[]? spare;

        public void Call(object receiver, object? argument)
        {
            // A method without parameters still runs when an argument was sent; the argument is
            // dropped.
            if (Parameters.Length == 0) CallConverted(receiver, null);
            else CallConverted(receiver, ValueConvert.To(argument, Parameters[0].ParameterType));
        }

        /// <summary>Calls with an argument already of the parameter's type.</summary>
        public void CallConverted(object receiver, object? argument)
        {
            if (Direct != null)
            {
                // An exception from the method leaves here unchanged, while Method.Invoke below
                // wraps it in a TargetInvocationException.
                Direct(receiver);
                return;
            }
            if (Parameters.Length == 0)
            {
                Method.Invoke(receiver, null);
                return;
            }
            // The exchange takes the array out of the field, so a nested call finds null and
            // allocates instead of overwriting the arguments of the call in progress.
            var args = System.Threading.Interlocked.Exchange(ref spare, null) ?? new object?[1];
            args[0] = argument;
            try { Method.Invoke(receiver, args); }
            finally
            {
                // Cleared so the cached array does not keep the argument alive, and handed back
                // even when the method throws.
                args[0] = null;
                spare = args;
            }
        }
    }

    public static Target? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        // Starts at the concrete type, so the most derived match wins. Asking each level for its
        // own declarations also finds private methods of base classes, which a single query on the
        // derived type would leave out.
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length <= 1) return new Target { Method = m, Parameters = ps, Direct = ps.Length == 0 ? DirectCall(m) : null };
            }
        }
        return null;
    });

    /// <summary>
    /// Returns null where a plain delegate does not fit, and CallConverted then falls back to
    /// Method.Invoke.
    /// </summary>
    private static Action<object>? DirectCall(MethodInfo m)
    {
        if (m.IsStatic || m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false, ContainsGenericParameters: false } type) return null;
        try
        {
            var make = typeof(Thunk<>).MakeGenericType(type).GetMethod(nameof(Thunk<object>.Make))!;
            return make.CreateDelegate<Func<MethodInfo, Action<object>>>()(m);
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// An Action&lt;object&gt; cannot bind straight to a method whose receiver is a narrower class,
    /// so T is closed over the declaring type and the receiver is cast on each call.
    /// </summary>
    private static class Thunk<T> where T : class
    {
        public static Action<object> Make(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<T>>();
            return o => d((T)o);
        }
    }
}

/// <summary>Conversions for message and event arguments (numbers arrive as doubles or longs from JSON).</summary>
internal static class ValueConvert
{
    public static object? To(object? value, Type type)
    {
        // Null becomes the default of a value type, so an int parameter receives 0.
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        // Enums take a name, or a number by way of long: 2.0 becomes 2, then the member with value
        // 2.
        if (type.IsEnum) return value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, Convert.ToInt64(value));
        // Invariant culture makes "1.5" parse alike on every machine. A double passed as int is
        // rounded, 3.7 to 4, and a value out of range throws OverflowException.
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"Cannot pass {value.GetType().Name} as {type.Name}.");
    }
}
