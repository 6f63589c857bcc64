namespace Vortello.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>The engine log: information, warning and error lines to every sink.</summary>
public sealed class Logger : IDisposable
{
    private readonly List<ILogSink> sinks;

    public Logger(IEnumerable<ILogSink> sinks) => this.sinks = new List<ILogSink>(sinks);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        foreach (var s in sinks)
        {
            try { s.Write(level, line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public void Dispose()
    {
        foreach (var s in sinks) (s as IDisposable)?.Dispose();
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Out.WriteLine((level == LogLevel.Warning ? "Warning: " : "Error: ") + line);
    }
}

/// <summary>Appends to a log file, flushing every line so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open the log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string line)
    {
        if (writer == null) return;
        string prefix = level switch { LogLevel.Warning => "Warning: ", LogLevel.Error => "Error: ", _ => "" };
        writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{line}");
    }

    public void Dispose() => writer?.Dispose();
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => lines;

    public bool Contains(string text) => lines.Exists(l => l.Line.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string line)
    {
        lock (lines) lines.Add((level, line));
    }

    public void Clear() => lines.Clear();
}

/// <summary>Static access to the current engine's log.</summary>
public static class Log
{
    public static void Info(string line) => EngineCore.Current.Log.Info(line);
    public static void Warning(string line) => EngineCore.Current.Log.Warning(line);
    public static void Error(string line) => EngineCore.Current.Log.Error(line);
}
