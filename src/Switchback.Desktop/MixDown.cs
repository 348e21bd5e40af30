using System.Globalization;
using System.Text;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>
/// What a run sounded like, without a sound card: everything a <see cref="RecordingAudioBackend"/>
/// kept, made into one mono signal from the clips <see cref="Synth"/> makes (one-shots at their
/// volume and pitch, voices at their level frame by frame), and measured against the play music.
/// </summary>
public sealed class MixDown
{
    /// <summary>What short sounds are heard at: their loudest stretch of this many seconds.</summary>
    public const float EffectWindow = 0.05f;

    /// <summary>One sound as played, at the level it was heard, in dB against the play music's RMS at full level.</summary>
    public readonly record struct Heard(string Clip, float Seconds, float OverMusicDb);

    readonly Dictionary<string, float[]> clips = new(StringComparer.Ordinal);

    MixDown(float[] samples, float musicDb, List<Heard> effects, List<Heard> loops, float peakBeforeLimiterDb = 0f, float heldDownDb = 0f)
    {
        Samples = samples;
        MusicDb = musicDb;
        Effects = effects;
        Loops = loops;
        PeakBeforeLimiterDb = peakBeforeLimiterDb;
        HeldDownDb = heldDownDb;
    }

    /// <summary>The mix, at <see cref="Synth.SampleRate"/>, full scale 1, after the <see cref="MasterLimiter"/> as the window plays it.</summary>
    public float[] Samples { get; }

    /// <summary>The loudest sample the sounds added up to before the limiter, dBFS: over 0 would have clipped.</summary>
    public float PeakBeforeLimiterDb { get; }

    /// <summary>How far the limiter turned the mix down at its deepest, in dB (0 when it never had to).</summary>
    public float HeldDownDb { get; }

    /// <summary>The play music's RMS at full level, dBFS: the mix's reference.</summary>
    public float MusicDb { get; }

    /// <summary>Every one-shot, in the order played, heard by its loudest <see cref="EffectWindow"/>.</summary>
    public List<Heard> Effects { get; }

    /// <summary>Each voice's clip at the loudest it was set to, heard by its RMS (music included).</summary>
    public List<Heard> Loops { get; }

    /// <summary>The loudest sample of the whole mix as heard, after the limiter, dBFS.</summary>
    public float PeakDb => Db(Samples.Length == 0 ? 0f : Samples.Max(MathF.Abs));

    /// <summary>The loudest <see cref="EffectWindow"/> of the whole mix against the play music's RMS, in dB.</summary>
    public float LoudestOverMusicDb => Db(LoudestRms(Samples, Window(Samples.Length))) - MusicDb;

    /// <summary>
    /// The mix of a seeded game of the scripted player, <paramref name="seconds"/> long; with
    /// <paramref name="crash"/> it then ends in a crash on the road (the player seldom hits anything)
    /// and the game over; with <paramref name="letGoAfterSeconds"/> the player lets go of the pointer
    /// that long into each game, so the vehicle leaves the road at the next bend and falls, wings out.
    /// Class-wide state left by earlier games in the process is cleared first.
    /// </summary>
    public static MixDown OfScriptedGame(int seed, float seconds, bool crash, string dataFolder, float? letGoAfterSeconds = null)
    {
        ClassState.Reset();
        Rng.Seed(seed);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder });
        var audio = new RecordingAudioBackend();
        runtime.Audio = audio;
        runtime.LoadScene(Scenes.Register(runtime, new Options { Bot = true }));
        if (letGoAfterSeconds is { } letGo)
        {
            var player = runtime.InputSource;
            var playing = 0f;
            for (var played = 0f; played < seconds; played += runtime.VirtualFrameStep)
            {
                runtime.Step();
                playing = GameManager.Instance is { GameState: GameState.Playing } ? playing + runtime.VirtualFrameStep : 0f;
                runtime.InputSource = playing >= letGo ? null : player;
            }

            runtime.InputSource = player;
        }
        else
        {
            runtime.StepSeconds(seconds);
        }

        if (crash)
        {
            for (var frame = 0; GameManager.Instance is not { GameState: GameState.Playing, playerController: { isFalling: false, isActivePlayer: true } }; frame++)
            {
                if (frame >= 3600)
                {
                    throw new InvalidOperationException("no game on the road to end");
                }

                runtime.Step();
            }

            GameManager.Instance.playerController.Die(DeathCause.Obstacle);
            runtime.StepSeconds(3f);
        }

        return Of(audio, runtime.VirtualFrameStep);
    }

    /// <summary>Mixes a recording whose frames were <paramref name="frameSeconds"/> long.</summary>
    public static MixDown Of(RecordingAudioBackend recording, float frameSeconds)
    {
        var shell = new MixDown([], 0f, [], []);
        var music = shell.Clip("music");
        var musicDb = Db(Synth.Rms(music));
        var length = (int)MathF.Ceiling((recording.Frame + 1) * frameSeconds * Synth.SampleRate);
        var mix = new float[length];

        var effects = new List<Heard>();
        foreach (var sound in recording.Sounds)
        {
            var samples = shell.Clip(sound.Clip.Name);
            var start = At(sound.Frame, frameSeconds);
            Resample(samples, mix, start, mix.Length - start, sound.Pitch, sound.Volume, sound.Volume, loop: false, 0.0);
            var heard = Db(LoudestRms(samples, Window(samples.Length)) * sound.Volume) - musicDb;
            effects.Add(new Heard(sound.Clip.Name, start / (float)Synth.SampleRate, heard));
        }

        // Voices: a voice not heard the frame before starts from its beginning; its level moves
        // smoothly across each frame, as a stream's does.
        var loudest = new Dictionary<string, float>(StringComparer.Ordinal);
        var state = new Dictionary<AudioVoice, (int Frame, double Position, float Volume)>();
        foreach (var level in recording.Levels)
        {
            var fresh = !state.TryGetValue(level.Voice, out var was) || was.Frame != level.Frame - 1;
            var position = fresh ? 0.0 : was.Position;
            var from = fresh ? level.Volume : was.Volume;
            var samples = shell.Clip(level.Voice.Clip.Name);
            var start = At(level.Frame, frameSeconds);
            var count = At(level.Frame + 1, frameSeconds) - start;
            position = Resample(samples, mix, start, count, level.Pitch, from, level.Volume, level.Voice.Loops, position);
            state[level.Voice] = (level.Frame, position, level.Volume);
            var name = level.Voice.Clip.Name;
            loudest[name] = MathF.Max(loudest.GetValueOrDefault(name), level.Volume);
        }

        var loops = loudest
            .Select(l => new Heard(l.Key, 0f, Db(Synth.Rms(shell.Clip(l.Key)) * l.Value) - musicDb))
            .ToList();
        var peak = Db(mix.Length == 0 ? 0f : mix.Max(MathF.Abs));
        var (limited, heldDown) = Limit(mix);
        return new MixDown(limited, musicDb, effects, loops, peak, heldDown);
    }

    /// <summary>The mix through the master limiter, moved back by its look-ahead so every sound stays where it was played.</summary>
    static (float[] Samples, float HeldDownDb) Limit(float[] mix)
    {
        var limiter = new MasterLimiter(Synth.SampleRate, channels: 1);
        var samples = new float[mix.Length + limiter.Lookahead];
        mix.CopyTo(samples, 0);
        limiter.Process(samples);
        return (samples[limiter.Lookahead..], Db(limiter.LeastGain));
    }

    /// <summary>The mix's RMS over the whole run against the play music's, in dB.</summary>
    public float OverallOverMusicDb => Db(Synth.Rms(Samples)) - MusicDb;

    /// <summary>
    /// A table of the mix: each clip's count and the range of levels it was heard at, the loops at
    /// their loudest, all in dB against the play music; and where the whole mix was loudest.
    /// </summary>
    public string Report()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var window = Window(Samples.Length);
        var (loudest, at) = LoudestRmsAt(Samples, window);
        var seconds = at / (float)Synth.SampleRate;
        var near = Effects
            .Where(e => e.Seconds <= seconds + EffectWindow && e.Seconds >= seconds - 0.5f)
            .Select(e => e.Clip)
            .Distinct();
        text.AppendLine(inv, $"play music {MusicDb:F1} dBFS RMS; the whole mix {Signed(OverallOverMusicDb)} dB RMS, peak {PeakDb:F1} dBFS ({PeakBeforeLimiterDb:F1} before the limiter, held down {HeldDownDb:F1} dB at most)");
        text.AppendLine(inv, $"loudest {EffectWindow * 1000:F0} ms of the mix {Signed(Db(loudest) - MusicDb)} dB, at {seconds:F1} s ({string.Join(", ", near)}); the music's own loudest {Signed(Db(LoudestRms(Clip("music"), window)) - MusicDb)} dB");
        text.AppendLine(inv, $"{"sound",-18} {"played",6} {"quietest",9} {"loudest",8}   dB against the music");
        foreach (var group in Effects.GroupBy(e => e.Clip).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            text.AppendLine(inv, $"{group.Key,-18} {group.Count(),6} {Signed(group.Min(e => e.OverMusicDb)),9} {Signed(group.Max(e => e.OverMusicDb)),8}");
        }

        foreach (var loop in Loops.OrderBy(l => l.Clip, StringComparer.Ordinal))
        {
            text.AppendLine(inv, $"{loop.Clip + " (loop)",-18} {"",6} {"",9} {Signed(loop.OverMusicDb),8}");
        }

        return text.ToString();
    }

    static string Signed(float db)
    {
        var rounded = MathF.Round(db, 1);
        return (rounded == 0f ? 0f : rounded).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>The mix as a 16-bit WAV file, to listen to.</summary>
    public void WriteWav(string path)
    {
        var samples = new short[Samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        }

        File.WriteAllBytes(path, WavFile.Of(samples, Synth.SampleRate));
    }

    float[] Clip(string name)
    {
        if (!clips.TryGetValue(name, out var samples))
        {
            samples = Array.ConvertAll(Synth.For(name), s => s / (float)short.MaxValue);
            clips.Add(name, samples);
        }

        return samples;
    }

    static int At(int frame, float frameSeconds) => (int)Math.Round(frame * (double)frameSeconds * Synth.SampleRate);

    /// <summary>
    /// Adds up to <paramref name="count"/> samples of <paramref name="clip"/> from <paramref name="position"/>
    /// on, read <paramref name="pitch"/> samples a step, the gain going from one volume to the other;
    /// returns the position reached.
    /// </summary>
    static double Resample(float[] clip, float[] mix, int start, int count, float pitch, float fromVolume, float toVolume, bool loop, double position)
    {
        for (var i = 0; i < count && start + i < mix.Length; i++)
        {
            if (position >= clip.Length)
            {
                if (!loop)
                {
                    break;
                }

                position %= clip.Length;
            }

            var at = (int)position;
            var t = (float)(position - at);
            var next = at + 1 < clip.Length ? clip[at + 1] : loop ? clip[0] : 0f;
            var gain = fromVolume + (toVolume - fromVolume) * (count > 1 ? i / (float)(count - 1) : 1f);
            mix[start + i] += (clip[at] + (next - clip[at]) * t) * gain;
            position += pitch;
        }

        return position;
    }

    static int Window(int length) => Math.Min(length, (int)(EffectWindow * Synth.SampleRate));

    static float LoudestRms(float[] samples, int window) => LoudestRmsAt(samples, window).Rms;

    static (float Rms, int At) LoudestRmsAt(float[] samples, int window)
    {
        var loudest = (Rms: 0f, At: 0);
        for (var start = 0; window > 0 && start + window <= samples.Length; start += Math.Max(1, window / 4))
        {
            var rms = Synth.Rms(samples.AsSpan(start, window));
            if (rms > loudest.Rms)
            {
                loudest = (rms, start);
            }
        }

        return loudest;
    }

    static float Db(float v) => 20f * MathF.Log10(MathF.Max(v, 1e-9f));
}
