using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The replays kept in the data folder's <c>replays</c> folder: the last game, the best game, and
/// the best daily run of each date, each written through the same atomic write as the other files.
/// </summary>
public sealed class ReplayStore(string dataFolder)
{
    public const string FolderName = "replays";
    public const string LastFileName = "last.replay";
    public const string BestFileName = "best.replay";

    bool warned;

    public string Folder { get; } = System.IO.Path.Combine(dataFolder, FolderName);

    public string LastPath => System.IO.Path.Combine(Folder, LastFileName);

    public string BestPath => System.IO.Path.Combine(Folder, BestFileName);

    public static string DailyFileName(DateOnly date) => $"daily-{date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}.replay";

    public string DailyPath(DateOnly date) => System.IO.Path.Combine(Folder, DailyFileName(date));

    /// <summary>What <see cref="Keep"/> wrote.</summary>
    public readonly record struct Kept(bool Last, bool Best, bool DailyBest);

    /// <summary>Keeps a finished game: always as the last, as the best when it beat the best it began with, and as its date's best daily run.</summary>
    public Kept Keep(Replay replay, Preferences preferences)
    {
        var bytes = replay.ToBytes();
        var last = Write(LastPath, bytes);
        var bestBefore = replay.Start.StoredInts.GetValueOrDefault(ScoreManager.HIGHSCORE);
        var best = replay.Outcome.Score > bestBefore && Write(BestPath, bytes);
        var daily = false;
        if (replay.Start.DailyDate is { } date && replay.Outcome.Score > DailyRoad.BestOf(preferences, date, orElse: -1))
        {
            daily = Write(DailyPath(date), bytes);
            if (daily)
            {
                DailyRoad.StoreBest(preferences, date, replay.Outcome.Score);
            }
        }

        return new Kept(last, best, daily);
    }

    bool Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"replay not saved to {path}: {e.Message}");
            }

            return false;
        }
    }
}
