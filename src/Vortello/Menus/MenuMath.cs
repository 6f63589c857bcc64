namespace Vortello.Menus;

/// <summary>
/// The arithmetic of the menus, kept apart from the panels so it can be checked on its own:
/// strip scrolling, paging, the daily-reward cycle, the level reward and the frame-rate bands.
/// </summary>
public static class MenuMath
{
    /// <summary>Horizontal offset that brings tile <paramref name="index"/> of a strip to the strip's start (integer arithmetic).</summary>
    public static int StripOffset(int index, int tileWidth, int tileSpacing) => -(index * tileWidth) - (index * tileSpacing);

    /// <summary>Index after a step of <paramref name="step"/> along a list of <paramref name="count"/> entries, wrapping at both ends.</summary>
    public static int WrapIndex(int index, int step, int count)
    {
        if (count <= 0) return 0;
        int i = (index + step) % count;
        return i < 0 ? i + count : i;
    }

    /// <summary>True when a daily reward whose next claim opens at <paramref name="next"/> can be claimed at <paramref name="now"/>.</summary>
    public static bool IsDailyRewardDue(DateTime now, DateTime next) => now >= next;

    /// <summary>The day counter after a claim on day <paramref name="day"/>; <paramref name="wrapped"/> tells the cycle started again.</summary>
    public static int NextDailyRewardDay(int day, int days, out bool wrapped)
    {
        wrapped = day + 1 > days - 1;
        return wrapped ? 0 : day + 1;
    }

    /// <summary>Coins paid for a completed level: the seconds left (rounded) plus the stunts bonus.</summary>
    public static int LevelReward(float secondsLeft, int stuntsBonus) => (int)MathF.Round(secondsLeft + stuntsBonus, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The ad-performance band for a measured frame rate <paramref name="fps"/>, or -1 for none.
    /// <paramref name="bound"/> gives the band bound of an index and is asked again at every comparison.
    /// </summary>
    public static int FpsBand(int fps, Func<int, int> bound)
    {
        if (fps == 0 || fps < bound(0)) return -1;
        if (fps < bound(1)) return 0;
        if (fps <= bound(2)) return 1;
        if (fps >= bound(2) && fps <= bound(3)) return 2;
        if (fps >= bound(3) && fps <= bound(4)) return 3;
        if (fps >= bound(4)) return 4;
        return -1;
    }
}
