using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vortello.Engine;

namespace Vortello;

/// <summary>One level's best run: its time in hundredths of a second and whether a paid revive or bought time helped.</summary>
public readonly record struct BestTime(int Centiseconds, bool Assisted);

/// <summary>
/// The best time of every level of every mode, in its own file in the data folder ("Records.json"),
/// apart from the progress record so nothing here can break it.
/// </summary>
/// <remarks>
/// Saved atomically with a ".bak" copy of the save before. A file that does not read is kept under a
/// dated name and the store starts from the ".bak" copy when that reads, else empty; entries that make
/// no sense (a negative time, an unknown mode) are dropped one by one with a log line.
/// </remarks>
public sealed class TimeRecords
{
    public const string FileName = "Records.json";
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
    public bool Submit(int mode, int level, int centiseconds, bool assisted)
    {
        if (centiseconds <= 0 || mode < 0 || level < 0) return false;
        if (best.TryGetValue((mode, level), out var old) && old.Centiseconds <= centiseconds) return false;
        best[(mode, level)] = new BestTime(centiseconds, assisted);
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
        }
        var root = new JsonObject { ["version"] = Version, ["levels"] = list };
        byte[] bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var outcome = SafeFile.WriteAtomic(FilePath, bytes);
        if (!outcome.Succeeded) log.Error($"Could not save the best times to {FilePath}: {outcome.Reason}");
        return outcome.Succeeded;
    }

    private void Load()
    {
        string? error = ReadFile(FilePath);
        if (error == null) return;
        log.Error($"The best-times file {FilePath} is unreadable ({error}).");
        BrokenFileBackup = SafeFile.SetAside(FilePath, clock, log);
        string bak = FilePath + ".bak";
        string? bakError = File.Exists(bak) ? ReadFile(bak) : "there is no earlier save";
        if (bakError == null) log.Error($"Recovered the best times from the previous save {bak}.");
        else log.Error($"Starting with no best times ({bakError}).");
    }

    /// <summary>Fills the store from a file; answers why it does not read (the store stays empty), or null (an absent file reads as empty).</summary>
    private string? ReadFile(string path)
    {
        best.Clear();
        if (!File.Exists(path)) return null;
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadCapped(path, MaxFileBytes, out long size);
            if (bytes == null) return $"{size} bytes is far more than best times take";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("the top level is not an object");
            int version = root["version"]?.GetValue<int>() ?? throw new JsonException("no version");
            if (version > Version) throw new JsonException($"version {version} is newer than this game's {Version}");
            if (root["levels"] is not JsonArray levels) throw new JsonException("no list of levels");
            int dropped = 0;
            foreach (var node in levels)
            {
                if (ReadEntry(node) is not var (key, entry)) { dropped++; continue; }
                if (!best.TryGetValue(key, out var b) || b.Centiseconds > entry.Centiseconds) best[key] = entry;
            }
            if (dropped > 0) log.Warning($"Best times: {dropped} entries that make no sense were left out.");
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            best.Clear();
            return e.Message;
        }
    }

    private static ((int mode, int level) key, BestTime entry)? ReadEntry(JsonNode? node)
    {
        try
        {
            if (node is JsonObject o && o["mode"]?.GetValue<int>() is int mode && o["level"]?.GetValue<int>() is int level
                && o["time"]?.GetValue<int>() is int time && mode is Constants.gameModeIndex_Mode1 or Constants.gameModeIndex_Mode2
                && level >= 0 && time > 0)
                return ((mode, level), new BestTime(time, o["assisted"]?.GetValue<bool>() ?? false));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A value of the wrong kind: this entry only.
        }
        return null;
    }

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
