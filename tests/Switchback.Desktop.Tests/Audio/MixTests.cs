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

    MixDown Play(int seed, float seconds)
    {
        // Earlier tests' counters (finished games, the ad network) change when the game ends.
        ClassState.Reset();
        Rng.Seed(seed);
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
        var audio = new RecordingAudioBackend();
        runtime.Audio = audio;
        runtime.LoadScene(Scenes.Register(runtime, new Options { Bot = true }));
        runtime.StepSeconds(seconds);

        // The scripted player seldom hits anything: one crash of our own, on the road, then the game over.
        for (var frame = 0; GameManager.Instance is not { GameState: GameState.Playing, playerController: { isFalling: false, isActivePlayer: true } }; frame++)
        {
            Assert.True(frame < 3600, "no game on the road to end");
            runtime.Step();
        }

        GameManager.Instance.playerController.Die(DeathCause.Obstacle);
        runtime.StepSeconds(3f);
        return MixDown.Of(audio, runtime.VirtualFrameStep);
    }

    [Fact]
    public void NoSoundStandsOutOfTheMixByMoreThanAFewDecibelsUnlessMeantTo()
    {
        // A seed whose three minutes hold falls with the wings out (the wind at its loudest).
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

        // Rendered whole: the music under it all, and never clipping, even with the crash on the game over.
        Assert.InRange(mix.OverallOverMusicDb, -1f, 4f);
        Assert.True(mix.PeakDb < -1f, report);
        Assert.True(mix.LoudestOverMusicDb < 9f, report);
    }
}
