using System.Globalization;
using Vortello.PlatformServices;

namespace Vortello.Core;

/// <summary>
/// Notifications: the channel and the daily-reward notification ("Vortello", "the reward is ready").
/// On the desktop the channel is registered once at start (by the notification plug-in), a claim
/// replaces the pending reward notification with one for the next claim time, and notifications
/// whose time has passed are cleared at start.
/// </summary>
public sealed partial class GameManager
{
    public const string NotificationChannelId = "channel_id";
    public const string DailyRewardTitle = "Vortello";
    public const string DailyRewardText = "Daily reward is ready.Let's claim it.";
    public const string DailyRewardLargeIcon = "icon_large";

    /// <summary>The record's value for "no notification pending".</summary>
    public const int NoNotification = -1;

    private bool notificationChannelRegistered;

    public static NotificationChannel DailyRewardChannel() => new()
    {
        Id = NotificationChannelId,
        Name = "Default Channel",
        Description = "Generic notifications",
        Importance = 3,
        CanBypassDnd = false,
        CanShowBadge = false,
        EnableLights = false,
        EnableVibration = false,
        VibrationPattern = null,
        LockScreenVisibility = 0,
    };

    public void InitializeNotificationCheck()
    {
        try
        {
            RegisterNotificationChannel();
        }
        catch (Exception e)
        {
            Permanent_Log("Notification_Channel_Initialization = FAIL. Error = " + e.Message);
        }
    }

    public void RegisterNotificationChannel()
    {
        try
        {
            Platform.Notifications.RegisterChannel(DailyRewardChannel());
            notificationChannelRegistered = true;
            Permanent_Log("Notification_Channel_Register = Success");
        }
        catch (Exception)
        {
            Permanent_Log("Register Notification Channel = Failed");
        }
    }

    /// <summary>The daily-reward notification for the record's next claim time; the empty notification when that cannot be read.</summary>
    public LocalNotification GetDailyRewardNotification()
    {
        try
        {
            DateTime fireTime = Toolbox.DB.prefs.nextDailyRewardTime;
            Permanent_Log("Notification_Schedule = Success");
            Permanent_Log("Notification_Schedule_Time = " + fireTime.ToString(CultureInfo.CurrentCulture));
            return new LocalNotification
            {
                Title = DailyRewardTitle,
                Text = DailyRewardText,
                SmallIcon = null,
                LargeIcon = DailyRewardLargeIcon,
                FireTime = fireTime,
            };
        }
        catch (Exception)
        {
            Permanent_Log("Notification_Schedule = Fail");
            return new LocalNotification();
        }
    }

    /// <summary>Called by the daily-reward claim: the pending reward notification gives way to one for the new claim time.</summary>
    public void ScheduleDailyRewardNotification() => PostDailyRewardNotification();

    /// <summary>Moves a pending reward notification to the record's current claim time; nothing when none is pending.</summary>
    public void UpdateDailyRewardNotification()
    {
        if (Toolbox.db?.prefs is { scheduledNotificationId: > 0 }) PostDailyRewardNotification();
    }

    /// <summary>A reward notification one minute from now, for trying the service by hand.</summary>
    public void ScheduleTestNotification()
    {
        try
        {
            EnsureChannel();
            var n = new LocalNotification { Title = DailyRewardTitle, Text = DailyRewardText, LargeIcon = DailyRewardLargeIcon, FireTime = Platform.Now.AddMinutes(1) };
            Platform.Notifications.Schedule(n, NotificationChannelId);
        }
        catch (Exception e)
        {
            Permanent_Log("Notification_Schedule = Fail. Error = " + e.Message);
        }
    }

    /// <summary>At start: a reward notification whose time has passed was delivered; it is cleared and no longer pending.</summary>
    public void NotificationHandling()
    {
        try
        {
            var record = Toolbox.db?.prefs;
            if (record == null || record.scheduledNotificationId <= 0) return;
            if (record.nextDailyRewardTime > Platform.Now) return;
            Platform.Notifications.Cancel(record.scheduledNotificationId);
            record.scheduledNotificationId = NoNotification;
        }
        catch (Exception e)
        {
            Permanent_Log("Notification_Handling = Fail. Error = " + e.Message);
        }
    }

    public void NotificationsOpen(string _event)
    {
        try
        {
            Permanent_Log("AnalyticsNotification: " + _event);
        }
        catch (Exception e)
        {
            GuardedLog("Analytics: Error in Analytics: " + e.Message);
        }
    }

    private void PostDailyRewardNotification()
    {
        try
        {
            var record = Toolbox.DB.prefs;
            if (record.scheduledNotificationId > 0)
            {
                Platform.Notifications.Cancel(record.scheduledNotificationId);
                record.scheduledNotificationId = NoNotification;
            }
            var notification = GetDailyRewardNotification();
            if (notification.Title == null) return;
            EnsureChannel();
            record.scheduledNotificationId = Platform.Notifications.Schedule(notification, NotificationChannelId);
        }
        catch (Exception e)
        {
            Permanent_Log("Notification_Schedule = Fail. Error = " + e.Message);
        }
    }

    private void EnsureChannel()
    {
        if (!notificationChannelRegistered) RegisterNotificationChannel();
    }
}
