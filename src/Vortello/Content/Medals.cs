using Vortello.Content;

namespace Vortello.Content;

public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>A level's three medal times, in hundredths of a second.</summary>
public readonly record struct MedalTimes(int Gold, int Silver, int Bronze);

/// <summary>
/// Medal times come from the autopilot's time on the course: gold a little faster than the
/// autopilot (a good driver beats it, the autopilot never does), silver a little slower (the
/// autopilot earns it), bronze for a clean but slow run. All in tenths of a second, none beyond the
/// time limit. A level asset holds only the autopilot's time; <see cref="Level"/> makes its medals here.
/// </summary>
public static class Medals
{
    public const int GoldPercent = 95;
    public const int SilverPercent = 110;
    public const int BronzePercent = 135;

    public static MedalTimes From(int autopilotCentiseconds, int timeLimitSeconds)
    {
        int limit = timeLimitSeconds * 100;
        int gold = autopilotCentiseconds * GoldPercent / 1000 * 10;
        int silver = Math.Min(CeilTenths(autopilotCentiseconds * SilverPercent), limit);
        int bronze = Math.Min(CeilTenths(autopilotCentiseconds * BronzePercent), limit);
        return new MedalTimes(gold, silver, bronze);
    }

    private static int CeilTenths(int centisecondsTimesHundred) => (centisecondsTimesHundred + 999) / 1000 * 10;

    public static MedalTimes Of(Level level) => new(level.goldTime, level.silverTime, level.bronzeTime);

    /// <summary>The medal a run of <paramref name="centiseconds"/> earns.</summary>
    public static Medal For(int centiseconds, MedalTimes times)
    {
        if (centiseconds <= 0) return Medal.None;
        if (times.Gold > 0 && centiseconds <= times.Gold) return Medal.Gold;
        if (times.Silver > 0 && centiseconds <= times.Silver) return Medal.Silver;
        if (times.Bronze > 0 && centiseconds <= times.Bronze) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>The stars a medal fills on the level strip: one for bronze up to three for gold.</summary>
    public static int Stars(Medal m) => (int)m;

    public static string Name(Medal m) => m switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };

    public static Engine.Util.Color ColorOf(Medal m) => m switch
    {
        Medal.Gold => new Engine.Util.Color(1f, 0.8f, 0.2f, 1f),
        Medal.Silver => new Engine.Util.Color(0.8f, 0.84f, 0.9f, 1f),
        Medal.Bronze => new Engine.Util.Color(0.8f, 0.5f, 0.25f, 1f),
        _ => new Engine.Util.Color(1f, 1f, 1f, 0f),
    };
}
