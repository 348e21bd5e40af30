using System.Numerics;

namespace Switchback.Game.Tests;

static class Approx
{
    /// <summary>Asserts the two points lie closer than <paramref name="eps"/>, naming both when they do not.</summary>
    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
