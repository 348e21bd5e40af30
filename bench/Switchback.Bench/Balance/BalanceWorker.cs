using System.Globalization;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// A worker process of a balance run: reads "seed attempt" lines on its input and plays each game
/// in turn, printing one <see cref="GameRecord"/> line per game. Between games it clears the
/// game's class-wide state, so each game starts as a fresh <c>--headless --bot --seed</c> process
/// does: seeded at its start, in-memory preferences, no finished games, a fresh ad network.
/// </summary>
public static class BalanceWorker
{
    /// <summary>Starts each result line on the worker's output; anything else there is not a result.</summary>
    public const string ResultPrefix = "game\t";

    public static int Run(string[] args)
    {
        var cap = 600.0;
        string? outDir = null;
        var faults = new List<(string Kind, int Seed)>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--cap-seconds":
                    cap = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--out":
                    outDir = args[i + 1];
                    break;
                case "--fault":
                    faults.Add(BalanceOptions.ParseFault(args[i + 1]));
                    break;
                default:
                    Console.Error.WriteLine($"balance-worker: unknown option {args[i]}");
                    return 2;
            }
        }

        Log.ToConsole = false;
        Log.Capturing = false;
        while (Console.In.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
            {
                continue;
            }

            var seed = int.Parse(parts[0], CultureInfo.InvariantCulture);
            var attempt = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (attempt == 1 && faults.Contains(("crash", seed)))
            {
                Environment.Exit(3);
            }

            if (attempt == 1 && faults.Contains(("hang", seed)))
            {
                Thread.Sleep(Timeout.Infinite);
            }

            var record = Play(seed, cap, outDir) with { Attempts = attempt };
            Console.Out.WriteLine(ResultPrefix + record.ToCsv());
            Console.Out.Flush();
        }

        return 0;
    }

    /// <summary>The replay file of a seed's game, relative to the run's folder, where the report links to it.</summary>
    public static string ReplayName(int seed) => $"{ReplaysFolder}/seed-{seed.ToString(CultureInfo.InvariantCulture)}.replay";

    public const string ReplaysFolder = "replays";

    /// <summary>
    /// The game loaded in the state a fresh `--headless --bot --seed` process starts from: class-wide state reset,
    /// the one generator seeded, the player pressing play itself. The caller resets the class-wide state after.
    /// </summary>
    public static Runtime StartBotGame(int seed)
    {
        ClassState.Reset();
        Rng.Seed(seed);
        var runtime = new Runtime(new RuntimeOptions());
        try
        {
            runtime.LoadScene(Scenes.Register(runtime, new Options { Headless = true, Bot = true, Seed = seed }));
            return runtime;
        }
        catch
        {
            ClassState.Reset(runtime);
            throw;
        }
    }

    /// <summary>
    /// Plays the first game of seed <paramref name="seed"/> to its end, or to <paramref name="capSeconds"/> of play.
    /// With <paramref name="outDir"/>, a game that ends is saved there as a replay (a timed-out one has no end to play back to).
    /// </summary>
    public static GameRecord Play(int seed, double capSeconds, string? outDir = null)
    {
        var runtime = StartBotGame(seed);
        try
        {
            var bot = Scenes.Bot!;
            // Recorded as the game itself records a game, so the file plays back with `--replay`.
            using var recorder = ReplayRecorder.Attach(runtime, saveFiles: false);
            using var watch = new RoadWatch(runtime);
            GameRecord? died = null;
            var coinsAtStart = -1;
            void Died()
            {
                var vehicle = GameManager.Instance?.playerController;
                var killer = vehicle?.KilledBy;
                var where = vehicle is not null ? watch.Death(vehicle, killer) : (Piece: -1, Along: 0.0, Turn: 0.0, WayThrough: "");
                died = new GameRecord
                {
                    Seed = seed,
                    End = killer is null ? GameRecord.FellOff : TemplateOf(killer),
                    Piece = where.Piece,
                    Along = where.Along,
                    TurnDegreesPerMetre = where.Turn,
                    WayThrough = where.WayThrough,
                    ShownSeconds = killer is null ? -1 : Math.Round(watch.ShownFor(killer), 2),
                };
            }

            PlayerController.PlayerDied += Died;
            // Screens before play take a few seconds; a game that never starts ends at the cap too.
            var frameLimit = (long)((capSeconds + 120) * 60);
            while (bot.AliveSeconds.Count == 0)
            {
                runtime.Step();
                watch.AfterFrame();
                if (coinsAtStart < 0 && bot.CurrentAliveSeconds is not null)
                {
                    coinsAtStart = CoinManager.Instance?.Coins ?? 0;
                }

                if (bot.CurrentAliveSeconds >= capSeconds || runtime.Clock.FrameCount >= frameLimit)
                {
                    break;
                }
            }

            var ended = died ?? new GameRecord { Seed = seed, End = GameRecord.TimedOut };
            var replay = "";
            if (outDir is not null && died is not null && recorder.LastReplay is { } recorded)
            {
                replay = ReplayName(seed);
                File.WriteAllBytes(System.IO.Path.Combine(outDir, replay), recorded.ToBytes());
            }

            return ended with
            {
                AliveSeconds = Math.Round(bot.AliveSeconds.Count > 0 ? bot.AliveSeconds[0] : bot.CurrentAliveSeconds ?? 0, 3),
                Score = ScoreManager.Instance?.Score ?? 0,
                Coins = (CoinManager.Instance?.Coins ?? 0) - Math.Max(0, coinsAtStart),
                Gates = bot.GatesPassed,
                Vehicle = VehicleName(),
                Frames = runtime.Clock.FrameCount,
                Replay = replay,
            };
        }
        finally
        {
            ClassState.Reset(runtime);
        }
    }

    /// <summary>The name of the obstacle template a part belongs to: its nearest ancestor with an obstacle behaviour.</summary>
    static string TemplateOf(SceneObject part)
    {
        for (var t = part.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Obstacle>() is not null)
            {
                return t.SceneObject.Name;
            }
        }

        return part.Name;
    }

    static string VehicleName()
    {
        var roster = CharacterManager.Instance;
        return roster.IsAlive() ? roster.CharacterAt(roster.CurrentCharacterIndex)?.characterName ?? "" : "";
    }
}
