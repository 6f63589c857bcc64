/*
 * Keeps the game's local notifications on a desktop as one JSON list on disk. A channel has to be
 * registered in the current run before Schedule accepts it. Schedule and Cancel each read the
 * whole list through Read, change it and hand it to Write, so the disk copy is the only state
 * besides the set of channel ids. Disk errors end in a log line, while bad arguments and
 * unregistered channels throw.
 */
using System.Globalization;
using System.Text.Json;
using Vortello.Engine;

namespace Vortello;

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

    /// <summary>Schedules a notification on a registered channel and answers its id.</summary>
    int Schedule(LocalNotification notification, string channelId);

    void Cancel(int id);
}

/// <summary>
/// A desktop has no notification centre: registrations are logged, scheduled notifications are kept
/// in notifications.json in the data folder (what a tray helper or a later run could show).
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string FileName = "notifications.json";

    /// <summary>
    /// Lives in memory only: a new run has to register its channels again, although the
    /// notifications persist.
    /// </summary>
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("a notification channel needs an id", nameof(channel));
        // Registering an id again changes nothing in the set.
        channels.Add(channel.Id);
        Platform.TryLog(LogLevel.Info, $"Notification channel \"{channel.Id}\" ({channel.Name}) registered.");
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!channels.Contains(channelId)) throw new InvalidOperationException($"the notification channel \"{channelId}\" is not registered");
        var list = Read();
        int id = 1;
        // One more than the highest stored id: ids 2 and 5 give 3, then 6, and an empty list gives
        // 1. Once the highest entry is cancelled, its number is handed out again.
        foreach (var n in list) id = Math.Max(id, n.Id + 1);
        // FireTime is stored as round-trip "O" text in the invariant culture, so the regional
        // settings of the machine don't alter it.
        list.Add(new Stored
        {
            Id = id,
            Channel = channelId,
            Title = notification.Title,
            Text = notification.Text,
            LargeIcon = notification.LargeIcon,
            FireTime = notification.FireTime.ToString("O", CultureInfo.InvariantCulture),
        });
        Write(list);
        Platform.TryLog(LogLevel.Info, $"Notification {id} scheduled for {notification.FireTime.ToString("O", CultureInfo.InvariantCulture)}.");
        return id;
    }

    public void Cancel(int id)
    {
        var list = Read();
        // An unknown id removes nothing and leaves the disk untouched.
        if (list.RemoveAll(n => n.Id == id) > 0) Write(list);
    }

    /// <summary>The notifications kept in the data folder.</summary>
    public static List<Stored> Read()
    {
        string path = Platform.DataFile(FileName);
        if (!File.Exists(path)) return new List<Stored>();
        try
        {
            // A document holding just null deserializes to null and counts as an empty list.
            return JsonSerializer.Deserialize<List<Stored>>(File.ReadAllText(path)) ?? new List<Stored>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The unreadable content stays on disk until the next Write replaces it.
            Platform.TryLog(LogLevel.Warning, $"The scheduled notifications in {path} are unreadable ({e.Message}); starting a new list.");
            return new List<Stored>();
        }
    }

    /// <summary>
    /// A failed write is logged and not passed on, so Schedule still returns its id.
    /// </summary>
    private static void Write(List<Stored> list)
    {
        string path = Platform.DataFile(FileName);
        try
        {
            // The full text goes to a side file first and then takes the old one's place, so an
            // interrupted write doesn't leave half a list under the real name.
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.TryLog(LogLevel.Warning, $"Could not keep the scheduled notifications in {path}: {e.Message}");
        }
    }

    /// <summary>One scheduled notification as kept on disk.</summary>
    public sealed class Stored
    {
        /// <summary>
        /// Settable properties let JsonSerializer fill the entry when Read loads it.
        /// </summary>
        public int Id { get; set; }
        public string Channel { get; set; } = "";
        public string? Title { get; set; }
        public string? Text { get; set; }
        public string? LargeIcon { get; set; }
        public string FireTime { get; set; } = "";
    }
}
