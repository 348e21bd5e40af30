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
    const int Seed = 1;

    /// <summary>What a run came to: the numbers a replay must match exactly.</summary>
    readonly record struct Outcome(int Score, int Games, Vector3? Vehicle, string Track);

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
            recorded = Play(run, frames, sampleEvery: 300);
            var stocks = BaseStocks();
            input = recorder.Samples;

            // The run must have asked some pool for more than it was built with.
            var grown = run.PoolCopies().Where(p => p.Value > stocks[p.Key]).Select(p => p.Key).ToList();
            Assert.NotEmpty(grown);
            Assert.True(run.Bot!.Games >= 2, $"the recorded run played several games ({run.Bot.Games}, alive {string.Join(", ", run.Bot.AliveSeconds)})");
        }

        for (var replay = 0; replay < 2; replay++)
        {
            using var run = GameRun.Start(Seed, bot: false);
            run.Runtime.InputSource = new Playback(input);
            Assert.Equal(recorded, Play(run, frames, sampleEvery: 300));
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

    static Outcome Play(GameRun run, int frames, int sampleEvery)
    {
        var track = new System.Text.StringBuilder();
        for (var done = 0; done < frames; done += sampleEvery)
        {
            run.Runtime.Step(sampleEvery);
            track.Append(run.VehiclePosition?.ToString() ?? "-").Append(' ');
        }

        var score = ScoreManager.Instance?.Score ?? -1;
        return new Outcome(score, GameManager.GameCount, run.VehiclePosition, track.ToString());
    }

    static Dictionary<string, int> BaseStocks() =>
        GameManager.Instance!.objectDataList.Where(e => e.theObject is not null).ToDictionary(e => e.theObject!.Name, e => e.baseAmount);

    /// <summary>Passes the scripted player's pointer on and keeps a copy of every frame's sample.</summary>
    sealed class Recorder(IInputSource player) : IInputSource
    {
        public List<InputSample> Samples { get; } = [];

        public void Sample(ref InputSample sample)
        {
            player.Sample(ref sample);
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
