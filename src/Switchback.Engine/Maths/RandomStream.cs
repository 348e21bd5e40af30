namespace Switchback.Engine;

/// <summary>
/// A small generator that can be reseeded in place (SplitMix64), for draws that must not hang on
/// the global sequence: <see cref="Rng.Use"/> routes <see cref="Rng"/>'s draws to one for a while.
/// Reseeding allocates nothing, so a pooled object can keep one for good.
/// </summary>
public sealed class RandomStream
{
    ulong state;

    public RandomStream(int seed = 0) => Reseed(seed);

    public void Reseed(int seed) => state = (ulong)(uint)seed * 0x9E3779B97F4A7C15ul ^ 0xD1B54A32D192ED03ul;

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Next(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var range = (ulong)((long)max - min);
        return (int)(min + (long)(NextU64() % range));
    }

    /// <summary>A seed for another stream.</summary>
    public int NextSeed() => (int)NextU64();

    ulong NextU64()
    {
        var z = state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }
}
