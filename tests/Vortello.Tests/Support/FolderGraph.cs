using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Vortello.Tests.Support;

/// <summary>
/// Which top folders of an assembly use which: every type a type's signatures, attributes and method bodies
/// name, grouped by the first namespace segment under the assembly's root namespace.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>Every use of a type in another folder: the folders and the two outermost types.</summary>
    public HashSet<(string From, string FromType, string To, string ToType)> Uses { get; } = new();

    public static FolderGraph Read(string assemblyPath, string rootNamespace)
    {
        var graph = new FolderGraph();
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        foreach (var type in module.GetTypes())
        {
            var from = FolderOf(type, rootNamespace);
            if (from == null) continue;
            foreach (var used in UsedBy(type))
            {
                if (used.Scope != module) continue;
                var to = FolderOf(used, rootNamespace);
                if (to == null || to == from) continue;
                graph.Uses.Add((from, Outer(type).FullName, to, Outer(used).FullName));
            }
        }
        return graph;
    }

    private static TypeReference Outer(TypeReference t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static string? FolderOf(TypeReference t, string root)
    {
        var ns = Outer(t).Namespace;
        if (ns == root) return "";
        if (!ns.StartsWith(root + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(root.Length + 1)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static IEnumerable<TypeReference> UsedBy(TypeDefinition type)
    {
        var found = new List<TypeReference>();
        void Add(TypeReference? t)
        {
            switch (t)
            {
                case null: return;
                case GenericInstanceType g:
                    Add(g.ElementType);
                    foreach (var a in g.GenericArguments) Add(a);
                    return;
                // Arrays, by-refs, pointers and modifiers stand for the type they are made of.
                case ArrayType a: Add(a.ElementType); return;
                case ByReferenceType r: Add(r.ElementType); return;
                case var wrapped when wrapped.GetElementType() != wrapped: Add(wrapped.GetElementType()); return;
                case GenericParameter: return;
                default: found.Add(t); return;
            }
        }
        void AddMethod(MethodReference m)
        {
            Add(m.DeclaringType);
            Add(m.ReturnType);
            foreach (var p in m.Parameters) Add(p.ParameterType);
            if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Add(a);
        }
        void AddAttributes(ICustomAttributeProvider p)
        {
            foreach (var a in p.CustomAttributes) AddMethod(a.Constructor);
        }

        Add(type.BaseType);
        foreach (var i in type.Interfaces) Add(i.InterfaceType);
        AddAttributes(type);
        foreach (var f in type.Fields) { Add(f.FieldType); AddAttributes(f); }
        foreach (var p in type.Properties) Add(p.PropertyType);
        foreach (var e in type.Events) Add(e.EventType);
        foreach (var m in type.Methods)
        {
            AddMethod(m);
            AddAttributes(m);
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) Add(v.VariableType);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference t: Add(t); break;
                    // A call or field access uses the type that declares it; the types in its
                    // signature are that type's business.
                    case MethodReference mr:
                        Add(mr.DeclaringType);
                        if (mr is GenericInstanceMethod gi) foreach (var a in gi.GenericArguments) Add(a);
                        break;
                    case FieldReference fr: Add(fr.DeclaringType); break;
                }
            }
        }
        return found;
    }
}
