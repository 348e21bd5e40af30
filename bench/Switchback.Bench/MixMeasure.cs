using System.Globalization;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// The mix as heard: the game as `--headless --bot --seed S` runs it, with a recording audio
/// backend, made into one signal and measured against the play music (a table in dB). With
/// `--crash on` the run ends with a crash of its own on the road; with
/// `--out FILE.wav` the mix is written out to listen to.
/// </summary>
public static class MixMeasure
{
    /// <summary>The scripted player seldom hits anything: a crash of our own in the next game on the road, then the game over.</summary>
    public static int Run(string[] args)
    {
        var seed = 1;
        var seconds = 120;
        string? wav = null;
        var crash = false;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seed":
                    seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--seconds":
                    seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--crash":
                    crash = args[i + 1] == "on";
                    break;
                case "--out":
                    wav = System.IO.Path.GetFullPath(args[i + 1]);
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        var data = Directory.CreateTempSubdirectory("switchback-mix-").FullName;
        try
        {
            Log.Capturing = false;
            var mix = MixDown.OfScriptedGame(seed, seconds, crash, data);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}, {seconds} s, games {Scenes.Bot?.Games ?? 0}, score {ScoreManager.Instance?.HighScore ?? 0} best"));
            Console.Write(mix.Report());
            if (wav is not null)
            {
                mix.WriteWav(wav);
                Console.WriteLine($"mix written to {wav}");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
