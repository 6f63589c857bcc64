using System.Globalization;
using Vortello.Engine.Logging;
using Vortello.Engine.Time;

namespace Vortello.Engine.Persistence;

/// <summary>Why a write to the data folder failed, grouped so the player hears about each kind once.</summary>
public enum WriteFailureKind
{
    None,
    DiskFull,
    ReadOnly,
    AccessDenied,
    PathTaken,
    Other,
}

/// <summary>The outcome of <see cref="SafeFile.WriteAtomic"/>.</summary>
public readonly record struct WriteOutcome(WriteFailureKind Kind, string Reason)
{
    public static readonly WriteOutcome Ok = new(WriteFailureKind.None, "");

    public bool Succeeded => Kind == WriteFailureKind.None;
}

/// <summary>
/// Writes that survive a crash or a power cut at any point, and keeping broken files aside.
/// Used by every store in the data folder.
/// </summary>
public static partial class SafeFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/>: the bytes go to "path.tmp", are
    /// flushed to disk, the old file is copied to "path.bak" (when <paramref name="keepBackup"/>), the
    /// temporary file is renamed over the old one and the folder is flushed so the rename itself
    /// survives. Never throws: a failure leaves the old file as it was, removes the temporary file
    /// and is answered with its kind and a short reason.
    /// </summary>
    /// <remarks>
    /// Whatever stands at "path.tmp" or "path.bak" (a link, a pipe, an old file) is removed and the
    /// file made new, so a link there is replaced and never written through. The store itself may
    /// be a link the player made: it is read through, and the rename puts the new file in its place.
    /// </remarks>
    public static WriteOutcome WriteAtomic(string path, ReadOnlySpan<byte> data, bool keepBackup = true, Action? beforeRename = null)
    {
        string tmp = path + ".tmp";
        bool tmpCreated = false;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            if (Directory.Exists(path)) return new WriteOutcome(WriteFailureKind.PathTaken, $"{Path.GetFileName(path)} is taken by a folder");
            RemoveEntry(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                tmpCreated = true;
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            if (keepBackup) KeepBackup(path);
            File.Move(tmp, path, overwrite: true);
            tmpCreated = false;
            FlushDirectory(dir);
            return WriteOutcome.Ok;
        }
        catch (Exception e)
        {
            if (tmpCreated || File.Exists(tmp)) TryDelete(tmp);
            return Describe(e, path);
        }
    }

    /// <summary>Copies the store to "path.bak" when it is a file; anything else at the store's name has nothing to keep.</summary>
    private static void KeepBackup(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            CopyFresh(path, path + ".bak", replace: true);
        }
        catch (NotAFileException)
        {
            // A pipe or device at the store's name: the rename replaces it, and there is nothing to copy.
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> (a regular file, opened without blocking) to a newly made
    /// <paramref name="destination"/>. With <paramref name="replace"/> whatever has the destination's
    /// name is removed first (a link is removed, never followed); without it a taken name fails.
    /// </summary>
    public static void CopyFresh(string source, string destination, bool replace)
    {
        using var from = OpenRead(source);
        if (replace) RemoveEntry(destination);
        using var to = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        from.CopyTo(to);
    }

    /// <summary>Writes a new file at a name nothing has; a link or file already there makes it fail rather than be written through.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(data);
    }

    /// <summary>
    /// Removes the directory entry <paramref name="path"/> when it is a file, a link (to anything,
    /// or nothing) or a pipe; a folder stays. Never follows a link.
    /// </summary>
    public static void RemoveEntry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) File.Delete(path);
    }

    /// <summary>True when anything, a dangling link included, has the name <paramref name="path"/>.</summary>
    public static bool NameTaken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Sorts an exception of a failed write into a kind with a short reason for the player.</summary>
    public static WriteOutcome Describe(Exception e, string path)
    {
        const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        const int DiskFullWin = unchecked((int)0x80070070), HandleDiskFullWin = unchecked((int)0x80070027);
        int code = e.HResult;
        string msg = e.Message;
        if (code is ENOSPC or EDQUOT or DiskFullWin or HandleDiskFullWin || msg.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || msg.Contains("not enough space", StringComparison.OrdinalIgnoreCase) || msg.Contains("quota", StringComparison.OrdinalIgnoreCase))
            return new WriteOutcome(WriteFailureKind.DiskFull, "the disk is full");
        if (code == EROFS || msg.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return new WriteOutcome(WriteFailureKind.ReadOnly, "the data folder is read-only");
        if (Directory.Exists(path) || Directory.Exists(path + ".tmp"))
            return new WriteOutcome(WriteFailureKind.PathTaken, Directory.Exists(path) ? $"{Path.GetFileName(path)} is taken by a folder" : $"{Path.GetFileName(path)}.tmp is taken by a folder");
        if (e is UnauthorizedAccessException)
            return new WriteOutcome(WriteFailureKind.AccessDenied, $"access to {Path.GetDirectoryName(path)} was refused");
        return new WriteOutcome(WriteFailureKind.Other, msg);
    }

    /// <summary>
    /// Keeps <paramref name="path"/> as "path.broken-STAMP" (with a counter when taken): moved when
    /// <paramref name="move"/>, else copied. Answers the backup's path, or null (with a log line) when
    /// neither works. A file that cannot be moved is copied.
    /// </summary>
    public static string? SetAside(string path, IClock clock, Logger log, bool move = true)
    {
        string backup = DatedName(path, "broken", clock);
        if (move)
        {
            try
            {
                File.Move(path, backup);
                log.Error($"Kept the unreadable file as {backup}.");
                return backup;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unmovable (a read-only folder, say): a copy still keeps it from the next save's overwrite.
            }
        }
        try
        {
            CopyFresh(path, backup, replace: false);
            log.Error($"Kept a copy of the unreadable file as {backup}.");
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not keep the unreadable file {path} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> to "path.broken-STAMP" and answers where, or null when it cannot be
    /// moved; no log line, for stores whose callers say in one line what was wrong and where it went.
    /// </summary>
    public static string? MoveAside(string path, IClock clock)
    {
        string backup = DatedName(path, "broken", clock);
        try
        {
            File.Move(path, backup);
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>"path.WHAT-yyyyMMdd-HHmmss", with "-N" added until no file has the name.</summary>
    public static string DatedName(string path, string what, IClock clock)
    {
        string stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"{path}.{what}-{stamp}";
        for (int i = 1; NameTaken(name); i++) name = $"{path}.{what}-{stamp}-{i}";
        return name;
    }

    /// <summary>Reads at most <paramref name="maxBytes"/>; null (with <paramref name="size"/> set) when the file is larger.</summary>
    /// <exception cref="NotAFileException">Something other than a regular file has the name.</exception>
    public static byte[]? ReadCapped(string path, long maxBytes, out long size)
    {
        using var fs = OpenRead(path);
        size = fs.Length;
        if (size > maxBytes) return null;
        var bytes = new byte[size];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Moves <paramref name="path"/> to "path.1" (replacing an older one) when it has grown past <paramref name="maxBytes"/>.</summary>
    public static bool RotateIfLarger(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length <= maxBytes) return false;
            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Removes the "path.tmp" a write killed before its rename left behind (a file or a link; a
    /// folder there is left for the next save to report). Stores call it as they open, before any write.
    /// </summary>
    public static void RemoveStaleTemporary(string path)
    {
        try
        {
            RemoveEntry(path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save, which replaces it or reports why it cannot.
        }
    }

    /// <summary><see cref="RemoveStaleTemporary"/> for every "*.ENDING.tmp" in <paramref name="folder"/> (a store kept as many files).</summary>
    public static void RemoveStaleTemporaries(string folder, string ending)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string tmp in Directory.EnumerateFileSystemEntries(folder, "*" + ending + ".tmp"))
                RemoveStaleTemporary(tmp[..^".tmp".Length]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder: its stores report it when they are used.
        }
    }

    /// <summary>Free space that logs leave to the stores: below it they write nothing (a ghost of a long run takes about 1 MB).</summary>
    public const long DiskReserve = 2 * 1024 * 1024;

    /// <summary>True when the disk holding <paramref name="path"/> has less than <see cref="DiskReserve"/> free; false when it cannot be told.</summary>
    public static bool BelowReserve(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            return dir != null && new DriveInfo(dir).AvailableFreeSpace < DiskReserve;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable; a no-op where folders cannot be opened.</summary>
    public static void FlushDirectory(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to ask: the file itself was flushed, which is the best this platform gives.
        }
    }
}
