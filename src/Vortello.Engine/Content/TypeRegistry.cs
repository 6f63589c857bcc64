using System.Collections.Concurrent;
using System.Reflection;

namespace Vortello.Engine;

/// <summary>Finds component and data-asset types by name, and caches the public fields content may set.</summary>
internal static class TypeRegistry
{
    private static readonly object gate = new();
    private static Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fields = new();

    public static Type? Find(string name, Type baseType)
    {
        lock (gate)
        {
            if (!byName.TryGetValue(name, out var t) || t == null)
            {
                Scan();
                byName.TryGetValue(name, out t);
            }
            return t != null && baseType.IsAssignableFrom(t) ? t : null;
        }
    }

    public static bool IsAmbiguous(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) && t == null;
    }

    private static void Scan()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (scanned.Contains(asm) || asm.IsDynamic) continue;
            scanned.Add(asm);
            if (asm != typeof(Component).Assembly && !References(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            var next = new Dictionary<string, Type?>(byName, StringComparer.Ordinal);
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || !(typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))) continue;
                next[t.FullName!] = t;
                // A short name shared by two types is ambiguous: content must use the full name.
                if (next.TryGetValue(t.Name, out var existing) && existing != t) next[t.Name] = null;
                else next[t.Name] = t;
            }
            byName = next;
        }
    }

    private static bool References(Assembly asm)
    {
        var engineName = typeof(Component).Assembly.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    /// <summary>Public instance fields by name, including inherited ones.</summary>
    public static Dictionary<string, FieldInfo> Fields(Type type) => fields.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, f);
        return map;
    });
}
