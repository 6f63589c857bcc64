using System.Text;
using System.Text.Json;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;

namespace Vortello.PlatformServices;

/// <summary>Status of a level-progression event.</summary>
public enum ProgressionStatus { Start, Fail, Complete }

/// <summary>The progression-analytics service: the three calls the game makes.</summary>
public interface IProgressionAnalytics
{
    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string progression1, string progression2);

    void DesignEvent(string eventId);
}

/// <summary>Keeps every event as one JSON line in analytics.jsonl in the data folder.</summary>
public sealed class LocalProgressionAnalytics : IProgressionAnalytics
{
    public const string FileName = "analytics.jsonl";

    public void Initialize() => EventLine.Append(FileName, "initialize", null);

    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2) =>
        EventLine.Append(FileName, "progression", StatusText(status), progression1, progression2);

    public void DesignEvent(string eventId) => EventLine.Append(FileName, "design", null, eventId);

    private static string StatusText(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Fail => "Fail",
        _ => "Complete",
    };
}

/// <summary>Writes one event as a JSON line (time, kind, status, texts) at the end of a data-folder file.</summary>
internal static class EventLine
{
    private static readonly JsonWriterOptions Options = new() { Indented = false };

    /// <summary>Past this size the file becomes "NAME.1" (replacing the older one) and a new one begins.</summary>
    public const long MaxBytes = FileLogSink.DefaultMaxBytes;

    public static string Format(DateTime utc, string kind, string? status, params string[] texts)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            if (status == null) w.WriteNull("status");
            else w.WriteString("status", status);
            w.WriteStartArray("texts");
            foreach (var t in texts) w.WriteStringValue(t);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static void Append(string fileName, string kind, string? status, params string[] texts)
    {
        if (!EngineCore.HasCurrent) return;
        string path = Platform.DataFile(fileName);
        try
        {
            // The record of events gives way to the progress saves when the disk is nearly full.
            if (SafeFile.BelowReserve(path)) return;
            SafeFile.RotateIfLarger(path, MaxBytes);
            using var fs = SafeFile.OpenAppend(path);
            fs.Write(Encoding.UTF8.GetBytes(Format(Platform.UtcNow, kind, status, texts) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.TryLog(LogLevel.Warning, $"Could not record a {kind} event in {path}: {e.Message}");
        }
    }
}
