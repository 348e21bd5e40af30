using System.Diagnostics;

namespace Switchback.Bench;

/// <summary>Per-frame time and allocation of a measured run, kept in arrays sized up front so recording allocates nothing.</summary>
public sealed class FrameSeries
{
    readonly long[] ticks;
    readonly long[] bytes;
    readonly bool[] play;
    readonly bool[] made;

    public FrameSeries(int capacity)
    {
        ticks = new long[capacity];
        bytes = new long[capacity];
        play = new bool[capacity];
        made = new bool[capacity];
    }

    public int Count { get; private set; }

    public int Capacity => ticks.Length;

    /// <summary>Gen-0 collections during the measured frames.</summary>
    public int Gen0 { get; private set; }

    public double MicrosecondsAt(int frame) => ticks[frame] * 1e6 / Stopwatch.Frequency;

    public long BytesAt(int frame) => bytes[frame];

    /// <summary>
    /// Times and counts every call of <paramref name="frame"/>; <paramref name="between"/> runs after
    /// each, outside the timing. <paramref name="phase"/>, asked
    /// after each frame outside the measure, names what the game is doing (zero: not playing). A
    /// frame is one of play when the phase has held for more than <paramref name="settleFrames"/>
    /// frames: a game's first moments belong to its load, as its death and restart do.
    /// </summary>
    public void Measure(Action frame, Func<long>? phase = null, int settleFrames = 0, Func<long>? objectsMade = null, Action? between = null)
    {
        var gen0 = GC.CollectionCount(0);
        var before = phase?.Invoke() ?? 0;
        var held = 0;
        var madeBefore = objectsMade?.Invoke() ?? 0;
        for (var i = 0; i < ticks.Length; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            var end = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            ticks[i] = end - start;
            var after = phase?.Invoke() ?? 0;
            held = after != 0 && after == before ? held + 1 : 0;
            play[i] = held > settleFrames;
            before = after;
            var madeAfter = objectsMade?.Invoke() ?? 0;
            made[i] = madeAfter != madeBefore;
            madeBefore = madeAfter;
            between?.Invoke();
        }

        Count = ticks.Length;
        Gen0 = GC.CollectionCount(0) - gen0;
    }

    public long TotalBytes => bytes.AsSpan(0, Count).ToArray().Sum();

    public bool IsPlayAt(int frame) => play[frame];

    public int PlayFrames => play.AsSpan(0, Count).Count(true);

    /// <summary>Adds a frame timed elsewhere (a peer drawn between measured frames).</summary>
    public void Add(long elapsedTicks)
    {
        if (Count < ticks.Length)
        {
            ticks[Count++] = elapsedTicks;
        }
    }

    /// <summary>Bytes allocated in frames of play only.</summary>
    public long PlayBytes
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < Count; i++)
            {
                sum += play[i] ? bytes[i] : 0;
            }

            return sum;
        }
    }

    /// <summary>Frames of play in which objects were made: the pool's stock of something ran out.</summary>
    public int StockOutFrames
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                n += play[i] && made[i] ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Frames of play that allocated while every stock lasted (no object made).</summary>
    public int AllocatingStockedPlayFrames
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                n += play[i] && !made[i] && bytes[i] > 0 ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The first frame of play that allocated while every stock lasted, or -1.</summary>
    public int FirstAllocatingStockedPlayFrame
    {
        get
        {
            for (var i = 0; i < Count; i++)
            {
                if (play[i] && !made[i] && bytes[i] > 0)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>Frames of play that allocated.</summary>
    public int AllocatingPlayFrames
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                n += play[i] && bytes[i] > 0 ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The first frame of play that allocated, or -1.</summary>
    public int FirstAllocatingPlayFrame
    {
        get
        {
            for (var i = 0; i < Count; i++)
            {
                if (play[i] && bytes[i] > 0)
                {
                    return i;
                }
            }

            return -1;
        }
    }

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

    /// <summary>Frames that took longer than <paramref name="microseconds"/>.</summary>
    public int FramesOver(double microseconds)
    {
        var limit = microseconds * Stopwatch.Frequency / 1e6;
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            n += ticks[i] > limit ? 1 : 0;
        }

        return n;
    }

    public double MedianMicroseconds => Percentile(0.5);

    public double P99Microseconds => Percentile(0.99);

    public double MaxMicroseconds => Count == 0 ? 0 : ticks.AsSpan(0, Count).ToArray().Max() * 1e6 / Stopwatch.Frequency;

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

    /// <summary>frame,us,bytes,play,made: one line per measured frame.</summary>
    public void WriteCsv(string path)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("frame,us,bytes,play,made");
        for (var i = 0; i < Count; i++)
        {
            writer.Write(i);
            writer.Write(',');
            writer.Write(MicrosecondsAt(i).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(',');
            writer.Write(bytes[i]);
            writer.Write(',');
            writer.Write(play[i] ? 1 : 0);
            writer.Write(',');
            writer.WriteLine(made[i] ? 1 : 0);
        }
    }
}
