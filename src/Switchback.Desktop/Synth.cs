namespace Switchback.Desktop;

/// <summary>
/// Makes the game's sounds from nothing: two music loops, the vehicle's hum and wind loops, and
/// the effects. Mono, 16-bit, <see cref="SampleRate"/> samples per second.
/// </summary>
/// <remarks>
/// The mix lives here: each clip is scaled to its planned level against the play music (loops and
/// music by their RMS over the loop, effects by their loudest 50 ms). Loops are built so that they
/// wrap without a click: their tones are whole cycles over the loop, and notes that run past the
/// end carry on at its start.
/// </remarks>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>The play music's level, dBFS RMS; everything else is planned against it.</summary>
    public const float MusicLevelDb = -21f;

    // Every level against the music, in dB. Effects a few dB over it; the crash and the road change
    // are meant to stand out; the gate sits under the coin so a dense stretch stays pleasant.
    const float MenuMusicDb = -1f;
    const float HumDb = -6f;
    const float WindDb = -4f;
    const float ButtonDb = 0f;
    const float GateDb = -3f;
    const float CoinDb = 1.5f;
    const float PerfectDb = 3f;
    const float RoadChangeDb = 4f;
    const float LandDb = 3f;
    const float CrashDb = 5f;
    const float FallEndDb = 2f;
    const float NearMissDb = 1f;
    const float GameOverDb = 3f;
    const float OtherDb = 0f;

    /// <summary>The samples for a clip, chosen by what its name says it is.</summary>
    public static short[] For(string clipName)
    {
        var name = clipName.ToLowerInvariant();
        bool Has(string word) => name.Contains(word, StringComparison.Ordinal);

        if (Has("menu"))
        {
            return Loop(MenuMusic(), MenuMusicDb);
        }

        if (Has("music"))
        {
            return Loop(PlayMusic(), 0f);
        }

        if (Has("hum"))
        {
            return Loop(Hum(), HumDb);
        }

        if (Has("wind"))
        {
            return Loop(Wind(), WindDb);
        }

        if (Has("near"))
        {
            return Effect(NearMiss(), NearMissDb);
        }

        if (Has("coin"))
        {
            return Effect(Coin(), CoinDb);
        }

        if (Has("perfect"))
        {
            return Effect(Perfect(), PerfectDb);
        }

        if (Has("road"))
        {
            return Effect(RoadChange(), RoadChangeDb);
        }

        if (Has("score") || Has("gate"))
        {
            return Effect(Gate(), GateDb);
        }

        if (Has("over") || Has("lose"))
        {
            return Effect(GameOver(), GameOverDb);
        }

        if (Has("crash") || Has("hit"))
        {
            return Effect(Crash(), CrashDb);
        }

        if (Has("fall"))
        {
            return Effect(FallEnd(), FallEndDb);
        }

        if (Has("land"))
        {
            return Effect(Land(), LandDb);
        }

        if (Has("button") || Has("click"))
        {
            return Effect(Note(new float[Samples(0.04f)], 0, 1200f, 0.04f, Shape.Sine, 1f, 0f), ButtonDb);
        }

        return Effect(Note(new float[Samples(0.1f)], 0, 740f, 0.1f, Shape.Sine, 1f, 0f), OtherDb);
    }

    enum Shape
    {
        Sine,
        Triangle,
        Square,
    }

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static float Wave(Shape shape, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return shape switch
        {
            Shape.Square => p < 0.5f ? 1f : -1f,
            Shape.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            _ => MathF.Sin(p * 2f * MathF.PI),
        };
    }

    /// <summary>
    /// Adds a note at <paramref name="start"/>: a 5 ms rise, then a fall over the last fifth, or an
    /// exponential ring of <paramref name="ring"/> seconds when that is above 0. Past the end of
    /// <paramref name="mix"/> it wraps to the start, so a loop carries a note across its seam.
    /// </summary>
    static float[] Note(float[] mix, int start, float hz, float seconds, Shape shape, float volume, float ring)
    {
        var n = Samples(seconds);
        for (var i = 0; i < n; i++)
        {
            var (rise, fall) = Envelope(i, n, ring);
            mix[(start + i) % mix.Length] += Wave(shape, (double)hz * i / SampleRate) * volume * rise * fall;
        }

        return mix;
    }

    /// <summary>
    /// A tone's rise and fall at sample <paramref name="i"/> of <paramref name="n"/>, as described at
    /// <see cref="Note"/>. Two factors, not their product: the tones multiply them in turn, and a
    /// product would round differently.
    /// </summary>
    static (float Rise, float Fall) Envelope(int i, int n, float ring)
    {
        var attack = 0.005f * SampleRate;
        var rise = MathF.Min(1f, i / attack);
        var fall = ring > 0f ? MathF.Exp(-i / (ring * SampleRate)) * MathF.Min(1f, (n - i) / attack) : MathF.Min(1f, (n - i) / (n / 5f));
        return (rise, fall);
    }

    /// <summary>A tone gliding from one pitch to another, shaped like <see cref="Note"/>.</summary>
    static void Glide(float[] mix, int start, float fromHz, float toHz, float seconds, Shape shape, float volume, float ring)
    {
        var n = Samples(seconds);
        var phase = 0.0;
        for (var i = 0; i < n && start + i < mix.Length; i++)
        {
            var t = (float)i / n;
            // A glide that sounds even: equal steps in pitch, not in hertz.
            phase += fromHz * MathF.Pow(toHz / fromHz, t) / SampleRate;
            var (rise, fall) = Envelope(i, n, ring);
            mix[start + i] += Wave(shape, phase) * volume * rise * fall;
        }
    }

    /// <summary>Decaying noise, softened by a one-pole low-pass; a fixed generator, never the game's.</summary>
    static void Burst(float[] mix, int start, float seconds, float volume, float ring, float smoothing, int seed)
    {
        var random = new Random(seed);
        var n = Samples(seconds);
        var attack = 0.002f * SampleRate;
        var low = 0f;
        for (var i = 0; i < n && start + i < mix.Length; i++)
        {
            low += (1f - smoothing) * (((float)random.NextDouble() * 2f - 1f) - low);
            var rise = MathF.Min(1f, i / attack);
            var fall = MathF.Exp(-i / (ring * SampleRate)) * MathF.Min(1f, (n - i) / (0.01f * SampleRate));
            mix[start + i] += low * volume * rise * fall;
        }
    }

    /// <summary>
    /// Band-limited noise over the whole of a loop. The noise runs on past the loop's end and that
    /// overshoot is faded into its start, so the last sample is followed, across the seam, by the
    /// very sample that followed it in the noise.
    /// </summary>
    static void LoopedNoise(float[] mix, float lowHz, float highHz, float volume, int seed)
    {
        var random = new Random(seed);
        var fade = mix.Length / 4;
        var noise = new float[mix.Length + fade];
        // One-pole filters: a low-pass at the top of the band, less a low-pass at its bottom.
        var high = 1f - MathF.Exp(-2f * MathF.PI * highHz / SampleRate);
        var low = 1f - MathF.Exp(-2f * MathF.PI * lowHz / SampleRate);
        float belowHigh = 0f, belowLow = 0f;
        for (var i = 0; i < noise.Length; i++)
        {
            var white = (float)random.NextDouble() * 2f - 1f;
            belowHigh += high * (white - belowHigh);
            belowLow += low * (belowHigh - belowLow);
            noise[i] = belowHigh - belowLow;
        }

        for (var i = 0; i < mix.Length; i++)
        {
            var v = noise[i];
            if (i < fade)
            {
                // Equal power: the two stretches of noise do not follow each other.
                var t = (float)i / fade;
                v = v * MathF.Sqrt(t) + noise[mix.Length + i] * MathF.Sqrt(1f - t);
            }

            mix[i] += v * volume;
        }
    }

    /// <summary>Eight bars of arpeggio over four minor-key chords, a root under every other beat and a soft tick off the beat.</summary>
    static float[] PlayMusic()
    {
        float[][] chords = [[220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [261.63f, 329.63f, 392f], [196f, 246.94f, 293.66f]];
        var beat = Samples(0.25f);
        var mix = new float[beat * 8 * chords.Length];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            for (var b = 0; b < 8; b++)
            {
                var start = (bar * 8 + b) * beat;
                Note(mix, start, chord[b % 3] * (b >= 4 ? 2f : 1f), 0.25f, Shape.Triangle, 0.18f, 0f);
                if (b % 2 == 0)
                {
                    Note(mix, start, chord[0] * 0.5f, 0.5f, Shape.Sine, 0.12f, 0f);
                }
                else
                {
                    Burst(mix, start, 0.04f, 0.05f, 0.012f, 0f, 11 + b);
                }
            }
        }

        return mix;
    }

    /// <summary>A slow bell tune over a soft pad of four major-key chords; calmer than the play music.</summary>
    static float[] MenuMusic()
    {
        float[][] chords = [[261.63f, 329.63f, 392f, 493.88f], [220f, 261.63f, 329.63f, 392f], [174.61f, 220f, 261.63f, 329.63f], [196f, 246.94f, 293.66f, 392f]];
        int[][] tune = [[2, 3, 1, 2], [3, 2, 1, 0], [1, 2, 3, 2], [3, 1, 2, 0]];
        var bar = Samples(2.4f);
        var note = Samples(0.6f);
        var mix = new float[bar * chords.Length];
        for (var c = 0; c < chords.Length; c++)
        {
            // The pad swells across the bar line, so chords overlap and the last runs into the first.
            foreach (var hz in chords[c])
            {
                Swell(mix, c * bar - note / 2, hz * 0.5f, bar + note, 0.05f);
            }

            for (var k = 0; k < 4; k++)
            {
                var hz = chords[c][tune[c][k]] * 2f;
                Note(mix, c * bar + k * note, hz, 1.2f, Shape.Sine, 0.16f, 0.35f);
                Note(mix, c * bar + k * note, hz * 2f, 0.6f, Shape.Sine, 0.04f, 0.12f);
            }
        }

        return mix;
    }

    /// <summary>A pad tone rising and falling as a half sine over its length, wrapped around the loop.</summary>
    static void Swell(float[] mix, int start, float hz, int length, float volume)
    {
        for (var i = 0; i < length; i++)
        {
            var at = ((start + i) % mix.Length + mix.Length) % mix.Length;
            var shape = MathF.Sin(MathF.PI * i / length);
            mix[at] += (MathF.Sin(2f * MathF.PI * hz * i / SampleRate) + 0.3f * MathF.Sin(4f * MathF.PI * hz * i / SampleRate)) * volume * shape;
        }
    }

    /// <summary>
    /// One second of a rolling hum: a buzzy 110 Hz tone with a rumble of tyre noise, pulsing eight
    /// times a second. Played slower or faster with the vehicle's speed.
    /// </summary>
    static float[] Hum()
    {
        var mix = new float[SampleRate];
        for (var k = 1; k <= 8; k++)
        {
            var hz = 110f * k;
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] += MathF.Sin(2f * MathF.PI * hz * i / SampleRate) / k;
            }
        }

        LoopedNoise(mix, 200f, 1200f, 1.2f, 3);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= 1f - 0.25f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 8f * i / SampleRate));
        }

        return mix;
    }

    /// <summary>Two seconds of rushing air, swelling once over the loop.</summary>
    static float[] Wind()
    {
        var mix = new float[SampleRate * 2];
        LoopedNoise(mix, 250f, 2500f, 1f, 5);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= 1f - 0.4f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 0.5f * i / SampleRate));
        }

        return mix;
    }

    static float[] Coin()
    {
        // Two bright notes, the second higher: a pickup.
        var mix = new float[Samples(0.23f)];
        Note(mix, 0, 988f, 0.07f, Shape.Square, 0.5f, 0f);
        Note(mix, Samples(0.07f), 1319f, 0.16f, Shape.Square, 0.5f, 0.06f);
        return mix;
    }

    static float[] Gate()
    {
        // A soft rising pair: heard, and never tiring in a run of gates.
        var mix = new float[Samples(0.12f)];
        Note(mix, 0, 784f, 0.05f, Shape.Sine, 1f, 0f);
        Note(mix, Samples(0.05f), 1175f, 0.07f, Shape.Triangle, 0.8f, 0.03f);
        return mix;
    }

    static float[] Perfect()
    {
        // A quick major arpeggio that rings on.
        var mix = new float[Samples(0.45f)];
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (var k = 0; k < notes.Length; k++)
        {
            Note(mix, Samples(0.06f * k), notes[k], 0.45f - 0.06f * k, Shape.Triangle, 0.4f, 0.12f);
        }

        return mix;
    }

    static float[] RoadChange()
    {
        // A sweep up into a full chord: the road is about to look different.
        var mix = new float[Samples(1f)];
        Glide(mix, 0, 300f, 1200f, 0.35f, Shape.Triangle, 0.4f, 0f);
        foreach (var hz in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
        {
            Note(mix, Samples(0.3f), hz, 0.7f, Shape.Triangle, 0.25f, 0.3f);
        }

        return mix;
    }

    static float[] GameOver()
    {
        var mix = new float[Samples(0.9f)];
        Glide(mix, 0, 440f, 110f, 0.9f, Shape.Square, 0.45f, 0f);
        Burst(mix, 0, 0.35f, 0.25f, 0.12f, 0.3f, 7);
        return mix;
    }

    static float[] Crash()
    {
        // A hard hit: a burst of noise, a low thud and the ring of struck metal.
        var mix = new float[Samples(0.7f)];
        Burst(mix, 0, 0.7f, 1f, 0.12f, 0.5f, 13);
        Glide(mix, 0, 90f, 45f, 0.3f, Shape.Sine, 0.8f, 0.1f);
        foreach (var hz in new[] { 420f, 637f, 1021f, 1390f })
        {
            Note(mix, 0, hz, 0.7f, Shape.Sine, 0.15f, 0.22f);
        }

        return mix;
    }

    static float[] FallEnd()
    {
        // A whistle falling away, and far below, a soft thud.
        var mix = new float[Samples(0.8f)];
        Glide(mix, 0, 1100f, 180f, 0.65f, Shape.Sine, 0.5f, 0.4f);
        Glide(mix, Samples(0.6f), 70f, 40f, 0.2f, Shape.Sine, 0.5f, 0.06f);
        return mix;
    }

    static float[] NearMiss()
    {
        // Air torn past: noise swelling and falling away, its band sweeping down, under a quick falling tone.
        var n = Samples(0.4f);
        var mix = new float[n];
        var random = new Random(19);
        float low = 0f, lower = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var top = 1f - MathF.Exp(-2f * MathF.PI * (3500f + (700f - 3500f) * t) / SampleRate);
            low += top * (((float)random.NextDouble() * 2f - 1f) - low);
            lower += 0.02f * (low - lower);
            var swell = MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f));
            mix[i] = (low - lower) * swell * swell;
        }

        Glide(mix, 0, 900f, 500f, 0.25f, Shape.Sine, 0.08f, 0.1f);
        return mix;
    }

    static float[] Land()
    {
        // A low thump with a short scuff of grit.
        var mix = new float[Samples(0.3f)];
        Glide(mix, 0, 140f, 45f, 0.3f, Shape.Sine, 1f, 0.08f);
        Burst(mix, 0, 0.05f, 0.35f, 0.015f, 0.6f, 17);
        return mix;
    }

    /// <summary>A loop scaled to its planned level by its RMS over the whole loop.</summary>
    static short[] Loop(float[] mix, float againstMusicDb) => Scaled(mix, MusicLevelDb + againstMusicDb, Rms(mix));

    /// <summary>An effect scaled to its planned level by its loudest 50 ms.</summary>
    static short[] Effect(float[] mix, float againstMusicDb) => Scaled(mix, MusicLevelDb + againstMusicDb, LoudestWindowRms(mix));

    static short[] Scaled(float[] mix, float targetDb, float level)
    {
        var gain = level > 0f ? MathF.Pow(10f, targetDb / 20f) / level : 0f;
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)(Math.Clamp(mix[i] * gain, -1f, 1f) * short.MaxValue);
        }

        return samples;
    }

    /// <summary>The level loops are planned by; <see cref="MixDown"/> measures by it too.</summary>
    internal static float Rms(ReadOnlySpan<float> mix)
    {
        var sum = 0.0;
        foreach (var v in mix)
        {
            sum += v * v;
        }

        return mix.Length == 0 ? 0f : (float)Math.Sqrt(sum / mix.Length);
    }

    static float LoudestWindowRms(float[] mix)
    {
        var window = Math.Min(mix.Length, Samples(0.05f));
        var loudest = 0f;
        for (var start = 0; start + window <= mix.Length; start += 64)
        {
            loudest = MathF.Max(loudest, Rms(mix.AsSpan(start, window)));
        }

        return loudest;
    }
}
