using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// Long play by the scripted player: no error line, managed memory flat after the first minute and
/// pools that stop growing. CI plays five minutes of game time; SWITCHBACK_SOAK_MINUTES=60 plays
/// the hour the figures in BENCHMARKS.md come from.
/// </summary>
/// <remarks>
/// The memory figure comes from the same game played in a process of its own (the bench's memory
/// mode, `--headless --bot --seed S`): the test host builds caches of its own on its own threads a
/// second or so into the test, after the first minute's reading, and in this process they would
/// count as the game's growth. The in-process figure is still printed.
/// </remarks>
public sealed class SoakTests(ITestOutputHelper output)
{
    const int FramesPerMinute = 3600;

    const int PoolSampleFrames = 60;

    /// <summary>Frames of play after which the player lets go of the pointer, so the vehicle leaves the road.</summary>
    const int LetGoAfterFrames = 90 * 60;

    /// <summary>Managed memory after a full collection may drift this far from its first-minute value.</summary>
    const double MemoryTolerance = 0.05;

    [Fact]
    public void TheBotPlaysForMinutesWithoutErrorsGrowthOrLeaks()
    {
        var minutes = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_SOAK_MINUTES"), CultureInfo.InvariantCulture, out var m) && m >= 2 ? m : 5;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_SOAK_SEED"), CultureInfo.InvariantCulture, out var s) ? s : 1;

        var errors = 0;
        var warnings = 0;
        string? firstFault = null;
        void Count(LogEntry e)
        {
            if (e.Level == LogLevel.Message)
            {
                return;
            }

            _ = e.Level == LogLevel.Error ? errors++ : warnings++;
            firstFault ??= e.ToString();
        }

        // Captured lines would grow for the whole run and read as a leak.
        var capturing = Log.Capturing;
        Log.Capturing = false;
        Log.Logged += Count;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        using var ownProcess = OwnProcessSoak.Start(seed, minutes);
        using var run = GameRun.Start(seed);
        try
        {
            // Each game reloads the scene and its pools, so copies are counted often enough to see every game's last second.
            var firstMinutePools = new Dictionary<string, int>(StringComparer.Ordinal);
            // The player lets go a while into each game, so games end and the scene reloads however well it drives.
            var playing = 0;
            void PlayMinute(Dictionary<string, int> pools)
            {
                for (var frame = 0; frame < FramesPerMinute; frame += PoolSampleFrames)
                {
                    run.Runtime.Step(PoolSampleFrames);
                    playing = GameManager.Instance is { GameState: GameState.Playing } ? playing + PoolSampleFrames : 0;
                    run.Runtime.InputSource = playing >= LetGoAfterFrames ? null : run.Bot;
                    foreach (var (name, copies) in run.PoolCopies())
                    {
                        pools[name] = Math.Max(pools.GetValueOrDefault(name), copies);
                    }
                }
            }

            PlayMinute(firstMinutePools);
            var firstMinuteBytes = SettledBytes();
            var firstMinuteObjects = SceneCensus.CountObjects(run.Runtime);
            var peakBytes = firstMinuteBytes;
            var lowBytes = firstMinuteBytes;
            var secondMinuteBytes = firstMinuteBytes;
            var stocks = run.PoolStocks();
            var firstHalfPools = new Dictionary<string, int>(firstMinutePools);
            var secondHalfPools = new Dictionary<string, int>(firstHalfPools);
            var stalledMinutes = new List<int>();
            var lastPosition = run.VehiclePosition;

            for (var minute = 2; minute <= minutes; minute++)
            {
                PlayMinute(minute <= (minutes + 1) / 2 ? firstHalfPools : secondHalfPools);

                // A vehicle in play that has not moved in a minute is pinned: a game that never ends.
                var position = run.VehiclePosition;
                if (InPlay() && position is { } p && lastPosition is { } q && Vector3.Distance(p, q) < 1f)
                {
                    stalledMinutes.Add(minute);
                }

                lastPosition = position;

                // Settling the heap every minute costs little next to a minute of play.
                var bytes = SettledBytes();
                peakBytes = Math.Max(peakBytes, bytes);
                lowBytes = Math.Min(lowBytes, bytes);
                secondMinuteBytes = minute == 2 ? bytes : secondMinuteBytes;
            }

            var lastBytes = SettledBytes();
            var lastObjects = SceneCensus.CountObjects(run.Runtime);
            var bot = run.Bot!;
            var inProcessDrift = (double)(lastBytes - firstMinuteBytes) / firstMinuteBytes;
            var kib = ownProcess.MinuteKiB();
            var drift = (double)(kib[^1] - kib[0]) / kib[0];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}, {minutes} min ({run.Runtime.Clock.FrameCount} frames, game time {run.Runtime.Clock.GameTime:F0} s) in {wall.Elapsed.TotalSeconds:F1} s wall"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"games {bot.Games}, deaths {bot.Deaths}, gates {bot.GatesPassed}, best {bot.BestScore}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"managed memory after full GC, game alone: first minute {kib[0]} KiB, second {kib[Math.Min(1, kib.Length - 1)]} KiB, low {kib.Min()} KiB, peak {kib.Max()} KiB, end {kib[^1]} KiB ({drift * 100:+0.00;-0.00} %)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"managed memory after full GC, in the test host: first minute {firstMinuteBytes / 1024.0:F0} KiB, second {secondMinuteBytes / 1024.0:F0} KiB, low {lowBytes / 1024.0:F0} KiB, peak {peakBytes / 1024.0:F0} KiB, end {lastBytes / 1024.0:F0} KiB ({inProcessDrift * 100:+0.00;-0.00} %; from the second minute {(double)(lastBytes - secondMinuteBytes) / secondMinuteBytes * 100:+0.00;-0.00} %)"));
            output.WriteLine($"scene objects: first minute {firstMinuteObjects}, end {lastObjects}");
            output.WriteLine("pool copies, stock / after a minute / most in the first half / most in the second: " + string.Join(", ", firstMinutePools.Select(p => $"{p.Key} {stocks[p.Key]}/{p.Value}/{firstHalfPools[p.Key]}/{secondHalfPools[p.Key]}")));
            output.WriteLine(stalledMinutes.Count == 0 ? "vehicle never stalled" : $"vehicle stalled in play through minutes {string.Join(", ", stalledMinutes)}");

            Assert.True(errors == 0 && warnings == 0, $"{errors} error and {warnings} warning lines; first: {firstFault}");
            // Games can last many minutes, so playing on shows as restarts and gates rather than as a count of games.
            Assert.True(bot.Games >= 2 && bot.GatesPassed >= 10 * minutes, $"the bot kept playing ({bot.Games} games, {bot.GatesPassed} gates in {minutes} min)");
            Assert.True(stalledMinutes.Count == 0, $"the vehicle stood still in play from minute {stalledMinutes.FirstOrDefault()}");

            // The stocks cover what play asks for: a pool that makes copies in play shows as memory growth.
            Assert.All(stocks, p =>
            {
                var most = Math.Max(firstHalfPools[p.Key], secondHalfPools[p.Key]);
                Assert.True(most <= p.Value, $"pool \"{p.Key}\" grew past its stock of {p.Value} to {most} copies");
            });
            Assert.InRange(lastObjects, 0, firstMinuteObjects + firstMinuteObjects / 10);
            Assert.Equal(minutes, kib.Length);
            Assert.True(Math.Abs(drift) <= MemoryTolerance, $"managed memory moved {drift * 100:F2} % from its first-minute value");
        }
        finally
        {
            Log.Logged -= Count;
            Log.Capturing = capturing;
        }
    }

    /// <summary>
    /// Kept out of the test's own frame: a game manager read there can stay in a stack slot of the
    /// long-running test method and keep that whole game's scene alive, which reads as a leak.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool InPlay() => GameManager.Instance?.GameState == GameState.Playing;

    static long SettledBytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
