using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// The one global random generator. Every draw in the game goes through it, in the order the game
/// makes them, so a seed replays a run exactly.
/// </summary>
public static class Rng
{
    static Random random = new(CurrentSeed = Environment.TickCount);
    static RandomStream? routed;

    /// <summary>The seed of the current sequence: the last one given, or the one drawn at start.</summary>
    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [min, max], both ends included (rounding never steps past an end).</summary>
    public static float Range(float min, float max)
    {
        var t = Value;
        if (t >= 1f)
        {
            return max;
        }

        var v = min + (max - min) * t;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>An integer in [min, max): the upper end is excluded; min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : routed?.Next(min, max) ?? random.Next(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(Range(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>
    /// Routes every draw to <paramref name="stream"/> until the returned scope is disposed (a null
    /// stream leaves the draws where they go). The global sequence is neither read nor moved meanwhile.
    /// </summary>
    public static Scope Use(RandomStream? stream)
    {
        var before = routed;
        if (stream is not null)
        {
            routed = stream;
        }

        return new Scope(before);
    }

    /// <summary>Puts back the routing a <see cref="Use"/> found.</summary>
    public readonly struct Scope(RandomStream? before) : IDisposable
    {
        public void Dispose() => routed = before;
    }

    /// <summary>A point inside (or on) the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}
