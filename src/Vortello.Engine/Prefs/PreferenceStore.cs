using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vortello.Engine;

/// <summary>
/// String keys to integer, float or text values, kept in one JSON file in the data folder.
/// </summary>
/// <remarks>
/// Every <see cref="Save"/> is atomic: the new text goes to a temporary file that is flushed to disk
/// and then renamed over the old one, after the old one was copied to a ".bak" file. A crash at any
/// point leaves a readable file. A file that cannot be read is moved aside as a dated backup and the
/// store starts from the ".bak" copy of the save before when that reads, else empty, so nothing is
/// overwritten silently.
/// </remarks>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind kind, object value)> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private readonly IClock clock;

    /// <summary>Test seam: runs after the temporary file is written and before it is renamed.</summary>
    internal Action? BeforeRename;

    public PreferenceStore(string path, Logger log, IClock clock)
    {
        FilePath = path;
        this.log = log;
        this.clock = clock;
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>The backup a broken file was moved to at load, if any.</summary>
    public string? BrokenFileBackup { get; private set; }

    /// <summary>True when the file was broken at load and the values came from the previous save.</summary>
    public bool RecoveredFromBackup { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.kind switch
        {
            Kind.Int => (int)v.value,
            Kind.Float => (int)(float)v.value,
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

    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);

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

    private void Set(string key, Kind kind, object value)
    {
        values[key] = (kind, value);
        IsDirty = true;
    }

    /// <summary>Writes the store atomically. Returns false (with a log line) when the disk refuses.</summary>
    public bool Save()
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
                    Kind.Float => JsonValue.Create((float)value),
                    _ => JsonValue.Create((string)value),
                },
            };
        }
        // Relaxed escaping keeps stored JSON texts readable in the file; the output is still valid JSON.
        string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            if (File.Exists(FilePath)) File.Copy(FilePath, FilePath + ".bak", overwrite: true);
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? error;
        try
        {
            error = ReadInto(File.ReadAllText(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not read preferences from {FilePath}: {e.Message}");
            error = e.Message;
        }
        if (error == null) return;
        log.Error($"The preference file {FilePath} is unreadable ({error}).");
        MoveAside();
        RecoverFromBackup();
    }

    /// <summary>Fills the store from a file's text; answers why it is unreadable (the store stays empty), or null.</summary>
    private string? ReadInto(string text)
    {
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry \"{key}\" is not an object");
                string type = entry["type"]?.GetValue<string>() ?? throw new JsonException($"entry \"{key}\" has no type");
                var value = entry["value"] ?? throw new JsonException($"entry \"{key}\" has no value");
                values[key] = type switch
                {
                    "int" => (Kind.Int, value.GetValue<int>()),
                    "float" => (Kind.Float, (float)value.GetValue<double>()),
                    "string" => (Kind.String, value.GetValue<string>()),
                    _ => throw new JsonException($"entry \"{key}\" has unknown type \"{type}\""),
                };
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            values.Clear();
            return e.Message;
        }
    }

    /// <summary>The copy the last good save left (".bak") holds the progress up to the save before; use it when it reads.</summary>
    private void RecoverFromBackup()
    {
        string bak = FilePath + ".bak";
        string? error;
        try
        {
            if (!File.Exists(bak)) return;
            error = ReadInto(File.ReadAllText(bak));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        if (error != null)
        {
            log.Error($"The previous preference file {bak} is unreadable too ({error}); starting with empty preferences.");
            return;
        }
        RecoveredFromBackup = true;
        IsDirty = true;
        log.Error($"Recovered the preferences from the previous save {bak}.");
    }

    private void MoveAside()
    {
        string stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string backup = $"{FilePath}.broken-{stamp}";
        for (int i = 1; File.Exists(backup); i++) backup = $"{FilePath}.broken-{stamp}-{i}";
        try
        {
            File.Move(FilePath, backup);
            BrokenFileBackup = backup;
            log.Error($"Kept the unreadable preference file as {backup}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unmovable (a read-only file, say): a copy still keeps it from the next save's overwrite.
            try
            {
                File.Copy(FilePath, backup);
                BrokenFileBackup = backup;
                log.Error($"Kept a copy of the unreadable preference file as {backup}.");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                log.Error($"Could not keep the unreadable preference file aside: {e.Message}; {e2.Message}");
            }
        }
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
