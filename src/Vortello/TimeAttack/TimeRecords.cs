using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;
using Vortello.Engine.Time;

namespace Vortello.TimeAttack;

/// <summary>
/// One level's best run: its time in hundredths of a second, whether a paid revive or bought time helped,
/// and whether it ran on the relaxed clock (then it keeps no medal).
/// </summary>
public readonly record struct BestTime(int Centiseconds, bool Assisted, bool Relaxed = false)
{
    /// <summary>The medal the best earns against <paramref name="times"/>: none on the relaxed clock.</summary>
    public Medal MedalAgainst(MedalTimes times) => Relaxed ? Medal.None : Medals.For(Centiseconds, times);

    /// <summary>The time as the records show it: relaxed bests carry <see cref="TimeRecords.RelaxedMark"/>, other helped ones "*".</summary>
    public string Shown => TimeRecords.Format(Centiseconds) + (Relaxed ? TimeRecords.RelaxedMark : Assisted ? "*" : "");
}

/// <summary>
/// The best time of every level of every mode, in its own file in the data folder ("Records.json"),
/// apart from the progress record so nothing here can break it.
/// </summary>
/// <remarks>
/// Saved atomically with a ".bak" copy of the save before. The file is read entry by entry: an entry
/// that does not read or makes no sense (a key named twice, a negative time, an unknown mode) is left
/// out alone and every other entry is kept. A damaged file is kept once under a dated name, what it
/// lost comes from the ".bak" copy where that has it, and the repaired store is written back at once.
/// </remarks>
public sealed class TimeRecords
{
    public const string FileName = "Records.json";

    /// <summary>Follows a best time run on the relaxed clock, in place of a medal.</summary>
    public const string RelaxedMark = " +50%";
    public const int Version = 1;
    private const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<(int mode, int level), BestTime> best = new();
    private readonly Logger log;
    private readonly IClock clock;

    public TimeRecords(string path, Logger log, IClock clock)
    {
        FilePath = path;
        this.log = log;
        this.clock = clock;
        Load();
    }

    /// <summary>The store of this engine's data folder, loaded on first use.</summary>
    public static TimeRecords For(EngineCore engine)
    {
        var r = engine.GetService<TimeRecords>();
        if (r == null) engine.SetService(r = new TimeRecords(Path.Combine(engine.Options.DataDir, FileName), engine.Log, engine.Clock));
        return r;
    }

    public string FilePath { get; }

    /// <summary>Where a broken file was kept at load, if it was.</summary>
    public string? BrokenFileBackup { get; private set; }

    public int Count => best.Count;

    public BestTime? Get(int mode, int level) => best.TryGetValue((mode, level), out var b) ? b : null;

    /// <summary>
    /// Keeps <paramref name="centiseconds"/> as the level's best when there is none or it is faster, and
    /// saves at once. Answers whether it became the best.
    /// </summary>
    public bool Submit(int mode, int level, int centiseconds, bool assisted, bool relaxed = false)
    {
        if (centiseconds <= 0 || mode < 0 || level < 0) return false;
        if (best.TryGetValue((mode, level), out var old) && old.Centiseconds <= centiseconds) return false;
        best[(mode, level)] = new BestTime(centiseconds, assisted, relaxed);
        Save();
        return true;
    }

    public bool Save()
    {
        var list = new JsonArray();
        var keys = new List<(int mode, int level)>(best.Keys);
        keys.Sort();
        foreach (var k in keys)
        {
            var b = best[k];
            list.Add(new JsonObject { ["mode"] = k.mode, ["level"] = k.level, ["time"] = b.Centiseconds, ["assisted"] = b.Assisted });
            // Written only when set: a file of unrelaxed bests reads the same in a build that knows no relaxed clock.
            if (b.Relaxed) ((JsonObject)list[^1]!)["relaxed"] = true;
        }
        var root = new JsonObject { ["version"] = Version, ["levels"] = list };
        byte[] bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var outcome = SafeFile.WriteAtomic(FilePath, bytes);
        if (!outcome.Succeeded) log.Error($"Could not save the best times to {FilePath}: {outcome.Reason}");
        return outcome.Succeeded;
    }

    private void Load()
    {
        SafeFile.RemoveStaleTemporary(FilePath);
        var read = Read(FilePath);
        foreach (var (k, v) in read.Entries) best[k] = v;
        if (read.Clean) return;
        log.Error($"The best-times file {FilePath} is {(read.Entries.Count > 0 ? "damaged" : "unreadable")} ({read.Describe()})"
            + (read.Entries.Count > 0 ? $"; its {read.Entries.Count} readable entries are kept." : "."));
        // The damaged bytes are kept before anything is written, once: the repaired file written below reads clean.
        BrokenFileBackup = File.Exists(FilePath) ? SafeFile.SetAside(FilePath, clock, log) : null;
        string bak = FilePath + ".bak";
        var earlier = File.Exists(bak) ? Read(bak) : null;
        int taken = 0;
        if (earlier != null)
        {
            // The save before holds older bests, never better ones: they fill only what the damage lost.
            foreach (var (k, v) in earlier.Entries)
            {
                if (best.ContainsKey(k)) continue;
                best[k] = v;
                taken++;
            }
        }
        if (taken > 0) log.Error($"Recovered {taken} best times from the previous save {bak}.");
        else if (best.Count == 0) log.Error($"Starting with no best times ({(earlier == null ? "there is no earlier save" : earlier.Clean ? "the earlier save has none" : earlier.Describe())}).");
        Save();
    }

    /// <summary>What one reading of a records file found.</summary>
    private sealed class Reading
    {
        public readonly Dictionary<(int mode, int level), BestTime> Entries = new();
        public readonly List<string> Problems = new();

        public bool Clean => Problems.Count == 0;

        public string Describe()
        {
            const int max = 600;
            string all = string.Join("; ", Problems);
            return all.Length > max ? all[..max] + "..." : all;
        }
    }

    /// <summary>
    /// Reads a file entry by entry and never throws: an entry that does not read (a wrong kind of
    /// value, a key named twice, a time that makes no sense) is left out alone, a text that breaks
    /// off keeps the entries before the break. An absent file reads clean and empty.
    /// </summary>
    private static Reading Read(string path)
    {
        var read = new Reading();
        if (!File.Exists(path) && !Directory.Exists(path)) return read;
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadCapped(path, MaxFileBytes, out long size);
            if (bytes == null)
            {
                read.Problems.Add($"{size} bytes is far more than best times take");
                return read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read.Problems.Add(e.Message);
            return read;
        }
        try
        {
            ReadEntries(bytes, read);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException or DecoderFallbackException)
        {
            read.Problems.Add($"the text breaks off: {e.Message}");
        }
        return read;
    }

    private static void ReadEntries(byte[] bytes, Reading read)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 16 });
        if (!reader.Read())
        {
            read.Problems.Add("the file is empty");
            return;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            read.Problems.Add("the top level is not an object");
            return;
        }
        var versions = new List<int>();
        bool sawLevels = false;
        var entries = new List<((int mode, int level) key, BestTime entry)>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            if (!reader.Read()) throw new JsonException($"the text ends at \"{name}\"");
            if (name == "version")
            {
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) versions.Add(v);
                else read.Problems.Add("the version is not a number");
                reader.Skip();
                continue;
            }
            if (name != "levels" || reader.TokenType != JsonTokenType.StartArray)
            {
                if (name == "levels") read.Problems.Add("the levels are not a list");
                reader.Skip();
                continue;
            }
            if (sawLevels) read.Problems.Add("the list of levels is there twice");
            sawLevels = true;
            int index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                using var doc = JsonDocument.ParseValue(ref reader);
                if (ReadEntry(doc.RootElement, out var why) is { } e) entries.Add(e);
                else read.Problems.Add($"entry {index} {why}");
                index++;
            }
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("the text ends inside the list of levels");
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the text ends inside the top-level object");
        if (reader.Read()) read.Problems.Add("text follows the top-level object");

        if (versions.Count == 0) read.Problems.Add("no version");
        if (versions.Count > 1) read.Problems.Add("the version is named twice");
        foreach (int v in versions)
        {
            if (v <= Version) continue;
            // Entries in a later form may mean something else: the whole file is kept aside unread.
            read.Problems.Add($"version {v} is newer than this game's {Version}");
            return;
        }
        if (!sawLevels) read.Problems.Add("no list of levels");
        foreach (var (key, entry) in entries)
        {
            if (read.Entries.TryGetValue(key, out var b))
            {
                read.Problems.Add($"mode {key.mode} level {key.level} has two entries, the faster kept");
                if (b.Centiseconds <= entry.Centiseconds) continue;
            }
            read.Entries[key] = entry;
        }
    }

    /// <summary>One level's entry, or null with why it does not read.</summary>
    private static ((int mode, int level) key, BestTime entry)? ReadEntry(JsonElement o, out string why)
    {
        why = "";
        if (o.ValueKind != JsonValueKind.Object)
        {
            why = "is not an object";
            return null;
        }
        int? mode = null, level = null, time = null;
        bool assisted = false, relaxed = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                // Which of the two was meant cannot be told.
                why = $"names \"{Shorten(p.Name)}\" twice";
                return null;
            }
            switch (p.Name)
            {
                case "mode": mode = Int(p.Value); break;
                case "level": level = Int(p.Value); break;
                case "time": time = Int(p.Value); break;
                case "assisted":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        why = "has an \"assisted\" that is not true or false";
                        return null;
                    }
                    assisted = p.Value.GetBoolean();
                    break;
                case "relaxed":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        why = "has a \"relaxed\" that is not true or false";
                        return null;
                    }
                    relaxed = p.Value.GetBoolean();
                    break;
            }
        }
        if (mode is not (Constants.gameModeIndex_Mode1 or Constants.gameModeIndex_Mode2)) why = "has no mode this game has";
        else if (level is not >= 0) why = "has no level";
        else if (time is not > 0) why = "has no time above zero";
        else return ((mode.Value, level.Value), new BestTime(time.Value, assisted, relaxed));
        return null;
    }

    private static int? Int(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>"m:ss.cc", e.g. 1:02.50; "--:--.--" for no time.</summary>
    public static string Format(int centiseconds)
    {
        if (centiseconds <= 0) return "--:--.--";
        int minutes = centiseconds / 6000;
        int seconds = centiseconds / 100 % 60;
        int hundredths = centiseconds % 100;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}.{2:D2}", minutes, seconds, hundredths);
    }
}
