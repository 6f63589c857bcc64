using System.Text.Json;

namespace Vortello.Tests.PlatformServices;

public class LocalServicesTests
{
    [Fact]
    public void Local_analytics_appends_one_json_line_per_event()
    {
        using var t = new TestEngine(gameStatics: false);
        var a = new LocalProgressionAnalytics();
        a.Initialize();
        a.ProgressionEvent(ProgressionStatus.Complete, "Mode_Mega Ramp", "Level_3_Complete");
        a.DesignEvent("Rate Us - Pressed");

        var lines = File.ReadAllLines(Path.Combine(t.DataDir, LocalProgressionAnalytics.FileName));
        // Initialize writes a line of its own, so the two events make three lines: the progression
        // event is at index 1 and the design event at index 2.
        Assert.Equal(3, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        var e = doc.RootElement;
        // Compares names in order, so adding, dropping or moving a property in the written line
        // breaks this test.
        Assert.Equal(["time", "kind", "status", "texts"], e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("progression", e.GetProperty("kind").GetString());
        Assert.Equal("Complete", e.GetProperty("status").GetString());
        Assert.Equal(["Mode_Mega Ramp", "Level_3_Complete"], e.GetProperty("texts").EnumerateArray().Select(x => x.GetString()));
        // The time comes from the engine's clock, not the system's. RoundtripKind keeps the parsed
        // value in UTC; without it the value would be converted to local time.
        Assert.Equal(t.Clock.UtcNow, DateTime.Parse(e.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind));
        using var design = JsonDocument.Parse(lines[2]);
        // A design event has no status, yet the property is written as null, so both kinds of line
        // keep the same shape.
        Assert.Equal(JsonValueKind.Null, design.RootElement.GetProperty("status").ValueKind);
        Assert.Equal("Rate Us - Pressed", design.RootElement.GetProperty("texts")[0].GetString());
    }

    [Fact]
    public void Desktop_notifications_are_kept_in_the_data_folder()
    {
        using var t = new TestEngine(gameStatics: false);
        var n = new DesktopNotifications();
        var fire = new DateTime(2026, 6, 2, 12, 0, 0, DateTimeKind.Local);
        var note = new LocalNotification { Title = "Vortello", Text = "Daily reward is ready.Let's claim it.", LargeIcon = "icon_large", FireTime = fire };

        // Scheduling on a channel that isn't registered throws, so RegisterChannel has to come
        // first.
        Assert.Throws<InvalidOperationException>(() => n.Schedule(note, "channel_id"));
        n.RegisterChannel(new NotificationChannel { Id = "channel_id", Name = "Default Channel", Importance = 3 });
        int first = n.Schedule(note, "channel_id");
        int second = n.Schedule(note, "channel_id");
        // Cancels the first of two notes with the same content, so only the id can tell which one
        // must remain.
        n.Cancel(first);

        var kept = DesktopNotifications.Read();
        var only = Assert.Single(kept);
        Assert.Equal(second, only.Id);
        Assert.Equal("Daily reward is ready.Let's claim it.", only.Text);
        Assert.Equal(fire, DateTime.Parse(only.FireTime, null, System.Globalization.DateTimeStyles.RoundtripKind));
    }

    [Fact]
    public void The_local_crash_service_is_ready_at_once_and_records_only_after_collection_is_enabled()
    {
        using var t = new TestEngine(gameStatics: false);
        var c = new LocalCrashAnalytics();
        var check = c.CheckAndFixDependencies();
        Assert.True(check.IsDone);
        Assert.True(check.Available);
        c.LogEvent("APPQUIT_VSM");
        c.EnableDataCollection();
        c.LogEvent("APPQUIT_HH");
        var lines = File.ReadAllLines(Path.Combine(t.DataDir, LocalProgressionAnalytics.FileName));
        // One line proves two things: the event logged before enabling was dropped rather than
        // held back, and enabling writes no line itself. These events go to the same file as the
        // analytics.
        Assert.Single(lines);
        Assert.Contains("APPQUIT_HH", lines[0]);
    }

    [Fact]
    public void The_desktop_ad_service_draws_a_banner_in_its_slot_and_an_interstitial_card_the_player_closes()
    {
        using var t = new TestEngine(settingsJson: """{ "showAdPlaceholders": true }""", gameStatics: false);
        var ads = new DesktopAdMediation();
        var view = new BannerView { position = BannerPosition.Top, width = 320, height = 50 };

        ads.ShowBanner(1, view);
        ads.ShowBanner(3, view); // replaces, never stacks
        t.RunFrames(1);
        var banners = Placeholders(t, "Ad Banner Placeholder");
        var banner = Assert.Single(banners);
        var rect = banner.Transform.Find("Banner")!.SceneObject.GetComponent<UIRect>()!;
        // An anchor of (0.5, 1) is the middle of the top edge, which follows from
        // BannerPosition.Top; the size below is the view's 320 by 50.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), rect.anchorMin);
        Assert.Equal(new System.Numerics.Vector2(320, 50), rect.sizeDelta);
        // The text names the placement of the second call, so the banner that remains is the new
        // one.
        Assert.Contains("placement 3", banner.GetComponentsInChildren<UIText>().Single().text);

        ads.HideBanner(view);
        ads.ShowInterstitial(7);
        t.RunFrames(1);
        Assert.Empty(Placeholders(t, "Ad Banner Placeholder"));
        var card = Assert.Single(Placeholders(t, "Ad Interstitial Placeholder"));
        // Single also requires that the card has exactly one button. The frame after the click
        // lets the removal take effect before the search.
        card.GetComponentsInChildren<UIButton>().Single().Click();
        t.RunFrames(1);
        Assert.Empty(Placeholders(t, "Ad Interstitial Placeholder"));

        // The record keeps each call in order, including the first banner that was replaced.
        Assert.Equal(["ShowBanner", "ShowBanner", "HideBanner", "ShowInterstitial"], ads.Calls.Select(c => c.Operation));
    }

    [Fact]
    public void With_placeholders_switched_off_the_desktop_ad_service_only_records()
    {
        using var t = new TestEngine(settingsJson: """{ "showAdPlaceholders": false }""", gameStatics: false);
        var ads = new DesktopAdMediation();
        ads.ShowBanner(1, new BannerView());
        ads.ShowInterstitial(2);
        t.RunFrames(1);
        Assert.Empty(Placeholders(t, "Ad Banner Placeholder"));
        Assert.Empty(Placeholders(t, "Ad Interstitial Placeholder"));
        // Both calls are recorded although nothing was drawn.
        Assert.Equal(2, ads.Calls.Count);
    }

    /// <summary>
    /// Skips destroyed objects, which may still be listed among the roots.
    /// </summary>
    private static List<SceneObject> Placeholders(TestEngine t, string name) =>
        t.Engine.Scenes.KeptAlive.RootObjects.Where(o => o.Name == name && !o.IsDestroyed).ToList();
}
