/*
 * Seeds a records file with chosen times, boots the game's menus on it and checks what the level
 * cards and the Records view show. The constructor runs before each test case, so each starts on
 * the Mega Ramp level selection with the same five records. Expected times are built from the
 * game's own level data, so retuning a level's medal times does not break the tests. The cards and
 * the view are checked apart because they treat a locked level's record differently.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.TimeAttack;

/// <summary>Best times and medals in the menus: the level cards and the Records view of the level selection.</summary>
public sealed class RecordsViewTests : GameTest
{
    /// <summary>
    /// Mode 0's levels, indexed from 0 like the "level" numbers in the records file, so levels[4]
    /// is level 5.
    /// </summary>
    private readonly IReadOnlyList<Level> levels;

    public RecordsViewTests()
    {
        game.Use();
        // Read before the file is written, because the JSON takes its times from these levels.
        levels = LevelRecords.LevelData(game.Engine, 0);
        // Level 1 exactly on gold, level 2 just inside silver, level 3 slower than bronze (helped),
        // level 5 (still locked) on gold; one Classic gold that the Mega Ramp view must not count.
        string json = $$"""
        {"version": 1, "levels": [
          {"mode": 0, "level": 0, "time": {{levels[0].goldTime}}, "assisted": false},
          {"mode": 0, "level": 1, "time": {{levels[1].silverTime}}, "assisted": false},
          {"mode": 0, "level": 2, "time": {{levels[2].bronzeTime + 1}}, "assisted": true},
          {"mode": 0, "level": 4, "time": {{levels[4].goldTime}}},
          {"mode": 1, "level": 0, "time": 100}
        ]}
        """;
        // Must be in place before the menus boot, so that they start with these records.
        File.WriteAllText(Path.Combine(game.DataDir, TimeRecords.FileName), json);
        game.BootToQuietMenu();
        for (int i = 0; i < 3; i++) Rec.levelsUnlocked_Mode1[i] = true;
        game.Press(Main + "/Menu/PlayButton");
        game.Press(Modes + "/Modes/MegaRamp");
        game.RunFrames(2);
    }

    /// <summary>
    /// Turns a level index into the card's one-based object name: index 4 finds "Level5".
    /// </summary>
    private LevelButtonListner Card(int level) => game.Get<LevelButtonListner>(Levels + "/Strip/Viewport/Content/Level" + (level + 1));

    /// <summary>
    /// The time column holds keywords, not times, because this static property cannot reach the
    /// levels each test instance loads.
    /// </summary>
    public static TheoryData<int, bool, string, string> Cards => new()
    {
        // level, record shown, medal initial ("" = no badge), time text
        { 0, true, "G", "gold" },
        { 1, true, "S", "silver" },
        { 2, true, "", "bronze+1*" },
        { 3, false, "", "" },
        // Locked levels show no record, whatever the file says.
        { 4, false, "", "" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Level_cards_show_the_best_time_and_medal_of_finished_open_levels(int level, bool shown, string initial, string time)
    {
        var card = Card(level);
        Assert.Equal(shown, card.recordObj!.ActiveSelf);
        if (!shown) return;
        // "bronze+1*" falls to the last arm; its asterisk is the mark of the record saved as
        // assisted.
        string expected = time switch
        {
            "gold" => TimeRecords.Format(levels[level].goldTime),
            "silver" => TimeRecords.Format(levels[level].silverTime),
            _ => TimeRecords.Format(levels[level].bronzeTime + 1) + "*",
        };
        Assert.Equal(expected, card.bestTimeTxt!.text);
        Assert.Equal(initial.Length > 0, card.medalBadge!.SceneObject.ActiveSelf);
        if (initial.Length > 0) Assert.Equal(initial, card.medalBadge.SceneObject.GetComponentInChildren<UIText>(true)!.text);
    }

    [Fact]
    public void The_records_view_opens_from_the_level_selection_lists_every_level_and_totals_the_medals()
    {
        game.Press(Levels + "/RecordsButton");
        var view = game.All<RecordsListner>().Single();
        game.RunFrames(1);
        Assert.Equal("RECORDS - MEGA RAMP", view.titleTxt!.text);
        Assert.Equal(levels.Count, view.rows.Count(r => r.ActiveSelf));
        // Golds are levels 1 and 5 and the silver is level 2; level 3 is one unit over bronze and
        // earns nothing. Counting the Classic record would make three golds.
        Assert.Equal((2, 1, 0), view.Totals);
        Assert.Equal(("2", "1", "0"), (view.goldTotalTxt!.text, view.silverTotalTxt!.text, view.bronzeTotalTxt!.text));
        string Time(int row) => view.rows[row].Transform.Find("Time")!.SceneObject.GetComponent<UIText>()!.text;
        Assert.Equal(TimeRecords.Format(levels[0].goldTime), Time(0));
        Assert.Equal(TimeRecords.Format(levels[2].bronzeTime + 1) + "*", Time(2));
        Assert.Equal("--:--.--", Time(3));
        // Level 5 is locked and its card hides the record, yet its row here shows the time.
        Assert.Equal(TimeRecords.Format(levels[4].goldTime), Time(4));

        // The ghost switch is a preference; Escape closes the view.
        Assert.True(view.ghostToggle!.IsOn);
        game.Press("Records/Card/Ghost");
        // The fallback is 1, so reading 0 proves that the press stored the setting.
        Assert.Equal(0, game.Engine.Prefs.GetInt(GhostCar.SettingKey, 1));
        game.TapKey(Key.Escape);
        game.RunFrames(1);
        Assert.Empty(game.All<RecordsListner>());
        Assert.True(game.FindAny(Levels)!.ActiveInHierarchy, "back on the level selection");
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void The_records_view_is_reached_with_the_keyboard()
    {
        // From the strip, down to the Records button and Enter.
        bool Opened() => game.All<RecordsListner>().Count == 1;
        // Allows four Down presses and sends Enter only while the Records button has the focus, so
        // no other control is triggered on the way.
        for (int i = 0; i < 4 && !Opened(); i++)
        {
            game.TapKey(Key.Down);
            var focused = UISystem.For(game.Engine).Focused;
            if (focused?.SceneObject.Name == "RecordsButton") game.TapKey(Key.Enter);
        }
        Assert.True(Opened(), "the Records view opened from the keyboard");
    }
}
