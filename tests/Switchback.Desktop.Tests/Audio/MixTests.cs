using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop.Tests.Audio;

/// <summary>
/// The mix as the game plays it: three minutes of the scripted player with a recording backend,
/// made into one signal, every sound at the level it was played at against the play music.
/// </summary>
public sealed class MixTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("switchback-mix-").FullName;

    public void Dispose()
    {
        ClassState.Reset();
        Directory.Delete(data, recursive: true);
    }

    // Earlier tests' counters (finished games, the ad network) change when the game ends: cleared first.
    // The player lets go a while into each game, so the run holds falls with the wings out (the
    // wind at its loudest) however well it drives.
    MixDown Play(int seed, float seconds) => MixDown.OfScriptedGame(seed, seconds, crash: true, data, letGoAfterSeconds: 60f);

    [Fact]
    public void NoSoundStandsOutOfTheMixByMoreThanAFewDecibelsUnlessMeantTo()
    {
        var mix = Play(seed: 2, seconds: 180f);
        var report = mix.Report();
        float Loudest(string clip) => mix.Effects.Where(e => e.Clip == clip).Max(e => e.OverMusicDb);
        float Quietest(string clip) => mix.Effects.Where(e => e.Clip == clip).Min(e => e.OverMusicDb);

        // What three minutes of play holds, so each figure below is measured.
        foreach (var clip in new[] { "score", "coin", "perfect", "road change", "land", "crash", "fall", "near miss", "game over" })
        {
            Assert.True(mix.Effects.Any(e => e.Clip == clip), $"no {clip} in the run:\n{report}");
        }

        foreach (var effect in mix.Effects)
        {
            // The crash and the road change are meant to stand out; nothing else by more than 4 dB.
            var most = effect.Clip is "crash" or "road change" ? 6f : 4f;
            Assert.True(effect.OverMusicDb > -9f && effect.OverMusicDb <= most, $"{effect.Clip} at {effect.Seconds:F1} s is {effect.OverMusicDb:F1} dB against the music:\n{report}");
        }

        Assert.True(Loudest("game over") <= 4f, report);
        // A dense stretch of gates stays pleasant: every gate under every coin.
        Assert.True(Loudest("score") < Quietest("coin"), report);
        Assert.All(mix.Loops, l => Assert.InRange(l.OverMusicDb, -8f, 0.5f));

        // Rendered whole: the music under it all, and under the limiter's ceiling before the limiter,
        // even with the crash on the game over: the limiter is there for what the game seldom does.
        Assert.InRange(mix.OverallOverMusicDb, -1f, 4f);
        Assert.True(mix.PeakBeforeLimiterDb < MasterLimiter.CeilingDb, report);
        Assert.Equal(0f, mix.HeldDownDb);
        Assert.True(mix.LoudestOverMusicDb < 9f, report);
    }

    [Theory]
    // A death heard by three handlers on a gate; everything loud at once.
    [InlineData("crash", "crash", "crash", "game over", "score")]
    [InlineData("crash", "crash", "road change", "perfect", "land", "game over")]
    public void SoundsThatStartTogetherOverTheMusicNeverClip_AndTheMusicComesBackAfter(params string[] burst)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
        var audio = new RecordingAudioBackend();
        var music = new AudioVoice(new SoundClip("music")) { Volume = 1f };
        music.Play(runtime);
        const int At = 60;
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == At)
            {
                foreach (var clip in burst)
                {
                    audio.PlaySound(new SoundClip(clip), 1f, 1f);
                }
            }

            audio.Update(runtime.Voices);
        }

        music.Stop();
        var mix = MixDown.Of(audio, 1f / 60f);
        var report = mix.Report();
        // Added up, they would clip.
        Assert.True(mix.PeakBeforeLimiterDb > 0f, report);
        Assert.True(mix.PeakDb <= MasterLimiter.CeilingDb + 0.01f, report);
        Assert.InRange(mix.HeldDownDb, -12f, -1f);

        // Untouched before the burst, and the music alone at its level again a second after it.
        var plain = MixDown.Of(Music(runtime, 240), 1f / 60f);
        var before = At * Synth.SampleRate / 60 - 64;
        Assert.Equal(plain.Samples.AsSpan(0, before).ToArray(), mix.Samples.AsSpan(0, before).ToArray());
        var after = (At + 120) * Synth.SampleRate / 60;
        var tail = mix.Samples.AsSpan(after, Synth.SampleRate / 2);
        var tailAlone = plain.Samples.AsSpan(after, Synth.SampleRate / 2);
        Assert.InRange(Rms(tail) / Rms(tailAlone), 0.97f, 1.03f);
    }

    static RecordingAudioBackend Music(Runtime runtime, int frames)
    {
        var audio = new RecordingAudioBackend();
        var music = new AudioVoice(new SoundClip("music")) { Volume = 1f };
        music.Play(runtime);
        for (var frame = 0; frame < frames; frame++)
        {
            audio.Update(runtime.Voices);
        }

        music.Stop();
        return audio;
    }

    static float Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var v in samples)
        {
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }
}
