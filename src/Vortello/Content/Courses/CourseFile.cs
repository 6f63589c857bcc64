using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vortello.Content;
using Vortello.Engine.Content;
using Vortello.Engine.Persistence;
using Vortello.TimeAttack;

namespace Vortello.Content.Courses;

/// <summary>
/// A course a player made or was given, in one hand-readable file: its name and author, the course
/// (look, seed, pieces), the time limit, a fingerprint of what is driven and the medal times the
/// autopilot's run set. A level template with a Course component (a shipped level's file) reads as one
/// too. A file is outside input: its size, depth and piece count are capped, every number is checked
/// and it names no file or folder to follow (a prop's template only among the course props).
/// </summary>
public sealed class CourseFile
{
    public const string Kind = "course";
    public const int Version = 1;
    public const long MaxBytes = 512 * 1024;
    public const int MaxDepth = 12;
    public const int MaxPieces = 400;
    public const int MaxNestedPieces = 40;
    public const int DefaultTime = 120;
    public const int MinTime = 10, MaxTime = 3600;

    /// <summary>The fields of the Course component a course file may carry.</summary>
    private static readonly string[] CourseKeys = ["look", "seed", "height", "vehicle", "truck", "crates", "intro", "mission", "lamps", "pieces"];

    // Bounds of every piece number a course can mean; anything beyond is a fault in the file, not a course.
    private static readonly Dictionary<string, (double Min, double Max)> Bounds = new()
    {
        ["length"] = (0.5, 600),
        ["pitch"] = (-45, 45),
        ["speed"] = (0, 400),
        ["angle"] = (-360, 360),
        ["bank"] = (-45, 45),
        ["gap"] = (0, 400),
        ["drop"] = (-300, 300),
        ["at"] = (-600, 600),
        ["side"] = (-60, 60),
        ["period"] = (0.1, 600),
        ["amplitude"] = (0, 30),
        ["phase"] = (-600, 600),
        ["width"] = (0.5, 200),
        ["to"] = (0, 500),
        ["up"] = (-60, 60),
        ["size"] = (0.1, 30),
        ["height"] = (0, 200),
        ["count"] = (1, 60),
        ["heading"] = (-3600, 3600),
        ["approach"] = (0, 400),
        ["leave"] = (0, 400),
    };

    public string Name = "";
    public string Author = "";

    /// <summary>The Course component's fields (look, seed, pieces, ...), as the course builder reads them.</summary>
    public JsonObject Course = new();

    /// <summary>Time limit in whole seconds.</summary>
    public int Time = DefaultTime;

    /// <summary>The autopilot's time (hundredths) when the course was validated; 0: never validated.</summary>
    public int AutopilotTime;

    /// <summary>The author's own best finish in a test drive (hundredths); 0: none.</summary>
    public int AuthorTime;

    /// <summary>
    /// The author's finishing test drive as a ghost file's bytes (a run of <see cref="AuthorTime"/>), or null. It is
    /// written only with its author time, so an edit that clears that time drops it too.
    /// </summary>
    public byte[]? AuthorGhost;

    /// <summary>Why the file's author's ghost was left out when it was read (empty when it had none or it read).</summary>
    public string GhostNote = "";

    /// <summary>A ghost of more than this many bytes (about 200 s of driving) stays out of the file.</summary>
    public const int MaxGhostBytes = 240 * 1024;

    /// <summary>The fingerprint the file says it has (empty in a level template).</summary>
    public string StatedFingerprint = "";

    /// <summary>What is driven, in a few letters: an edit of the course, the look or the time limit makes another.</summary>
    public string Fingerprint => FingerprintOf(Course, Time);

    public JsonArray Pieces => Course["pieces"] as JsonArray ?? [];

    public MedalTimes Medals => AutopilotTime > 0 ? Content.Medals.From(AutopilotTime, Time) : default;

    /// <summary>A sea course is a Mega Ramp course; a ground course a Classic one.</summary>
    public bool Sea => Course["look"] is JsonValue v && v.TryGetValue(out string? look) && CourseLooks.All.TryGetValue(look, out var l) && l.Sea;

    /// <summary>Reads a file; <see cref="CourseFileException"/> with a clear reason when it is not a course.</summary>
    public static CourseFile Read(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadCapped(path, MaxBytes, out long size);
            if (bytes == null) throw new CourseFileException($"the file is {size / 1024} KB, more than a course's {MaxBytes / 1024} KB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CourseFileException(e is NotAFileException ? "it is not a regular file" : e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message);
        }
        var file = Parse(bytes, Path.GetFileNameWithoutExtension(path));
        if (file.StatedFingerprint.Length == 0) file.TakeLevelData(path);
        return file;
    }

    /// <summary>A shipped level's course file has its time limit and autopilot time in its data asset beside the templates' folder.</summary>
    private void TakeLevelData(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        var mode = Path.GetFileName(dir);
        var prefabs = Path.GetDirectoryName(dir);
        if (mode == null || prefabs == null || Path.GetFileName(prefabs) != "Prefabs" || !mode.StartsWith("Levels_Mode", StringComparison.Ordinal)) return;
        string data = Path.Combine(Path.GetDirectoryName(prefabs)!, "ScriptableObj", mode, Path.GetFileName(path));
        try
        {
            if (!System.IO.File.Exists(data) || SafeFile.ReadCapped(data, 64 * 1024, out _) is not { } bytes) return;
            if (JsonNode.Parse(bytes)?["fields"] is not JsonObject fields) return;
            Time = Int(fields, "time", Time);
            AutopilotTime = Int(fields, "autopilotTime", 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or CourseFileException)
        {
            // Without its data the course keeps the default time limit.
        }
    }

    public static CourseFile Parse(byte[] bytes, string fallbackName = "")
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string why = e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? $"nested deeper than {MaxDepth} levels" : $"not valid JSON (line {(e.LineNumber ?? 0) + 1})";
            throw new CourseFileException(why);
        }
        if (node is not JsonObject root) throw new CourseFileException("expected a JSON object");
        string kind = root["kind"] is JsonValue k && k.TryGetValue(out string? ks) ? ks : "";
        var file = kind switch
        {
            Kind => FromCourse(root),
            "template" => FromTemplate(root, fallbackName),
            _ => throw new CourseFileException($"\"kind\" is \"{kind}\", not a course"),
        };
        file.Check();
        // Medal times belong to the course they were driven on: a file edited since keeps none.
        if (file.StatedFingerprint.Length > 0 && file.StatedFingerprint != file.Fingerprint) file.AutopilotTime = file.AuthorTime = 0;
        if (kind == Kind) file.TakeGhost(root["ghost"]);
        return file;
    }

    private static CourseFile FromCourse(JsonObject root)
    {
        int version = Int(root, "version", 0);
        if (version != Version) throw new CourseFileException($"version {version} is not one this game reads ({Version})");
        var f = new CourseFile
        {
            Name = Text(root, "name"),
            Author = Text(root, "author"),
            Time = Int(root, "time", DefaultTime),
            StatedFingerprint = Text(root, "fingerprint"),
        };
        if (root["medals"] is JsonObject medals)
        {
            f.AutopilotTime = Int(medals, "autopilot", 0);
            f.AuthorTime = Int(medals, "author", 0);
        }
        else if (root["medals"] != null) throw new CourseFileException("\"medals\" must be an object");
        foreach (var key in CourseKeys)
            if (root[key] is { } v) f.Course[key] = v.DeepClone();
        return f;
    }

    /// <summary>Keeps the author's ghost when it is one this game wrote, of this course's author time; else the course goes on without it, with the reason.</summary>
    private void TakeGhost(JsonNode? node)
    {
        if (node == null) return;
        string? why = null;
        if (node is not JsonValue v || !v.TryGetValue(out string? text)) why = "it is not a text of letters";
        else if (text.Length > (MaxGhostBytes + 2) / 3 * 4) why = $"it is more than {MaxGhostBytes / 1024} KB";
        else if (AuthorTime == 0) why = "the course was changed after its author drove it, or it has no author time";
        else
        {
            var bytes = new byte[text.Length / 4 * 3 + 3];
            if (!Convert.TryFromBase64String(text, bytes, out int n)) why = "it is not base64 (cut short?)";
            else if (GhostTrack.FromBytes(bytes.AsSpan(0, n), out string? error) is not { } track) why = error;
            else if (track.Mode != (Sea ? 0 : 1) || track.Level != CourseGhostLevel) why = "it was driven on another course";
            else if (track.RunCentiseconds != AuthorTime) why = "its time is not the author time";
            else AuthorGhost = bytes[..n];
        }
        if (why != null) GhostNote = "the author's ghost was left out: " + why;
    }

    /// <summary>The level number a course's ghost carries (its file is the course's own).</summary>
    public const int CourseGhostLevel = 65535;

    /// <summary>The author's ghost as written with the file: only with its author time, and only while it is small enough.</summary>
    public byte[]? GhostToWrite => AuthorGhost is { Length: > 0 and <= MaxGhostBytes } g && AuthorTime > 0 ? g : null;

    private static CourseFile FromTemplate(JsonObject root, string fallbackName)
    {
        var r = root["root"] as JsonObject ?? throw new CourseFileException("a template needs its root object");
        JsonObject? fields = null;
        if (r["components"] is JsonArray comps)
            foreach (var c in comps)
                if (c is JsonObject co && co["type"] is JsonValue t && t.TryGetValue(out string? tn) && tn is "Course" or "Vortello.Course")
                    fields = co["fields"] as JsonObject;
        if (fields == null) throw new CourseFileException("the template has no Course component, so it is not a course");
        var f = new CourseFile { Name = Text(r, "name", fallbackName) };
        foreach (var (key, v) in fields)
        {
            // Ambient traffic is scenery a shared course does without.
            if (key == "traffic") continue;
            if (!CourseKeys.Contains(key)) throw new CourseFileException($"the Course has no field \"{key}\"");
            f.Course[key] = v?.DeepClone();
        }
        return f;
    }

    /// <summary>The checks the course builder does not make: sizes, bounds, what a piece may name.</summary>
    private void Check()
    {
        if (Name.Length > 80) throw new CourseFileException("the name is longer than 80 letters");
        if (Author.Length > 80) throw new CourseFileException("the author is longer than 80 letters");
        if (Time < MinTime || Time > MaxTime) throw new CourseFileException($"the time limit is {Time} s, not from {MinTime} to {MaxTime}");
        if (AutopilotTime < 0 || AuthorTime < 0) throw new CourseFileException("a medal time is negative");
        if (Course["pieces"] is not JsonArray pieces || pieces.Count == 0) throw new CourseFileException("a course needs its list of pieces");
        if (pieces.Count > MaxPieces) throw new CourseFileException($"{pieces.Count} pieces, more than a course's {MaxPieces}");
        if (Course["height"] is { } h && (Number(h) is not { } hv || hv < 0 || hv > 500))
            throw new CourseFileException("the start's height is not from 0 to 500 m");
        if (Course["vehicle"] is { } veh && (veh is not JsonValue vv || !vv.TryGetValue(out string? vehicle) || vehicle.Length > 60
            || vehicle.IndexOfAny(['/', '\\']) >= 0 || !ResourceStore.IsSafeResourcePath(VehicleFolder + vehicle)))
            throw new CourseFileException("the vehicle is not a vehicle's name");
        CheckPieces(pieces, "");
    }

    public const string VehicleFolder = "Prefabs/Vehicles/";

    /// <summary>A sea course drives its own vehicle; one that names none gets the first.</summary>
    public const string DefaultVehicle = "01- Sedan";

    /// <summary>The vehicle a sea course drives (empty on the ground: the player's).</summary>
    public string Vehicle => Course["vehicle"] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : Sea ? DefaultVehicle : "";

    private static void CheckPieces(JsonArray pieces, string outer)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            string at = outer + $"piece {i + 1}";
            if (pieces[i] is not JsonObject p) continue; // the builder names it
            foreach (var (key, v) in p)
            {
                if (Bounds.TryGetValue(key, out var b))
                {
                    // A word where a number belongs is the builder's to name.
                    if (Number(v) is not { } x) continue;
                    if (!double.IsFinite(x) || x < b.Min || x > b.Max)
                        throw new CourseFileException($"\"{key}\" is {x.ToString(CultureInfo.InvariantCulture)}, not from {b.Min.ToString(CultureInfo.InvariantCulture)} to {b.Max.ToString(CultureInfo.InvariantCulture)}", at);
                }
                else if (key is "angles" or "position" && v is JsonArray list)
                {
                    if (list.Count > 16) throw new CourseFileException($"\"{key}\" has more than 16 numbers", at);
                    foreach (var e in list)
                        if (Number(e) is { } x && (!double.IsFinite(x) || Math.Abs(x) > 20000))
                            throw new CourseFileException($"\"{key}\" holds {x.ToString(CultureInfo.InvariantCulture)}, beyond 20 km", at);
                }
            }
            if (p["template"] is JsonValue tv && tv.TryGetValue(out string? template)
                && !(template.StartsWith("Prefabs/Courses/", StringComparison.Ordinal) && ResourceStore.IsSafeResourcePath(template) && template.Count(ch => ch == '/') == 2))
                throw new CourseFileException($"a prop names \"{template}\", which is not one of the course props (Prefabs/Courses/NAME)", at);
            if (p["pieces"] is JsonArray inner)
            {
                if (inner.Count > MaxNestedPieces) throw new CourseFileException($"more than {MaxNestedPieces} pieces inside one piece", at);
                CheckPieces(inner, at + ", ");
            }
        }
    }

    /// <summary>The level template the game builds the course from.</summary>
    public string TemplateJson(string name = "Course")
    {
        var root = new JsonObject
        {
            ["kind"] = "template",
            ["root"] = new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Course", ["fields"] = Fields() }),
            },
        };
        return root.ToJsonString();
    }

    private JsonObject Fields()
    {
        var f = Course.DeepClone().AsObject();
        if (Vehicle.Length > 0) f["vehicle"] = Vehicle;
        // The level's start waits for an intro to hand the car over.
        if (f["intro"] is not JsonValue iv || !iv.TryGetValue(out string? intro) || intro.Length == 0) f["intro"] = "animation";
        return f;
    }

    /// <summary>Builds the course as the game would (throws the builder's <see cref="ContentException"/>); where the road has got to after each piece.</summary>
    public List<double[]> Layout()
    {
        var ends = new List<double[]>();
        var root = JsonNode.Parse(TemplateJson())!.AsObject();
        CourseBuilder.Build((JsonObject)root["root"]!, "course", ends);
        return ends;
    }

    /// <summary>The file as the game writes it: one field a line at the top, a piece a line.</summary>
    public byte[] Write()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        void Line(string key, JsonNode? value) => sb.Append(' ').Append(JsonSerializer.Serialize(key)).Append(": ").Append(value?.ToJsonString() ?? "null").Append(",\n");
        Line("kind", Kind);
        Line("version", Version);
        Line("name", Name);
        Line("author", Author);
        foreach (var key in CourseKeys)
            if (key != "pieces" && Course[key] is { } v) Line(key, v);
        Line("time", Time);
        sb.Append(" \"pieces\": [\n");
        var pieces = Pieces;
        for (int i = 0; i < pieces.Count; i++) sb.Append("  ").Append(pieces[i]?.ToJsonString() ?? "null").Append(i + 1 < pieces.Count ? ",\n" : "\n");
        sb.Append(" ],\n");
        Line("fingerprint", Fingerprint);
        var m = Medals;
        var medals = new JsonObject { ["autopilot"] = AutopilotTime, ["author"] = AuthorTime, ["gold"] = m.Gold, ["silver"] = m.Silver, ["bronze"] = m.Bronze };
        sb.Append(" \"medals\": ").Append(medals.ToJsonString());
        // The author's ghost last, on a line of its own, so the rest reads above it.
        if (GhostToWrite is { } ghost) sb.Append(",\n \"ghost\": \"").Append(Convert.ToBase64String(ghost)).Append('"');
        sb.Append("\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>A hash of the course as driven: fields in a fixed order, numbers as numbers (12 and 12.0 agree).</summary>
    public static string FingerprintOf(JsonObject course, int time)
    {
        var sb = new StringBuilder();
        sb.Append("time=").Append(time.ToString(CultureInfo.InvariantCulture));
        foreach (var key in CourseKeys)
        {
            sb.Append(';').Append(key).Append('=');
            Canonical(course[key], sb);
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexStringLower(hash, 0, 8);
    }

    private static void Canonical(JsonNode? n, StringBuilder sb)
    {
        switch (n)
        {
            case null: sb.Append('~'); break;
            case JsonObject o:
                sb.Append('{');
                foreach (var (k, v) in o.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    sb.Append(JsonSerializer.Serialize(k)).Append(':');
                    Canonical(v, sb);
                    sb.Append(',');
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                foreach (var v in a)
                {
                    Canonical(v, sb);
                    sb.Append(',');
                }
                sb.Append(']');
                break;
            default:
                if (Number(n) is { } d) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append(n.ToJsonString());
                break;
        }
    }

    private static double? Number(JsonNode? v)
    {
        if (v is not JsonValue j || j.GetValueKind() != JsonValueKind.Number) return null;
        if (j.TryGetValue(out double d)) return d;
        if (j.TryGetValue(out int i)) return i;
        if (j.TryGetValue(out long l)) return l;
        if (j.TryGetValue(out float f)) return f;
        return null;
    }

    private static string Text(JsonObject o, string key, string def = "")
    {
        if (o[key] is not { } v) return def;
        return v is JsonValue j && j.TryGetValue(out string? s) ? s : throw new CourseFileException($"\"{key}\" must be a text");
    }

    private static int Int(JsonObject o, string key, int def)
    {
        if (o[key] is not { } v) return def;
        if (Number(v) is { } d && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue) return (int)d;
        throw new CourseFileException($"\"{key}\" must be a whole number");
    }
}

/// <summary>A file that is not a course the game can read; <see cref="Piece"/> names where, when a piece is at fault.</summary>
public sealed class CourseFileException(string reason, string piece = "") : Exception(piece.Length > 0 ? $"{reason} at {piece}" : reason)
{
    public string Reason { get; } = reason;
    public string Piece { get; } = piece;
}
