using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop.Tests.Audio;

public class SoundTests
{
    /// <summary>
    /// The mix as planned: each clip's length, and its level against the play music in dB (loops by
    /// their RMS over the loop, effects by their loudest 50 ms). The crash and the road change are
    /// meant to stand out; the gate sits under the coin.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Plan => new()
    {
        { "menu music", 6f, 20f, -3f, 0f },
        { "hum", 0.5f, 2f, -9f, -4f },
        { "wind", 1f, 4f, -7f, -2f },
        { "button", 0.02f, 0.2f, -2f, 2f },
        { "score", 0.05f, 0.3f, -5f, -1f },
        { "coin", 0.1f, 0.5f, 0f, 3f },
        { "perfect", 0.2f, 0.8f, 1f, 4f },
        { "road change", 0.4f, 1.5f, 2f, 5f },
        { "land", 0.1f, 0.5f, 1f, 4f },
        { "crash", 0.3f, 1f, 3f, 6f },
        { "fall", 0.3f, 1.2f, 0f, 4f },
        { "near miss", 0.2f, 0.6f, -1f, 3f },
        { "game over", 0.4f, 1.5f, 1f, 4f },
        { "something new", 0.05f, 0.5f, -2f, 2f },
    };

    static readonly string[] Loops = ["music", "menu music", "hum", "wind"];

    [Theory]
    [MemberData(nameof(Plan))]
    public void EveryClipIsMadeAtItsPlannedLengthAndLevel(string name, float minSeconds, float maxSeconds, float minDb, float maxDb)
    {
        var samples = Synth.For(name);
        Assert.InRange(samples.Length / (float)Synth.SampleRate, minSeconds, maxSeconds);
        var level = Loops.Contains(name) ? Signal.RmsDb(samples) : Signal.LoudestDb(samples, 0.05f);
        Assert.InRange(level - Signal.RmsDb(Synth.For("music")), minDb, maxDb);
        // Heard, with room to spare when several sound at once.
        Assert.InRange(Signal.PeakDb(samples), -30f, -6f);
        if (!Loops.Contains(name))
        {
            // Faded in and out: no click at either end.
            Assert.InRange(Math.Abs((int)samples[0]), 0, 600);
            Assert.InRange(Math.Abs((int)samples[^1]), 0, 600);
        }
    }

    [Fact]
    public void ThePlayMusicSetsTheMixAndTheGateSitsUnderTheCoin()
    {
        var music = Synth.For("music");
        Assert.InRange(music.Length / (float)Synth.SampleRate, 4f, 20f);
        Assert.InRange(Signal.RmsDb(music), -23f, -19f);
        Assert.True(Signal.LoudestDb(Synth.For("score"), 0.05f) < Signal.LoudestDb(Synth.For("coin"), 0.05f) - 3f, "a gate is quieter than a coin");
    }

    /// <summary>
    /// No click at the seam: the step from the last sample to the first is no larger than the
    /// steps the loop takes on either side of it (a click is a jump the waveform around it does not make).
    /// </summary>
    [Theory]
    [InlineData("music")]
    [InlineData("menu music")]
    [InlineData("hum")]
    [InlineData("wind")]
    public void LoopsWrapWithoutAClick(string name)
    {
        var samples = Synth.For(name);
        const int near = 32;
        var largest = 0;
        for (var i = 1; i < near; i++)
        {
            largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
            largest = Math.Max(largest, Math.Abs(samples[^i] - samples[^(i + 1)]));
        }

        var seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= Math.Max(largest * 1.5, 64), $"the seam steps {seam}; the loop's steps beside it reach {largest}");
    }

    /// <summary>
    /// The vehicle plays the hum from its low pitch at a crawl to its high pitch at top speed
    /// (the vehicle's sound tests hold the pitch to the speed): heard, the hum's tone climbs with it,
    /// its fundamental at the clip's 110 Hz times the rate.
    /// </summary>
    [Fact]
    public void TheHumIsATuneThatRisesWithThePitchItIsPlayedAt()
    {
        var hum = Synth.For("hum");
        var heard = new List<float>();
        for (var step = 0; step <= 3; step++)
        {
            var pitch = SceneData.HumLowPitch + (SceneData.HumHighPitch - SceneData.HumLowPitch) * step / 3f;
            var tone = Signal.Strongest(Signal.Played(hum, pitch, loop: true, seconds: 0.5f), 40f, 300f);
            Assert.InRange(tone, 110f * pitch * 0.98f, 110f * pitch * 1.02f);
            heard.Add(tone);
        }

        Assert.True(heard.Zip(heard.Skip(1)).All(p => p.Second > p.First * 1.1f), string.Join(", ", heard));
    }

    /// <summary>A quick run of coins, played at the run's pitches: each coin's ringing note is higher than the last.</summary>
    [Fact]
    public void TheCoinsOfARunRingHigherAndHigher()
    {
        var coin = Synth.For("coin");
        var heard = new List<float>();
        foreach (var pitch in SceneData.CoinRunPitches)
        {
            var played = Signal.Played(coin, pitch, loop: false, seconds: coin.Length / pitch / Synth.SampleRate);
            // The ringing second note, 1319 Hz as made, 70 ms in as made.
            var tone = Signal.Strongest(played.AsSpan((int)(0.075f * Synth.SampleRate / pitch)), 500f, 4000f);
            Assert.InRange(tone, 1319f * pitch * 0.98f, 1319f * pitch * 1.02f);
            heard.Add(tone);
        }

        Assert.True(heard.Zip(heard.Skip(1)).All(p => p.Second > p.First * 1.05f), string.Join(", ", heard));
    }

    [Fact]
    public void DistinctClipsSoundDifferent()
    {
        var names = RaylibAudio.KnownClips;
        var made = names.Select(Synth.For).ToArray();
        for (var i = 0; i < made.Length; i++)
        {
            for (var j = i + 1; j < made.Length; j++)
            {
                Assert.False(made[i].AsSpan().SequenceEqual(made[j]), $"{names[i]} and {names[j]} are the same sound");
            }
        }
    }

    [Theory]
    [InlineData(Key.Right, 960f)]
    [InlineData(Key.D, 960f)]
    [InlineData(Key.Left, 320f)]
    [InlineData(Key.A, 320f)]
    public void SteeringKeysHoldThePointerOnTheirHalf(Key key, float x)
    {
        var sample = default(InputSample);
        sample.SetKey(key, true);
        RaylibInput.ApplySteeringKeys(ref sample, 1280, 720);
        Assert.True(sample.PointerHeld);
        Assert.Equal(new Vector2(x, 360f), sample.Pointer);
    }

    [Fact]
    public void BothSteeringKeysCancel()
    {
        var sample = default(InputSample);
        sample.SetKey(Key.Left, true);
        sample.SetKey(Key.D, true);
        RaylibInput.ApplySteeringKeys(ref sample, 1280, 720);
        Assert.False(sample.PointerHeld);
    }
}

/// <summary>Levels of a clip's samples, in dB against full scale.</summary>
static class Signal
{
    static float Db(double v) => (float)(20.0 * Math.Log10(Math.Max(v, 1e-9)));

    static double Rms(ReadOnlySpan<short> s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += (double)v * v;
        }

        return Math.Sqrt(sum / s.Length) / short.MaxValue;
    }

    public static float RmsDb(short[] s) => Db(Rms(s));

    public static float PeakDb(short[] s) => Db(s.Max(v => Math.Abs((int)v)) / (double)short.MaxValue);

    /// <summary>The level of the loudest stretch of <paramref name="seconds"/>: what a short sound is heard at.</summary>
    public static float LoudestDb(short[] s, float seconds)
    {
        var window = Math.Min(s.Length, (int)(seconds * Synth.SampleRate));
        var loudest = 0.0;
        for (var start = 0; start + window <= s.Length; start += 32)
        {
            loudest = Math.Max(loudest, Rms(s.AsSpan(start, window)));
        }

        return Db(loudest);
    }

    /// <summary>The clip read <paramref name="pitch"/> samples a step, as a player plays it faster or slower; full scale 1.</summary>
    public static float[] Played(short[] clip, float pitch, bool loop, float seconds)
    {
        var output = new float[(int)(seconds * Synth.SampleRate)];
        var position = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            if (position >= clip.Length - 1)
            {
                if (!loop)
                {
                    break;
                }

                position -= clip.Length;
            }

            var at = (int)position;
            var next = clip[(at + 1) % clip.Length];
            output[i] = (float)(clip[at] + (next - clip[at]) * (position - at)) / short.MaxValue;
            position += pitch;
        }

        return output;
    }

    /// <summary>
    /// The strongest frequency between two bounds: a scan in steps of half the signal's frequency
    /// resolution (so no tone falls between two looks), then a fine one around its best.
    /// </summary>
    public static float Strongest(ReadOnlySpan<float> s, float fromHz, float toHz)
    {
        var resolution = Synth.SampleRate / (float)s.Length;
        var coarse = Scan(s, fromHz, toHz, resolution / 2f);
        return Scan(s, Math.Max(fromHz, coarse - resolution), Math.Min(toHz, coarse + resolution), resolution / 20f);
    }

    static float Scan(ReadOnlySpan<float> s, float fromHz, float toHz, float step)
    {
        var (best, bestPower) = (fromHz, -1.0);
        for (var hz = fromHz; hz <= toHz; hz += step)
        {
            // Goertzel: the power of one frequency without a whole transform.
            var k = 2.0 * Math.Cos(2.0 * Math.PI * hz / Synth.SampleRate);
            double a = 0, b = 0;
            foreach (var v in s)
            {
                (a, b) = (v + k * a - b, a);
            }

            var power = a * a + b * b - k * a * b;
            if (power > bestPower)
            {
                (best, bestPower) = (hz, power);
            }
        }

        return best;
    }
}

public class AudioDeviceTests
{
    [Fact]
    public void WithoutASoundCardTheGameRunsSilentAfterOneWarning()
    {
        Log.ClearCapture();
        using var audio = RaylibAudio.Open();
        if (audio.IsReady)
        {
            // A machine with a sound card: nothing to check about running silent.
            return;
        }

        var warnings = Log.Captured.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("silent", warnings[0].Text);
        var runtime = new Runtime();
        audio.PlaySound(new SoundClip("coin"), 1f, 1.5f);
        var music = new AudioVoice(new SoundClip("music"));
        music.Play(runtime);
        audio.Update(runtime.Voices);
        music.Stop();
        audio.Update(runtime.Voices);
    }
}
