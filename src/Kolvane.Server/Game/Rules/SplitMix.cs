namespace Kolvane.Server.Game.Rules;

/// <summary>
/// SplitMix64: a tiny, fast pseudo-random generator with a fixed, documented algorithm. Everything in the rules
/// that must be reproducible from a seed (puzzles, deals, bot moves) draws from it instead of
/// <see cref="System.Random"/>, whose sequence is not promised to stay the same across runtime versions.
/// It is a mutable struct: pass it by <c>ref</c> so that draws advance the caller's state.
/// Not suitable for anything secret.
/// </summary>
public struct SplitMix
{
    private ulong state;

    public SplitMix(ulong seed) => state = seed;

    public SplitMix(long seed) => state = unchecked((ulong)seed);

    /// <summary>The current state; a generator made from it continues the same sequence.</summary>
    public readonly ulong State => state;

    /// <summary>The next 64 random bits.</summary>
    public ulong NextUInt64()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A uniform integer in [0, <paramref name="exclusiveMax"/>), without modulo bias.</summary>
    public int NextInt(int exclusiveMax)
    {
        if (exclusiveMax <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(exclusiveMax), exclusiveMax, "The bound must be positive.");
        }
        // Lemire's multiply-and-reject on 32 bits taken from the top of the 64-bit output.
        uint bound = (uint)exclusiveMax;
        ulong product = (NextUInt64() >> 32) * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                product = (NextUInt64() >> 32) * bound;
                low = (uint)product;
            }
        }
        return (int)(product >> 32);
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>] (both inclusive).</summary>
    public int NextInt(int min, int max)
    {
        long span = (long)max - min + 1;
        if (span <= 0 || span > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, "The range must hold 1 to int.MaxValue values.");
        }

        return min + NextInt((int)span);
    }

    /// <summary>A uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Fisher–Yates shuffle in place.</summary>
    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = NextInt(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
