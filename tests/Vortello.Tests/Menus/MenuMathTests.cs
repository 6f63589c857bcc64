/*
 * Pins the arithmetic behind the menus through MenuMath alone, with no game booted. The cases are
 * chosen at the edges: wrapping, rounding, an empty list and shared bounds.
 */
namespace Vortello.Tests.Menus;

public sealed class MenuMathTests
{
    /// <summary>
    /// The last case fixes the rounding: 12.5 + 299 = 311.5 must give 312, so the fraction is not
    /// cut off.
    /// </summary>
    [Theory]
    [InlineData(37f, 150, 187)]
    [InlineData(0f, 100, 100)]
    [InlineData(12.5f, 299, 312)]
    public void TheLevelRewardIsTheSecondsLeftPlusTheBonus(float seconds, int bonus, int total) =>
        Assert.Equal(total, MenuMath.LevelReward(seconds, bonus));

    /// <summary>
    /// Stepping back from 0 of 6 gives 5, and a count of 0 must give 0 and not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 6, 1)]
    [InlineData(5, 1, 6, 0)]
    [InlineData(0, -1, 6, 5)]
    [InlineData(3, -1, 4, 2)]
    [InlineData(2, 1, 0, 0)]
    public void PagingWrapsAtBothEnds(int index, int step, int count, int expected) =>
        Assert.Equal(expected, MenuMath.WrapIndex(index, step, count));

    /// <summary>
    /// The offset is -index * (width + gap), so 3 * (473 + 20) gives -1479.
    /// </summary>
    [Theory]
    [InlineData(3, 473, 20, -1479)]
    [InlineData(5, 347, 20, -1835)]
    [InlineData(6, 347, 20, -2202)]
    [InlineData(0, 347, 20, 0)]
    public void TheStripOffsetBringsATileToTheStart(int index, int width, int gap, int expected) =>
        Assert.Equal(expected, MenuMath.StripOffset(index, width, gap));

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(5, 6, false)]
    [InlineData(6, 0, true)]
    public void TheDailyRewardDayWrapsAfterTheSeventh(int day, int next, bool wraps)
    {
        Assert.Equal(next, MenuMath.NextDailyRewardDay(day, Constants.dailyReward.Length, out bool wrapped));
        Assert.Equal(wraps, wrapped);
    }

    // Bounds 20, 30, 40, 50, 60.
    [Theory]
    [InlineData(0, -1)]
    [InlineData(19, -1)]
    [InlineData(20, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(40, 1)]
    [InlineData(41, 2)]
    [InlineData(50, 2)]
    [InlineData(60, 3)]
    [InlineData(61, 4)]
    public void TheFrameRateFallsIntoItsBandWithSharedBoundsGoingLow(int fps, int band) =>
        Assert.Equal(band, MenuMath.FpsBand(fps, i => 20 + 10 * i));

    [Fact]
    public void EveryBoundIsAskedAgainAtItsComparison()
    {
        var asked = new List<int>();
        MenuMath.FpsBand(45, i => { asked.Add(i); return 20 + 10 * i; });
        // For 45 the bounds 20 and 30 are asked once, 40 twice and 50 once. The walk ends there,
        // so 60 is not asked.
        Assert.Equal([0, 1, 2, 2, 3], asked);
    }
}
