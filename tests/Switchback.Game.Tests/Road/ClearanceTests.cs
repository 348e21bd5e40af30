using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Road;

/// <summary>
/// The road winds back under itself every piece. Wherever two stretches of it overlap from above,
/// the lower one must leave room for a vehicle (and a gate) under the upper one, for any seed.
/// </summary>
public sealed class ClearanceTests(ITestOutputHelper output)
{
    /// <summary>Stretches this far apart along the road are different legs, not one stretch on a slope.</summary>
    const float SameStretch = 30f;

    const float SampleStep = 1f;

    /// <summary>A chain of freshly generated pieces with the scene's layout, sampled along their paths in world space.</summary>
    static List<(Vector3 Position, float Along, int Piece)> Chain(int seed, int pieces, float minY, float maxY)
    {
        using var runtime = new TestRuntime(seed);
        var chain = RoadPieces.Generate(pieces, SceneData.Lenght, minY, maxY, SceneData.MinZ, SceneData.MaxZ);
        var samples = new List<(Vector3, float, int)>();
        var along = 0f;
        for (var i = 0; i < chain.Count; i++)
        {
            var piece = chain[i];
            var path = piece.GetComponent<PathComponent>()!;
            for (var d = 0f; d < path.TotalDistance; d += SampleStep)
            {
                samples.Add((piece.startPoint + path.GetPathPoint(d).point, along + d, i));
            }

            along += path.TotalDistance;
        }

        return samples;
    }

    /// <summary>The least height between two stretches whose centre lines come within <paramref name="reach"/> sideways.</summary>
    static (float Gap, Vector3 Where, int A, int B) LeastGap(List<(Vector3 Position, float Along, int Piece)> samples, float reach)
    {
        var least = (Gap: float.MaxValue, Where: Vector3.Zero, A: -1, B: -1);
        for (var i = 0; i < samples.Count; i++)
        {
            var (p, s, a) = samples[i];
            for (var j = i + 1; j < samples.Count; j++)
            {
                var (q, t, b) = samples[j];
                if (t - s < SameStretch)
                {
                    continue;
                }

                var sideways = new Vector2(p.X - q.X, p.Z - q.Z).Length();
                var gap = MathF.Abs(p.Y - q.Y);
                if (sideways < reach && gap < least.Gap)
                {
                    least = (gap, p, a, b);
                }
            }
        }

        return least;
    }

    /// <summary>A gate on the lower stretch must fit under the upper one; a vehicle is lower than a gate.</summary>
    const float Headroom = SceneData.GateHeight + SceneData.RoadThickness;

    /// <summary>Centre lines closer than this sideways put a vehicle at the lower road's edge under the upper road.</summary>
    const float Reach = SceneData.RoadWidth + 2f * SceneData.VehicleRadius;

    [Fact]
    public void StretchesThatPassOverEachOtherLeaveHeadroomForAnySeed()
    {
        var worst = (Gap: float.MaxValue, Seed: 0, Where: Vector3.Zero);
        for (var seed = 1; seed <= 300; seed++)
        {
            var (gap, where, _, _) = LeastGap(Chain(seed, 8, SceneData.MinY, SceneData.MaxY), Reach);
            if (gap < worst.Gap)
            {
                worst = (gap, seed, where);
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"least height between stretches: {worst.Gap:F2} (seed {worst.Seed}, at {worst.Where})"));
        Assert.True(worst.Gap >= Headroom, string.Create(CultureInfo.InvariantCulture, $"seed {worst.Seed}: the road passes {worst.Gap:F2} over itself at {worst.Where}"));
    }

    [Fact]
    public void RangesThatLetTheRoadClimbAreCaught()
    {
        // The ranges the scene had before: runs may climb, and some seed crosses itself within a vehicle's height.
        var least = Enumerable.Range(1, 40).Min(seed => LeastGap(Chain(seed, 8, -3.5f, 1f), Reach).Gap);

        Assert.True(least < 1f, $"least gap {least}");
    }
}
