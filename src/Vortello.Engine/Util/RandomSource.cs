using Vortello.Engine.Core;

namespace Vortello.Engine.Util;

/// <summary>Seedable random numbers. Integer ranges exclude their upper bound.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int seed) => rng = new System.Random(seed);

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public float Value => (float)rng.NextDouble();
}

/// <summary>Static access to the current engine's random numbers.</summary>
public static class Rand
{
    public static int Range(int min, int max) => EngineCore.Current.Random.Range(min, max);
    public static float Range(float min, float max) => EngineCore.Current.Random.Range(min, max);
    public static float Value => EngineCore.Current.Random.Value;
}
