/*
 * Pins down two pure calculations with tables of rows: how an autopilot time and a level's time
 * limit become gold, silver and bronze times, and which medal a finished run then earns. Times are
 * in hundredths of a second, limits in whole seconds.
 */
namespace Vortello.Tests.TimeAttack;

public class MedalsTests
{
    public static TheoryData<int, int, int, int, int> Thresholds => new()
    {
        // autopilot (1/100 s), limit (s) -> gold, silver, bronze: tenths, gold rounded down, the others up
        { 1612, 35, 1530, 1780, 2180 },
        { 6370, 100, 6050, 7010, 8600 },
        { 1000, 60, 950, 1100, 1350 },
        // silver and bronze never lie beyond the time limit
        { 3000, 32, 2850, 3200, 3200 },
        { 3000, 42, 2850, 3300, 4050 },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Medal_times_come_from_the_autopilot_time(int autopilot, int limit, int gold, int silver, int bronze)
    {
        // The rows fit 95, 110 and 135 percent of the autopilot time: 1612 gives 1531.4, 1773.2
        // and 2176.2, rounded to 1530, 1780 and 2180.
        var t = Medals.From(autopilot, limit);
        Assert.Equal(new MedalTimes(gold, silver, bronze), t);
        Assert.Equal(Medal.Silver, Medals.For(autopilot, t));
    }

    /// <summary>
    /// Each limit is tested on it and one hundredth past it. Zero earns nothing, although it is
    /// below gold.
    /// </summary>
    public static TheoryData<int, Medal> Runs => new()
    {
        // against gold 30.00, silver 35.00, bronze 45.00
        { 1, Medal.Gold },
        { 2999, Medal.Gold },
        { 3000, Medal.Gold },
        { 3001, Medal.Silver },
        { 3500, Medal.Silver },
        { 3501, Medal.Bronze },
        { 4500, Medal.Bronze },
        { 4501, Medal.None },
        { 0, Medal.None },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_earns_the_best_medal_whose_time_it_beats_or_equals(int centiseconds, Medal medal) =>
        Assert.Equal(medal, Medals.For(centiseconds, new MedalTimes(3000, 3500, 4500)));

    [Fact]
    public void A_level_without_medal_times_earns_none() =>
        Assert.Equal(Medal.None, Medals.For(1234, new MedalTimes(0, 0, 0)));
}
