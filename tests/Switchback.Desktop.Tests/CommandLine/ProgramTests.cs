/*
 * Starts the built switchback.dll with dotnet and judges it from outside, by exit code, console
 * output and the files it leaves. Most tests go through Run, which waits for the process to end
 * and returns all three results at once. The signal test uses GameProcess instead, because it has
 * to act while the game is still running. Each test has a temporary folder that serves as the
 * game's data folder and is deleted afterwards, so saves and preferences do not pass from one test
 * to the next.
 */
using System.Diagnostics;
using Raylib_cs;
using Switchback.Desktop.Tests.Window;

namespace Switchback.Desktop.Tests.CommandLine;

/// <summary>Runs the built game as a separate process, as a player would start it.</summary>
public sealed partial class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets an empty folder too.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("switchback-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The game on the test's data folder; with <paramref name="cache"/> as its cache folder, so the
    /// record of what a start compiled lands there.
    /// </summary>
    (int Code, string Out, string Err) Run(string arguments, bool withDisplay = true, string? cache = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "switchback.dll");
        // The arguments are pasted into one command line, so a caller must put quotes round a path
        // that may hold spaces.
        var info = new ProcessStartInfo("dotnet", $"\"{game}\" --data-dir \"{folder}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!withDisplay)
        {
            // The child inherits this process's environment. Both variables have to go, since
            // either one could still lead it to a display.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }

        if (cache is not null)
        {
            // With a null cache the child keeps whatever cache setting the test run itself has.
            info.Environment["XDG_CACHE_HOME"] = cache;
        }

        using var p = Process.Start(info)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // on its write and run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The whole tree is killed so that no child process outlives the test. Assert.Fail
            // throws, so the return below is reached only after a normal exit.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"switchback {arguments} did not finish");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("--bot --start --frames 900", 1)]
    public void HeadlessRunsTheFramesAndPrintsASummaryWithTheRunsFigures(string flags, int games)
    {
        // The second row brings its own --frames 900, so the count is added only for the row
        // without flags.
        var frames = flags.Length == 0 ? "--frames 30" : "";
        var (code, output, error) = Run($"--headless {frames} {flags} --seed 3", withDisplay: false);
        Assert.True(code == 0, error);
        // The summary is the last non-empty line, so anything printed before it does not disturb
        // the parsing.
        var summary = System.Text.Json.JsonDocument.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        Assert.Equal(flags.Length == 0 ? 30 : 900, summary.GetProperty("frames").GetInt32());

        // Whoever plays, the run can be judged from outside.
        foreach (var key in (string[])["score", "best", "coins", "deaths"])
        {
            Assert.True(summary.GetProperty(key).GetInt32() >= 0, key);
        }

        Assert.Equal(games, summary.GetProperty("games").GetInt32());
        // One lifetime is listed per game: an empty array for the idle run, one entry for the
        // bot's.
        Assert.Equal(games, summary.GetProperty("aliveSeconds").GetArrayLength());
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task ASignalEndsTheRunThroughTheGamesQuitSoItsFilesAreWritten(string signal)
    {
        // The frame count is huge so that the signal, not the count, ends the run.
        using var game = GameProcess.Start(folder, "--frames 10000000 --seed 3");
        await game.WaitUntilPlaying();
        game.Signal(signal);

        var (code, output, error) = await game.Exit();
        Assert.True(code == 0, error);
        Assert.Contains("\"frames\":", output);
        Assert.True(File.Exists(Path.Combine(folder, "Saved_Data.xml")), "the save file is written on the way out");
        Assert.True(File.Exists(Path.Combine(folder, "preferences.json")), "the preferences are written on the way out");
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--verbose", true)]
    public void TheConsoleShowsTheSummaryAndTheGamesMessagesGoToTheLog(string verbose, bool messagesOnConsole)
    {
        var log = Path.Combine(folder, "game.log");
        var (code, output, error) = Run($"--headless --bot --start --frames 900 --seed 4 --log \"{log}\" {verbose}", withDisplay: false);
        Assert.True(code == 0, error);

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("{\"frames\":900", lines[^1], StringComparison.Ordinal);
        // The summary alone makes one line, so a second line means that messages reached the
        // console.
        Assert.Equal(messagesOnConsole, lines.Length > 1);
        var logged = File.ReadAllLines(log);
        Assert.Contains("All_Ads -> Show_Banner : Banner has been requisted", logged);
        Assert.Contains(logged, l => l.StartsWith("ScoreManager -> AddScore : the Perfect Score is : 5 [", StringComparison.Ordinal));
        Assert.Equal(messagesOnConsole, output.Contains("Banner has been requisted", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADisplayItSaysSoInsteadOfCrashing()
    {
        var (code, _, error) = Run("--frames 5", withDisplay: false);
        // A missing display exits with 1, while bad arguments exit with 2.
        Assert.Equal(1, code);
        Assert.Contains("no display found: run with --headless, or under xvfb-run", error);
    }

    [Fact]
    public void BadArgumentsExitWithTheUsage()
    {
        var (code, _, error) = Run("--frames many", withDisplay: false);
        Assert.Equal(2, code);
        Assert.Contains("switchback: --frames needs a whole number of 0 or more, not 'many'", error);
        Assert.Contains("switchback [options]", error);
    }

    [Fact]
    public void HelpListsTheFlagsOnStdout()
    {
        var (code, output, _) = Run("--help", withDisplay: false);
        Assert.Equal(0, code);
        Assert.Contains("--screenshot-frame <N>", output);
    }

    [WindowFact]
    public unsafe void TheScreenshotFlagSavesTheWindowWhereItIsTold()
    {
        // The test does not create the "shots" folder, so the game has to make it before saving.
        var shot = Path.Combine(folder, "shots", "start.png");
        var (code, output, error) = Run($"--frames 20 --size 960x540 --screenshot \"{shot}\"");
        Assert.True(code == 0, $"{output}\n{error}");
        Assert.True(File.Exists(shot));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((960, 540), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            // Every seventh pixel is enough: 74,058 of 518,400. As 960 is 137 * 7 + 1, the sampled
            // columns shift from row to row instead of forming fixed stripes.
            for (var i = 0; i < image.Width * image.Height; i += 7)
            {
                var c = colors[i];
                // Packs the colour into one int without alpha, so (255, 128, 0) becomes 0xFF8000
                // and pixels differing only in alpha count once.
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
            }

            Raylib.UnloadImageColors(colors);
            Assert.True(distinct.Count > 20, $"only {distinct.Count} colours: a blank screen");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void AScreenshotAfterTheLastFrameIsReportedAsMissing()
    {
        var shot = Path.Combine(folder, "late.png");
        // The run ends after 3 frames, so frame 50 never comes and there is nothing to save.
        var (code, _, error) = Run($"--frames 3 --screenshot \"{shot}\" --screenshot-frame 50");
        Assert.Equal(1, code);
        Assert.Contains("before the screenshot frame", error);
        Assert.False(File.Exists(shot));
    }
}
