using ScottPlot;

namespace Switchback.Bench;

/// <summary>
/// A frame-time chart saved as a PNG: frames left to right, each group of frames drawn as the band
/// of its range with a line through its mean, and each series' median as a dashed line.
/// </summary>
public static class FrameChart
{
    const int Width = 800;
    const int Height = 300;

    /// <summary>Frames per point: about one group per pixel column.</summary>
    const int Columns = 760;

    public readonly record struct Series(FrameSeries Frames, string Label, string Range, string Mean);

    public static void Write(string path, params Series[] series) => Write(path, [], series);

    /// <summary>As above, with a dotted line at each of <paramref name="reloads"/> (frame numbers) and the 60 Hz budget.</summary>
    public static void Write(string path, IReadOnlyList<int> reloads, params Series[] series)
    {
        var plot = new Plot();
        for (var i = 0; i < reloads.Count; i++)
        {
            var mark = plot.Add.VerticalLine(reloads[i], 1, Color.FromHex("#7F3FBF"), LinePattern.Dotted);
            if (i == 0)
            {
                mark.LegendText = "scene reload (a restart)";
            }
        }

        if (reloads.Count > 0)
        {
            var budget = plot.Add.HorizontalLine(16_700, 1, Color.FromHex("#CC0000"), LinePattern.Dotted);
            budget.LegendText = "16.7 ms (60 Hz)";
        }

        var top = 0.0;
        foreach (var s in series)
        {
            var frames = s.Frames;
            var groups = Math.Min(Columns, frames.Count);
            var x = new double[groups];
            var low = new double[groups];
            var high = new double[groups];
            var mean = new double[groups];
            for (var c = 0; c < groups; c++)
            {
                var from = (int)((long)c * frames.Count / groups);
                var to = Math.Max(from + 1, (int)((long)(c + 1) * frames.Count / groups));
                double min = double.MaxValue, max = 0, sum = 0;
                for (var f = from; f < to; f++)
                {
                    var us = frames.MicrosecondsAt(f);
                    min = Math.Min(min, us);
                    max = Math.Max(max, us);
                    sum += us;
                }

                x[c] = from;
                low[c] = min;
                high[c] = max;
                mean[c] = sum / (to - from);
            }

            var band = plot.Add.FillY(x, high, low);
            band.FillColor = Color.FromHex(s.Range);
            band.LineWidth = 0;
            var line = plot.Add.ScatterLine(x, mean, Color.FromHex(s.Mean));
            line.LineWidth = 1;
            line.LegendText = s.Label + " (mean of each group)";
            var median = plot.Add.HorizontalLine(frames.MedianMicroseconds, 1, Color.FromHex(s.Mean), LinePattern.Dashed);
            median.LegendText = $"{s.Label} median {frames.MedianMicroseconds:F1} µs";

            // Scale to twice the worst 99th percentile, so spikes clip and the body of the run stays readable.
            top = Math.Max(top, frames.P99Microseconds * 2);
        }

        plot.Axes.SetLimitsY(0, Math.Max(1, top));
        plot.Axes.Bottom.Label.Text = "measured frame";
        plot.Axes.Left.Label.Text = "frame time (µs)";
        if (reloads.Count > 0)
        {
            // Beside the plot, so it hides none of the reload marks.
            plot.ShowLegend(Edge.Right);
            plot.SavePng(path, Width + 300, Height);
        }
        else
        {
            plot.ShowLegend(Alignment.UpperRight);
            plot.SavePng(path, Width, Height);
        }
    }
}
