using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// A run replayed from its seed and its recorded pointer input comes out the same: score, games,
/// and where the vehicle is, frame for frame. Held fresh, twice in a row, long enough for pools to
/// grow, and again after the scene was reloaded in the same runtime.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>Seeds whose first minutes the scripted player plays through several games.</summary>
    const int Seed = 2;

    /// <summary>What a run came to: the numbers a replay must match exactly.</summary>
    readonly record struct Outcome(int Score, int Games, Vector3? Vehicle, string Track, bool PoolGrew = false);

    [Fact]
    public void TheSameSeedAndInputPlayTheSameRunTwiceAlsoOnceAPoolHasGrown()
    {
        var frames = 9000;
        List<InputSample> input;
        Outcome recorded;
        using (var run = GameRun.Start(Seed))
        {
            var recorder = new Recorder(run.Bot!);
            run.Runtime.InputSource = recorder;
            recorded = Play(run, frames, sampleEvery: 300, emptyPool: SceneData.CoinName);
            input = recorder.Samples;

            Assert.True(recorded.PoolGrew, "the coin pool made copies in play");
            Assert.True(run.Bot!.Games >= 2, $"the recorded run played several games ({run.Bot.Games}, alive {string.Join(", ", run.Bot.AliveSeconds)})");
        }

        for (var replay = 0; replay < 2; replay++)
        {
            using var run = GameRun.Start(Seed, bot: false);
            run.Runtime.InputSource = new Playback(input);
            Assert.Equal(recorded, Play(run, frames, sampleEvery: 300, emptyPool: SceneData.CoinName));
        }
    }

    [Fact]
    public void AReloadedSceneReplaysTheSameStartOfAGame()
    {
        // The start screen, the lead-in and twenty seconds of driving: no game ends, so nothing
        // kept across the reload (best score, games played) steers the flow elsewhere.
        var frames = 1500;
        List<InputSample> input;
        using (var run = GameRun.Start(Seed))
        {
            var recorder = new Recorder(run.Bot!);
            run.Runtime.InputSource = recorder;
            Play(run, frames, sampleEvery: 100);
            input = recorder.Samples;
            Assert.Equal(0, run.Bot!.Deaths);
        }

        using var replayed = GameRun.Start(Seed, bot: false);
        replayed.Runtime.InputSource = new Playback(input);
        var first = Play(replayed, frames, sampleEvery: 100);
        Assert.True(first.Score > 0, "the replayed run scored");

        replayed.Runtime.ReloadScene();
        Rng.Seed(Seed);
        replayed.Runtime.InputSource = new Playback(input);
        var second = Play(replayed, frames, sampleEvery: 100);

        Assert.Equal(first, second);
    }

    /// <summary>
    /// Plays and samples the vehicle. With <paramref name="emptyPool"/>, every game's parked copies of
    /// that pool are destroyed at the first sample, so the road's next requests make new copies in play
    /// (the stocks are sized so play alone never does).
    /// </summary>
    static Outcome Play(GameRun run, int frames, int sampleEvery, string? emptyPool = null)
    {
        var track = new System.Text.StringBuilder();
        GameManager? emptied = null;
        var left = 0;
        var grew = false;
        for (var done = 0; done < frames; done += sampleEvery)
        {
            run.Runtime.Step(sampleEvery);
            track.Append(run.VehiclePosition?.ToString() ?? "-").Append(' ');
            if (emptyPool is null || GameManager.Instance is not { } game)
            {
                continue;
            }

            if (game != emptied)
            {
                emptied = game;
                var container = game.subPoolContainer.First(c => c.Name == emptyPool + GameManager.ContainerKey).Transform;
                foreach (var parked in container.Children.Select(c => c.SceneObject).ToList())
                {
                    SceneObject.DestroyNow(parked);
                }

                left = run.PoolCopies()[emptyPool];
            }
            else
            {
                grew |= run.PoolCopies()[emptyPool] > left;
            }
        }

        var score = ScoreManager.Instance?.Score ?? -1;
        return new Outcome(score, GameManager.GameCount, run.VehiclePosition, track.ToString(), grew);
    }

    /// <summary>
    /// Passes the scripted player's pointer on and keeps a copy of every frame's sample. The player
    /// lets go half a minute into each game, so games end however well it drives.
    /// </summary>
    sealed class Recorder(IInputSource player) : IInputSource
    {
        const int LetGoAfterFrames = 30 * 60;
        int playing;

        public List<InputSample> Samples { get; } = [];

        public void Sample(ref InputSample sample)
        {
            player.Sample(ref sample);
            playing = GameManager.Instance is { GameState: GameState.Playing } ? playing + 1 : 0;
            if (playing > LetGoAfterFrames)
            {
                sample = default;
            }

            Samples.Add(sample);
        }
    }

    /// <summary>Hands back recorded samples in order, then a released pointer.</summary>
    sealed class Playback(List<InputSample> samples) : IInputSource
    {
        int next;

        public void Sample(ref InputSample sample) => sample = next < samples.Count ? samples[next++] : default;
    }
}
