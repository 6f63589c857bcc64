/*
 * Checks the ids that desktop notifications get when scheduled, across cancelling, loss of the
 * list file, a new service object and failed writes. Each test schedules through a service with
 * its channel registered, disturbs the stored state, schedules again and compares the new id and
 * the list read back from disk.
 */
namespace Vortello.Tests.PlatformServices;

/// <summary>Desktop notification ids never repeat, and a notification that could not be written has no id.</summary>
public class NotificationIdTests
{
    private static readonly LocalNotification Note = new() { Title = "Vortello", Text = "Daily reward is ready.", FireTime = new DateTime(2026, 6, 2, 12, 0, 0, DateTimeKind.Local) };

    private static DesktopNotifications Service()
    {
        var n = new DesktopNotifications();
        n.RegisterChannel(new NotificationChannel { Id = "channel_id", Name = "Default Channel" });
        return n;
    }

    [Theory]
    [InlineData("every notification cancelled")]
    [InlineData("the list file deleted")]
    [InlineData("a new run of the service")]
    public void An_id_is_never_given_twice(string between)
    {
        using var t = new TestEngine(gameStatics: false);
        var n = Service();
        var given = new List<int> { n.Schedule(Note, "channel_id"), n.Schedule(Note, "channel_id") };
        switch (between)
        {
            case "every notification cancelled":
                foreach (var id in given) n.Cancel(id);
                Assert.Empty(DesktopNotifications.Read());
                break;
            case "the list file deleted":
                // With the list gone, the highest id can't be worked out from it, so the numbering
                // has to survive elsewhere.
                File.Delete(Path.Combine(t.DataDir, DesktopNotifications.FileName));
                break;
            default:
                n = Service();
                break;
        }
        int next = n.Schedule(Note, "channel_id");
        Assert.DoesNotContain(next, given);
        // Stricter than the line above: ids must also grow, so a gap below the highest one isn't
        // filled.
        Assert.True(next > given.Max());

        // An old id kept in the record cancels nothing of the newer notification.
        n.Cancel(given[0]);
        Assert.Contains(DesktopNotifications.Read(), s => s.Id == next);
    }

    [Theory]
    [InlineData("the list's temporary name taken by a folder")]
    [InlineData("a full disk")]
    public void A_notification_that_could_not_be_written_has_no_id_and_one_log_line(string fault)
    {
        // Declared before the engine and so disposed after it, which keeps the disk mounted while
        // the engine still uses it. Where no disk can be mounted, the case ends without checking
        // anything.
        using var disk = fault == "a full disk" ? Support.SmallDisk.Mount() : null;
        if (fault == "a full disk" && disk == null) return;
        using var t = new TestEngine(gameStatics: false, dataDir: disk?.Dir);
        var n = Service();
        int before = n.Schedule(Note, "channel_id");
        // A folder with this name makes creating the temporary file fail, while the list itself
        // stays readable.
        string tmp = Path.Combine(t.DataDir, DesktopNotifications.FileName + ".tmp");
        if (fault == "a full disk") Support.SmallDisk.Fill(t.DataDir);
        else Directory.CreateDirectory(tmp);

        int id = n.Schedule(Note, "channel_id");

        Assert.Equal(DesktopNotifications.NoId, id);
        Assert.Single(t.Lines("Notification not scheduled"));
        // The id after the last one must not be announced: if before is 1, no line may say that
        // notification 2 was scheduled.
        Assert.Empty(t.Lines($"Notification {before + 1} scheduled"));
        // The failed write leaves the earlier list whole.
        Assert.Equal([before], DesktopNotifications.Read().Select(s => s.Id));
    }
}
