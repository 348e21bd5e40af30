namespace Switchback.Engine;

/// <summary>
/// The last stage of the mix: a look-ahead peak limiter that keeps every output sample within
/// <see cref="Ceiling"/>, so sounds that happen to start together (a crash on a gate at the game
/// over) are turned down for a moment instead of clipping. Below the ceiling it only delays the
/// signal by <see cref="Lookahead"/> frames. Interleaved float samples, the channels of a frame
/// turned down together.
/// </summary>
/// <remarks>
/// For each frame the gain it needs is ceiling ÷ peak. The gain applied is the least of those over
/// the look-ahead, averaged over the look-ahead again (so it glides down across it rather than
/// stepping), and eased back up over the release time; every stage is at most the gain the
/// delayed frame needs, so it never overshoots.
/// </remarks>
public sealed class MasterLimiter
{
    /// <summary>The loudest the mix may be, dBFS: a little under full scale, for the converters after it.</summary>
    public const float CeilingDb = -1f;

    readonly int channels;
    readonly float[] delayed;
    readonly float[] needed;
    readonly float[] smallest;
    readonly float release;
    double smallestSum;
    float gain = 1f;
    int at;

    public MasterLimiter(int sampleRate, int channels, float lookaheadSeconds = 0.002f, float releaseSeconds = 0.1f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        this.channels = channels;
        Lookahead = Math.Max(1, (int)MathF.Round(lookaheadSeconds * sampleRate));
        delayed = new float[Lookahead * channels];
        needed = new float[Lookahead + 1];
        smallest = new float[Lookahead];
        Array.Fill(needed, 1f);
        Array.Fill(smallest, 1f);
        smallestSum = Lookahead;
        release = 1f - MathF.Exp(-1f / MathF.Max(releaseSeconds * sampleRate, 1f));
    }

    /// <summary>The ceiling as a sample value.</summary>
    public static float Ceiling { get; } = MathF.Pow(10f, CeilingDb / 20f);

    /// <summary>Frames the output lags the input.</summary>
    public int Lookahead { get; }

    /// <summary>The gain applied to the last frame out: 1 when nothing is being held down.</summary>
    public float Gain => gain;

    /// <summary>The lowest gain applied so far: how hard the loudest moment was held down.</summary>
    public float LeastGain { get; private set; } = 1f;

    /// <summary>Limits <paramref name="samples"/> in place: whole frames, each <see cref="Lookahead"/> frames late.</summary>
    public void Process(Span<float> samples)
    {
        var frames = samples.Length / channels;
        for (var f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * channels, channels);
            var peak = 0f;
            foreach (var v in frame)
            {
                // A NaN from upstream would poison the gain for good: treat it as silence.
                peak = MathF.Max(peak, float.IsFinite(v) ? MathF.Abs(v) : 0f);
            }

            needed[at % needed.Length] = peak > Ceiling ? Ceiling / peak : 1f;
            var least = 1f;
            foreach (var n in needed)
            {
                least = MathF.Min(least, n);
            }

            var slot = at % Lookahead;
            smallestSum += least - smallest[slot];
            smallest[slot] = least;
            var target = (float)(smallestSum / Lookahead);
            gain = target < gain ? target : gain + (target - gain) * release;
            LeastGain = MathF.Min(LeastGain, gain);

            for (var c = 0; c < channels; c++)
            {
                var input = float.IsFinite(frame[c]) ? frame[c] : 0f;
                frame[c] = delayed[slot * channels + c] * gain;
                delayed[slot * channels + c] = input;
            }

            at = (at + 1) % (needed.Length * Lookahead);
        }
    }
}
