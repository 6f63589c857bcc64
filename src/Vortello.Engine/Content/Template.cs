using System.Numerics;
using System.Text.Json;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.Content;

/// <summary>
/// A tree of objects read from a JSON file: a template (prefab, kind "template", one "root") or a
/// scene (kind "scene", a list of "objects"). Instantiating builds the whole tree, sets every
/// component's fields, and only then runs the lifecycle hooks.
/// </summary>
/// <remarks>
/// Node format:
/// <code>
/// { "name": "Panel", "tag": "Untagged", "layer": 5, "active": true,
///   "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "PauseListner", "fields": { "resumeButton": "Buttons/Resume" } } ],
///   "children": [ ... ],
///   "template": "Prefabs/Car" }     // a nested template; name, pose, active and children override it
/// </code>
/// Field values follow the field's type: numbers, booleans, strings, enums by name, vectors as arrays,
/// rotations as Euler degrees, colours as "#RRGGBB[AA]" or arrays, a scene object, transform or
/// component as the path of an object in the same file (in a template relative to its root, "" being
/// the root; in a scene starting with a root object's name), an asset (template, data asset, clip,
/// picture) as its resource path, an event as a list of calls
/// <c>{ "target": "path", "component": "Type", "method": "Name", "arg": value }</c>, a plain class as
/// an object of its fields, and lists or arrays as JSON arrays. Any error names the file and JSON path.
/// </remarks>
public sealed class Template : Asset
{
    private readonly JsonElement[] roots;
    private readonly bool isScene;
    private readonly ResourceStore store;

    // Long lists of numbers (mesh points, colours, indices) converted once per field and copied for
    // each instance: a model with thousands of points is instantiated again and again (traffic).
    private readonly Dictionary<string, object?> bulk = new(StringComparer.Ordinal);

    internal Template(ResourceStore store, string resourcePath, string file, JsonElement[] roots, bool isScene)
    {
        this.store = store;
        ResourcePath = resourcePath;
        FilePath = file;
        this.roots = roots;
        this.isScene = isScene;
    }

    public bool IsScene => isScene;

    /// <summary>For a template a builder component made (<see cref="ITemplateBuilder"/>): the size of what it built, in bytes of JSON.</summary>
    internal long BuiltBytes { get; init; }

    /// <summary>The resource paths of the templates this one names ("template" of its nodes), each once.</summary>
    internal List<string> NestedTemplatePaths()
    {
        var found = new List<string>();
        void Walk(JsonElement node)
        {
            if (node.ValueKind != JsonValueKind.Object) return;
            if (node.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { } p && !found.Contains(p)) found.Add(p);
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray()) Walk(c);
        }
        foreach (var r in roots) Walk(r);
        return found;
    }

    private string? relFile;

    internal string RelFile => relFile ??= store.Relative(FilePath);

    /// <summary>
    /// Converts the long lists of numbers in this template's component fields now, on the thread that
    /// read it ahead (a level's meshes), so the first instantiation only copies them. Anything that does
    /// not convert is left for the instantiation to report.
    /// </summary>
    internal void PrepareBulk()
    {
        if (isScene || roots.Length == 0) return;
        PrepareNode(roots[0], "$.root", 0);
    }

    private void PrepareNode(JsonElement node, string jp, int depth)
    {
        if (node.ValueKind != JsonValueKind.Object || depth > 64) return;
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                string cjp = $"{jp}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) continue;
                string typeName = c.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() ?? "" : "";
                var type = TypeRegistry.Find(typeName, typeof(Component));
                if (type == null) continue;
                var map = TypeRegistry.Fields(type);
                foreach (var p in fields.EnumerateObject())
                {
                    if (!map.TryGetValue(p.Name, out var fi) || !Bulk(fi.FieldType, p.Value)) continue;
                    string fjp = cjp + ".fields." + p.Name;
                    try { bulk[fjp] = Values.Convert(p.Value, fi.FieldType, new Values.Context(store, RelFile, fjp, null)); }
                    catch (ContentException) { /* reported when instantiated */ }
                }
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var child in children.EnumerateArray()) PrepareNode(child, $"{jp}.children[{i++}]", depth + 1);
        }
    }

    /// <summary>Builds the tree and gives it to the world; the world pose is applied before any hook runs.</summary>
    internal SceneObject Instantiate(EngineCore engine, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (isScene) throw new InvalidOperationException($"{ResourcePath} is a scene, not a template");
        var build = new Build(store, this);
        var root = build.Node(roots[0], "$.root", "", null, 0);
        build.ApplyFields();
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        engine.Adopt(root, parent);
        return root;
    }

    /// <summary>
    /// Builds the whole tree and sets every field without giving it to the world, so no hook runs:
    /// a content check. Throws the first <see cref="ContentException"/>; missing media are logged.
    /// </summary>
    public void Validate()
    {
        var build = new Build(store, this);
        for (int i = 0; i < roots.Length; i++)
        {
            string name = roots[i].TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object";
            build.Node(roots[i], isScene ? $"$.objects[{i}]" : "$.root", isScene ? name : "", null, 0);
        }
        build.ApplyFields();
    }

    /// <summary>Builds a scene file's root objects, fields applied; the scene manager adopts them into its scene.</summary>
    internal List<SceneObject> InstantiateSceneRoots()
    {
        var build = new Build(store, this);
        var made = new List<SceneObject>();
        for (int i = 0; i < roots.Length; i++)
        {
            string name = roots[i].TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object";
            made.Add(build.Node(roots[i], $"$.objects[{i}]", name, null, 0));
        }
        build.ApplyFields();
        return made;
    }

    private object? BulkValue(string jsonPath, JsonElement v, Type type, Values.Context ctx)
    {
        if (!bulk.TryGetValue(jsonPath, out var value)) bulk[jsonPath] = value = Values.Convert(v, type, ctx);
        return value;
    }

    private static bool Bulk(Type t, JsonElement v) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= 32
        && (t == typeof(List<Vector3>) || t == typeof(List<Color>) || t == typeof(List<int>) || t == typeof(List<Vector2>) || t == typeof(List<float>)
            || t == typeof(Vector3[]) || t == typeof(Color[]) || t == typeof(int[]) || t == typeof(Vector2[]) || t == typeof(float[]));

    // Every instance gets its own list, as if it had been read afresh.
    private static object? Copy(object? value) => value switch
    {
        List<Vector3> l => new List<Vector3>(l),
        List<Color> l => new List<Color>(l),
        List<int> l => new List<int>(l),
        List<Vector2> l => new List<Vector2>(l),
        List<float> l => new List<float>(l),
        Array a => a.Clone(),
        _ => value,
    };

    /// <summary>The state of one instantiation: objects by path and the field values still to set.</summary>
    private sealed class Build
    {
        private readonly ResourceStore store;
        private readonly Template template;
        private readonly Dictionary<string, SceneObject> byPath = new(StringComparer.Ordinal);
        private readonly List<(Component component, JsonElement fields, string jsonPath, Build scope)> pending = new();

        private readonly Func<string, string, SceneObject?> resolve;

        public Build(ResourceStore store, Template template)
        {
            this.store = store;
            this.template = template;
            resolve = ResolveObject;
        }

        private string File => template.RelFile;

        public SceneObject Node(JsonElement node, string jp, string path, Transform? parent, int depth)
        {
            if (node.ValueKind != JsonValueKind.Object) throw new ContentException(File, jp, "an object node must be a JSON object");
            if (depth > 64) throw new ContentException(File, jp, "objects nest too deeply");
            SceneObject obj;
            if (node.TryGetProperty("template", out var tpl))
            {
                string tplPath = tpl.GetString() ?? throw new ContentException(File, jp + ".template", "expected a resource path");
                Template nested;
                try { nested = store.LoadTemplate(tplPath); }
                catch (ContentException e) { throw new ContentException(File, jp + ".template", $"nested template \"{tplPath}\" failed: {e.Message}", e); }
                if (depth > 16) throw new ContentException(File, jp + ".template", "templates nest too deeply (a template includes itself?)");
                var inner = new Build(store, nested);
                obj = inner.Node(nested.roots[0], "$.root", "", null, depth + 1);
                inner.ApplyFieldsInto(pending);
                // Reach inside the nested template through this node's path.
                foreach (var (p, o) in inner.byPath)
                {
                    string full = p.Length == 0 ? path : path.Length == 0 ? p : path + "/" + p;
                    byPath.TryAdd(full, o);
                }
            }
            else
            {
                obj = SceneObject.CreateDormant("Object");
            }

            foreach (var prop in node.EnumerateObject())
            {
                var v = prop.Value;
                try
                {
                    switch (prop.Name)
                    {
                        case "name": obj.Name = v.GetString() ?? obj.Name; break;
                        case "tag": obj.Tag = v.GetString() ?? "Untagged"; break;
                        case "layer": obj.Layer = v.GetInt32(); break;
                        case "active": obj.SetActive(v.GetBoolean()); break;
                        case "position": obj.Transform.LocalPosition = (Vector3)Values.Convert(v, typeof(Vector3), Ctx(jp, prop.Name))!; break;
                        case "rotation": obj.Transform.LocalRotation = (Quaternion)Values.Convert(v, typeof(Quaternion), Ctx(jp, prop.Name))!; break;
                        case "scale": obj.Transform.LocalScale = v.ValueKind == JsonValueKind.Number ? new Vector3(v.GetSingle()) : (Vector3)Values.Convert(v, typeof(Vector3), Ctx(jp, prop.Name))!; break;
                        case "components": case "children": case "template": case "comment": break;
                        default: throw new ContentException(File, jp + "." + prop.Name, $"unknown property \"{prop.Name}\"");
                    }
                }
                catch (InvalidOperationException e)
                {
                    throw new ContentException(File, jp + "." + prop.Name, $"wrong value type ({e.Message})");
                }
            }
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
            byPath.TryAdd(path, obj);

            if (node.TryGetProperty("components", out var comps))
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    string cjp = $"{jp}.components[{i++}]";
                    string typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
                    var type = TypeRegistry.Find(typeName, typeof(Component));
                    if (type == null)
                        throw new ContentException(File, cjp + ".type", TypeRegistry.IsAmbiguous(typeName)
                            ? $"component type \"{typeName}\" is ambiguous; use its full name"
                            : $"unknown component type \"{typeName}\"" + TypeRegistry.NotRegisteredHint);
                    var component = (Component)Activator.CreateInstance(type)!;
                    foreach (var p in c.EnumerateObject())
                        if (p.Name is not ("type" or "fields" or "enabled" or "comment"))
                            throw new ContentException(File, cjp + "." + p.Name, $"unknown property \"{p.Name}\"");
                    if (c.TryGetProperty("enabled", out var en)) component.Enabled = en.GetBoolean();
                    obj.AddComponent(component);
                    if (c.TryGetProperty("fields", out var f)) pending.Add((component, f, cjp + ".fields", this));
                }
            }
            if (node.TryGetProperty("children", out var children))
            {
                int i = 0;
                foreach (var child in children.EnumerateArray())
                {
                    string childName = child.TryGetProperty("name", out var cn) ? cn.GetString() ?? "Object" : NestedName(child);
                    string childPath = path.Length == 0 ? childName : path + "/" + childName;
                    Node(child, $"{jp}.children[{i++}]", childPath, obj.Transform, depth + 1);
                }
            }
            return obj;
        }

        private string NestedName(JsonElement child)
        {
            if (child.TryGetProperty("template", out var t) && t.GetString() is { } p)
            {
                try
                {
                    var nested = store.LoadTemplate(p);
                    if (nested.roots[0].TryGetProperty("name", out var n)) return n.GetString() ?? "Object";
                }
                catch (ContentException) { /* reported when the node is built */ }
            }
            return "Object";
        }

        private Values.Context Ctx(string jp, string? field = null) => new(store, File, jp, resolve, field);

        private SceneObject? ResolveObject(string path, string jp)
        {
            if (path == ".") path = "";
            if (byPath.TryGetValue(path, out var o)) return o;
            throw new ContentException(File, jp, $"no object at path \"{path}\"");
        }

        private void ApplyFieldsInto(List<(Component, JsonElement, string, Build)> outer) => outer.AddRange(pending);

        public void ApplyFields()
        {
            foreach (var (component, fields, jp, scope) in pending) scope.SetFields(component, fields, jp);
            pending.Clear();
        }

        private void SetFields(Component component, JsonElement fields, string jp)
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new ContentException(File, jp, "fields must be a JSON object");
            var map = TypeRegistry.Fields(component.GetType());
            foreach (var p in fields.EnumerateObject())
            {
                if (!map.TryGetValue(p.Name, out var fi))
                    throw new ContentException(File, jp + "." + p.Name, $"{component.GetType().Name} has no public field \"{p.Name}\"");
                var ctx = Ctx(jp, p.Name);
                fi.SetValue(component, Bulk(fi.FieldType, p.Value) ? Copy(template.BulkValue(ctx.JsonPath, p.Value, fi.FieldType, ctx)) : Values.Convert(p.Value, fi.FieldType, ctx));
            }
        }
    }
}
