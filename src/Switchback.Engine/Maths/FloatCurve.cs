/*
 * Sorts its keys by time once, on construction, so that evaluation can scan forward to the first
 * key at or past the time asked for.
 */
namespace Switchback.Engine;

/// <summary>A float curve through keys, linear between them and flat beyond the ends.</summary>
public sealed class FloatCurve
{
    readonly (float Time, float Value)[] keys;

    public FloatCurve(params (float Time, float Value)[] keys)
    {
        // Copied first, so the sort below leaves the caller's array in its own order.
        this.keys = [.. keys];
        Array.Sort(this.keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public int KeyCount => keys.Length;

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var (t1, v1) = keys[i];
            if (time <= t1)
            {
                var (t0, v0) = keys[i - 1];
                // Keys (0, 0) and (2, 10) at time 0.5 give 0 + 10 * 0.25 = 2.5.
                return t1 == t0 ? v1 : v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
            }
        }

        return keys[^1].Value;
    }
}
