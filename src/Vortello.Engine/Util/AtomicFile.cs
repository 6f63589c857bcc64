using System.Globalization;

namespace Vortello.Engine;

/// <summary>
/// Whole-file saves that a crash cannot leave half written, and the keeping of files the game cannot
/// read, for every store in the data folder.
/// </summary>
/// <remarks>
/// <see cref="Write"/> writes a temporary file, flushes it to disk, copies the old file to ".bak" and
/// renames the new one over it. <see cref="SetAside"/> moves an unreadable file to a dated
/// ".broken-yyyyMMdd-HHmmss" name beside it (a copy when it cannot be moved) so the next save does not
/// overwrite it.
/// </remarks>
public static class AtomicFile
{
    /// <summary>The backup of the save before, beside <paramref name="path"/>.</summary>
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>Writes <paramref name="bytes"/> atomically; false (with a log line naming <paramref name="what"/>) when the disk refuses.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, Logger log, string what, Action? beforeRename = null)
    {
        string tmp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            if (File.Exists(path)) File.Copy(path, BackupPath(path), overwrite: true);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save {what} to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads a whole file; null when it is absent or cannot be read (the reason in <paramref name="error"/>).</summary>
    public static byte[]? TryRead(string path, out string? error)
    {
        error = null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Keeps an unreadable file under a dated name beside it; answers that name, or null when it could not.</summary>
    /// <param name="log">Where to say so; null for a caller that writes its own one line.</param>
    public static string? SetAside(string path, IClock clock, Logger? log, string what)
    {
        string stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string backup = $"{path}.broken-{stamp}";
        for (int i = 1; File.Exists(backup); i++) backup = $"{path}.broken-{stamp}-{i}";
        try
        {
            File.Move(path, backup);
            log?.Error($"Kept the unreadable {what} as {backup}.");
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, backup);
                log?.Error($"Kept a copy of the unreadable {what} as {backup}.");
                return backup;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                log?.Error($"Could not keep the unreadable {what} aside: {e.Message}; {e2.Message}");
                return null;
            }
        }
    }
}
