using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;
using Vortello.Engine.Time;

namespace Vortello.Engine.Prefs;

/// <summary>
/// String keys to integer, float or text values, kept in one JSON file in the data folder.
/// </summary>
/// <remarks>
/// Every <see cref="Save"/> is atomic (<see cref="SafeFile.WriteAtomic"/>): a crash at any point
/// leaves a readable file, and the file before is kept as ".bak". The file is read entry by entry:
/// an entry that does not read (wrong type, a number that does not fit, invalid text) is dropped
/// alone and every other entry survives; a file that breaks off (truncated, damaged syntax) keeps
/// the entries before the break. Whenever anything was damaged the whole file is first kept as a
/// dated backup, the lost entries are taken from ".bak" where it has them, and the repaired store
/// is written back at once, so nothing is overwritten silently and a kill right after start loses
/// nothing either. Saving never throws.
/// </remarks>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    /// <summary>No real store comes near this; a larger file is treated as broken rather than read into memory.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Nesting beyond this inside one entry is damage, not data.</summary>
    private const int MaxDepth = 64;

    private readonly Dictionary<string, (Kind kind, object value)> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private readonly IClock clock;

    // Set when the file on disk was found damaged and could not be replaced yet: it must not become the ".bak".
    private bool diskFileSuspect;

    // Set when the previous save's copy is unreadable too: this run leaves it as it is.
    private bool bakMustStay;

    /// <summary>Test seam: runs after the temporary file is written and before it is renamed.</summary>
    internal Action? BeforeRename;

    public PreferenceStore(string path, Logger log, IClock clock)
    {
        FilePath = path;
        this.log = log;
        this.clock = clock;
        SafeFile.RemoveStaleTemporary(path);
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>The backup a damaged file was kept as at load, if any.</summary>
    public string? BrokenFileBackup { get; private set; }

    /// <summary>True when some values came from the previous save because the file was damaged.</summary>
    public bool RecoveredFromBackup { get; private set; }

    /// <summary>What the last save answered (<see cref="WriteOutcome.Ok"/> before the first).</summary>
    public WriteOutcome LastSave { get; private set; } = WriteOutcome.Ok;

    /// <summary>Raised after a save that did not reach the disk.</summary>
    public event Action<WriteOutcome>? SaveFailed;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.kind switch
        {
            Kind.Int => (int)v.value,
            Kind.Float => FloatToInt((float)v.value),
            _ => defaultValue,
        } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? v.kind switch
        {
            Kind.Float => (float)v.value,
            Kind.Int => (int)v.value,
            _ => defaultValue,
        } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? (string)v.value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);

    /// <summary>Stores a float; NaN and infinities cannot be written to the file and are refused (logged).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.Warning($"Preferences: {key} = {value} is not a storable number; the stored value stays.");
            return;
        }
        Set(key, Kind.Float, value);
    }

    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        IsDirty = true;
    }

    private static int FloatToInt(float f) => f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : (int)f;

    private void Set(string key, Kind kind, object value)
    {
        // The same value again changes nothing on disk, so it leaves the store clean.
        if (values.TryGetValue(key, out var old) && old.kind == kind && old.value.Equals(value)) return;
        values[key] = (kind, value);
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store atomically. Never throws: when the disk refuses, the file before stays as it
    /// was, the failure is logged, <see cref="SaveFailed"/> is raised and false is answered.
    /// </summary>
    public bool Save()
    {
        WriteOutcome outcome;
        bool keepBackup = !diskFileSuspect && !bakMustStay;
        byte[]? bytes = null;
        try
        {
            bytes = Serialize();
            outcome = SafeFile.WriteAtomic(FilePath, bytes, keepBackup, beforeRename: BeforeRename);
        }
        catch (Exception e)
        {
            outcome = new WriteOutcome(WriteFailureKind.Other, e.Message);
        }
        LastSave = outcome;
        if (outcome.Succeeded)
        {
            // The backup was copied from the file just replaced: the same bytes as these when they did not change.
            backupLevel = keepBackup && lastWritten != null && bytes.AsSpan().SequenceEqual(lastWritten);
            lastWritten = bytes;
            IsDirty = false;
            diskFileSuspect = false;
            return true;
        }
        backupLevel = false;
        log.Error($"Could not save preferences to {FilePath}: {outcome.Reason}");
        try { SaveFailed?.Invoke(outcome); }
        catch (Exception e) { log.Error($"A save-failure listener failed: {e.Message}"); }
        return false;
    }

    // The bytes of the last good write, and whether the backup holds them too.
    private byte[]? lastWritten;
    private bool backupLevel;

    /// <summary>
    /// <see cref="Save"/> when something changed since the last good write. Otherwise the file already
    /// holds every value and only the backup is brought level with it, as a save of the same bytes
    /// would leave it, without waiting for the disk to flush them again (a scene change asks for this).
    /// </summary>
    public bool SaveIfChanged()
    {
        if (IsDirty || !LastSave.Succeeded || lastWritten == null || !File.Exists(FilePath)) return Save();
        if (backupLevel || diskFileSuspect || bakMustStay) return true;
        try
        {
            SafeFile.CopyFresh(FilePath, FilePath + ".bak", replace: true);
            backupLevel = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Save();
        }
    }

    private byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in values)
        {
            root[key] = new JsonObject
            {
                ["type"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                ["value"] = kind switch
                {
                    Kind.Int => JsonValue.Create((int)value),
                    Kind.Float => JsonValue.Create(float.IsFinite((float)value) ? (float)value : 0f),
                    _ => JsonValue.Create((string)value),
                },
            };
        }
        // Relaxed escaping keeps stored JSON texts readable in the file; the output is still valid JSON.
        string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>What one reading of a file found.</summary>
    private sealed class ReadOutcome
    {
        public readonly Dictionary<string, (Kind kind, object value)> Entries = new(StringComparer.Ordinal);

        /// <summary>Entries that did not read, with why.</summary>
        public readonly List<(string Key, string Why)> Damaged = new();

        public readonly List<string> Duplicates = new();

        /// <summary>Why the reading stopped before the end of the file, or null when it reached the end.</summary>
        public string? Break;

        public bool InvalidUtf8;

        public bool Clean => Damaged.Count == 0 && Break == null && !InvalidUtf8 && Duplicates.Count == 0;
    }

    private void Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        var read = ReadFile(FilePath);
        if (read.Clean)
        {
            foreach (var (k, v) in read.Entries) values[k] = v;
            return;
        }

        bool nothingRead = read.Entries.Count == 0 && read.Damaged.Count == 0;
        if (read.Break != null && nothingRead)
            log.Error($"The preference file {FilePath} is unreadable ({read.Break}).");
        else
            log.Error($"The preference file {FilePath} is unreadable in part ({Describe(read)}); every other entry is kept.");

        // The damaged text is kept before anything else is written.
        BrokenFileBackup = File.Exists(FilePath) ? SafeFile.SetAside(FilePath, clock, log) : null;
        diskFileSuspect = File.Exists(FilePath);
        foreach (var (k, v) in read.Entries) values[k] = v;

        // What was lost comes from the previous save where it has it: the damaged entries, and when
        // the file broke off, every entry the previous save had and this file did not reach.
        var wanted = new HashSet<string>(read.Damaged.Select(d => d.Key).Where(k => !read.Entries.ContainsKey(k)), StringComparer.Ordinal);
        RecoverFromBackup(wanted, everyMissing: read.Break != null);
        IsDirty = true;
        Save();
    }

    private static string Describe(ReadOutcome read)
    {
        var parts = new List<string>();
        if (read.InvalidUtf8) parts.Add("invalid UTF-8");
        foreach (var (k, why) in read.Damaged) parts.Add($"entry \"{k}\" {why}");
        if (read.Duplicates.Count > 0) parts.Add($"entries named twice, the last one kept: {string.Join(", ", read.Duplicates.Select(d => $"\"{d}\""))}");
        if (read.Break != null) parts.Add($"the text breaks off: {read.Break}");
        const int max = 600;
        string all = string.Join("; ", parts);
        return all.Length > max ? all[..max] + "..." : all;
    }

    private ReadOutcome ReadFile(string path)
    {
        var read = new ReadOutcome();
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadCapped(path, MaxFileBytes, out long size);
            if (bytes == null)
            {
                read.Break = $"it has {size} bytes, more than the {MaxFileBytes} a preference file may have";
                return read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read.Break = e.Message;
            return read;
        }
        ReadEntries(bytes, read);
        return read;
    }

    private static void ReadEntries(byte[] bytes, ReadOutcome read)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        if (!Utf8.IsValid(span))
        {
            // Read on with the damaged bytes replaced; the file itself is kept aside as it was.
            read.InvalidUtf8 = true;
            span = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(span));
        }
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read())
            {
                read.Break = "the file is empty";
                return;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                read.Break = "the top level is not an object";
                return;
            }
            while (true)
            {
                if (!reader.Read())
                {
                    read.Break = "the text ends inside the top-level object";
                    return;
                }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                if (!reader.Read())
                {
                    read.Break = $"the text ends at entry \"{key}\"";
                    return;
                }
                using var doc = JsonDocument.ParseValue(ref reader);
                string? why = ReadEntry(doc.RootElement, out var entry);
                if (why != null)
                {
                    read.Damaged.Add((key, why));
                    continue;
                }
                if (read.Entries.ContainsKey(key)) read.Duplicates.Add(key);
                read.Entries[key] = entry;
                read.Damaged.RemoveAll(d => d.Key == key);
            }
            // Anything but white space after the object is damage too.
            if (reader.Read()) read.Break = "text follows the top-level object";
        }
        catch (JsonException e)
        {
            read.Break = e.Message;
        }
    }

    /// <summary>Reads one entry; answers why it does not read, or null.</summary>
    private static string? ReadEntry(JsonElement e, out (Kind kind, object value) entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return "has no type";
        if (!e.TryGetProperty("value", out var v)) return "has no value";
        switch (type.GetString())
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number) return $"should hold an integer, not {Shown(v)}";
                if (v.TryGetInt32(out int i))
                {
                    entry = (Kind.Int, i);
                    return null;
                }
                // 60.0 is still the integer 60.
                if (v.TryGetDouble(out double di) && di == Math.Floor(di) && di >= int.MinValue && di <= int.MaxValue)
                {
                    entry = (Kind.Int, (int)di);
                    return null;
                }
                return $"holds {Shown(v)}, which is not a 32-bit integer";
            case "float":
                if (v.ValueKind != JsonValueKind.Number) return $"should hold a number, not {Shown(v)}";
                if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    return $"holds {Shown(v)}, which does not fit a float";
                entry = (Kind.Float, (float)d);
                return null;
            case "string":
                if (v.ValueKind != JsonValueKind.String) return $"should hold a text, not {Shown(v)}";
                entry = (Kind.String, v.GetString()!);
                return null;
            default:
                return $"has the unknown type \"{Shorten(type.GetString()!)}\"";
        }
    }

    private static string Shown(JsonElement v) => Shorten(v.GetRawText());

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>Takes entries from the copy the last good save left (".bak").</summary>
    private void RecoverFromBackup(HashSet<string> wanted, bool everyMissing)
    {
        if (wanted.Count == 0 && !everyMissing) return;
        string bak = FilePath + ".bak";
        if (!File.Exists(bak)) return;
        var read = ReadFile(bak);
        if (read.Entries.Count == 0)
        {
            log.Error($"The previous preference file {bak} is unreadable too ({(read.Clean ? "it has no entries" : Describe(read))}); those entries start empty.");
            if (!read.Clean)
            {
                // Kept as a dated copy, and left in place for this run: no save replaces it.
                SafeFile.SetAside(bak, clock, log, move: false);
                bakMustStay = true;
            }
            return;
        }
        var taken = new List<string>();
        foreach (var (k, v) in read.Entries)
        {
            if (wanted.Contains(k) || (everyMissing && !values.ContainsKey(k)))
            {
                values[k] = v;
                taken.Add(k);
            }
        }
        if (taken.Count == 0) return;
        RecoveredFromBackup = true;
        log.Error($"Recovered the preferences from the previous save {bak}: {string.Join(", ", taken)}.");
    }
}

/// <summary>Static access to the current engine's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore S => EngineCore.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}
