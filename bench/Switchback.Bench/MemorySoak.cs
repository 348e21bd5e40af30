using System.Globalization;
using System.Runtime.CompilerServices;
using Switchback.Desktop;
using Switchback.Engine;

namespace Switchback.Bench;

/// <summary>
/// The soak's memory figure in a process of its own: the game as `--headless --bot --seed S` runs it,
/// with managed memory after a full collection read after every minute of game time. A test host
/// builds caches of its own on its own threads a second or so into a test, and they would land
/// between the first minute and the rest; here nothing else runs, so the figures are the game's alone.
/// The soak test starts this and judges the figures.
/// </summary>
public static class MemorySoak
{
    const int FramesPerMinute = 3600;

    /// <summary>Starts the line of per-minute figures (KiB, one per minute) that the soak test reads.</summary>
    public const string MinutesLine = "settled KiB by minute:";

    public static int Run(string[] args)
    {
        var seed = 1;
        var minutes = 60;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            _ = args[i] switch
            {
                "--seed" => seed = value,
                "--minutes" => minutes = value,
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }

        var data = Directory.CreateTempSubdirectory("switchback-memory-").FullName;
        try
        {
            if (!Switchback.Desktop.CommandLine.TryParse(["--headless", "--bot", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data], out var options, out var error))
            {
                throw new InvalidOperationException(error);
            }

            // As the desktop game runs: lines go nowhere, since a capture list kept for tests would grow all hour.
            Log.Capturing = false;
            Rng.Seed(seed);
            var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
            runtime.LoadScene(Scenes.Register(runtime, options));
            var bytes = new List<long>();
            for (var minute = 1; minute <= minutes; minute++)
            {
                runtime.Step(FramesPerMinute);
                bytes.Add(SettledBytes());
            }

            var first = bytes[0];
            var last = bytes[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}, {minutes} min, games {Scenes.Bot?.Games ?? 0}: first minute {first / 1024.0:F0} KiB, second {bytes[Math.Min(1, bytes.Count - 1)] / 1024.0:F0} KiB, low {bytes.Min() / 1024.0:F0} KiB, peak {bytes.Max() / 1024.0:F0} KiB, end {last / 1024.0:F0} KiB ({(double)(last - first) / first * 100:+0.00;-0.00} %)"));
            Console.WriteLine(MinutesLine + " " + string.Join(' ', bytes.Select(b => (b / 1024).ToString(CultureInfo.InvariantCulture))));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static long SettledBytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
