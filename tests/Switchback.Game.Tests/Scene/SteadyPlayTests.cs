using System.Text.Json;

namespace Switchback.Game.Tests.Scene;

/// <summary>
/// The real scene played by the scripted player: once warm, a frame of play allocates nothing while
/// the pool's stocks last. The CI's steady smoke, run here too so a landing sees it first; in a
/// process of its own, where the bytes counted are the game's alone.
/// </summary>
public sealed class SteadyPlayTests
{
    [Fact]
    public void FramesOfPlayAllocateNothingWhileStocksLast()
    {
        var output = Directory.CreateTempSubdirectory("switchback-steady-").FullName;
        try
        {
            var (exitCode, stdout, errors) = BenchProcess.Run(TimeSpan.FromMinutes(2),
                "steady", "--frames", "2000", "--warmup", "1200", "--seed", "1", "--out", output);
            Assert.True(exitCode == 0, $"the steady run exited with {exitCode}: {errors}{stdout}");
            var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'))
                ?? throw new InvalidOperationException($"the steady run printed no figures: {stdout}");
            var figures = JsonDocument.Parse(line).RootElement;

            var playFrames = figures.GetProperty("playFrames").GetInt32();
            Assert.True(playFrames > 1000, $"only {playFrames} frames of play");
            Assert.True(figures.GetProperty("gatesPassed").GetInt32() > 0, "the player passed no gate");
            Assert.True(figures.GetProperty("allocatingStockedPlayFrames").GetInt32() == 0, $"frames of play allocated with every stock lasting: {line}");
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
