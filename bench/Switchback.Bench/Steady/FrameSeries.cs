using System.Diagnostics;

namespace Switchback.Bench;

/// <summary>Per-frame time and allocation of a measured run, kept in arrays sized up front so recording allocates nothing.</summary>
public sealed class FrameSeries
{
    readonly long[] ticks;
    readonly long[] bytes;

    public FrameSeries(int capacity)
    {
        ticks = new long[capacity];
        bytes = new long[capacity];
    }

    public int Count { get; private set; }

    /// <summary>Gen-0 collections during the measured frames.</summary>
    public int Gen0 { get; private set; }

    public double MicrosecondsAt(int frame) => ticks[frame] * 1e6 / Stopwatch.Frequency;

    public long BytesAt(int frame) => bytes[frame];

    /// <summary>Times and counts every call of <paramref name="frame"/>.</summary>
    public void Measure(Action frame)
    {
        var gen0 = GC.CollectionCount(0);
        for (var i = 0; i < ticks.Length; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            var end = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            ticks[i] = end - start;
        }

        Count = ticks.Length;
        Gen0 = GC.CollectionCount(0) - gen0;
    }

    public long TotalBytes => bytes.AsSpan(0, Count).ToArray().Sum();

    public int AllocatingFrames
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                n += bytes[i] > 0 ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The first measured frame that allocated, or -1.</summary>
    public int FirstAllocatingFrame => Array.FindIndex(bytes, 0, Count, b => b > 0);

    public double MedianMicroseconds => Percentile(0.5);

    public double P99Microseconds => Percentile(0.99);

    public double MaxMicroseconds => Count == 0 ? 0 : MicrosecondsAt(Array.IndexOf(ticks, ticks.AsSpan(0, Count).ToArray().Max()));

    /// <summary>Nearest-rank percentile of the frame times, in microseconds.</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
        {
            return 0;
        }

        var sorted = ticks.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)] * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>frame,us,bytes: one line per measured frame.</summary>
    public void WriteCsv(string path)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("frame,us,bytes");
        for (var i = 0; i < Count; i++)
        {
            writer.Write(i);
            writer.Write(',');
            writer.Write(MicrosecondsAt(i).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(',');
            writer.WriteLine(bytes[i]);
        }
    }
}
