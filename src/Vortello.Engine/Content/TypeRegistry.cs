using System.Collections.Concurrent;
using System.Reflection;
using Vortello.Engine.Core;

namespace Vortello.Engine.Content;

/// <summary>
/// The component and data-asset types content may name. The engine's own are known from the start;
/// a game registers its types explicitly (a hand-kept list) before it loads content, and so do tests
/// that define their own. Nothing is found by scanning loaded assemblies.
/// </summary>
public static class ContentTypes
{
    /// <summary>Makes <paramref name="types"/> nameable by content, by full name and (when unique) by short name.</summary>
    public static void Register(IEnumerable<Type> types) => TypeRegistry.Register(types);

    public static void Register(params Type[] types) => TypeRegistry.Register(types);

    /// <summary>Every concrete component and data-asset type of <paramref name="assembly"/> (for test assemblies that define many).</summary>
    public static void RegisterAll(Assembly assembly) => TypeRegistry.Register(ConcreteTypes(assembly));

    public static bool IsRegistered(Type type) => TypeRegistry.IsRegistered(type);

    /// <summary>The concrete component and data-asset classes an assembly defines.</summary>
    public static IEnumerable<Type> ConcreteTypes(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (TypeRegistry.IsContentType(t)) yield return t;
    }
}

/// <summary>Finds registered component and data-asset types by name, and caches the public fields content may set.</summary>
internal static class TypeRegistry
{
    private static readonly object gate = new();
    private static Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Type> registered = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fields = new();

    static TypeRegistry() => Register(ContentTypes.ConcreteTypes(typeof(Component).Assembly));

    internal static bool IsContentType(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));

    public static void Register(IEnumerable<Type> types)
    {
        lock (gate)
        {
            var next = new Dictionary<string, Type?>(byName, StringComparer.Ordinal);
            foreach (var t in types)
            {
                if (!IsContentType(t)) throw new ArgumentException($"{t.FullName} is not a concrete component or data-asset type.", nameof(types));
                if (!registered.Add(t)) continue;
                next[t.FullName!] = t;
                // A short name shared by two types is ambiguous: content must use the full name.
                if (next.TryGetValue(t.Name, out var existing) && existing != t) next[t.Name] = null;
                else next[t.Name] = t;
            }
            byName = next;
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (gate) return registered.Contains(type);
    }

    public static Type? Find(string name, Type baseType)
    {
        lock (gate)
        {
            byName.TryGetValue(name, out var t);
            return t != null && baseType.IsAssignableFrom(t) ? t : null;
        }
    }

    public static bool IsAmbiguous(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) && t == null;
    }

    /// <summary>The end of an "unknown type" message: where the name should have come from.</summary>
    public const string NotRegisteredHint = " (not a registered type: the game lists its types in GameTypes, tests register theirs with ContentTypes.Register)";

    /// <summary>Public instance fields by name, including inherited ones.</summary>
    public static Dictionary<string, FieldInfo> Fields(Type type) => fields.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, f);
        return map;
    });
}
