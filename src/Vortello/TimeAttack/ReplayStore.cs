using System.Globalization;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;
using Vortello.Persistence;

namespace Vortello.TimeAttack;

/// <summary>Which of a level's kept replays.</summary>
public enum ReplaySlot { Last, Best }

/// <summary>
/// The replays in the data folder ("Replays/"): the last run and the best run of each level. Written
/// atomically; a file that does not read is kept aside under a dated name; past
/// <see cref="FolderCapBytes"/> the oldest replays that are not a best run go first.
/// </summary>
public static class ReplayStore
{
    public const string Folder = StoreFolders.Replays;
    public const string Extension = ".vreplay";
    public const long FolderCapBytes = 50L << 20;

    public static string FolderOf(string dataDir) => Path.Combine(dataDir, Folder);

    public static string PathOf(string dataDir, int mode, int level, ReplaySlot slot) =>
        Path.Combine(FolderOf(dataDir), string.Format(CultureInfo.InvariantCulture, "mode{0}-level{1:D2}-{2}{3}", mode + 1, level + 1,
            slot == ReplaySlot.Best ? "best" : "last", Extension));

    /// <summary>A course's replay, kept by its fingerprint like its best time and ghost.</summary>
    public static string CoursePathOf(string dataDir, string fingerprint, ReplaySlot slot) =>
        Path.Combine(FolderOf(dataDir), $"course-{fingerprint}-{(slot == ReplaySlot.Best ? "best" : "last")}{Extension}");

    /// <summary>
    /// Keeps <paramref name="track"/> in its level's slot (its course's, for a played course's <paramref name="fingerprint"/>),
    /// then trims the folder to its cap. False (logged) when the write failed.
    /// </summary>
    public static bool Save(EngineCore engine, ReplayTrack track, ReplaySlot slot, string? fingerprint = null)
    {
        string path = fingerprint != null ? CoursePathOf(engine.Options.DataDir, fingerprint, slot) : PathOf(engine.Options.DataDir, track.Mode, track.Level, slot);
        var outcome = SafeFile.WriteAtomic(path, track.ToBytes(), keepBackup: false);
        if (!outcome.Succeeded)
        {
            engine.Log.Error($"Could not save the replay to {path}: {outcome.Reason}");
            return false;
        }
        Trim(FolderOf(engine.Options.DataDir), FolderCapBytes, engine.Log);
        return true;
    }

    /// <summary>The level's replay in a slot, or null: absent, or unreadable (then kept aside, with one log line).</summary>
    public static ReplayTrack? Load(EngineCore engine, int mode, int level, ReplaySlot slot)
    {
        string path = PathOf(engine.Options.DataDir, mode, level, slot);
        if (!File.Exists(path)) return null;
        var track = Read(path, out string? error);
        if (track != null && (track.Mode != mode || track.Level != level)) { track = null; error = "it belongs to another level"; }
        if (track != null) return track;
        string? kept = SafeFile.MoveAside(path, engine.Clock);
        engine.Log.Warning($"The replay {path} does not read ({error})" + (kept != null ? $"; the file is kept as {kept}." : "."));
        return null;
    }

    /// <summary>Reads any replay file; null with the reason when it does not read. Touches nothing.</summary>
    public static ReplayTrack? Read(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = Directory.Exists(path) ? "it is a folder" : "there is no such file"; return null; }
            // Sized before it is opened: a pipe or a device reports no length, and opening one could wait for ever.
            if (info.Length < ReplayTrack.HeaderBytes + 4) { error = $"{info.Length} bytes is too short for a replay"; return null; }
            if (info.Length > ReplayTrack.MaxFileBytes) { error = $"{info.Length} bytes is more than any replay"; return null; }
            byte[]? bytes = SafeFile.ReadCapped(path, ReplayTrack.MaxFileBytes, out long size);
            if (bytes == null) { error = $"{size} bytes is more than any replay"; return null; }
            return ReplayTrack.FromBytes(bytes, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Sets a file aside when it lies in this data folder's replay folder; a file of the player's elsewhere is left where it is. Answers where it went.</summary>
    public static string? SetAsideIfOurs(EngineCore engine, string path)
    {
        string folder = Path.GetFullPath(FolderOf(engine.Options.DataDir)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(folder, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return SafeFile.MoveAside(full, engine.Clock);
    }


    /// <summary>Removes the oldest last-run replays (never a best run, never a kept-aside file) until the folder's replays fit in <paramref name="capBytes"/>.</summary>
    public static void Trim(string folder, long capBytes, Logger log)
    {
        FileInfo[] files;
        try
        {
            files = new DirectoryInfo(folder).GetFiles("*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        long total = 0;
        foreach (var f in files) total += f.Length;
        if (total <= capBytes) return;
        Array.Sort(files, (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        foreach (var f in files)
        {
            if (total <= capBytes) break;
            if (f.Name.EndsWith("-best" + Extension, StringComparison.Ordinal)) continue;
            long size = f.Length;
            SafeFile.TryDelete(f.FullName);
            if (!File.Exists(f.FullName))
            {
                total -= size;
                log.Info($"Replays: removed {f.Name}, the oldest, to keep the folder under {capBytes >> 20} MB.");
            }
        }
    }
}
