using System.Globalization;
using System.Runtime.CompilerServices;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// The soak's memory figure in a process of its own: managed memory after a full collection,
/// minute by minute, while the scripted player plays headless. The test host serialises its first
/// progress report on a thread of its own a second or so into a test, and the reflection caches
/// that leaves (about 290 KiB) land between the soak's first and second minute; here nothing else
/// runs, so the figures are the game's alone.
/// </summary>
public static class MemorySoak
{
    const int FramesPerMinute = 3600;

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
            Rng.Seed(seed);
            var runtime = new Runtime(new RuntimeOptions { DataFolder = data });
            runtime.LoadScene(Scenes.Register(runtime, new Options { Headless = true, Bot = true, Start = true, Seed = seed }));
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
