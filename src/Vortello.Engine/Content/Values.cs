/*
 * Turns the JSON values of templates, scenes and data assets into .NET values, chosen by the type
 * of the field that receives them. Convert is the way in: it runs ConvertCore, which picks a
 * branch by type and calls itself for nullables and for the elements of arrays and lists, while
 * SetFields calls Convert again for each field of a nested object. A Context travels along with
 * the store, the file, the JSON path so far and the function that finds scene objects, so a
 * failure deep inside can name its place. The class keeps no state of its own between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.Content;

/// <summary>Converts JSON content values to field types.</summary>
internal static class Values
{
    /// <summary>Where a value is read from; the JSON path of a field is put together only when something asks for it (an error).</summary>
    internal readonly record struct Context(ResourceStore Store, string File, string BasePath, Func<string, string, SceneObject?>? Resolve, string? Field = null)
    {
        /// <summary>
        /// BasePath "$.root.components[0].fields" with Field "speed" gives
        /// "$.root.components[0].fields.speed"; without a Field the base is already the full path.
        /// </summary>
        public string JsonPath => Field == null ? BasePath : BasePath + "." + Field;
        /// <summary>
        /// Folds Field into the base and clears it, otherwise the field name would be added a
        /// second time after the suffix: ".points" and "[2]" must give ".points[2]", not
        /// ".points[2].points".
        /// </summary>
        public Context At(string suffix) => this with { BasePath = JsonPath + suffix, Field = null };
        public ContentException Error(string message) => new(File, JsonPath, message);
    }

    /// <summary>
    /// A ContentException already names its place and passes through unchanged, so the innermost
    /// path survives. The exceptions that JsonElement getters and parsers throw know nothing of the
    /// file; they are given the path of this ctx. ConvertCore calls itself directly for elements,
    /// so such an exception from an element is reported at the path of the whole value.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, Context ctx)
    {
        try
        {
            return ConvertCore(v, type, ctx);
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw ctx.Error($"expected {Describe(type)} ({e.Message})");
        }
    }

    /// <summary>
    /// The order of the tests matters: the particular types come before the general array, list and
    /// plain-object branches, which would otherwise take them. A type that no branch accepts ends
    /// in the error on the last line.
    /// </summary>
    private static object? ConvertCore(JsonElement v, Type type, Context ctx)
    {
        // An int? field holding 5 is read as an int; only null stays null. This must come before
        // the null check below, which refuses null for value types, and Nullable is one.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertCore(v, nullable, ctx);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw ctx.Error($"null is not allowed for {Describe(type)}");
            return null;
        }
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw ctx.Error("expected a string");
        if (type == typeof(bool)) return v.GetBoolean();
        // GetInt32 throws a FormatException for 1.5 or a number outside the int range, which
        // Convert reports as "expected Int32".
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
        {
            // A number is taken as the underlying value without checking that the enum names it; a
            // string must match the case of the name exactly.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
            string s = v.GetString()!;
            if (!Enum.TryParse(type, s, ignoreCase: false, out var e)) throw ctx.Error($"\"{s}\" is not a {type.Name}");
            return e;
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, ctx); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3, ctx); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles, four are x, y, z, w. The four are scaled to unit
            // length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var f = Floats(v, 3, 4, ctx);
            return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!, out var c) ? c : throw ctx.Error($"\"{v.GetString()}\" is not a colour");
            // Alpha is optional here: [1, 0.5, 0] gets an alpha of 1.
            var f = Floats(v, 3, 4, ctx);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type == typeof(SceneObject)) return Obj(v, ctx);
        if (type == typeof(Transform)) return Obj(v, ctx)?.Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // The component can be found because Template builds all nodes and adds their
            // components before it applies any field; setting fields earlier would miss objects
            // further down the tree.
            var o = Obj(v, ctx);
            if (o == null) return null;
            return o.GetComponent(type) ?? throw ctx.Error($"object \"{o.Name}\" has no {type.Name}");
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            // Read outside the try below, so a value that is not a string is an error even for a
            // sound or picture; only a failed load is forgiven.
            string path = v.GetString() ?? throw ctx.Error("expected a resource path");
            if (type != typeof(AudioClip) && type != typeof(Texture2D)) return ctx.Store.LoadAsset(path, type, ctx);
            // A missing or unreadable sound or picture is logged and left empty: nothing plays or shows, the rest loads.
            try { return ctx.Store.LoadAsset(path, type, ctx); }
            catch (ContentException e)
            {
                // An error from another file gets this file and field put in front, so the log
                // shows which reference asked for the asset.
                ctx.Store.ReportMissingMedia(e.File == ctx.File ? e.Message : $"{ctx.File}: {ctx.JsonPath}: {e.Message}");
                return null;
            }
        }
        if (type == typeof(GameEvent)) return Event(v, ctx);
        // These number and colour types have their own readers, which fill a typed array without
        // boxing each element. The lists are then copied from that array.
        if (type == typeof(Vector3[])) return Vector3s(v, ctx);
        if (type == typeof(List<Vector3>)) return new List<Vector3>(Vector3s(v, ctx));
        if (type == typeof(List<Vector2>)) return new List<Vector2>(Vector2s(v, ctx));
        if (type == typeof(List<int>)) return new List<int>(Numbers(v, ctx, static e => e.GetInt32()));
        if (type == typeof(List<Color>)) return new List<Color>(Colors(v, ctx));
        if (type == typeof(Color[])) return Colors(v, ctx);
        if (type == typeof(Vector2[])) return Vector2s(v, ctx);
        if (type == typeof(int[])) return Numbers(v, ctx, static e => e.GetInt32());
        if (type == typeof(float[])) return Numbers(v, ctx, static e => e.GetSingle());
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            // Each element carries its index in the path, so an error in a nested array reads like
            // "grid[1][0]".
            foreach (var e in v.EnumerateArray()) { arr.SetValue(ConvertCore(e, et, ctx.At($"[{i}]")), i); i++; }
            return arr;
        }
        // Takes the list types without a case above, List<float> among them. Elements are added
        // through IList, so value types are boxed on the way.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var e in v.EnumerateArray()) list.Add(ConvertCore(e, et, ctx.At($"[{i++}]")));
            return list;
        }
        if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && v.ValueKind == JsonValueKind.Object)
        {
            // Needs a parameterless constructor; fields absent from the JSON keep what it gave
            // them. A struct is boxed here, and reflection writes into that same box, so the
            // values set are the ones returned.
            object target = Activator.CreateInstance(type) ?? throw ctx.Error($"cannot create {type.Name}");
            SetFields(target, v, ctx);
            return target;
        }
        throw ctx.Error($"expected {Describe(type)}");
    }

    /// <summary>Sets public fields of a plain object (also data assets) from a JSON object.</summary>
    public static void SetFields(object target, JsonElement v, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ctx.Error("expected a JSON object of fields");
        // The map holds public instance fields that are not readonly, inherited ones included; any
        // other name in the JSON is an error. A name given twice is set twice and the last value
        // stays.
        var map = TypeRegistry.Fields(target.GetType());
        foreach (var p in v.EnumerateObject())
        {
            var fctx = ctx.At("." + p.Name);
            if (!map.TryGetValue(p.Name, out var fi)) throw fctx.Error($"{target.GetType().Name} has no public field \"{p.Name}\"");
            fi.SetValue(target, Convert(p.Value, fi.FieldType, fctx));
        }
    }

    private static SceneObject? Obj(JsonElement v, Context ctx)
    {
        // ConvertCore handles null before it comes here, but an event's "target" arrives directly,
        // so an explicit null there is an error.
        string path = v.GetString() ?? throw ctx.Error("expected an object path");
        // Some contexts have no resolver, such as the one Template.PrepareBulk makes, because no
        // objects exist at that point. Template's own resolver throws for an unknown path instead
        // of returning null.
        if (ctx.Resolve == null) throw ctx.Error("object references are not allowed here");
        return ctx.Resolve(path, ctx.JsonPath);
    }

    private static GameEvent Event(JsonElement v, Context ctx)
    {
        var ev = new GameEvent();
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("an event is a list of calls");
        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            var cctx = ctx.At($"[{i++}]");
            if (c.ValueKind != JsonValueKind.Object) throw cctx.Error("a call is an object with target, component and method");
            var call = new EventCall();
            // Properties may come in any order, so the required ones are checked only after this
            // loop.
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": call.Target = Obj(p.Value, cctx.At(".target")); break;
                    case "component": call.Component = p.Value.GetString() ?? ""; break;
                    case "method": call.Method = p.Value.GetString() ?? ""; break;
                    // HasArgument tells an argument of null apart from no argument at all.
                    case "arg": call.Argument = Plain(p.Value); call.HasArgument = true; break;
                    default: throw cctx.At("." + p.Name).Error($"unknown property \"{p.Name}\"");
                }
            }
            // A call without a target goes to the object at path "", which in a template is its
            // root. With no resolver the target stays null.
            if (!c.TryGetProperty("target", out _)) call.Target = ctx.Resolve?.Invoke("", cctx.JsonPath);
            if (call.Method.Length == 0) throw cctx.Error("a call needs a method");
            if (call.Component.Length == 0) throw cctx.Error("a call needs a component");
            // These two names are not component types, so they skip the registry lookup, which
            // would reject them.
            if (call.Component is not ("SceneObject" or "GameObject"))
            {
                var type = TypeRegistry.Find(call.Component, typeof(Component))
                    ?? throw cctx.At(".component").Error($"unknown component type \"{call.Component}\"" + TypeRegistry.NotRegisteredHint);
                // Looked up now, while loading, so the first press finds its method ready.
                MessageCache.Find(type, call.Method);
            }
            ev.AddCall(call);
        }
        return ev;
    }

    /// <summary>
    /// No field type is known for a call's argument, so the JSON kind decides. An object or array
    /// is kept as its raw JSON text.
    /// </summary>
    private static object? Plain(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => v.TryGetInt32(out int i) ? i : v.GetDouble(),
        JsonValueKind.Null => null,
        _ => v.GetRawText(),
    };

    private static float[] Floats(JsonElement v, int min, int max, Context ctx)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // The components are gathered in x, y, z, w order whatever their order in the JSON,
            // and then only counted. For a Vector3, {"x": 1, "z": 3} yields two and fails, and an
            // added "w" makes four and fails too.
            var list = new List<float>();
            foreach (var name in new[] { "x", "y", "z", "w" })
                if (v.TryGetProperty(name, out var c)) list.Add(c.GetSingle());
            if (list.Count < min || list.Count > max) throw ctx.Error($"expected {min} to {max} components");
            return list.ToArray();
        }
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected an array of {min} numbers");
        int n = v.GetArrayLength();
        // The caller tells the forms apart by the length returned: 3 to 4 is allowed for rotations
        // and colours, while vectors pass the same number twice.
        if (n < min || n > max) throw ctx.Error(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var f = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray()) f[i++] = e.GetSingle();
        return f;
    }

    // Mesh data (thousands of points a model): read straight into the array. An element that is
    // not a plain list of numbers goes the general way, which names its place when it is wrong.
    private static Vector3[] Vector3s(JsonElement v, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
        var arr = new Vector3[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The index path is a new string, so it is built only in the slow branch. That branch
            // also accepts {"x": 1, "y": 2, "z": 3} and throws for null or a wrong length.
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3
                && Num(e[0], out float x) && Num(e[1], out float y) && Num(e[2], out float z))
                arr[i] = new Vector3(x, y, z);
            else arr[i] = (Vector3)Convert(e, typeof(Vector3), ctx.At($"[{i}]"))!;
            i++;
        }
        return arr;
    }

    private static Vector2[] Vector2s(JsonElement v, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
        var arr = new Vector2[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Same two ways as Vector3s: plain pairs are read directly, everything else goes
            // through Convert.
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && Num(e[0], out float x) && Num(e[1], out float y))
                arr[i] = new Vector2(x, y);
            else arr[i] = (Vector2)Convert(e, typeof(Vector2), ctx.At($"[{i}]"))!;
            i++;
        }
        return arr;
    }

    private static bool Num(JsonElement e, out float f)
    {
        f = 0;
        // TryGetSingle throws when the element is not a number, so the kind is tested first; false
        // sends the caller to Convert for a proper error.
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out f);
    }

    private static Color[] Colors(JsonElement v, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
        var arr = new Color[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // A string that is not a valid colour falls through to the last branch, where Convert
            // throws with the element's index.
            if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) arr[i] = c;
            else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4
                && Num(e[0], out float r) && Num(e[1], out float g) && Num(e[2], out float b))
            {
                float a = 1f;
                // With three numbers Num is not called and alpha stays 1. A fourth element that is
                // not a number goes to Convert, which raises the error.
                if (e.GetArrayLength() == 4 && !Num(e[3], out a)) arr[i] = (Color)Convert(e, typeof(Color), ctx.At($"[{i}]"))!;
                else arr[i] = new Color(r, g, b, a);
            }
            else arr[i] = (Color)Convert(e, typeof(Color), ctx.At($"[{i}]"))!;
            i++;
        }
        return arr;
    }

    private static T[] Numbers<T>(JsonElement v, Context ctx, Func<JsonElement, T> read) where T : struct
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
        var arr = new T[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Caught here rather than in Convert so that the error names the element: a bad third
            // entry is reported at "[2]", not at the whole list.
            try { arr[i] = read(e); }
            catch (Exception x) when (x is InvalidOperationException or FormatException)
            {
                throw ctx.At($"[{i}]").Error($"expected {typeof(T).Name} ({x.Message})");
            }
            i++;
        }
        return arr;
    }

    /// <summary>
    /// Gives .NET type names, so a float[] field reads "an array of Single" in messages.
    /// </summary>
    private static string Describe(Type t) => t.IsArray ? $"an array of {t.GetElementType()!.Name}" : t.Name;

    /// <summary>
    /// The decimal separator is a point whatever the machine's culture: 1.5 gives "1.5", never
    /// "1,5".
    /// </summary>
    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
