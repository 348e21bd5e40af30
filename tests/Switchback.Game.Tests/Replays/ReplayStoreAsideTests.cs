using Switchback.Engine;

namespace Switchback.Game.Tests.Replays;

/// <summary>
/// A finished game's files handed to the writer thread, as the desktop game writes them: the
/// decisions are made at once, what the disk did is told a frame or more later. The writer is held
/// by a write that waits on a gate, so the files are still on their way while the test looks.
/// </summary>
public sealed class ReplayStoreAsideTests : IDisposable
{
    static readonly DateOnly Day = new(2026, 4, 1);
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    readonly string folder = Directory.CreateTempSubdirectory("switchback-store-").FullName;
    readonly ManualResetEventSlim gate = new(false);
    readonly Runtime runtime;
    readonly List<string> notices = [];
    readonly ReplayStore store;

    public ReplayStoreAsideTests()
    {
        Log.ClearCapture();
        runtime = new Runtime(new RuntimeOptions { DataFolder = folder, WriteAside = true });
        store = new ReplayStore(folder, notices.Add, runtime.Writes);
    }

    public void Dispose()
    {
        gate.Set();
        StoredWrites.Drain(Long);
        ReplayWatch.LastFile = null;
        gate.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    static Replay Game(int score, int bestBefore)
    {
        var replay = new Replay();
        replay.Start.StoredInts[ScoreManager.HIGHSCORE] = bestBefore;
        replay.Start.DailyDate = Day;
        replay.Outcome = new ReplayOutcome(score, score, 0, 0, DeathCause.Obstacle);
        return replay;
    }

    void HoldTheWriter()
    {
        using var begun = new ManualResetEventSlim(false);
        runtime.Writes.Write(System.IO.Path.Combine(folder, "held"), [], (_, _) =>
        {
            begun.Set();
            gate.Wait();
        }, null);
        Assert.True(begun.Wait(Long), "the writer never began");
    }

    [Fact]
    public void AWorseDailyRunWhileTheBestIsStillOnItsWayIsNotKeptOverIt()
    {
        var preferences = new Preferences();
        HoldTheWriter();
        var best = Game(50, 0);
        Assert.True(store.Keep(best, preferences).DailyBest);
        Assert.False(store.Keep(Game(45, 50), preferences).DailyBest);
        Assert.Equal(-1, DailyRoad.BestOf(preferences, Day, orElse: -1));
        ReplayWatch.LastFile = store.LastPath;

        gate.Set();
        Assert.True(runtime.Writes.Finish(Long));
        Assert.Equal(store.LastPath, ReplayWatch.LastFile);

        // The date's best is noted once its file is on disk, on the main thread.
        Assert.Equal(50, DailyRoad.BestOf(preferences, Day, orElse: -1));
        Assert.Equal(best.ToBytes(), File.ReadAllBytes(store.DailyPath(Day)));
        Assert.Equal(Game(45, 50).ToBytes(), File.ReadAllBytes(store.LastPath));
        Assert.Equal(best.ToBytes(), File.ReadAllBytes(store.BestPath));
    }

    [Fact]
    public void ABetterDailyRunWhileTheLastIsStillOnItsWayTakesItsPlace()
    {
        var preferences = new Preferences();
        HoldTheWriter();
        store.Keep(Game(50, 0), preferences);
        var better = Game(60, 50);
        Assert.True(store.Keep(better, preferences).DailyBest);

        gate.Set();
        Assert.True(runtime.Writes.Finish(Long));
        Assert.Equal(60, DailyRoad.BestOf(preferences, Day, orElse: -1));
        Assert.Equal(better.ToBytes(), File.ReadAllBytes(store.DailyPath(Day)));
    }

    [Fact]
    public void ADailyRunWhoseFileCouldNotBeWrittenDoesNotStandInTheWayOfTheNext()
    {
        var preferences = new Preferences();
        File.WriteAllText(store.Folder, "not a folder");
        store.Keep(Game(50, 0), preferences);
        Assert.True(runtime.Writes.Finish(Long));

        // The folder is put right: a lower run is the date's best now, since the better one was never kept.
        File.Delete(store.Folder);
        var next = Game(45, 50);
        Assert.True(store.Keep(next, preferences).DailyBest);
        Assert.True(runtime.Writes.Finish(Long));
        Assert.Equal(45, DailyRoad.BestOf(preferences, Day, orElse: -1));
        Assert.Equal(next.ToBytes(), File.ReadAllBytes(store.DailyPath(Day)));
    }

    [Fact]
    public void AFolderThatIsNoFolderIsWarnedAboutOnceOnTheMainThreadAndTheLastFileIsNotOffered()
    {
        File.WriteAllText(store.Folder, "not a folder");
        var preferences = new Preferences();

        var kept = store.Keep(Game(5, 0), preferences);
        ReplayWatch.LastFile = kept.Last ? store.LastPath : null;
        store.Keep(Game(7, 5), preferences);
        Assert.True(kept.Last, "handed over");
        Assert.True(StoredWrites.Drain(Long));
        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Warning);

        runtime.Step();
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.StartsWith($"replay not saved to {store.LastPath}", StringComparison.Ordinal));
        Assert.Single(notices);
        Assert.Null(ReplayWatch.LastFile);
        Assert.Equal(-1, DailyRoad.BestOf(preferences, Day, orElse: -1));
        Assert.Equal("not a folder", File.ReadAllText(store.Folder));
    }
}
