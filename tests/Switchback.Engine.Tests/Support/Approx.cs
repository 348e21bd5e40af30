/*
 * Fails the running test when two vectors or rotations differ by more than a tolerance, since
 * computed floats rarely match exactly.
 */
using System.Numerics;

namespace Switchback.Engine.Tests;

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Straight-line distance, not per axis: 0.00008 off on two axes is 0.000113, which fails.
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }

    /// <summary>Same rotation: q and -q are one rotation.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // The dot is the cosine of half the angle between them, so 1e-4 lets through about 1.6
        // degrees.
        if (1f - dot > tolerance)
        {
            Assert.Fail($"expected rotation {expected}, got {actual}");
        }
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
