/*
 * Keeps the best time per player-made course in memory and mirrors it to one JSON file. The first
 * call of For on an engine builds the instance, which loads the file, and registers it as a
 * service, so later calls share the same table. Submit changes the table and rewrites the whole
 * file at once; Get answers from memory alone. Ghost runs are not stored here: GhostPath only says
 * where a fingerprint's ghost file lies.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vortello.Content.Courses;
using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Persistence;
using Vortello.TimeAttack;

namespace Vortello.TimeAttack;

/// <summary>
/// Best times of the player's own courses, keyed by each course's fingerprint, so an edited course
/// starts without the old course's time or ghost: <c>Levels/Records.json</c> and <c>Levels/Ghosts/FINGERPRINT.ghost</c>.
/// A file that does not read is set aside with a message; the entries it could read are kept.
/// </summary>
public sealed class CourseRecords
{
    public const string FileName = "Records.json";
    public const long MaxBytes = 1024 * 1024;

    private readonly Dictionary<string, BestTime> best = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly EngineCore engine;

    private CourseRecords(EngineCore engine)
    {
        this.engine = engine;
        path = Path.Combine(PlayerCourses.FolderOf(engine), FileName);
        // Must come last: Read needs both the path and the engine's clock and log.
        Read();
    }

    public static CourseRecords For(EngineCore engine)
    {
        var r = engine.GetService<CourseRecords>();
        if (r == null)
        {
            r = new CourseRecords(engine);
            engine.SetService(r);
        }
        return r;
    }

    public static string GhostPath(string dataDir, string fingerprint) => Path.Combine(dataDir, PlayerCourses.Folder, "Ghosts", fingerprint + ".ghost");

    /// <summary>
    /// One to 64 hex digits. Case is kept and keys compare ordinally, so "ab" and "AB" would be two
    /// courses.
    /// </summary>
    private static bool IsFingerprint(string s) => s.Length is > 0 and <= 64 && s.All(Uri.IsHexDigit);

    public BestTime? Get(string fingerprint) => best.TryGetValue(fingerprint, out var b) ? b : null;

    /// <summary>Keeps the time when it is the course's best (an unhelped run beats a helped one of the same time); true when it was.</summary>
    public bool Submit(string fingerprint, int centiseconds, bool assisted, bool relaxed = false)
    {
        if (!IsFingerprint(fingerprint) || centiseconds <= 0) return false;
        if (best.TryGetValue(fingerprint, out var b) && b.Centiseconds <= centiseconds) return false;
        best[fingerprint] = new BestTime(centiseconds, assisted, relaxed);
        Save();
        return true;
    }

    private void Read()
    {
        if (!File.Exists(path)) return;
        string? problem = null;
        try
        {
            // Null means the file is over the cap; size then goes into the message.
            var bytes = SafeFile.ReadCapped(path, MaxBytes, out long size);
            if (bytes == null) problem = $"{size} bytes is more than the records hold";
            else if (JsonNode.Parse(bytes)?["courses"] is not JsonArray list) problem = "it has no list of courses";
            else
                foreach (var e in list)
                {
                    // A bad entry is skipped and the loop goes on. If a fingerprint appears twice,
                    // the later entry wins even when slower; a missing flag reads as false.
                    if (e?["fingerprint"] is JsonValue f && f.TryGetValue(out string? fp) && IsFingerprint(fp)
                        && e["time"] is JsonValue t && t.TryGetValue(out int time) && time > 0)
                        best[fp] = new BestTime(time, e["assisted"] is JsonValue a && a.TryGetValue(out bool help) && help,
                            e["relaxed"] is JsonValue r && r.TryGetValue(out bool relaxed) && relaxed);
                    else problem = "an entry does not read";
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // Entries added before the exception stay in the table, but the rest of the list is
            // not read.
            problem = e.Message;
        }
        if (problem == null) return;
        string? kept = SafeFile.SetAside(path, engine.Clock, engine.Log);
        engine.Log.Error($"The course records {path} do not read in full ({problem}); the times that read are kept" + (kept != null ? $", the file as {kept}." : "."));
        // Writes a fresh file from the entries that did read, so the next start does not meet the
        // same problem.
        Save();
    }

    private void Save()
    {
        var list = new JsonArray();
        // Sorted by fingerprint so that equal records give the same order in the file. Times are
        // centiseconds: 6543 is 65.43 s.
        foreach (var (fp, b) in best.OrderBy(p => p.Key, StringComparer.Ordinal))
            list.Add(new JsonObject { ["fingerprint"] = fp, ["time"] = b.Centiseconds, ["assisted"] = b.Assisted, ["relaxed"] = b.Relaxed });
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var outcome = SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["version"] = 1, ["courses"] = list }));
        // A failed write is only logged; the new time still counts in memory until the engine
        // goes.
        if (!outcome.Succeeded) engine.Log.Error($"Could not save the course records to {path}: {outcome.Reason}");
    }
}
