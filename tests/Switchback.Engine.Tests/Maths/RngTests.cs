/*
 * Checks the static Rng and the separate RandomStream for repeatable draws, exact range ends and
 * isolation from each other. Rng keeps one global sequence, so a test seeds it before drawing
 * values that it compares or searches. Rng.Use sends draws to a stream until the scope is
 * disposed. Several assertions depend on how many underlying draws a call consumes and in which
 * order, so changing the generator can break them even when its ranges stay right.
 */
namespace Switchback.Engine.Tests;

public class RngTests
{
    [Fact]
    public void TheSameSeedReplaysTheSameDrawsInTheSameOrder()
    {
        Rng.Seed(1234);
        var first = Draws();
        Rng.Seed(1234);
        var second = Draws();
        Rng.Seed(1235);
        var other = Draws();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        Assert.Equal(1235, Rng.CurrentSeed);
        return;

        static List<float> Draws()
        {
            var list = new List<float>();
            for (var i = 0; i < 50; i++)
            {
                list.Add(Rng.Value);
                list.Add(Rng.Range(-3f, 8f));
                list.Add(Rng.Range(0, 10));
                var p = Rng.InsideUnitSphere;
                // The different weights make swapped axes change the sum.
                list.Add(p.X + p.Y * 10 + p.Z * 100);
            }

            return list;
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntegerRangeHitsEveryValueButTheUpperEnd(int min, int max)
    {
        Rng.Seed(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(Rng.Range(min, max));
        }

        // The upper end is exclusive: for (-2, 2) the set must be -2, -1, 0 and 1. With 2000 draws
        // over at most four values, missing one by chance is negligible.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 2)]
    public void AnEmptyIntegerRangeGivesItsLowerEnd(int min, int max)
    {
        Assert.Equal(min, Rng.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-5f, -4.9f)]
    [InlineData(3f, 3f)]
    [InlineData(8f, 2f)]
    public void FloatRangeStaysWithinBothEnds(float min, float max)
    {
        // Reversed ends are accepted, as with (8, 2), which is why the bounds are sorted before
        // the check.
        Rng.Seed(11);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (var i = 0; i < 20000; i++)
        {
            Assert.InRange(Rng.Range(min, max), lo, hi);
        }
    }

    [Fact]
    public void ValueReachesBothEnds()
    {
        // Found once by search: the draws of these seeds that land exactly on 1 and on 0.
        Assert.Equal(1f, DrawAt(TopSeed, TopIndex));
        Assert.Equal(0f, DrawAt(BottomSeed, BottomIndex));
        Rng.Seed(TopSeed);
        // Skipping with Range instead of Value works only while both consume the same amount of
        // the sequence. The next draw is then the one that gave exactly 1 above.
        for (var i = 0; i < TopIndex; i++)
        {
            Rng.Range(0.1f, 0.7f);
        }

        Assert.Equal(0.7f, Rng.Range(0.1f, 0.7f)); // the upper end exactly, not a rounding past it
        return;

        static float DrawAt(int seed, int index)
        {
            Rng.Seed(seed);
            for (var i = 0; i < index; i++)
            {
                _ = Rng.Value;
            }

            return Rng.Value;
        }
    }

    /// <summary>
    /// Each index is the number of draws to discard first, so the value 1 is draw 1022 of its seed.
    /// These pairs hold for the present generator only; changing its algorithm means searching for
    /// new ones.
    /// </summary>
    const int TopSeed = 13476, TopIndex = 1021, BottomSeed = 1395, BottomIndex = 253;

    [Fact]
    public void PointsInsideTheUnitSphereFillIt()
    {
        Rng.Seed(3);
        var farthest = 0f;
        var negativeX = false;
        for (var i = 0; i < 5000; i++)
        {
            var p = Rng.InsideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f);
            farthest = MathF.Max(farthest, p.Length());
            negativeX |= p.X < -0.5f;
        }

        // In an evenly filled sphere about 3% of the points lie beyond 0.99, some 150 of 5000, so
        // points bunched near the centre fail here.
        Assert.True(farthest > 0.99f);
        Assert.True(negativeX);
    }

    [Fact]
    public void DrawsRoutedToAStreamNeitherReadNorMoveTheGlobalSequenceAndTheScopePutsItBack()
    {
        Rng.Seed(5);
        var plain = new[] { Rng.Range(0, 1000), Rng.Range(0, 1000) };

        Rng.Seed(5);
        var stream = new RandomStream(77);
        int[] routed;
        using (Rng.Use(stream))
        {
            routed = [Rng.Range(0, 1000), Rng.Range(0, 1000), (int)(Rng.Value * 1000)];
            // Passing null inside a scope keeps the outer stream in use: this draw must match the
            // stream's fourth value below.
            using (Rng.Use(null))
            {
                routed = [.. routed, Rng.Range(0, 1000)];
            }
        }

        // Had any routed draw touched the global sequence, these two would no longer be its first
        // two values after the seed.
        Assert.Equal(plain, new[] { Rng.Range(0, 1000), Rng.Range(0, 1000) });

        stream.Reseed(77);
        // Replays the four routed draws directly. Value is an integer from 0 to 2^24 inclusive
        // divided by 2^24, which is how it can reach both 0 and 1.
        Assert.Equal(routed, new[] { stream.Next(0, 1000), stream.Next(0, 1000), (int)(stream.Next(0, (1 << 24) + 1) / (double)(1 << 24) * 1000), stream.Next(0, 1000) });
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void AStreamReseededRepeatsItselfAndStaysInRange(int min, int max)
    {
        var stream = new RandomStream(1);
        var first = Enumerable.Range(0, 200).Select(_ => stream.Next(min, max)).ToArray();
        stream.Reseed(1);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => stream.Next(min, max)));
        // The widest case spans more than an int can hold, so a range computed as max - min in int
        // would overflow.
        Assert.All(first, v => Assert.InRange(v, min, max - 1));
        stream.Reseed(2);
        Assert.NotEqual(first, Enumerable.Range(0, 200).Select(_ => stream.Next(min, max)));
    }
}
