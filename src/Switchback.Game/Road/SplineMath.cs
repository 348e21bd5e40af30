using System.Numerics;

namespace Switchback.Game;

public static class SplineMath
{
    /// <summary>
    /// Uniform Catmull-Rom spline through <paramref name="p1"/> (i = 0) and <paramref name="p2"/> (i = 1);
    /// <paramref name="i"/> is not clamped, so callers may look slightly past either end.
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i) =>
        new CatmullRomSpan(p0, p1, p2, p3).At(i);

    /// <summary>One span's cubic, its coefficients worked out once for sampling it more than once.</summary>
    public readonly struct CatmullRomSpan(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        readonly Vector3 a = 2f * p1;
        readonly Vector3 b = p2 - p0;
        readonly Vector3 c = 2f * p0 - 5f * p1 + 4f * p2 - p3;
        readonly Vector3 d = 3f * p1 - p0 - 3f * p2 + p3;

        public Vector3 At(float i) => 0.5f * (a + (b + (c + d * i) * i) * i);
    }
}
