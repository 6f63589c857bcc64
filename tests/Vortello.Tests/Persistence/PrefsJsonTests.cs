/*
 * Pins down the text that PrefsJson writes and how forgiving it is when reading. Write turns a
 * Prefs_Data into one JSON object. Read returns a result with either no Record and an Error, when
 * the text is not a complete object, or a Record plus the names of the members it had to skip. The
 * tests need no engine and share only the expected list of field names.
 */
using System.Text.Json;

namespace Vortello.Tests.Persistence;

public class PrefsJsonTests
{
    /// <summary>
    /// Written out by hand, so a renamed, added or moved stored field makes a test fail instead of
    /// silently changing the saved format. The field dynamicDailyRewardItemNumber1 is absent
    /// because it is not stored.
    /// </summary>
    private static readonly string[] StoredFieldOrder =
    [
        "gameAudio", "gameSound", "soundVolume", "musicVolume", "goldCoins", "highScore", "soundMute",
        "firstRun", "tutorialShowed", "appRated", "userConsent", "lastSelectedGameMode",
        "lastSelectedLevel_Mode1", "lastSelectedLevel_Mode2", "levelsUnlocked_Mode1", "levelsStars_Mode1",
        "levelsUnlocked_Mode2", "levelsStars_Mode2", "mode2Unlocked", "lastSelectedVehicle",
        "vehiclesUnlocked", "dailyRewardDay", "nextDailyRewardTime", "classicMode_unlockDateTime",
        "scheduledNotificationId",
    ];

    /// <summary>
    /// The names are copied into a list before the document is disposed, since the enumeration
    /// reads from it lazily.
    /// </summary>
    private static List<string> MemberNames(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void The_text_holds_the_stored_fields_in_declaration_order()
    {
        var names = MemberNames(PrefsJson.Write(new Prefs_Data()));
        Assert.Equal(StoredFieldOrder, names);

        // The writer's order is the class's own declaration order, less the one unstored field.
        var declared = typeof(Prefs_Data).GetFields().Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false)).Select(f => f.Name);
        // A field added to the class but forgotten in the writer would pass the check above and
        // fail here. GetFields returns public fields only.
        Assert.Equal(declared, names);
    }

    [Fact]
    public void Defaults_on_construction_are_written_as_the_record_holds_them()
    {
        using var doc = JsonDocument.Parse(PrefsJson.Write(new Prefs_Data()));
        var r = doc.RootElement;
        Assert.True(r.GetProperty("gameAudio").GetBoolean());
        Assert.True(r.GetProperty("firstRun").GetBoolean());
        Assert.Equal(1.0, r.GetProperty("soundVolume").GetDouble(), 6);
        // A float such as 0.4 has no exact binary form, so the comparison as a double allows for
        // rounding at six decimals.
        Assert.Equal(0.4, r.GetProperty("musicVolume").GetDouble(), 6);
        Assert.Equal(-1, r.GetProperty("scheduledNotificationId").GetInt32());
        // The time is written with all seven fraction digits and no zone suffix.
        Assert.Equal("0001-01-01T00:00:00.0000000", r.GetProperty("nextDailyRewardTime").GetString());
        Assert.Equal(JsonValueKind.Array, r.GetProperty("vehiclesUnlocked").ValueKind);
    }

    [Fact]
    public void Every_stored_value_survives_a_round_trip_and_the_unstored_one_resets()
    {
        // The 123 milliseconds and 4567 ticks together make the fraction .1234567, which fills all
        // seven digits, so a format that keeps fewer would lose ticks.
        var when = new DateTime(2026, 3, 29, 1, 30, 15, 123, DateTimeKind.Local).AddTicks(4567);
        var p = new Prefs_Data
        {
            gameAudio = false,
            gameSound = false,
            soundVolume = 0.35f,
            musicVolume = 0.8f,
            goldCoins = 12345,
            highScore = 7,
            soundMute = true,
            firstRun = false,
            tutorialShowed = true,
            appRated = true,
            userConsent = true,
            lastSelectedGameMode = 1,
            lastSelectedLevel_Mode1 = 4,
            lastSelectedLevel_Mode2 = 2,
            levelsUnlocked_Mode1 = [true, true, false],
            levelsStars_Mode1 = [3, 1, 0],
            levelsUnlocked_Mode2 = [true, false],
            levelsStars_Mode2 = [2, 0],
            mode2Unlocked = true,
            lastSelectedVehicle = 3,
            vehiclesUnlocked = [true, false, false, true],
            dailyRewardDay = 5,
            nextDailyRewardTime = when,
            classicMode_unlockDateTime = DateTime.MinValue,
            dynamicDailyRewardItemNumber1 = 2,
            scheduledNotificationId = 17,
        };

        // Both directions run in one step; the skipped list below must be empty, so Read has to
        // accept each member that Write produces.
        var read = PrefsJson.Read(PrefsJson.Write(p));

        Assert.NotNull(read.Record);
        Assert.Empty(read.SkippedMembers);
        var q = read.Record!;
        // Comparing the two texts covers the stored fields at once, but a value that Write itself
        // lost would be missing from both. The direct checks below guard some values against that.
        Assert.Equal(PrefsJson.Write(p), PrefsJson.Write(q));
        Assert.Equal(when.Ticks, q.nextDailyRewardTime.Ticks);
        // Checked apart from the ticks, because DateTime keeps its kind separately and equal ticks
        // say nothing about it.
        Assert.Equal(DateTimeKind.Local, q.nextDailyRewardTime.Kind);
        Assert.Equal(0.35f, q.soundVolume);
        // The record was given 2, but the field is not stored, so reading falls back to the value
        // set on construction.
        Assert.Equal(-1, q.dynamicDailyRewardItemNumber1);
    }

    [Fact]
    public void An_empty_object_loads_as_the_defaults_on_construction_with_no_arrays()
    {
        var read = PrefsJson.Read("{}");

        var p = Assert.IsType<Prefs_Data>(read.Record);
        Assert.Empty(p.levelsUnlocked_Mode1);
        Assert.Empty(p.levelsStars_Mode1);
        Assert.Empty(p.levelsUnlocked_Mode2);
        Assert.Empty(p.levelsStars_Mode2);
        Assert.Empty(p.vehiclesUnlocked);
        // The unlock time is taken from the record that was read, so a difference in that one
        // field cannot fail the comparison.
        var defaults = new Prefs_Data { classicMode_unlockDateTime = p.classicMode_unlockDateTime };
        Assert.Equal(PrefsJson.Write(defaults), PrefsJson.Write(p));
    }

    /// <summary>
    /// The array and the quoted string are valid JSON with the wrong root. The cut-off object holds
    /// a complete goldCoins, yet it gives no record either: broken syntax rejects the whole text.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[true, false]")]
    [InlineData("\"Prefs\"")]
    [InlineData("{\"goldCoins\": 5")]
    [InlineData("")]
    public void Text_that_is_no_JSON_object_gives_no_record(string text)
    {
        var read = PrefsJson.Read(text);
        Assert.Null(read.Record);
        Assert.NotEmpty(read.Error);
    }

    [Fact]
    public void A_member_of_the_wrong_kind_keeps_its_default_and_the_rest_still_loads()
    {
        // The text mixes five cases: a string for a number, a good flag, an array with one bad
        // entry, a whole number written as 2.0, and an unknown name.
        var read = PrefsJson.Read("""{ "goldCoins": "lots", "appRated": true, "levelsStars_Mode1": [1, "x"], "lastSelectedVehicle": 2.0, "someFutureField": 4 }""");

        var p = read.Record!;
        Assert.Equal(0, p.goldCoins);
        Assert.True(p.appRated);
        // One bad entry discards the whole array; the valid 1 before it is not kept.
        Assert.Empty(p.levelsStars_Mode1);
        Assert.Equal(2, p.lastSelectedVehicle);
        // The unknown member is passed over without being listed, and 2.0 counts as the integer 2.
        Assert.Equal(["goldCoins", "levelsStars_Mode1"], read.SkippedMembers);
    }
}
