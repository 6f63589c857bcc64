/*
 * Damages saved preferences in several ways and checks what the game loads, logs and leaves on
 * disk. The tests on whole files let PlayedOnce fill a data folder, dispose that game, spoil the
 * folder and start a second GameHarness on it; the test then deletes the folder itself. The tests
 * on selections work on the record instead: they store it under DB.PrefsKey before it is loaded,
 * or call PrefsRepair.ClampSelections directly. Toolbox.DB is reached statically, so a test
 * touches it only after its own harness has booted.
 */
using System.Text.Json;

namespace Vortello.Tests.Robustness;

/// <summary>Broken or odd saves: the game starts, says what was wrong, and keeps every byte of progress.</summary>
[Collection(GameCollection.Name)]
public class SaveFaultTests
{
    /// <summary>
    /// Must differ from 0, the coins of a fresh start, or a recovered save could not be told from a
    /// lost one.
    /// </summary>
    private const int Coins = 4321;

    /// <summary>A first run that earned coins and saved twice, so the previous save's copy holds them too.</summary>
    private static GameHarness PlayedOnce()
    {
        // The folder has to outlive Dispose, because the callers start a second game on it;
        // deleting it is therefore their job.
        var game = new GameHarness { KeepDataDir = true };
        game.Boot();
        game.RunFrames(2);
        Toolbox.DB.prefs.goldCoins = Coins;
        Toolbox.DB.SaveNow();
        Toolbox.DB.SaveNow();
        return game;
    }

    /// <summary>
    /// Raw bytes rather than text, since not all rows are valid text. The last two rows are
    /// well-formed JSON with the wrong structure, so a reader that only catches syntax errors would
    /// not pass them.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "truncated", [.. "{\n  \"Prefs\": {\n    \"type\": \"string\",\n    \"value\": \"{\\\"goldCoins\\\":"u8] },
        { "binary garbage", [0xC4, 0x00, 0xFF, 0x13, 0x37, 0x89, 0x50, 0x4E, 0x47, 0x00, 0x01] },
        { "empty", [] },
        { "json of the wrong shape", [.. """{ "Prefs": "not an entry", "GameId": 5 }"""u8] },
        { "a top-level array", [.. "[1, 2, 3]"u8] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_preference_file_is_kept_and_the_previous_save_is_played_on(string what, byte[] bytes)
    {
        // Disposed by hand below, before the file is spoiled, so that nothing the first game still
        // writes can replace the damage. The using then disposes it a second time on leaving the
        // method, which Dispose has to bear.
        using var first = PlayedOnce();
        string dir = first.DataDir;
        first.Dispose();
        string file = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(file, bytes);
        try
        {
            // Declared inside the try so that this game is closed before the finally block deletes
            // its folder.
            using var game = new GameHarness(dir);
            game.Boot();
            game.RunFrames(2);

            // Assert.True rather than Assert.Equal, because it takes a message and so names the
            // failing case.
            Assert.True(Toolbox.DB.prefs.goldCoins == Coins, what);
            Assert.Contains(game.Errors, e => e.Contains("prefs.json is unreadable", StringComparison.Ordinal));
            Assert.Contains(game.Errors, e => e.Contains("Recovered the preferences from the previous save", StringComparison.Ordinal));
            string kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
            Assert.Equal(bytes, File.ReadAllBytes(kept));

            // What the game writes next holds the recovered progress.
            Toolbox.DB.SaveNow();
            // The record is JSON text held as a string inside the store's JSON, so its quotes are
            // escaped in the file: the search is for "goldCoins\":4321. Spaces are removed first
            // so that the layout of the file does not matter.
            Assert.Contains($"\"goldCoins\\\":{Coins}", File.ReadAllText(file).Replace(" ", ""), StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(kept));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The two broken files are kept in different ways: the text of prefs.json is found in a dated
    /// copy, while prefs.json.bak stays under its own name with its text unchanged.
    /// </summary>
    [Fact]
    public void With_no_readable_previous_save_the_game_starts_fresh_and_keeps_both_broken_files()
    {
        using var first = PlayedOnce();
        string dir = first.DataDir;
        first.Dispose();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ broken");
        File.WriteAllText(Path.Combine(dir, "prefs.json.bak"), "also broken");
        try
        {
            using var game = new GameHarness(dir);
            game.Boot();
            game.RunFrames(2);

            Assert.Equal(0, Toolbox.DB.prefs.goldCoins);
            Assert.Contains(game.Errors, e => e.Contains("prefs.json.bak is unreadable too", StringComparison.Ordinal));
            Assert.Equal("{ broken", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"))));
            Assert.Equal("also broken", File.ReadAllText(Path.Combine(dir, "prefs.json.bak")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// With 4 levels the valid indexes are 0 to 3, so 999 becomes 3 and -3 becomes 0; with 5
    /// vehicles 99 becomes 4. The mode follows another rule: an unknown one goes back to 0 instead
    /// of to the nearest, so 7 gives 0 and not the highest mode.
    /// </summary>
    public static TheoryData<string, int, int, int, int> OutOfRange => new()
    {
        // stored members (the first one out of range), then the expected mode, level of mode 1, level of mode 2, vehicle (4 levels, 3 levels, 5 vehicles)
        { """ "lastSelectedLevel_Mode1": 999 """, 0, 3, 0, 0 },
        { """ "lastSelectedLevel_Mode1": -3, "lastSelectedLevel_Mode2": -1 """, 0, 0, 0, 0 },
        { """ "lastSelectedLevel_Mode2": 3, "lastSelectedGameMode": 1 """, 1, 0, 2, 0 },
        { """ "lastSelectedVehicle": -5 """, 0, 0, 0, 0 },
        { """ "lastSelectedVehicle": 99 """, 0, 0, 0, 4 },
        { """ "lastSelectedGameMode": 7 """, 0, 0, 0, 0 },
        { """ "lastSelectedGameMode": -1, "lastSelectedVehicle": 2, "lastSelectedLevel_Mode1": 3 """, 0, 3, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Selections_outside_the_content_are_brought_inside_and_logged_and_the_progress_stays(
        string members, int mode, int level1, int level2, int vehicle)
    {
        using var t = new TestEngine(levelsMode1: 4, levelsMode2: 3, vehicles: 5);
        // Has to be stored before DB is added, as DB loads and repairs the record at that point.
        // In the $$ string single braces are plain JSON and only the doubled ones insert the
        // members.
        t.Engine.Prefs.SetString(DB.PrefsKey, $$"""{ "goldCoins": 77, "levelsStars_Mode1": [3, 2, 1, 0], {{members}} }""");

        var db = t.Add<DB>("Services");

        Assert.Equal((mode, level1, level2, vehicle),
            (db.prefs.lastSelectedGameMode, db.prefs.lastSelectedLevel_Mode1, db.prefs.lastSelectedLevel_Mode2, db.prefs.lastSelectedVehicle));
        Assert.Equal(77, db.prefs.goldCoins);
        Assert.Equal([3, 2, 1, 0], db.prefs.levelsStars_Mode1);
        // One line covers the whole record, even in the row where two selections are corrected.
        string line = Assert.Single(t.Lines("Prefs: selections outside today's levels and vehicles"));
        // Reads the name of the first member from the row itself, which is why the rows must put
        // an out-of-range one first.
        var firstMember = JsonDocument.Parse("{" + members + "}").RootElement.EnumerateObject().First().Name;
        Assert.Contains(firstMember, line);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The second row stands on the upper edge: with 10 levels, index 9 is the last valid one and
    /// must not be moved.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2)]
    [InlineData(1, 5, 9, 0)]
    [InlineData(2, 0, 0, 4)] // the multiplayer mode is a mode the menu stores
    public void Selections_inside_the_content_are_left_alone(int mode, int level1, int level2, int vehicle)
    {
        var p = new Prefs_Data { lastSelectedGameMode = mode, lastSelectedLevel_Mode1 = level1, lastSelectedLevel_Mode2 = level2, lastSelectedVehicle = vehicle };
        Assert.Empty(PrefsRepair.ClampSelections(p, new ContentCounts(10, 10, 6)));
        Assert.Equal((mode, level1, level2, vehicle), (p.lastSelectedGameMode, p.lastSelectedLevel_Mode1, p.lastSelectedLevel_Mode2, p.lastSelectedVehicle));
    }

    /// <summary>
    /// A count of 0 has no last index, so clamping to it would turn level 6 into 0 or -1 and lose
    /// the player's place. Such a count therefore leaves the selection alone.
    /// </summary>
    [Fact]
    public void Content_that_counted_nothing_does_not_pull_a_stored_selection_down()
    {
        var p = new Prefs_Data { lastSelectedLevel_Mode1 = 6, lastSelectedVehicle = 3 };
        Assert.Empty(PrefsRepair.ClampSelections(p, new ContentCounts(0, 0, 0)));
        Assert.Equal((6, 3), (p.lastSelectedLevel_Mode1, p.lastSelectedVehicle));
    }

    [Fact]
    public void An_out_of_range_level_opens_the_level_strip_and_the_garage_without_errors()
    {
        using var game = new GameHarness();
        game.Engine.Prefs.SetString(DB.PrefsKey, """{ "lastSelectedLevel_Mode1": 999, "lastSelectedLevel_Mode2": -4, "lastSelectedVehicle": 42, "firstRun": false }""");
        game.BootToQuietMenu();

        // Worked out from the loaded levels, so the test still holds when the number of levels
        // changes.
        Assert.Equal(game.Engine.Resources.LoadAll<Level>(ContentCounts.LevelsMode1Folder).Count - 1, Toolbox.DB.prefs.lastSelectedLevel_Mode1);
        Assert.Single(game.LogLines("lastSelectedLevel_Mode1 999 ->"));
        game.Press(MenuKit.Main + "/Menu/PlayButton");
        game.Press(MenuKit.Modes + "/Modes/Classic");
        game.RunFrames(2);
        game.Press(MenuKit.Levels + "/Strip/Viewport/Content/Level1");
        game.RunFrames(2);

        Assert.True(game.FindAny(MenuKit.Garage)!.ActiveSelf);
        // Follows the stored 42 through to the screen: the garage must show the last vehicle, not
        // merely hold a corrected number in the record.
        Assert.Equal(Toolbox.DB.Counts.Vehicles - 1, game.All<VehicleSelectionListner>().Single().curVehicleIndex);
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void A_disk_that_refuses_the_save_is_logged_and_the_stored_file_stays_as_it_was()
    {
        using var first = PlayedOnce();
        string dir = first.DataDir;
        first.Dispose();
        string file = Path.Combine(dir, "prefs.json");
        string before = File.ReadAllText(file);
        // The temporary file's name taken by a folder: every save fails the way a full or read-only disk does.
        Directory.CreateDirectory(file + ".tmp");
        try
        {
            using var game = new GameHarness(dir);
            game.Boot();
            game.RunFrames(2);
            // Makes the record in memory differ from the stored 4321; otherwise a save that did go
            // through could leave the same text and the comparison below would prove nothing.
            Toolbox.DB.prefs.goldCoins = 1;
            Toolbox.DB.SaveNow();
            game.RunFrames(2);

            Assert.Contains(game.Errors, e => e.Contains("Could not save preferences to", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
