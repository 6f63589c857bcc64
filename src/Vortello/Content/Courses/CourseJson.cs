/*
 * Builds the JSON nodes a course consists of and reads them back for later edits. Node, Mesh, Box,
 * Comp and Call each return a fresh object; components and children are made first and then handed
 * to Node, which attaches them. Coordinate arrays go through R and so through Round, while V,
 * Name, Fields, Children and Components reach into finished nodes, as the roadside pass does when
 * it moves lamps and swaps colliders. A JsonNode can have only one parent, so a node passed in
 * must not already sit in another tree.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vortello.Content.Courses;

/// <summary>
/// The content nodes a course is built into, written as the template format reads them: objects,
/// mesh renderers, box colliders, event calls. Numbers are rounded as the content files round them
/// (3 places, rotations 2), half to even on the exact value, so a built course matches a written one.
/// </summary>
internal static class CourseJson
{
    /// <summary>
    /// Indexed by the number of decimal places, so places must be from 0 to 4.
    /// </summary>
    private static readonly double[] Tens = [1, 10, 100, 1000, 10000];

    public static double Round(double x, int places = 3)
    {
        // ExactRound would decode the bits of these as an ordinary large number.
        if (double.IsNaN(x) || double.IsInfinity(x)) return x;
        double scale = Tens[places];
        double scaled = x * scale;
        double floor = Math.Floor(scaled);
        double frac = scaled - floor;
        // Far from a tie the scaled product rounds the same way as the exact value.
        if (Math.Abs(frac - 0.5) > 1e-6 && Math.Abs(scaled) < 1e15) return (frac > 0.5 ? floor + 1 : floor) / scale;
        // Near a tie the product itself may mislead: 2.675 is stored slightly below its decimal
        // value, yet 2.675 * 100 gives exactly 267.5. The exact path yields 267, hence 2.67 and
        // not 2.68.
        return ExactRound(x, places) / scale;
    }

    /// <summary>
    /// Returns x times 10^places as a whole number; the caller divides by the scale.
    /// </summary>
    private static double ExactRound(double x, int places)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        bool negative = bits < 0;
        int exp = (int)((bits >> 52) & 0x7FF);
        long man = bits & 0xFFFFFFFFFFFFFL;
        // Normal doubles have an implied leading 1 bit; subnormals lack it and share the exponent
        // of the smallest normals.
        if (exp == 0) exp = 1; else man |= 1L << 52;
        // From here |x| = man * 2^exp, with man an integer: the bias of 1023 plus 52 fraction
        // bits.
        exp -= 1075;
        BigInteger num = man * BigInteger.Pow(10, places), den = BigInteger.One;
        // Shifting only upwards keeps num / den exact, with no bits lost.
        if (exp > 0) num <<= exp; else den <<= -exp;
        var q = BigInteger.DivRem(num, den, out var rem);
        int cmp = (rem * 2).CompareTo(den);
        // Twice the remainder against den tells which half it lies in; a tie moves only an odd q,
        // so 62.5 stays 62 and 187.5 becomes 188.
        if (cmp > 0 || (cmp == 0 && !q.IsEven)) q += 1;
        return negative ? -(double)q : (double)q;
    }

    public static JsonArray R(double[] v, int places = 3)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(Round(x, places));
        return a;
    }

    public static JsonArray R(double x, double y, double z, int places = 3) => R([x, y, z], places);

    /// <summary>
    /// Takes the first three numbers and throws when the array is missing or shorter.
    /// </summary>
    public static double[] V(JsonNode? n) => [n![0]!.GetValue<double>(), n[1]!.GetValue<double>(), n[2]!.GetValue<double>()];

    /// <summary>
    /// Only what is given is written: a null argument or an empty list leaves its key out.
    /// </summary>
    public static JsonObject Node(string name, double[]? pos = null, double[]? rot = null, IEnumerable<JsonNode>? comps = null,
        IEnumerable<JsonNode>? children = null, string? tag = null, int? layer = null, bool? active = null, string? template = null)
    {
        var n = new JsonObject { ["name"] = name };
        if (layer is { } l) n["layer"] = l;
        if (pos != null) n["position"] = R(pos);
        if (rot != null) n["rotation"] = R(rot, 2);
        if (tag != null) n["tag"] = tag;
        if (active is { } a) n["active"] = a;
        if (template != null) n["template"] = template;
        if (comps != null)
        {
            var arr = new JsonArray();
            foreach (var c in comps) arr.Add(c);
            if (arr.Count > 0) n["components"] = arr;
        }
        if (children != null)
        {
            var arr = new JsonArray();
            foreach (var c in children) arr.Add(c);
            if (arr.Count > 0) n["children"] = arr;
        }
        return n;
    }

    /// <summary>
    /// False flags are omitted, not written as false.
    /// </summary>
    public static JsonObject Mesh(string shape, double[] size, string color, bool isStatic = false, bool unlit = false, double[]? offset = null)
    {
        var f = new JsonObject { ["mesh"] = shape, ["size"] = R(size), ["color"] = color };
        if (isStatic) f["isStatic"] = true;
        if (unlit) f["unlit"] = true;
        if (offset != null) f["offset"] = R(offset);
        return new JsonObject { ["type"] = "MeshRenderer", ["fields"] = f };
    }

    public static JsonObject Box(double[] size, double[]? center = null, bool trigger = false, double? friction = null)
    {
        var f = new JsonObject { ["size"] = R(size) };
        if (center != null) f["center"] = R(center);
        if (trigger) f["isTrigger"] = true;
        if (friction is { } fr) f["friction"] = fr;
        return new JsonObject { ["type"] = "BoxCollider", ["fields"] = f };
    }

    public static JsonObject Comp(string type, JsonObject? fields = null, bool? enabled = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (enabled is { } e) c["enabled"] = e;
        if (fields != null) c["fields"] = fields;
        return c;
    }

    public static JsonObject Call(string target, string component, string method, JsonNode? arg = null)
    {
        var c = new JsonObject { ["target"] = target, ["component"] = component, ["method"] = method };
        if (arg != null) c["arg"] = arg;
        return c;
    }

    public static JsonArray Arr(params JsonNode?[] items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    /// <summary>
    /// Hands back the component's own object, not a copy, so changes to it alter the component.
    /// </summary>
    public static JsonObject Fields(JsonObject component) => (JsonObject)component["fields"]!;

    /// <summary>
    /// A missing array is created and attached first, so what the caller adds lands in the node;
    /// even a mere look leaves an empty "children" behind.
    /// </summary>
    public static JsonArray Children(JsonObject node)
    {
        if (node["children"] is JsonArray a) return a;
        var made = new JsonArray();
        node["children"] = made;
        return made;
    }

    public static JsonArray Components(JsonObject node)
    {
        if (node["components"] is JsonArray a) return a;
        var made = new JsonArray();
        node["components"] = made;
        return made;
    }

    public static string Name(JsonNode n) => n["name"]!.GetValue<string>();

    public static double Radians(double degrees) => degrees * (Math.PI / 180.0);

    public static double Degrees(double radians) => radians * (180.0 / Math.PI);

    public static double Hypot(double x, double y) => Math.Sqrt(x * x + y * y);

    public static double Dist(double[] a, double[] b)
    {
        double dx = a[0] - b[0], dy = a[1] - b[1], dz = a[2] - b[2];
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>Python's modulo: the result takes the divisor's sign.</summary>
    public static double Mod(double a, double b)
    {
        double m = a % b;
        // C#'s % takes the dividend's sign: -90 % 360 is -90, which becomes 270. A zero remainder
        // is left alone, or it would turn into b itself.
        if (m != 0 && (b < 0) != (m < 0)) m += b;
        return m;
    }
}
