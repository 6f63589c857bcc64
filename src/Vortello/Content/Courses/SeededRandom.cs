namespace Vortello.Content.Courses;

/// <summary>
/// The Mersenne Twister with the seeding and the draws of Python's <c>random.Random</c>, so that a
/// course's seed lays out the same scenery the level generators used to write.
/// </summary>
public sealed class SeededRandom
{
    private readonly uint[] mt = new uint[624];
    private int index;

    public SeededRandom(int seed)
    {
        Init(19650218u);
        // A whole-number seed is its absolute value split into 32-bit words.
        uint key = (uint)Math.Abs((long)seed);
        int i = 1, j = 0;
        for (int k = 624; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1664525u)) + key + (uint)j;
            i++; j++;
            if (i >= 624) { mt[0] = mt[623]; i = 1; }
            if (j >= 1) j = 0;
        }
        for (int k = 623; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1566083941u)) - (uint)i;
            i++;
            if (i >= 624) { mt[0] = mt[623]; i = 1; }
        }
        mt[0] = 0x80000000u;
    }

    private void Init(uint s)
    {
        mt[0] = s;
        for (int i = 1; i < 624; i++) mt[i] = 1812433253u * (mt[i - 1] ^ (mt[i - 1] >> 30)) + (uint)i;
        index = 624;
    }

    private uint Next()
    {
        if (index >= 624)
        {
            for (int k = 0; k < 624; k++)
            {
                uint y = (mt[k] & 0x80000000u) | (mt[(k + 1) % 624] & 0x7fffffffu);
                mt[k] = mt[(k + 397) % 624] ^ (y >> 1) ^ ((y & 1) != 0 ? 0x9908b0dfu : 0u);
            }
            index = 0;
        }
        uint v = mt[index++];
        v ^= v >> 11;
        v ^= (v << 7) & 0x9d2c5680u;
        v ^= (v << 15) & 0xefc60000u;
        v ^= v >> 18;
        return v;
    }

    /// <summary>A number in [0, 1) with 53 random bits.</summary>
    public double Random()
    {
        uint a = Next() >> 5, b = Next() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    public double Uniform(double a, double b) => a + (b - a) * Random();

    private int Below(int n)
    {
        int k = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)n);
        uint r = Next() >> (32 - k);
        while (r >= n) r = Next() >> (32 - k);
        return (int)r;
    }

    /// <summary>A whole number from <paramref name="a"/> to <paramref name="b"/>, both included.</summary>
    public int Int(int a, int b) => a + Below(b - a + 1);

    public T Choice<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}
