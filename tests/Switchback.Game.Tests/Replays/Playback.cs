using Switchback.Engine;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Replays;

/// <summary>Records games of seeded headless runs and plays replays back in runtimes of their own.</summary>
static class Playback
{
    /// <summary>
    /// Plays seed <paramref name="seed"/> with the scripted player until <paramref name="games"/> games
    /// have ended; <paramref name="act"/> may step in after each frame (a continue, a vehicle).
    /// </summary>
    public static List<Replay> Record(int seed, int games, int maxFrames = 60_000, Action<GameRun, List<Replay>>? act = null, int vehicle = 0, int letGoAfter = 1800, DateOnly? daily = null)
    {
        var recorded = new List<Replay>();
        using var run = GameRun.Start(seed, daily: daily);
        run.Runtime.Preferences.SetInt(CharacterManager.CurrentCharacterKey, vehicle);
        using var recorder = ReplayRecorder.Attach(run.Runtime, saveFiles: false);
        recorder.GameRecorded += recorded.Add;
        // The scripted player may drive for ever: it lets go after a while of each game, so games end.
        var playing = 0;
        var ended = 0;
        for (var frame = 0; frame < maxFrames && recorded.Count < games; frame++)
        {
            run.Runtime.Step();
            playing = GameManager.Instance is { GameState: GameState.Playing } ? playing + 1 : 0;
            if (playing == letGoAfter)
            {
                run.Runtime.InputSource = null;
            }

            if (recorded.Count != ended)
            {
                ended = recorded.Count;
                run.Runtime.InputSource = run.Bot;
            }

            act?.Invoke(run, recorded);
        }

        Assert.True(recorded.Count == games, $"seed {seed} ended {recorded.Count} of {games} games in {maxFrames} frames");
        return recorded;
    }

    /// <summary>Plays a replay through its file form, in a runtime without a data folder.</summary>
    public static (ReplayResult Result, ReplayOutcome? Outcome) Play(Replay replay) => Play(ReplayFile.Read(replay.ToBytes()), _ => { });

    public static (ReplayResult Result, ReplayOutcome? Outcome) Play(Replay replay, Action<Runtime> during)
    {
        Leftovers.Clear();
        var runtime = new Runtime(new RuntimeOptions());
        try
        {
            using var player = new ReplayPlayer(runtime, replay);
            while (player.Step())
            {
                during(runtime);
            }

            return (player.Result, player.PlayedOutcome);
        }
        finally
        {
            Leftovers.Clear(runtime);
        }
    }
}
