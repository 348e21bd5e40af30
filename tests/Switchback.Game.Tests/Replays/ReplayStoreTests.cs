using Switchback.Engine;

namespace Switchback.Game.Tests.Replays;

/// <summary>
/// Which files a finished game is kept as: always the last, the best only when it beat the best it
/// began with, the date's file only when it beat that date's best; a folder that cannot be written
/// costs the files and one warning, never the game.
/// </summary>
public sealed class ReplayStoreTests : IDisposable
{
    static readonly DateOnly Day = new(2026, 4, 1);

    readonly string folder = Directory.CreateTempSubdirectory("switchback-store-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static Replay Game(int score, int bestBefore, bool daily)
    {
        var replay = new Replay();
        replay.Start.StoredInts[ScoreManager.HIGHSCORE] = bestBefore;
        replay.Start.DailyDate = daily ? Day : null;
        replay.Outcome = new ReplayOutcome(score, score, 0, 0, DeathCause.Obstacle);
        return replay;
    }

    // score, best it began with, daily, the date's best stored before (null: none; another date: -2)
    [Theory]
    [InlineData(5, 10, false, null, false, false)]
    [InlineData(10, 10, false, null, false, false)]
    [InlineData(11, 10, false, null, true, false)]
    [InlineData(0, 0, true, null, false, true)]
    [InlineData(3, 10, true, 2, false, true)]
    [InlineData(3, 10, true, 3, false, false)]
    [InlineData(3, 10, true, 7, false, false)]
    [InlineData(3, 10, true, -2, false, true)]
    [InlineData(12, 10, true, 20, true, false)]
    public void AGameIsKeptAsTheLastAndAsTheBestsItBeat(int score, int bestBefore, bool daily, int? dailyBest, bool best, bool dateBest)
    {
        var store = new ReplayStore(folder);
        var preferences = new Preferences();
        if (dailyBest is { } stored)
        {
            DailyRoad.StoreBest(preferences, stored == -2 ? Day.AddDays(-1) : Day, stored == -2 ? 50 : stored);
        }

        var replay = Game(score, bestBefore, daily);
        var kept = store.Keep(replay, preferences);

        Assert.Equal(new ReplayStore.Kept(true, best, dateBest), kept);
        Assert.Equal(replay.ToBytes(), File.ReadAllBytes(store.LastPath));
        Assert.Equal(best, File.Exists(store.BestPath));
        Assert.Equal(dateBest, File.Exists(store.DailyPath(Day)));
        Assert.Equal(dateBest ? score : dailyBest is null or -2 ? -1 : dailyBest, DailyRoad.BestOf(preferences, Day, orElse: -1));
        Assert.Equal(System.IO.Path.Combine(folder, "replays", "daily-2026-04-01.replay"), store.DailyPath(Day));

        // Nothing else in the folder: no temporary is left behind.
        var expected = new[] { store.LastPath }.Concat(best ? [store.BestPath] : []).Concat(dateBest ? [store.DailyPath(Day)] : []);
        Assert.Equal(expected.Order(), Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Where(File.Exists).Order());
    }

    [Fact]
    public void ALaterBestReplacesTheDatesFileAndAWorseOneLeavesIt()
    {
        var store = new ReplayStore(folder);
        var preferences = new Preferences();
        var first = Game(4, 0, daily: true);
        store.Keep(first, preferences);
        var better = Game(9, 4, daily: true);
        store.Keep(better, preferences);
        store.Keep(Game(6, 9, daily: true), preferences);

        Assert.Equal(better.ToBytes(), File.ReadAllBytes(store.DailyPath(Day)));
        Assert.Equal(better.ToBytes(), File.ReadAllBytes(store.BestPath));
        Assert.Equal(9, DailyRoad.BestOf(preferences, Day));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void AfterAnotherDatesRoadTheKeptRunOfADateIsStillItsBest(int later, bool replaces)
    {
        var store = new ReplayStore(folder);
        var preferences = new Preferences();
        var best = Game(9, 0, daily: true);
        store.Keep(best, preferences);

        // Another date's road noted its own best since.
        var other = Game(3, 9, daily: true);
        other.Start.DailyDate = Day.AddDays(-3);
        store.Keep(other, preferences);

        var next = Game(later, 9, daily: true);
        Assert.Equal(replaces, store.Keep(next, preferences).DailyBest);
        Assert.Equal((replaces ? next : best).ToBytes(), File.ReadAllBytes(store.DailyPath(Day)));
    }

    [Fact]
    public void ADamagedRunKeptForTheDateIsReplacedByTheNextOne()
    {
        var store = new ReplayStore(folder);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllBytes(store.DailyPath(Day), [1, 2, 3]);
        var next = Game(1, 0, daily: true);

        Assert.True(store.Keep(next, new Preferences()).DailyBest);
        Assert.Equal(next.ToBytes(), File.ReadAllBytes(store.DailyPath(Day)));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenCostsTheFilesAndOneWarning()
    {
        // A plain file where the replays folder should be: nothing can be made inside it.
        File.WriteAllText(System.IO.Path.Combine(folder, ReplayStore.FolderName), "not a folder");
        var store = new ReplayStore(folder);
        var preferences = new Preferences();
        Log.ClearCapture();

        var first = store.Keep(Game(5, 0, daily: true), preferences);
        var second = store.Keep(Game(7, 0, daily: true), preferences);

        Assert.Equal(default, first);
        Assert.Equal(default, second);
        Assert.Single(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.StartsWith("replay not saved to ", StringComparison.Ordinal));
        // The date's best is only noted along with its file, so the next run can still keep one.
        Assert.Equal(-1, DailyRoad.BestOf(preferences, Day, orElse: -1));
        Assert.Equal("not a folder", File.ReadAllText(System.IO.Path.Combine(folder, ReplayStore.FolderName)));
    }
}
