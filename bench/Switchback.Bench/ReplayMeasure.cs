using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// How big a long game's replay is and how fast it plays back: the scripted player's game as
/// `--headless --bot --seed S` plays it, held to M minutes of play (the player lets go then, so the
/// game ends there), or the longest of its first games when it ends sooner. With `--window` every
/// frame has a delta of its own between 0.8 and 1.2 sixtieths of a second, as a window's frames do,
/// so every frame carries its delta. Prints one JSON line.
/// </summary>
public static class ReplayMeasure
{
    public static int Run(string[] args)
    {
        var seed = 1;
        var minutes = 10.0;
        var window = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed":
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--minutes":
                    minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--window":
                    window = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        var replay = Record(seed, minutes * 60, window);
        var bytes = replay.ToBytes();

        var read = Stopwatch.StartNew();
        var loaded = ReplayFile.Read(bytes);
        var readMs = read.Elapsed.TotalMilliseconds;

        var runtime = new Runtime(new RuntimeOptions());
        ReplayResult result;
        var play = Stopwatch.StartNew();
        try
        {
            using var player = new ReplayPlayer(runtime, loaded);
            result = player.Run();
        }
        finally
        {
            ClassState.Reset(runtime);
        }

        var playSeconds = play.Elapsed.TotalSeconds;
        var real = replay.Frames.Sum(f => (double)f.Delta);
        var perSecond = bytes.Length / real;
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["seed"] = seed,
            ["window"] = window,
            ["seconds"] = Math.Round(real, 1),
            ["frames"] = replay.Frames.Count,
            ["bytes"] = bytes.Length,
            ["poseBytes"] = replay.Poses.Count * 32,
            ["checks"] = replay.Checks.Count,
            ["bytesPerSecond"] = Math.Round(perSecond, 1),
            ["tenMinutesKB"] = Math.Round(perSecond * 600 / 1024, 1),
            ["readMs"] = Math.Round(readMs, 2),
            ["playbackSeconds"] = Math.Round(playSeconds, 2),
            ["playbackFramesPerSecond"] = Math.Round(replay.Frames.Count / playSeconds),
            ["timesRealTime"] = Math.Round(real / playSeconds, 1),
            ["matched"] = result.Matched,
        }));
        return result.Matched ? 0 : 3;
    }

    static Replay Record(int seed, double capSeconds, bool window)
    {
        var runtime = BalanceWorker.StartBotGame(seed);
        try
        {
            var bot = Scenes.Bot!;
            using var recorder = ReplayRecorder.Attach(runtime, saveFiles: false);
            Replay? longest = null;
            var longEnough = false;
            recorder.GameRecorded += r =>
            {
                longest = longest is null || r.Frames.Count > longest.Frames.Count ? r : longest;
                longEnough |= r.Frames.Sum(f => (double)f.Delta) >= capSeconds;
            };
            var deltas = new Random(seed);
            var held = false;
            var games = 0;
            var frameLimit = (long)((capSeconds + 120) * 60 * 5);
            while (runtime.Clock.FrameCount < frameLimit)
            {
                runtime.Tick(window ? (float)((0.8 + 0.4 * deltas.NextDouble()) / 60) : runtime.VirtualFrameStep);
                if (bot.AliveSeconds.Count != games)
                {
                    // A game ended before the cap: the player drives the next one.
                    games = bot.AliveSeconds.Count;
                    runtime.InputSource = bot;
                    if (games >= 5)
                    {
                        break;
                    }
                }

                if (longEnough)
                {
                    break;
                }

                if (!held && bot.CurrentAliveSeconds >= capSeconds)
                {
                    held = true;
                    runtime.InputSource = null;
                }
            }

            return longest ?? throw new InvalidOperationException($"seed {seed}: no game ended in {frameLimit} frames");
        }
        finally
        {
            ClassState.Reset(runtime);
        }
    }
}
