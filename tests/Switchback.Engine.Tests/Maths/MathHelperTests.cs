/*
 * Checks the scalar, vector and colour helpers of MathX, plus FloatCurve and Color, against values
 * worked by hand. The cases lean on the edges: factors outside 0 to 1, near-zero vectors, angles
 * that wrap, equal ends and empty curves. The tests share no state.
 */
using System.Numerics;
using static Switchback.Engine.Tests.Approx;

namespace Switchback.Engine.Tests;

public class MathHelperTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(1f, 6f)]
    [InlineData(7f, 6f)]
    public void LerpClampsItsFactor(float t, float expected)
    {
        Assert.Equal(expected, MathX.Lerp(2f, 6f, t), 5);
        Equal(V(expected, 0, -expected), MathX.Lerp(V(2, 0, -2), V(6, 0, -6), t));
        // The colour's channels run in opposite directions, so t = 0.25 must give (0.25, 0.75,
        // 0.5, 1), and a swapped or unclamped channel shows.
        var k = Math.Clamp(t, 0f, 1f);
        Assert.Equal(new Color(k, 1f - k, 0.5f, 1f), MathX.Lerp(new Color(0f, 1f, 0.5f, 1f), new Color(1f, 0f, 0.5f, 1f), t));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0f, 0f, 0f, 0f)]      // length 0.00001 or less gives zero
    [InlineData(0f, -0.000007f, 0.000007f, 0f, 0f, 0f)]
    [InlineData(0.00002f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -100f, 0f, 0f, -1f)]
    public void NormalisingATinyVectorGivesZero(float x, float y, float z, float ex, float ey, float ez)
    {
        // The tolerance is ten times smaller than the 0.00001 cut-off, so returning a tiny vector
        // unchanged would fail. The third row has length about 0.0000099, just under the cut-off.
        Equal(V(ex, ey, ez), MathX.Normalized(V(x, y, z)), 1e-6f);
    }

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngleIsTheShortestSignedTurn(float from, float to, float expected)
    {
        // From 10 to 350 the raw difference is 340, and taking off a full turn leaves -20. A half
        // turn has two equal answers and is reported as +180, whichever sign went in.
        Assert.Equal(expected, MathX.DeltaAngle(from, to), 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-90f, 270f)]
    [InlineData(-0.000001f, 0f)] // rounds up to 360, which wraps
    public void WrapDegreesStaysInZeroTo360(float degrees, float expected)
    {
        var wrapped = MathX.WrapDegrees(degrees);
        Assert.Equal(expected, wrapped, 4);
        Assert.InRange(wrapped, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(-5f, 60f)]
    [InlineData(0f, 60f)]
    [InlineData(5f, 70f)]
    [InlineData(10f, 80f)]
    [InlineData(15f, 75f)]
    [InlineData(20f, 70f)]
    [InlineData(99f, 70f)]
    public void FloatCurveIsLinearBetweenKeysAndFlatBeyond(float time, float expected)
    {
        // Keys given out of order on purpose.
        var curve = new FloatCurve((20f, 70f), (0f, 60f), (10f, 80f));

        // At 15 the time is halfway between the keys at 10 and 20, so the value is halfway from 80
        // to 70, which is 75. This needs the keys sorted first.
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void FloatCurveEdgeCases()
    {
        Assert.Equal(0f, new FloatCurve().Evaluate(3f));
        Assert.Equal(4f, new FloatCurve((1f, 4f)).Evaluate(-10f));
        // Two keys share time 1. Past it the later one counts, so 1.5 blends 9 with 9 and the 4
        // has no part.
        Assert.Equal(9f, new FloatCurve((1f, 4f), (1f, 9f), (2f, 9f)).Evaluate(1.5f));
    }

    [Fact]
    public void InverseLerpAndMoveTowards()
    {
        Assert.Equal(0.25f, MathX.InverseLerp(2f, 6f, 3f));
        Assert.Equal(1f, MathX.InverseLerp(2f, 6f, 10f));
        // Equal ends would divide by zero; the result is defined as 0.
        Assert.Equal(0f, MathX.InverseLerp(2f, 2f, 10f));
        Assert.Equal(1.5f, MathX.MoveTowards(1f, 3f, 0.5f));
        // A full step would reach 3.4, so the move stops at the target.
        Assert.Equal(3f, MathX.MoveTowards(2.9f, 3f, 0.5f));
        Assert.Equal(-0.5f, MathX.MoveTowards(0f, -3f, 0.5f));
    }

    [Fact]
    public void ProjectOnPlaneDropsTheNormalPart()
    {
        // The normal has length 5, so its length must be divided out: 10 / 25 times (0, 5, 0)
        // removes exactly the y of 2.
        Equal(V(1, 0, 3), MathX.ProjectOnPlane(V(1, 2, 3), V(0, 5, 0)));
        Equal(V(1, 2, 3), MathX.ProjectOnPlane(V(1, 2, 3), Vector3.Zero));
    }

    [Fact]
    public void ColoursFromBytes()
    {
        Assert.Equal(new Color(1f, 0f, 51f / 255f, 1f), Color.FromBytes(255, 0, 51));
        Assert.Equal(0.5f, Color.White.WithAlpha(0.5f).A);
    }
}
