using System.Text.Json;
using Switchback.Engine;

namespace Switchback.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"switchback: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Seed is { } seed)
        {
            Rng.Seed(seed);
        }

        Log.ToConsole = true;
        Log.Capturing = false;
        var runtime = new Runtime(new RuntimeOptions { DataFolder = options.DataDir ?? DataFolder.Default() });
        runtime.AddScene("Empty", static _ => { });
        runtime.LoadScene("Empty");

        if (!options.Headless)
        {
            Console.Error.WriteLine("the window is not built yet: run with --headless");
            return 1;
        }

        var frames = options.Frames ?? 600;
        for (var i = 0; i < frames && !runtime.QuitRequested; i++)
        {
            runtime.Step();
        }

        // Components that keep files write them on quit, whether the game asked for it or the frames ran out.
        runtime.Quit();
        runtime.Preferences.Save();
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["frames"] = runtime.Clock.FrameCount,
            ["gameTime"] = Math.Round(runtime.Clock.GameTime, 4),
        }));
        return 0;
    }
}
