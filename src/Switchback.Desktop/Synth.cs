namespace Switchback.Desktop;

/// <summary>
/// Makes the game's sounds from nothing: short tones and noise for the effects, a small looping
/// tune for the music. Mono, 16-bit, <see cref="SampleRate"/> samples per second.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>The samples for a clip, chosen by what its name says it is.</summary>
    public static short[] For(string clipName)
    {
        var name = clipName.ToLowerInvariant();
        if (name.Contains("music", StringComparison.Ordinal))
        {
            return Music();
        }

        if (name.Contains("coin", StringComparison.Ordinal))
        {
            // Two bright notes, the second higher: a pickup.
            return Mix(Tone(988f, 0.07f, Wave.Square, 0.35f), Offset(Tone(1319f, 0.16f, Wave.Square, 0.35f), 0.07f));
        }

        if (name.Contains("score", StringComparison.Ordinal) || name.Contains("gate", StringComparison.Ordinal))
        {
            return Mix(Tone(660f, 0.08f, Wave.Triangle, 0.5f), Offset(Tone(880f, 0.08f, Wave.Triangle, 0.5f), 0.08f), Offset(Tone(1175f, 0.14f, Wave.Triangle, 0.5f), 0.16f));
        }

        if (name.Contains("over", StringComparison.Ordinal) || name.Contains("die", StringComparison.Ordinal) || name.Contains("lose", StringComparison.Ordinal))
        {
            return Mix(Sweep(440f, 110f, 0.9f, 0.45f), Noise(0.35f, 0.25f));
        }

        if (name.Contains("crash", StringComparison.Ordinal) || name.Contains("hit", StringComparison.Ordinal))
        {
            return Noise(0.3f, 0.5f);
        }

        if (name.Contains("button", StringComparison.Ordinal) || name.Contains("click", StringComparison.Ordinal))
        {
            return Tone(1200f, 0.04f, Wave.Sine, 0.5f);
        }

        return Tone(740f, 0.1f, Wave.Sine, 0.4f);
    }

    enum Wave
    {
        Sine,
        Square,
        Triangle,
    }

    static short[] Tone(float hz, float seconds, Wave wave, float volume)
    {
        var n = (int)(seconds * SampleRate);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var phase = hz * i / SampleRate % 1f;
            var v = wave switch
            {
                Wave.Square => phase < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
                _ => MathF.Sin(phase * 2f * MathF.PI),
            };
            s[i] = ToSample(v * volume * Envelope(i, n));
        }

        return s;
    }

    static short[] Sweep(float fromHz, float toHz, float seconds, float volume)
    {
        var n = (int)(seconds * SampleRate);
        var s = new short[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            phase += (fromHz + (toHz - fromHz) * t) / SampleRate;
            var v = phase % 1.0 < 0.5 ? 1f : -1f;
            s[i] = ToSample(v * volume * Envelope(i, n));
        }

        return s;
    }

    static short[] Noise(float seconds, float volume)
    {
        // A fixed generator: the sounds are the same every run and never touch the game's random draws.
        var random = new Random(7);
        var n = (int)(seconds * SampleRate);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var decay = 1f - (float)i / n;
            s[i] = ToSample(((float)random.NextDouble() * 2f - 1f) * volume * decay * decay);
        }

        return s;
    }

    /// <summary>Eight bars of a soft arpeggio over four chords; the loop point falls on a bar line.</summary>
    static short[] Music()
    {
        float[][] chords = [[220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [261.63f, 329.63f, 392f], [196f, 246.94f, 293.66f]];
        const float beat = 0.25f;
        var beatSamples = (int)(beat * SampleRate);
        var total = beatSamples * 8 * chords.Length;
        var mix = new float[total];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            for (var b = 0; b < 8; b++)
            {
                var hz = chord[b % 3] * (b >= 4 ? 2f : 1f);
                var start = (bar * 8 + b) * beatSamples;
                for (var i = 0; i < beatSamples; i++)
                {
                    var phase = hz * i / SampleRate % 1f;
                    var v = 4f * MathF.Abs(phase - 0.5f) - 1f;
                    mix[start + i] += v * 0.18f * Envelope(i, beatSamples);
                }

                // A low root under every other beat.
                if (b % 2 == 0)
                {
                    for (var i = 0; i < beatSamples * 2 && start + i < total; i++)
                    {
                        mix[start + i] += MathF.Sin(2f * MathF.PI * chord[0] * 0.5f * i / SampleRate) * 0.12f * Envelope(i, beatSamples * 2);
                    }
                }
            }
        }

        var s = new short[total];
        for (var i = 0; i < total; i++)
        {
            s[i] = ToSample(mix[i]);
        }

        return s;
    }

    /// <summary>A 5 ms fade in and a fade out over the last fifth, so nothing clicks.</summary>
    static float Envelope(int i, int n)
    {
        var attack = Math.Min(1f, i / (0.005f * SampleRate));
        var tail = n / 5f;
        var release = i > n - tail ? (n - i) / tail : 1f;
        return attack * release;
    }

    static short[] Offset(short[] s, float seconds)
    {
        var pad = (int)(seconds * SampleRate);
        var r = new short[pad + s.Length];
        Array.Copy(s, 0, r, pad, s.Length);
        return r;
    }

    static short[] Mix(params short[][] parts)
    {
        var n = parts.Max(p => p.Length);
        var r = new short[n];
        for (var i = 0; i < n; i++)
        {
            var sum = 0;
            foreach (var p in parts)
            {
                if (i < p.Length)
                {
                    sum += p[i];
                }
            }

            r[i] = (short)Math.Clamp(sum, short.MinValue, short.MaxValue);
        }

        return r;
    }

    static short ToSample(float v) => (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
}
