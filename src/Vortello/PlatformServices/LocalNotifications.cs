using System.Globalization;
using System.Text.Json;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;

namespace Vortello.PlatformServices;

/// <summary>A notification channel as the game registers it.</summary>
public sealed class NotificationChannel
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public int Importance { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public long[]? VibrationPattern { get; init; }
    public int LockScreenVisibility { get; init; }
}

/// <summary>A local notification. The default value (no title, no text, zero fire time) is the empty notification.</summary>
public sealed class LocalNotification
{
    public string? Title { get; init; }
    public string? Text { get; init; }
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public DateTime FireTime { get; init; }
}

/// <summary>The local-notification service.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel and answers its id, or -1 when it could not be kept.</summary>
    int Schedule(LocalNotification notification, string channelId);

    void Cancel(int id);
}

/// <summary>
/// A desktop has no notification centre: registrations are logged, scheduled notifications are kept
/// in notifications.json in the data folder (what a tray helper or a later run could show).
/// </summary>
/// <remarks>
/// Ids never repeat: the next id is kept beside the list ("notifications.json.next-id"), so an old
/// id stored in the record cannot cancel a newer notification even after the list emptied. A
/// notification that could not be written is not scheduled: no id (-1) and one log line.
/// </remarks>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string FileName = "notifications.json";

    public const string NextIdFileName = FileName + ".next-id";

    public const int NoId = -1;

    /// <summary>Far more than any list the game writes; a larger file is damage, not notifications.</summary>
    private const long MaxListBytes = 1 << 20;

    private readonly HashSet<string> channels = new(StringComparer.Ordinal);

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("a notification channel needs an id", nameof(channel));
        channels.Add(channel.Id);
        Platform.TryLog(LogLevel.Info, $"Notification channel \"{channel.Id}\" ({channel.Name}) registered.");
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!channels.Contains(channelId)) throw new InvalidOperationException($"the notification channel \"{channelId}\" is not registered");
        var list = Read();
        int id = Math.Max(1, ReadNextId());
        foreach (var n in list) id = Math.Max(id, n.Id + 1);
        if (id == int.MaxValue)
        {
            Platform.TryLog(LogLevel.Warning, "Notification not scheduled: no notification ids are left.");
            return NoId;
        }
        if (!Keep(NextIdFileName, System.Text.Encoding.UTF8.GetBytes((id + 1).ToString(CultureInfo.InvariantCulture)), out string why))
        {
            Platform.TryLog(LogLevel.Warning, $"Notification not scheduled: its id could not be kept ({why}).");
            return NoId;
        }
        list.Add(new Stored
        {
            Id = id,
            Channel = channelId,
            Title = notification.Title,
            Text = notification.Text,
            LargeIcon = notification.LargeIcon,
            FireTime = notification.FireTime.ToString("O", CultureInfo.InvariantCulture),
        });
        if (!Write(list, out why))
        {
            Platform.TryLog(LogLevel.Warning, $"Notification not scheduled: the list could not be written ({why}).");
            return NoId;
        }
        Platform.TryLog(LogLevel.Info, $"Notification {id} scheduled for {notification.FireTime.ToString("O", CultureInfo.InvariantCulture)}.");
        return id;
    }

    public void Cancel(int id)
    {
        var list = Read();
        if (list.RemoveAll(n => n.Id == id) > 0 && !Write(list, out string why))
            Platform.TryLog(LogLevel.Warning, $"Notification {id} could not be cancelled: {why}");
    }

    private static int ReadNextId()
    {
        try
        {
            string path = Platform.DataFile(NextIdFileName);
            return File.Exists(path) && SafeFile.ReadCapped(path, 64, out _) is { } bytes
                && int.TryParse(System.Text.Encoding.UTF8.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 1;
        }
    }

    /// <summary>The notifications kept in the data folder.</summary>
    public static List<Stored> Read()
    {
        string path = Platform.DataFile(FileName);
        if (!File.Exists(path)) return new List<Stored>();
        try
        {
            byte[] bytes = SafeFile.ReadCapped(path, MaxListBytes, out long size) ?? throw new IOException($"{size} bytes is more than a list of notifications takes");
            return JsonSerializer.Deserialize<List<Stored>>(bytes) ?? new List<Stored>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Platform.TryLog(LogLevel.Warning, $"The scheduled notifications in {path} are unreadable ({e.Message}); starting a new list.");
            return new List<Stored>();
        }
    }

    private static bool Write(List<Stored> list, out string why) =>
        Keep(FileName, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true })), out why);

    private static bool Keep(string name, byte[] bytes, out string why)
    {
        var outcome = SafeFile.WriteAtomic(Platform.DataFile(name), bytes, keepBackup: false);
        why = outcome.Reason;
        return outcome.Succeeded;
    }

    /// <summary>One scheduled notification as kept on disk.</summary>
    public sealed class Stored
    {
        public int Id { get; set; }
        public string Channel { get; set; } = "";
        public string? Title { get; set; }
        public string? Text { get; set; }
        public string? LargeIcon { get; set; }
        public string FireTime { get; set; } = "";
    }
}
