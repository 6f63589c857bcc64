using Vortello.Engine.Logging;
using Vortello.Engine.Time;

namespace Vortello.Engine.Persistence;

/// <summary>
/// Appends to a log file, flushing every line so a crash keeps what was written. Past
/// <see cref="MaxBytes"/> the file is renamed to "NAME.1" (replacing the older one) and a new one
/// begins, so the log never grows without bound. Neither writing nor closing ever throws: a full
/// disk loses log lines, never the game. While the disk has less than <see cref="SafeFile.DiskReserve"/>
/// free the log writes nothing, so the last space is left to the progress saves.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly string path;
    private StreamWriter? writer;
    private long length;

    // Free space is asked again after this much was written, or this many lines were held back.
    private const long ReserveCheckBytes = 4096;
    private const int ReserveCheckLines = 200;
    private long writtenSinceCheck;
    private int heldBack;
    private bool paused;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        this.path = path;
        MaxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.RotateIfLarger(path, maxBytes);
            Open();
            CheckReserve();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open the log file {path}: {e.Message}");
        }
    }

    public long MaxBytes { get; }

    private void Open()
    {
        // Opened without blocking: a pipe at the log's name would otherwise hold the start for good.
        var fs = SafeFile.OpenAppend(path);
        length = fs.Length;
        writer = new StreamWriter(fs) { AutoFlush = true };
    }

    public void Write(LogLevel level, string line)
    {
        if (writer == null) return;
        if (paused)
        {
            if (++heldBack < ReserveCheckLines) return;
            heldBack = 0;
            CheckReserve();
            if (paused) return;
        }
        else if (writtenSinceCheck >= ReserveCheckBytes) CheckReserve();
        if (paused) return;
        string prefix = level switch { LogLevel.Warning => "Warning: ", LogLevel.Error => "Error: ", _ => "" };
        // Written in pieces from a stack buffer: a line logged while driving allocates nothing.
        Span<char> stamp = stackalloc char[40];
        if (!SystemClock.MachineNow.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff")) n = 0;
        stamp[n++] = ' ';
        ReadOnlySpan<char> head = stamp[..n];
        try
        {
            if (length > 0 && length + head.Length + prefix.Length + line.Length + 1 > MaxBytes) Rotate();
            var w = writer;
            if (w == null) return;
            w.Write(head);
            w.Write(prefix);
            w.WriteLine(line);
            var utf8 = System.Text.Encoding.UTF8;
            int bytes = utf8.GetByteCount(head) + utf8.GetByteCount(prefix) + utf8.GetByteCount(line) + 1;
            length += bytes;
            writtenSinceCheck += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk must not stop the game.
        }
    }

    /// <summary>Pauses the log while the disk is below the reserve and resumes it once there is room again (said on the console, not in the file).</summary>
    private void CheckReserve()
    {
        writtenSinceCheck = 0;
        bool low = SafeFile.BelowReserve(path);
        if (low == paused) return;
        paused = low;
        Console.Error.WriteLine(low
            ? $"The log {path} pauses: the disk has less than {SafeFile.DiskReserve / (1024 * 1024)} MB free, which is kept for saving progress."
            : $"The log {path} goes on: the disk has room again.");
    }

    /// <summary>True while the log holds its lines back for want of disk space.</summary>
    public bool Paused => paused;

    private void Rotate()
    {
        Close();
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Open();
    }

    private void Close()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The last buffered bytes are lost; closing must still succeed. The stream below is closed
            // without flushing so the handle is released.
            try { w.BaseStream.Dispose(); } catch (Exception) { }
        }
    }

    public void Dispose() => Close();
}
