using Vortello.Engine.Core;
namespace Vortello.Engine.Logging;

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

    /// <summary>Lines written so far: a frame that wrote one had an event worth the log (a measurement can tell it from a steady frame).</summary>
    public long LinesWritten { get; private set; }

    public void Write(LogLevel level, string line)
    {
        LinesWritten++;
        foreach (var s in sinks)
        {
            try { s.Write(level, line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>Closes every sink; never throws, so the game always reaches its exit.</summary>
    public void Dispose()
    {
        foreach (var s in sinks)
        {
            try { (s as IDisposable)?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        }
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
