using System.Numerics;

namespace Switchback.Game;

public static class Math_Functions
{
    /// <summary>
    /// Uniform Catmull-Rom spline through <paramref name="p1"/> (i = 0) and <paramref name="p2"/> (i = 1);
    /// <paramref name="i"/> is not clamped, so callers may look slightly past either end.
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        var i2 = i * i;
        var i3 = i2 * i;
        return 0.5f * (2f * p1
            + (p2 - p0) * i
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2
            + (3f * p1 - p0 - 3f * p2 + p3) * i3);
    }
}
