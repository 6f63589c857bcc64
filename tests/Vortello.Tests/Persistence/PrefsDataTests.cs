/*
 * Checks the rules of Prefs_Data on records built by hand: which fields the current-mode methods
 * read and write for each value of lastSelectedGameMode, how unlocked levels and locked vehicles
 * are counted, and what assigning GoldCoins sets off. Only the first coin test needs an engine,
 * because the setter reaches the open panels through the manager in Toolbox.
 */
namespace Vortello.Tests.Persistence;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the coin tests
/// set and reset static members.
/// </summary>
[Collection(GameCollection.Name)]
public class PrefsDataTests
{
    /// <summary>
    /// Gives the flags and the level to the chosen mode and a single unlocked level to the other,
    /// with star arrays of matching length. A method that read the wrong mode would mostly answer
    /// 0.
    /// </summary>
    private static Prefs_Data Record(int mode, bool[] unlocks, int level = 0) => new()
    {
        lastSelectedGameMode = mode,
        lastSelectedLevel_Mode1 = mode == 0 ? level : 0,
        lastSelectedLevel_Mode2 = mode == 1 ? level : 0,
        levelsUnlocked_Mode1 = mode == 0 ? unlocks : [true],
        levelsUnlocked_Mode2 = mode == 1 ? unlocks : [true],
        levelsStars_Mode1 = new int[mode == 0 ? unlocks.Length : 1],
        levelsStars_Mode2 = new int[mode == 1 ? unlocks.Length : 1],
    };

    /// <summary>
    /// The count runs from index 0 to the first locked level. For TTFTT, index 2 is locked, so the
    /// answer is 1 although 3 and 4 are open. A locked first level and an empty list both give -1.
    /// </summary>
    [Theory]
    [InlineData(0, "TFF", 0)]
    [InlineData(1, "TFF", 0)]
    [InlineData(0, "TFT", 0)]   // an unlock after a gap is not counted
    [InlineData(1, "TTFTT", 1)]
    [InlineData(0, "FTT", -1)]
    [InlineData(0, "", -1)]
    [InlineData(0, "TTTTTTTTTTTTTTTTTTTT", 19)]
    public void Last_unlocked_level_stops_at_the_first_locked_one(int mode, string flags, int expected)
    {
        var p = Record(mode, flags.Select(c => c == 'T').ToArray());
        Assert.Equal(expected, p.Get_LastUnlockedLevelofCurrentGameMode());
    }

    [Fact]
    public void Unlocking_the_next_level_moves_the_last_unlocked_level()
    {
        var p = Record(0, [true, false, false]);
        Assert.Equal(0, p.Get_LastUnlockedLevelofCurrentGameMode());
        p.Unlock_NextLevelOfCurrentGameMode();
        Assert.Equal([true, true, false], p.levelsUnlocked_Mode1);
        Assert.Equal(1, p.Get_LastUnlockedLevelofCurrentGameMode());

        // From the last level there is no next one: nothing changes and nothing fails.
        var last = Record(1, [true, true, false], level: 2);
        // The next level is counted from the selected one, not from the last unlocked one. With
        // level 2 selected, the next index would be 3, past the end of the list, so the locked
        // level 2 stays locked.
        last.Unlock_NextLevelOfCurrentGameMode();
        Assert.Equal([true, true, false], last.levelsUnlocked_Mode2);
    }

    [Fact]
    public void Current_mode_operations_use_the_fields_of_the_selected_mode()
    {
        // The two modes differ in selected level (4 and 1), in length (5 and 3) and in stars, so
        // an answer taken from the wrong mode fails.
        var p = new Prefs_Data
        {
            lastSelectedGameMode = 1,
            lastSelectedLevel_Mode1 = 4,
            lastSelectedLevel_Mode2 = 1,
            levelsUnlocked_Mode1 = [true, true, true, true, true],
            levelsStars_Mode1 = [3, 3, 3, 3, 3],
            levelsUnlocked_Mode2 = [true, true, false],
            levelsStars_Mode2 = [2, 1, 0],
        };
        Assert.Equal(1, p.Get_LastSelectedLevelOfCurrentGameMode());
        Assert.Equal(3, p.Get_LengthOfLevelsOfCurrentGameMode());
        Assert.True(p.Get_LevelUnlockStatusOfCurrentGameMode(1));
        Assert.False(p.Get_LevelUnlockStatusOfCurrentGameMode(2));
        Assert.Equal(1, p.Get_LevelStarsOfCurrentGameMode(1));
        Assert.Equal(3, p.Get_LastSelectedGameModeSceneIndex());

        // Change adds its argument to the stored level, 1 + 1 = 2, while Set replaces it. The
        // first mode's level must still be 4 afterwards.
        p.Change_LastSelectedLevelOfCurrentGameMode(+1);
        Assert.Equal(2, p.lastSelectedLevel_Mode2);
        p.Set_LastSelectedLevelOfCurrentGameMode(0);
        Assert.Equal(0, p.lastSelectedLevel_Mode2);
        Assert.Equal(4, p.lastSelectedLevel_Mode1);

        p.lastSelectedGameMode = 0;
        Assert.Equal(4, p.Get_LastSelectedLevelOfCurrentGameMode());
        Assert.Equal(5, p.Get_LengthOfLevelsOfCurrentGameMode());
        Assert.Equal(2, p.Get_LastSelectedGameModeSceneIndex());
    }

    [Fact]
    public void The_locked_third_mode_answers_neutrally_and_changes_nothing()
    {
        // Levels 0 to 3 are unlocked and two locked ones follow. Counting unlocks would therefore
        // give 3, which tells it apart from the 5 expected below.
        var p = new Prefs_Data
        {
            lastSelectedGameMode = 2,
            lastSelectedLevel_Mode1 = 3,
            lastSelectedLevel_Mode2 = 1,
            levelsUnlocked_Mode1 = [true, true, true, true, false, false],
            levelsStars_Mode1 = new int[6],
            levelsUnlocked_Mode2 = [true, false],
            levelsStars_Mode2 = [5, 5],
        };
        Assert.Equal(0, p.Get_LastSelectedLevelOfCurrentGameMode());
        Assert.Equal(0, p.Get_LengthOfLevelsOfCurrentGameMode());
        Assert.False(p.Get_LevelUnlockStatusOfCurrentGameMode(0));
        Assert.Equal(0, p.Get_LevelStarsOfCurrentGameMode(0));
        // Mode 2 shares scene 3 with mode 1; the index does not go on to 4.
        Assert.Equal(3, p.Get_LastSelectedGameModeSceneIndex());
        Assert.Equal(5, p.Get_LastUnlockedLevelofCurrentGameMode()); // length of the first mode's list minus 1

        // Neither 9 nor 5 may end up in either mode's level, and the unlock must not touch either
        // list.
        p.Set_LastSelectedLevelOfCurrentGameMode(9);
        p.Change_LastSelectedLevelOfCurrentGameMode(5);
        p.Unlock_NextLevelOfCurrentGameMode();
        Assert.Equal((3, 1), (p.lastSelectedLevel_Mode1, p.lastSelectedLevel_Mode2));
        Assert.Equal([true, true, true, true, false, false], p.levelsUnlocked_Mode1);
        Assert.Equal([true, false], p.levelsUnlocked_Mode2);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, -1)]
    [InlineData(0, -1)]
    [InlineData(-2, -1)]
    public void Locked_vehicles_are_counted_from_one_in_index_order(int nth, int expected)
    {
        // The locked indexes are 1 and 3, so the first locked vehicle is 1 and the second is 3.
        // There is no third, and zero or a negative count also gives -1.
        var p = new Prefs_Data { vehiclesUnlocked = [true, false, true, false] };
        Assert.Equal(expected, p.GetLockedItemIndex(nth));
    }

    /// <summary>Counts the "UpdateTxts" messages a panel receives.</summary>
    public sealed class CoinLabelProbe : Component
    {
        public int updates;
        /// <summary>
        /// Nothing here calls this directly: it is reached by the message name, so renaming it
        /// would leave the counters at 0.
        /// </summary>
        public void UpdateTxts() => updates++;
    }

    [Fact]
    public void Setting_the_coin_balance_makes_every_open_panel_refresh_even_for_the_same_value()
    {
        using var t = new TestEngine();
        var manager = t.Add<GameManager>("Services");
        Toolbox.gameManager = manager;
        var first = t.Add<CoinLabelProbe>("Panel A");
        var second = t.Add<CoinLabelProbe>("Panel B");
        manager.Add_ActiveUI(first.SceneObject);
        manager.Add_ActiveUI(second.SceneObject);

        var p = new Prefs_Data();
        p.GoldCoins = 250;
        // The repeated value is deliberate: two updates per panel show that the setter does not
        // skip an unchanged balance.
        p.GoldCoins = 250;

        Assert.Equal(250, p.goldCoins);
        Assert.Equal(2, first.updates);
        Assert.Equal(2, second.updates);
    }

    [Fact]
    public void Setting_coins_without_a_manager_just_stores_them()
    {
        // Clears a manager that an earlier test may have left behind, so the setter has nobody to
        // notify.
        ProcessStatics.Reset();
        var p = new Prefs_Data { GoldCoins = 40 };
        Assert.Equal(40, p.GoldCoins);
    }
}
