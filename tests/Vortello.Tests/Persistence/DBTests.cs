/*
 * Runs the DB component inside a TestEngine and compares up to three copies of the player's
 * record: db.prefs in memory, the text under DB.PrefsKey in the engine's preference store, and
 * what StoredOnDisk reads back. Adding DB is the step that loads or creates the record, so tests
 * of loading put their text in the store first. Later tests change the record and then save,
 * change scene or move the focus, to show which of these reach the disk. The last one covers the
 * developer keys.
 */
using System.Text.Json;

namespace Vortello.Tests.Persistence;

[Collection(GameCollection.Name)]
public class DBTests
{
    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement;

    [Fact]
    public void First_run_stores_the_configured_default_record_and_writes_it_to_disk_at_once()
    {
        // The three counts differ, so each array length below can only come from its own count:
        // three levels give [true,false,false], two give [0,0], and four vehicles give four flags.
        using var t = new TestEngine(levelsMode1: 3, levelsMode2: 2, vehicles: 4);
        var db = t.Add<DB>("Services");

        var onDisk = t.StoredOnDisk(DB.PrefsKey);
        Assert.NotNull(onDisk);
        // Comparing the whole text covers every field that PrefsJson writes; the checks after it
        // pin the stored names and values without relying on PrefsJson.
        Assert.Equal(PrefsJson.Write(db.prefs), onDisk);
        var r = Parse(onDisk!);
        Assert.True(r.GetProperty("firstRun").GetBoolean());
        Assert.Equal("[true,false,false]", r.GetProperty("levelsUnlocked_Mode1").GetRawText());
        Assert.Equal("[0,0]", r.GetProperty("levelsStars_Mode2").GetRawText());
        Assert.Equal("[true,false,false,false]", r.GetProperty("vehiclesUnlocked").GetRawText());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_stored_record_is_loaded_and_brought_up_to_todays_content()
    {
        using var t = new TestEngine(levelsMode1: 4, levelsMode2: 2, vehicles: 3);
        // The text is short in one place and long in another: two first-mode levels where the
        // content has four, no second-mode arrays at all, and four vehicles where the content has
        // three.
        t.Engine.Prefs.SetString(DB.PrefsKey, """{ "goldCoins": 900, "firstRun": false, "levelsUnlocked_Mode1": [true, true], "levelsStars_Mode1": [3, 2], "vehiclesUnlocked": [true, true, false, true] }""");

        var db = t.Add<DB>("Services");

        Assert.Equal(900, db.prefs.goldCoins);
        Assert.False(db.prefs.firstRun);
        Assert.Equal([true, true, false, false], db.prefs.levelsUnlocked_Mode1);
        Assert.Equal([3, 2, 0, 0], db.prefs.levelsStars_Mode1);
        Assert.Equal([true, false], db.prefs.levelsUnlocked_Mode2);
        Assert.Equal([true, true, false, true], db.prefs.vehiclesUnlocked); // longer than today: kept
        // The stored text has no such field, so a missing number does not simply become 0 here.
        Assert.Equal(-1, db.prefs.dynamicDailyRewardItemNumber1);
        // Several arrays were extended, yet the whole repair logs one line.
        Assert.Single(t.Lines("Prefs: extended to today's levels and vehicles"));
    }

    [Fact]
    public void An_unreadable_stored_text_keeps_the_default_record_and_is_kept_beside_the_store()
    {
        const string broken = "{ \"goldCoins\": 12345, oops";
        using var t = new TestEngine();
        t.Engine.Prefs.SetString(DB.PrefsKey, broken);

        var db = t.Add<DB>("Services");

        var expected = PrefsRepair.ConfiguredDefault(db.Counts);
        // The unlock time can differ between two records built separately, so it is copied over
        // before the full texts are compared.
        expected.classicMode_unlockDateTime = db.prefs.classicMode_unlockDateTime;
        Assert.Equal(PrefsJson.Write(expected), PrefsJson.Write(db.prefs));
        // These are the counts a TestEngine has when none are passed in.
        Assert.Equal(new ContentCounts(3, 2, 4), db.Counts);
        var backups = Directory.GetFiles(t.DataDir, "Prefs.unreadable-*.txt");
        Assert.Single(backups);
        Assert.Equal(broken, File.ReadAllText(backups[0]));
        Assert.Contains(t.Errors, l => l.Contains("Prefs could not be loaded", StringComparison.Ordinal));
        Assert.Contains(t.Errors, l => l.Contains(backups[0], StringComparison.Ordinal));

        // The next save replaces the unreadable text with the record in memory.
        db.Save_Prefs();
        // From here on the store no longer holds the broken text, which leaves the backup file as
        // its only copy.
        Assert.Equal(PrefsJson.Write(db.prefs), t.Engine.Prefs.GetString(DB.PrefsKey));
    }

    [Fact]
    public void A_partly_unreadable_text_loads_what_it_can_and_keeps_the_original()
    {
        using var t = new TestEngine();
        // The word "two" stands where a number belongs. Only that field falls back to 0, while the
        // 77 coins load, and the backup gets a different file name from that of a wholly
        // unreadable text.
        const string text = """{ "goldCoins": 77, "lastSelectedVehicle": "two" }""";
        t.Engine.Prefs.SetString(DB.PrefsKey, text);

        var db = t.Add<DB>("Services");

        Assert.Equal(77, db.prefs.goldCoins);
        Assert.Equal(0, db.prefs.lastSelectedVehicle);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(t.DataDir, "Prefs.partly-unreadable-*.txt"))));
    }

    [Fact]
    public void Save_logs_a_plain_line_and_stores_the_text_in_memory_only()
    {
        using var t = new TestEngine();
        var db = t.Add<DB>("Services");
        // Taken before the coins change, so the last check can show that the save left the file
        // exactly as the first run wrote it.
        string firstRunText = t.StoredOnDisk(DB.PrefsKey)!;
        db.prefs.goldCoins = 321;

        db.Save_Prefs();

        Assert.Contains("Prefs Saved", t.Log.Lines.Select(l => l.Line));
        Assert.Equal(321, Parse(t.Engine.Prefs.GetString(DB.PrefsKey)).GetProperty("goldCoins").GetInt32());
        Assert.Equal(firstRunText, t.StoredOnDisk(DB.PrefsKey)); // nothing reached the disk yet
    }

    public enum SaveMoment { SceneChange, FocusLost }

    [Theory]
    [InlineData(SaveMoment.SceneChange)]
    [InlineData(SaveMoment.FocusLost)]
    public void Progress_reaches_the_disk_when_a_scene_change_begins_or_the_window_loses_focus(SaveMoment moment)
    {
        using var t = new TestEngine();
        var db = t.Add<DB>("Services");
        // Lets the store outlive the scene load; otherwise it would go down with the scene it was
        // added to, as in the next test.
        SceneObject.DontDestroyOnLoad(db.SceneObject);
        db.prefs.goldCoins = 4242;

        if (moment == SaveMoment.SceneChange)
        {
            t.Engine.Scenes.LoadScene(1);
            t.RunFrames(1);
        }
        else
        {
            // Gaining focus must not write, so the file is checked before the focus is lost.
            t.Engine.SendApplicationFocus(true);
            Assert.NotEqual(4242, Parse(t.StoredOnDisk(DB.PrefsKey)!).GetProperty("goldCoins").GetInt32());
            t.Engine.SendApplicationFocus(false);
        }

        Assert.Equal(4242, Parse(t.StoredOnDisk(DB.PrefsKey)!).GetProperty("goldCoins").GetInt32());
    }

    [Fact]
    public void A_destroyed_store_no_longer_saves_on_scene_changes()
    {
        using var t = new TestEngine();
        var db = t.Add<DB>("Services");
        // Drops the lines logged while DB was being added, so that only saves caused by the scene
        // changes are counted.
        t.Log.Clear();
        t.Engine.Scenes.LoadScene(1);   // the store is in the scene being replaced
        t.RunFrames(1);
        int saves = t.Lines("Prefs Saved").Count;
        t.Engine.Scenes.LoadScene(0);
        t.RunFrames(1);

        // The first change still saves once, because the store exists when it begins. The total
        // staying at one after the second change shows that the destroyed store no longer reacts.
        Assert.True(db.IsDestroyed);
        Assert.Equal(1, saves);
        Assert.Single(t.Lines("Prefs Saved"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F2_restores_normal_speed_and_F3_drops_the_display_sedan_at_the_origin_only_for_developers(bool developer)
    {
        try
        {
            using var t = new TestEngine();
            GameSettings.DeveloperSwitch = developer;
            t.Add<DB>("Services");
            t.Engine.TimeState.TimeScale = Constants.slowmoEffectTimeVal;

            // The handler stays subscribed, so F2 is also held down during the three frames run
            // for F3.
            t.Host.BeforeFrame += e => e.Input.SetKey(Key.F2, true);
            t.RunFrames(1);
            Assert.Equal(developer ? 1f : Constants.slowmoEffectTimeVal, t.Engine.TimeState.TimeScale);

            t.Host.BeforeFrame += e => e.Input.SetKey(Key.F3, true);
            t.RunFrames(3); // held: one press, one vehicle
            var sedans = t.Engine.Scenes.ActiveScene.RootObjects.Where(o => o.Name == "01- Sedan").ToList();
            if (!developer)
            {
                Assert.Empty(sedans);
                return;
            }
            var sedan = Assert.Single(sedans);
            Assert.Equal(System.Numerics.Vector3.Zero, sedan.Transform.Position);
        }
        finally
        {
            // Runs after a failed check and after the early return too, so developer mode does not
            // stay switched on.
            GameSettings.DeveloperSwitch = false;
        }
    }
}
