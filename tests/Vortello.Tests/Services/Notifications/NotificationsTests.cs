/*
 * Follows the daily reward notification from channel registration at boot through scheduling and
 * replacement to clearing. The tests edit the save record in Toolbox.DB.prefs, call the game
 * manager, and read what the recording service in TestPlatform.Notifications collected. The
 * record's scheduledNotificationId ties the steps together: it names the notification to cancel,
 * or holds NoNotification. Tests that need the save record boot and run two frames first.
 */
namespace Vortello.Tests.Services.Notifications;

public sealed class NotificationsTests : GameTest
{
    /// <summary>
    /// Throws from every operation, so both the registration at boot and a later scheduling meet a
    /// failure.
    /// </summary>
    private sealed class FailingNotifications : ILocalNotifications
    {
        public void RegisterChannel(NotificationChannel channel) => throw new InvalidOperationException("no notification service");
        public int Schedule(LocalNotification notification, string channelId) => throw new InvalidOperationException("no notification service");
        public void Cancel(int id) => throw new InvalidOperationException("no notification service");
    }

    [Fact]
    public void The_channel_is_registered_once_at_start_with_its_fixed_options()
    {
        game.Boot();
        game.RunFrames(2);
        // Assert.Single also returns the one element, so a second registration would fail here
        // before any option is compared.
        var channel = Assert.Single(TestPlatform.Notifications.Channels);
        Assert.Equal(("channel_id", "Default Channel", "Generic notifications", 3, 0), (channel.Id, channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        Assert.False(channel.CanBypassDnd || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);
        Assert.Null(channel.VibrationPattern);
        Assert.Single(game.LogLines("Notification_Channel_Register = Success"));
    }

    [Fact]
    public void A_claim_replaces_the_pending_reward_notification_with_one_for_the_new_claim_time()
    {
        game.Boot();
        game.RunFrames(2);
        var record = Toolbox.DB.prefs;
        var first = new DateTime(2026, 6, 2, 12, 0, 0);
        record.nextDailyRewardTime = first;
        Toolbox.GameManager.ScheduleDailyRewardNotification();
        // Moving the claim time by a day lets the assertions tell the second notification from the
        // first.
        record.nextDailyRewardTime = first.AddDays(1);
        Toolbox.GameManager.ScheduleDailyRewardNotification();

        var scheduled = TestPlatform.Notifications.Scheduled;
        // The recorder keeps cancelled entries in its list, so a replacement shows as two
        // scheduled notifications with the first one's id among the cancelled.
        Assert.Equal(2, scheduled.Count);
        Assert.Equal([scheduled[0].Id], TestPlatform.Notifications.Cancelled);
        var n = scheduled[1].Notification;
        Assert.Equal(("Vortello", "Daily reward is ready.Let's claim it.", "icon_large", first.AddDays(1)), (n.Title, n.Text, n.LargeIcon, n.FireTime));
        Assert.Null(n.SmallIcon);
        Assert.Equal("channel_id", scheduled[1].Channel);
        Assert.Equal(scheduled[1].Id, record.scheduledNotificationId);
        Assert.Equal(2, game.LogLines("Notification_Schedule = Success").Count);
        // The game logs the time in the current culture, so the expected text is formatted the
        // same way; a fixed string would fail on machines with other regional settings.
        Assert.Contains(game.LogLines("Notification_Schedule_Time = "), l => l.EndsWith(first.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_save_store_the_notification_is_empty_and_the_failure_is_logged()
    {
        // Use without Boot leaves no save store, and the manager is added by hand to meet that
        // state.
        game.Use();
        var gm = new SceneObject("Manager").AddComponent<GameManager>();
        var n = gm.GetDailyRewardNotification();
        Assert.Null(n.Title);
        Assert.Null(n.Text);
        Assert.Null(n.LargeIcon);
        Assert.Equal(default, n.FireTime);
        // Checked before the scheduling call below, so the single failure line belongs to
        // GetDailyRewardNotification alone.
        Assert.Single(game.LogLines("Notification_Schedule = Fail"));
        gm.ScheduleDailyRewardNotification();
        Assert.Empty(TestPlatform.Notifications.Scheduled);
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_game_carries_on()
    {
        // Has to be replaced before Boot, because the channel is registered during the start.
        Platform.Notifications = new FailingNotifications();
        game.Boot();
        game.RunFrames(2);
        Assert.Single(game.LogLines("Register Notification Channel = Failed"));
        Toolbox.DB.prefs.nextDailyRewardTime = new DateTime(2026, 6, 2);
        Toolbox.GameManager.ScheduleDailyRewardNotification();
        Assert.NotEmpty(game.LogLines("Notification_Schedule = Fail"));
        // No id may be kept after a failed schedule, or a later claim would try to cancel a
        // notification that never existed.
        Assert.Equal(GameManager.NoNotification, Toolbox.DB.prefs.scheduledNotificationId);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_delivered_reward_notification_is_cleared_at_the_next_start()
    {
        game.Boot();
        game.RunFrames(2);
        // A claim time one hour in the past means the notification has already been due. Handling
        // it cancels id 7 and resets the record to NoNotification.
        Toolbox.DB.prefs.nextDailyRewardTime = game.Clock.Now.AddHours(-1);
        Toolbox.DB.prefs.scheduledNotificationId = 7;
        Toolbox.GameManager.NotificationHandling();
        Assert.Equal([7], TestPlatform.Notifications.Cancelled);
        Assert.Equal(GameManager.NoNotification, Toolbox.DB.prefs.scheduledNotificationId);
    }

    [Theory]
    [InlineData(nameof(TestNotif.NotiInitialize), "Initialize Pressed")]
    [InlineData(nameof(TestNotif.OnPressScheduleNot), "SchedulePressed")]
    [InlineData(nameof(TestNotif.OnPressHandler), "Handler Pressed")]
    public void Test_panel_buttons_only_report(string button, string text)
    {
        game.Use();
        var o = new SceneObject("TestNotif");
        var label = o.AddComponent<UIText>();
        var panel = o.AddComponent<TestNotif>();
        panel.debugTxt = label;
        // Reflection by name finds public methods only; nameof in the test data makes a renamed
        // handler a compile error instead of a null lookup.
        typeof(TestNotif).GetMethod(button)!.Invoke(panel, null);
        Assert.Equal(text, label.text);
        Assert.Single(game.LogLines("Notification:" + text));
        Assert.Empty(TestPlatform.Notifications.Scheduled);
    }

    [Fact]
    public void The_plug_in_logs_under_its_name_in_capitals()
    {
        game.Use();
        NotificationManager.Log("hello");
        Assert.Single(game.LogLines("<color=Blue> --> </color>NOTIFICATION - hello"));
    }
}
