using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// Steady play: the game with the scripted player, headless, timed frame by frame after a warm-up.
/// Prints one JSON line (times, allocation, collections, objects, the game's score, so a figure
/// never comes from a run that did not play) and writes per-frame CSV and a PNG chart.
/// With <c>--window</c> it also times the game drawn in a window against raylib's empty frame.
/// </summary>
public static class SteadyHarness
{
    public static int Run(string[] args)
    {
        if (!SteadyOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"steady: {error}");
            Console.Error.WriteLine(SteadyOptions.Usage);
            return 2;
        }

        if (options.Window && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"steady: --window needs a display ({why}); run under xvfb-run");
            return 1;
        }

        Directory.CreateDirectory(options.OutDir);
        Log.ToConsole = false;
        Log.Capturing = false;

        var headless = Headless(options, out var report);
        headless.WriteCsv(System.IO.Path.Combine(options.OutDir, "steady-frames.csv"));
        FrameChart.Write(
            System.IO.Path.Combine(options.OutDir, "steady-frames.png"),
            new FrameChart.Series(headless, "headless", "#B3CCFF", "#1A4DCC"));

        if (options.Window)
        {
            var empty = Windowed(options, game: false, out _);
            var game = Windowed(options, game: true, out var windowReport, out var stock);
            empty.WriteCsv(System.IO.Path.Combine(options.OutDir, "window-empty-frames.csv"));
            game.WriteCsv(System.IO.Path.Combine(options.OutDir, "window-game-frames.csv"));
            FrameChart.Write(
                System.IO.Path.Combine(options.OutDir, "window-frames.png"),
                (List<int>)windowReport["reloadFrames"],
                new FrameChart.Series(empty, "empty window", "#D9D9D9", "#666666"),
                new FrameChart.Series(game, "game window", "#FFCC99", "#D95900"),
                new FrameChart.Series(stock!, "stock way", "#C9E7C0", "#2E8B2E"));
            stock!.WriteCsv(System.IO.Path.Combine(options.OutDir, "window-stock-frames.csv"));
            report["window"] = new Dictionary<string, object>
            {
                ["frames"] = game.Count,
                ["gameMedianUs"] = Round(game.MedianMicroseconds),
                ["gameP99Us"] = Round(game.P99Microseconds),
                ["emptyMedianUs"] = Round(empty.MedianMicroseconds),
                ["emptyP99Us"] = Round(empty.P99Microseconds),
                ["ratio"] = Round(game.MedianMicroseconds / Math.Max(1e-9, empty.MedianMicroseconds)),
                ["stockMedianUs"] = Round(stock!.MedianMicroseconds),
                ["stockP99Us"] = Round(stock.P99Microseconds),
                ["stockRatio"] = Round(stock.MedianMicroseconds / Math.Max(1e-9, game.MedianMicroseconds)),
                ["stockDrawCallsPerFrame"] = windowReport["stockDrawCalls"],
                ["score"] = windowReport["score"],
                ["drawCallsPerFrame"] = windowReport["drawCalls"],
                ["trianglesPerFrame"] = windowReport["triangles"],
                ["gameMaxUs"] = windowReport["maxUs"],
                ["gameOver16700Us"] = windowReport["over16700us"],
                ["reloads"] = windowReport["reloads"],
                ["reloadMaxUs"] = windowReport["reloadMaxUs"],
                ["deathFrames"] = windowReport["deathFrames"],
                ["deathFrameMedianUs"] = windowReport["deathFrameMedianUs"],
                ["deathFrameMaxUs"] = windowReport["deathFrameMaxUs"],
                ["deathFrameUs"] = windowReport["deathFrameUs"],
            };
        }

        Console.WriteLine(JsonSerializer.Serialize(report));
        if (!options.Check)
        {
            return 0;
        }

        var ok = true;
        if (headless.AllocatingStockedPlayFrames > 0)
        {
            var first = headless.FirstAllocatingStockedPlayFrame;
            Console.Error.WriteLine(
                $"steady: {headless.AllocatingStockedPlayFrames} of {headless.PlayFrames} frames of play allocated after warm-up " +
                $"with every stock lasting (first at measured frame {first}, {headless.BytesAt(first)} B)");
            ok = false;
        }

        if (headless.PlayFrames == 0 || (int)report["gatesPassed"] == 0)
        {
            Console.Error.WriteLine("steady: the scripted player passed no gate: the run did not play");
            ok = false;
        }

        return ok ? 0 : 1;
    }

    /// <summary>The game without a window: the figures that matter, and the ones CI checks.</summary>
    static FrameSeries Headless(SteadyOptions options, out Dictionary<string, object> report)
    {
        var runtime = NewGame(options);
        runtime.Step(options.Warmup);
        LetTheJitCatchUp();

        var objectsBefore = SceneCensus.CountObjects(runtime);
        var frames = new FrameSeries(options.Frames);
        using var restarts = new RestartDriver(options.Restarts, options.Frames);
        frames.Measure(
            () =>
            {
                restarts.BeforeFrame();
                runtime.Step();
                restarts.AfterFrame();
            },
            PlayPhase,
            SettleFrames,
            () => runtime.ObjectsCreated);

        report = new Dictionary<string, object>
        {
            ["frames"] = frames.Count,
            ["warmup"] = options.Warmup,
            ["seed"] = options.Seed,
            ["medianUs"] = Round(frames.MedianMicroseconds),
            ["p99Us"] = Round(frames.P99Microseconds),
            ["maxUs"] = Round(frames.MaxMicroseconds),
            ["bytesPerFrame"] = Round((double)frames.TotalBytes / frames.Count),
            ["allocatingFrames"] = frames.AllocatingFrames,
            ["playFrames"] = frames.PlayFrames,
            ["playBytesPerFrame"] = Round((double)frames.PlayBytes / Math.Max(1, frames.PlayFrames)),
            ["allocatingPlayFrames"] = frames.AllocatingPlayFrames,
            ["stockOutFrames"] = frames.StockOutFrames,
            ["allocatingStockedPlayFrames"] = frames.AllocatingStockedPlayFrames,
            ["gen0"] = frames.Gen0,
        };
        foreach (var (key, value) in restarts.Report(frames))
        {
            report[key] = value;
        }

        AddGameFigures(runtime, report, objectsBefore);
        return frames;
    }

    /// <summary>
    /// The same frames drawn in a 1280 × 720 window with no frame limit: the game, or raylib's
    /// empty frame (a clear and one UI text) to compare it with.
    /// </summary>
    static FrameSeries Windowed(SteadyOptions options, bool game, out Dictionary<string, object> report) =>
        Windowed(options, game, out report, out _);

    /// <summary>
    /// As above; with the game, each frame is also drawn again the stock way (<see cref="StockWorld"/>)
    /// right after it, outside its timing, into <paramref name="stock"/>.
    /// </summary>
    static FrameSeries Windowed(SteadyOptions options, bool game, out Dictionary<string, object> report, out FrameSeries? stock)
    {
        Runtime runtime;
        if (game)
        {
            runtime = NewGame(options);
        }
        else
        {
            runtime = new Runtime(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("switchback-steady-").FullName });
            EmptyFrameScene.Load(runtime);
        }

        using var window = new GameWindow(runtime, new WindowSettings { Audio = false, FixedFrameStep = 1f / 60f });
        window.Open();
        if (game && Scenes.Bot is { } bot)
        {
            // The window takes the pointer when it opens; the scripted player takes it back.
            runtime.InputSource = bot;
        }

        // Unthrottled for good: the game sets its own frame rate again at every restart.
        window.Unthrottled = true;
        window.Run(Math.Max(120, options.Warmup));
        LetTheJitCatchUp();

        var objectsBefore = SceneCensus.CountObjects(runtime);
        // Restarts take a few hundred frames each in a window (the player reads each screen in real time).
        var frames = new FrameSeries(Math.Min(options.Frames, options.Restarts > 0 ? 20_000 : 5000));
        using var restarts = new RestartDriver(game ? options.Restarts : 0, frames.Capacity);
        long drawCalls = 0, triangles = 0, stockDrawCalls = 0;
        var measured = 0;
        using var stockWorld = game ? new StockWorld() : null;
        var stockFrames = game ? new FrameSeries(frames.Capacity) : null;
        Action<Runtime, Engine.Camera>? stockPass = stockWorld is null ? null : stockWorld.Draw;
        stock = stockFrames;
        frames.Measure(
            () =>
            {
                if (game && options.Shots > 0 && measured++ % options.Shots == 0)
                {
                    var shot = System.IO.Path.Combine(options.OutDir, $"window-game-{measured - 1:D5}.png");
                    window.Renderer.RequestScreenshot(shot, runtime.Clock.FrameCount);
                }

                restarts.BeforeFrame();
                window.Frame();
                restarts.AfterFrame();
                drawCalls += window.Renderer.DrawCalls;
                triangles += window.Renderer.TrianglesDrawn;
            },
            game ? PlayPhase : null,
            SettleFrames,
            between: stockFrames is null ? null : () =>
            {
                // The same state drawn again the stock way; no game code runs in between.
                window.Renderer.WorldPass = stockPass;
                if (options.Shots > 0 && (measured - 1) % options.Shots == 0)
                {
                    window.Renderer.RequestScreenshot(System.IO.Path.Combine(options.OutDir, $"window-stock-{measured - 1:D5}.png"), runtime.Clock.FrameCount);
                }

                var start = Stopwatch.GetTimestamp();
                window.Renderer.Render(runtime);
                stockFrames.Add(Stopwatch.GetTimestamp() - start);
                window.Renderer.WorldPass = null;
                stockDrawCalls += stockWorld!.DrawCalls;
            });
        report = new Dictionary<string, object>
        {
            ["stockDrawCalls"] = Round((double)stockDrawCalls / Math.Max(1, frames.Count)),
            ["drawCalls"] = Round((double)drawCalls / Math.Max(1, frames.Count)),
            ["triangles"] = Round((double)triangles / Math.Max(1, frames.Count)),
            ["over16700us"] = frames.FramesOver(16_700),
            ["maxUs"] = Round(frames.MaxMicroseconds),
        };
        foreach (var (key, value) in restarts.Report(frames))
        {
            report[key] = value;
        }

        report["reloadFrames"] = restarts.Reloads;
        if (game)
        {
            AddGameFigures(runtime, report, objectsBefore);
        }

        return frames;
    }

    /// <summary>
    /// Frames at the start of each game that still count as its load: the scene has just been
    /// rebuilt, the road pieces shape themselves and build their collision on first use.
    /// </summary>
    const int SettleFrames = 60;

    /// <summary>Non-zero while a game is being played, and different for each game (a restart makes a new manager).</summary>
    static long PlayPhase() =>
        GameManager.Instance is { GameState: GameState.Playing } manager
            ? (1L << 32) | (uint)RuntimeHelpers.GetHashCode(manager)
            : 0;

    /// <summary>
    /// Methods made hot by the warm-up are recompiled optimised on a background thread a little
    /// later; a pause lets that finish, so measured frames run the code a long session runs.
    /// </summary>
    static void LetTheJitCatchUp() => Thread.Sleep(300);

    static Runtime NewGame(SteadyOptions options)
    {
        Rng.Seed(options.Seed);
        var data = Directory.CreateTempSubdirectory("switchback-steady-").FullName;
        // As the desktop game: its files are written on the writer thread.
        var runtime = new Runtime(new RuntimeOptions { DataFolder = data, WriteAside = true });
        runtime.LoadScene(Scenes.Register(runtime, new Options { Headless = true, Bot = true, Start = true, Seed = options.Seed }));

        // As the game does: every game is recorded, and kept when it ends; and the code of its first
        // restart is compiled ahead once it has begun.
        ReplayRecorder.Attach(runtime);
        runtime.Step();
        CompileAhead.Start();
        return runtime;
    }

    /// <summary>What the game did: score, games, gates, and how the pool and the scene held up.</summary>
    static void AddGameFigures(Runtime runtime, Dictionary<string, object> report, int objectsBefore)
    {
        var bot = Scenes.Bot;
        report["score"] = ScoreManager.Instance?.Score ?? 0;
        report["bestScore"] = bot?.BestScore ?? 0;
        report["games"] = bot?.Games ?? 0;
        report["deaths"] = bot?.Deaths ?? 0;
        report["gatesPassed"] = bot?.GatesPassed ?? 0;

        var parked = 0;
        var stock = 0;
        if (GameManager.Instance is { } manager)
        {
            foreach (var container in manager.subPoolContainer)
            {
                parked += container.Transform.ChildCount;
            }

            foreach (var entry in manager.objectDataList)
            {
                stock += entry.baseAmount;
            }
        }

        report["poolStock"] = stock;
        report["pooledParked"] = parked;
        report["pooledOut"] = stock - parked;
        report["objectsBefore"] = objectsBefore;
        report["objectsAfter"] = SceneCensus.CountObjects(runtime);
    }

    static double Round(double v) => Math.Round(v, 3, MidpointRounding.AwayFromZero);
}
