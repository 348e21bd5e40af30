using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Switchback.Desktop.Tests.CommandLine;

/// <summary>
/// Faults that belong to processes, on the real game: killed at random moments, two copies on one
/// folder, a FIFO where a stored file should be. A player's files come through whole every time.
/// CI kills a short batch; SWITCHBACK_KILL_RUNS=200 kills many more.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderProcessTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("switchback-folder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string PrefsPath => Path.Combine(folder, "preferences.json");

    /// <summary>Each flush to the disk held this long: a disk slow enough that the files queue up behind it.</summary>
    static readonly TimeSpan SlowFlush = TimeSpan.FromMilliseconds(150);

    string Replays => Path.Combine(folder, "replays");

    static readonly EnumerationOptions Everything = new() { AttributesToSkip = 0, RecurseSubdirectories = true };

    bool AWriteIsUnderWay() => Directory.GetFiles(folder, "*.tmp", Everything).Length > 0;

    /// <summary>Every stored file there is whole: the preferences parse, every replay reads.</summary>
    int StoredBest()
    {
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt", Everything));
        foreach (var replay in Directory.Exists(Replays) ? Directory.GetFiles(Replays, "*.replay") : [])
        {
            Switchback.Game.ReplayFile.Load(replay);
        }

        if (!File.Exists(PrefsPath))
        {
            return 0;
        }

        using var prefs = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        return prefs.RootElement.GetProperty("ints").TryGetProperty("HIGHSCORE", out var h) ? h.GetInt32() : 0;
    }

    [Fact]
    public Task KilledAtRandomMomentsEveryFileComesThroughWholeAndTheBestScoreNeverDrops() => KillAtRandomMoments(slowDisk: false);

    [SlowDiskFact]
    public Task KilledWhileFilesQueueForASlowDiskEveryFileComesThroughWholeAndTheBestScoreNeverDrops() => KillAtRandomMoments(slowDisk: true);

    async Task KillAtRandomMoments(bool slowDisk)
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_KILL_RUNS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 6;
        var random = new Random(20261225);
        var best = 0;
        var underWay = 0;
        var wall = Stopwatch.StartNew();
        for (var run = 0; run < runs; run++)
        {
            // On the slow disk, seed 3's player ends a game at once and its files queue behind the flushes.
            using (var game = GameProcess.Start(folder, $"--bot --start --frames 100000000 --seed {(slowDisk ? 3 : run)}", slowDisk: slowDisk ? SlowFlush : null))
            {
                await game.WaitUntilPlaying();
                using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                {
                    while (slowDisk && !AWriteIsUnderWay())
                    {
                        await Task.Delay(2, wait.Token);
                    }
                }

                await Task.Delay(random.Next(0, 1500));
                underWay += AWriteIsUnderWay() ? 1 : 0;
                game.KillHard();
            }

            var stored = StoredBest();
            Assert.True(stored >= best, $"after kill {run} the best score went from {best} to {stored}");
            best = stored;
        }

        // The next start finds every file whole (no warning, nothing kept aside) and clears what the kills left.
        var temporaries = Directory.GetFiles(folder, "*.tmp", Everything).Length;
        using var last = GameProcess.Start(folder, "--frames 30");
        var (code, _, error) = await last.Exit();
        output.WriteLine($"{runs} kills in {wall.Elapsed.TotalSeconds:F1} s; best score {best}; a write under way just before {underWay} kills; {temporaries} temporaries left by the kills");
        Assert.True(code == 0, error);
        Assert.DoesNotContain("warning", error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt", Everything));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", Everything));
    }

    [SlowDiskTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task ASignalWhileFilesAreOnTheirWayToASlowDiskEndsTheRunOnceTheyAreWritten(string signal)
    {
        // Seed 3's scripted player loses its first game within a quarter of a minute of play.
        using var game = GameProcess.Start(folder, "--bot --start --frames 100000000 --seed 3", slowDisk: SlowFlush);
        await game.WaitUntilPlaying();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            // A game has ended and its replay is being flushed, with more behind it.
            while (Directory.GetFiles(folder, ".last.replay.*.tmp", Everything).Length == 0)
            {
                await Task.Delay(2, wait.Token);
            }
        }

        game.Signal(signal);
        var (code, output, error) = await game.Exit();

        Assert.True(code == 0, error);
        Assert.DoesNotContain("warning", error, StringComparison.Ordinal);
        using var summary = JsonDocument.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.True(summary.RootElement.GetProperty("deaths").GetInt32() >= 1);
        Assert.Equal(summary.RootElement.GetProperty("best").GetInt32(), StoredBest());
        Assert.True(File.Exists(Path.Combine(Replays, "last.replay")), "the game that ended is kept");
        Assert.True(File.Exists(Path.Combine(folder, "Saved_Data.xml")), "the save file is written on the way out");
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", Everything));
    }

    [Fact]
    public async Task ASecondCopyOnTheSameFolderSaysSoAndLeavesItToTheFirst()
    {
        using var first = GameProcess.Start(folder, "--bot --start --frames 100000000 --seed 1");
        await first.WaitUntilPlaying();

        using (var second = GameProcess.Start(folder, "--frames 30", "second.log"))
        {
            var (code, _, error) = await second.Exit();
            Assert.Equal(1, code);
            Assert.Contains($"another copy of the game is using {folder}", error, StringComparison.Ordinal);
        }

        first.Signal("TERM");
        Assert.Equal(0, (await first.Exit()).Code);
        Assert.True(File.Exists(PrefsPath), "the first copy saved on its way out");

        // Once the first has gone, the folder is free again.
        using var third = GameProcess.Start(folder, "--frames 30");
        Assert.Equal(0, (await third.Exit()).Code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ALinkPlantedAtTheLockIsReplacedNeverFollowed(bool targetExists)
    {
        var outside = Directory.CreateTempSubdirectory("switchback-outside-").FullName;
        try
        {
            var target = Path.Combine(outside, "victim");
            if (targetExists)
            {
                File.WriteAllText(target, "someone else's");
            }

            File.CreateSymbolicLink(Path.Combine(folder, ".lock"), target);
            using var game = GameProcess.Start(folder, "--frames 30");
            var (code, _, error) = await game.Exit();

            Assert.True(code == 0, error);
            Assert.Null(new FileInfo(Path.Combine(folder, ".lock")).LinkTarget);
            Assert.Equal(targetExists, File.Exists(target));
            if (targetExists)
            {
                Assert.Equal("someone else's", File.ReadAllText(target));
            }
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public async Task ALinkPlantedAtTheReplaysFolderIsNeverWrittenThroughOrClearedThrough()
    {
        var outside = Directory.CreateTempSubdirectory("switchback-outside-").FullName;
        try
        {
            // Someone else's files, at the names a game's end writes and a start clears.
            var victim = Path.Combine(outside, "last.replay");
            var stale = Path.Combine(outside, ".notes.1234.tmp");
            File.WriteAllText(victim, "someone else's");
            File.WriteAllText(stale, "someone else's too");
            File.CreateSymbolicLink(Path.Combine(folder, "replays"), outside);

            // Seed 23's scripted player loses its first game within half a minute: a replay to keep.
            using var game = GameProcess.Start(folder, "--bot --frames 1500 --seed 23");
            var (code, output, error) = await game.Exit();

            Assert.True(code == 0, error);
            Assert.Contains("\"deaths\":1", output, StringComparison.Ordinal);
            Assert.Equal(["last.replay", ".notes.1234.tmp"], Directory.GetFileSystemEntries(outside, "*", new EnumerationOptions { AttributesToSkip = 0 }).Select(Path.GetFileName).OrderDescending(StringComparer.Ordinal));
            Assert.Equal("someone else's", File.ReadAllText(victim));
            Assert.Equal("someone else's too", File.ReadAllText(stale));
            var warning = Assert.Single(error.Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal));
            Assert.Contains($"{folder}/replays is a link to {outside}", warning, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("Saved_Data.xml")]
    [InlineData("save.key")]
    public async Task AFifoInAStoredFilesPlaceIsReportedAndNeverWaitedOn(string name)
    {
        using (var setUp = GameProcess.Start(folder, "--frames 30"))
        {
            Assert.Equal(0, (await setUp.Exit()).Code);
        }

        var save = Path.Combine(folder, "Saved_Data.xml");
        var healthySave = File.ReadAllBytes(save);
        var path = Path.Combine(folder, name);
        File.Delete(path);
        using (var mkfifo = Process.Start("mkfifo", [path]))
        {
            await mkfifo.WaitForExitAsync();
        }

        using var game = GameProcess.Start(folder, "--frames 30");
        var (code, _, error) = await game.Exit(seconds: 30);

        Assert.True(code == 0, error);
        var warning = Assert.Single(error.Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains("FIFO", warning, StringComparison.Ordinal);
        if (name == "save.key")
        {
            // Without its key the save is left exactly as it was.
            Assert.Equal(healthySave, File.ReadAllBytes(save));
        }
        else
        {
            Assert.True(File.Exists(path + ".corrupt"), "the FIFO is kept aside");
            Assert.True(File.Exists(path), "a fresh file is written in its place");
        }
    }
}

/// <summary>A test that needs a slow disk (strace holding each flush): skipped, saying why, where it cannot be made.</summary>
public sealed class SlowDiskFactAttribute : FactAttribute
{
    public SlowDiskFactAttribute()
    {
        if (GameProcess.SlowDiskMissing is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A table of slow-disk cases, skipped like <see cref="SlowDiskFactAttribute"/>.</summary>
public sealed class SlowDiskTheoryAttribute : TheoryAttribute
{
    public SlowDiskTheoryAttribute()
    {
        if (GameProcess.SlowDiskMissing is { } why)
        {
            Skip = why;
        }
    }
}
