using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// A small frame-time chart drawn pixel by pixel and saved as a PNG: frames left to right, one
/// column per group of frames showing their range and mean, time upward from zero, a faint line
/// every grid step (labelled in µs), and each series' median as a full-width line.
/// </summary>
public static class FrameChart
{
    const int Width = 800;
    const int Height = 260;
    const int Left = 40;
    const int Bottom = 14;

    static readonly Color Background = new(1f, 1f, 1f);
    static readonly Color Grid = new(0.88f, 0.88f, 0.88f);
    static readonly Color Ink = new(0.25f, 0.25f, 0.25f);

    public readonly record struct Series(FrameSeries Frames, Color Range, Color Mean);

    public static void Write(string path, params Series[] series)
    {
        var image = new Texture(Width, Height, "FrameChart");
        image.Fill(Background);

        // Scale to twice the worst 99th percentile, so spikes clip and the body of the run stays readable.
        var top = 0.0;
        foreach (var s in series)
        {
            top = Math.Max(top, s.Frames.P99Microseconds * 2);
        }

        var step = NiceStep(top / 5);
        top = Math.Max(step, Math.Ceiling(top / step) * step);
        var plotHeight = Height - Bottom - 4;
        int Y(double us) => Bottom + (int)Math.Round(Math.Clamp(us / top, 0, 1) * (plotHeight - 1));

        for (var v = 0.0; v <= top + step / 2; v += step)
        {
            var y = Y(v);
            for (var x = Left; x < Width; x++)
            {
                image.SetPixel(x, y, Grid);
            }

            DrawNumber(image, (int)Math.Round(v), Left - 4, y - 2);
        }

        foreach (var s in series)
        {
            var frames = s.Frames;
            var columns = Width - Left;
            for (var c = 0; c < columns; c++)
            {
                var from = (int)((long)c * frames.Count / columns);
                var to = Math.Max(from + 1, (int)((long)(c + 1) * frames.Count / columns));
                if (from >= frames.Count)
                {
                    break;
                }

                double min = double.MaxValue, max = 0, sum = 0;
                for (var f = from; f < to && f < frames.Count; f++)
                {
                    var us = frames.MicrosecondsAt(f);
                    min = Math.Min(min, us);
                    max = Math.Max(max, us);
                    sum += us;
                }

                for (var y = Y(min); y <= Y(max); y++)
                {
                    image.SetPixel(Left + c, y, s.Range);
                }

                image.SetPixel(Left + c, Y(sum / (to - from)), s.Mean);
            }
        }

        foreach (var s in series)
        {
            var y = Y(s.Frames.MedianMicroseconds);
            for (var x = Left; x < Width; x += 2)
            {
                image.SetPixel(x, y, s.Mean);
            }
        }

        for (var y = Bottom; y < Height - 4; y++)
        {
            image.SetPixel(Left, y, Ink);
        }

        for (var x = Left; x < Width; x++)
        {
            image.SetPixel(x, Bottom, Ink);
        }

        File.WriteAllBytes(path, PngWriter.Encode(image));
    }

    /// <summary>1, 2 or 5 times a power of ten, at least <paramref name="rough"/>.</summary>
    static double NiceStep(double rough)
    {
        if (rough <= 0)
        {
            return 1;
        }

        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        foreach (var m in (ReadOnlySpan<double>)[1, 2, 5, 10])
        {
            if (m * power >= rough)
            {
                return Math.Max(1, m * power);
            }
        }

        return 10 * power;
    }

    // 3×5 digits, top row first, three bits a row.
    static readonly int[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>Draws <paramref name="value"/> right-aligned to <paramref name="right"/>, its bottom at <paramref name="bottom"/> (rows count up).</summary>
    static void DrawNumber(Texture image, int value, int right, int bottom)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var x = right - text.Length * 4;
        foreach (var ch in text)
        {
            var rows = Digits[ch - '0'];
            for (var r = 0; r < 5; r++)
            {
                for (var b = 0; b < 3; b++)
                {
                    var px = x + b;
                    var py = bottom + 4 - r;
                    if ((rows[r] >> (2 - b) & 1) != 0 && px >= 0 && py >= 0 && py < Height)
                    {
                        image.SetPixel(px, py, Ink);
                    }
                }
            }

            x += 4;
        }
    }
}
