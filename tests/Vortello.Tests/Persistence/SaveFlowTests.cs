/*
 * Boots the whole game through GameHarness and reads its save file directly, rather than asking
 * the running store. Each test lets the game run, then checks the file while the game is still
 * open, so nothing written on quitting can make it pass.
 */
using System.Text.Json;

namespace Vortello.Tests.Persistence;

/// <summary>The save store inside the real game: first launch, progress across launches, and what survives a killed process.</summary>
[Collection(GameCollection.Name)]
public class SaveFlowTests
{
    /// <summary>
    /// The record is stored as JSON text inside another JSON file, under the preference key's
    /// "value", so it has to be parsed twice. Clone detaches the result from the document it was
    /// read from.
    /// </summary>
    private static JsonElement StoredRecord(string dataDir)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        string text = file.RootElement.GetProperty(DB.PrefsKey).GetProperty("value").GetString()!;
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public void A_first_launch_leaves_the_default_record_on_disk_sized_to_the_content()
    {
        using var game = new GameHarness();
        game.Boot();
        game.RunSeconds(2);

        // On disk already, before any quit.
        var r = StoredRecord(game.DataDir);
        // The expected sizes come from the running game, so adding levels or vehicles does not
        // break the test.
        var counts = ContentCounts.Read(game.Engine);
        Assert.True(r.GetProperty("firstRun").GetBoolean());
        Assert.Equal(counts.LevelsMode1, r.GetProperty("levelsUnlocked_Mode1").GetArrayLength());
        Assert.Equal(counts.LevelsMode2, r.GetProperty("levelsStars_Mode2").GetArrayLength());
        Assert.Equal(counts.Vehicles, r.GetProperty("vehiclesUnlocked").GetArrayLength());
        Assert.True(r.GetProperty("levelsUnlocked_Mode1")[0].GetBoolean());
        Assert.True(r.GetProperty("vehiclesUnlocked")[0].GetBoolean());
        Assert.True(counts.LevelsMode1 > 0 && counts.Vehicles > 0, "the content has levels and vehicles");
    }

    [Fact]
    public void Progress_made_before_a_scene_change_is_on_disk_without_waiting_for_the_quit()
    {
        using var game = new GameHarness();
        game.BootToMenu();
        Toolbox.DB.prefs.GoldCoins = 777;
        Toolbox.DB.prefs.lastSelectedVehicle = 2;
        // Shows that assigning the coins alone writes nothing, so the 777 found later must come
        // from the scene change.
        Assert.NotEqual(777, StoredRecord(game.DataDir).GetProperty("goldCoins").GetInt32());

        // Loading the menu from the menu is enough: a reload of the same scene also triggers the
        // save.
        game.Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
        game.RunFrames(2);

        // Were the process killed now, this is what the next launch would load.
        var stored = PrefsJson.Read(StoredRecord(game.DataDir).GetRawText()).Record!;
        Assert.Equal(777, stored.goldCoins);
        Assert.Equal(2, stored.lastSelectedVehicle);
        Assert.Empty(game.Errors);
    }
}
