/*
 * Checks how PrefsRepair fits a record to the game's content. ConfiguredDefault builds a fresh
 * record from the counts, while Repair changes a given record in place and returns a list of what
 * it changed. Arrays may grow but are never cut, and stored values stay as they are.
 */
namespace Vortello.Tests.Persistence;

public class PrefsRepairTests
{
    /// <summary>
    /// Three different sizes, so an array sized by the wrong count shows up.
    /// </summary>
    private static readonly ContentCounts Today = new(LevelsMode1: 5, LevelsMode2: 3, Vehicles: 6);

    [Fact]
    public void The_configured_default_is_sized_to_the_content_with_the_first_entries_unlocked()
    {
        var p = PrefsRepair.ConfiguredDefault(Today);
        Assert.Equal([true, false, false, false, false], p.levelsUnlocked_Mode1);
        Assert.Equal(new int[5], p.levelsStars_Mode1);
        Assert.Equal([true, false, false], p.levelsUnlocked_Mode2);
        Assert.Equal(new int[3], p.levelsStars_Mode2);
        Assert.Equal([true, false, false, false, false, false], p.vehiclesUnlocked);
        Assert.True(p.firstRun);
    }

    [Fact]
    public void A_record_without_arrays_is_repaired_to_a_playable_record()
    {
        var p = PrefsJson.Read("{}").Record!;

        // The record has no arrays, so all five are made and each counts as one change.
        var changes = PrefsRepair.Repair(p, Today);

        Assert.Equal(5, changes.Count);
        var expected = PrefsRepair.ConfiguredDefault(Today);
        // Only the unlock time may differ between the two records, so it is evened out before the
        // full comparison.
        expected.classicMode_unlockDateTime = p.classicMode_unlockDateTime;
        Assert.Equal(PrefsJson.Write(expected), PrefsJson.Write(p));
    }

    [Fact]
    public void Short_arrays_are_extended_with_locked_entries_and_every_stored_value_survives()
    {
        var p = new Prefs_Data
        {
            levelsUnlocked_Mode1 = [true, true, true],
            levelsStars_Mode1 = [3, 2, 1],
            levelsUnlocked_Mode2 = [true, false, true, true],   // longer than today: kept as it is
            levelsStars_Mode2 = [1, 0, 2, 3],
            vehiclesUnlocked = [false, true],
        };

        PrefsRepair.Repair(p, Today);

        Assert.Equal([true, true, true, false, false], p.levelsUnlocked_Mode1);
        Assert.Equal([3, 2, 1, 0, 0], p.levelsStars_Mode1);
        Assert.Equal([true, false, true, true], p.levelsUnlocked_Mode2);
        Assert.Equal([1, 0, 2, 3], p.levelsStars_Mode2);
        // The first vehicle stays locked although a default record unlocks it: stored values win,
        // and only the added entries are filled in as locked.
        Assert.Equal([false, true, false, false, false, false], p.vehiclesUnlocked);
    }

    /// <summary>
    /// The target is the largest of both lengths and today's count. With 7 unlocks, 2 stars and 5
    /// levels today, both arrays end at 7.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 7)]   // stars shorter than a longer unlock list: brought to its length
    [InlineData(2, 7, 7)]   // and the other way round
    [InlineData(5, 5, 5)]   // already right: untouched
    public void Both_arrays_of_a_mode_end_with_the_same_length(int unlocks, int stars, int expected)
    {
        var p = new Prefs_Data
        {
            levelsUnlocked_Mode1 = Enumerable.Repeat(true, unlocks).ToArray(),
            levelsStars_Mode1 = Enumerable.Repeat(2, stars).ToArray(),
            levelsUnlocked_Mode2 = [true, false, false],
            levelsStars_Mode2 = new int[3],
            vehiclesUnlocked = [true, false, false, false, false, false],
        };

        var changes = PrefsRepair.Repair(p, Today);

        Assert.Equal(expected, p.levelsUnlocked_Mode1.Length);
        Assert.Equal(expected, p.levelsStars_Mode1.Length);
        Assert.All(p.levelsUnlocked_Mode1.Take(unlocks), Assert.True);
        Assert.All(p.levelsStars_Mode1.Take(stars), s => Assert.Equal(2, s));
        // Everything else in the record already fits, so a change can only come from this mode.
        // Just the shorter array is extended, which makes one change, or none at 5 and 5.
        Assert.Equal(unlocks == stars && unlocks == 5 ? 0 : 1, changes.Count);
    }
}
