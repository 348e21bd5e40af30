using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The replays kept in the data folder's <c>replays</c> folder: the last game, the best game, and
/// the best daily run of each date, each written through the same atomic write as the other files.
/// The folder is one the game makes inside the data folder: a link in its place is never written
/// through, so nobody who can write the data folder can aim the game's writes elsewhere.
/// </summary>
public sealed class ReplayStore(string dataFolder, Action<string>? notice = null)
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

    /// <summary>Deletes temporaries a run stopped mid-write left in the folder; nothing when the folder is a link.</summary>
    public int RemoveStaleTemporaries() => IsLink(out _) ? 0 : AtomicFile.RemoveStaleTemporaries(Folder);

    /// <summary>True when a link (to anywhere, dangling too) stands where the folder should be.</summary>
    bool IsLink(out string target)
    {
        target = new DirectoryInfo(Folder).LinkTarget ?? "";
        return target.Length > 0;
    }

    bool Write(string path, byte[] bytes)
    {
        if (IsLink(out var target))
        {
            Warn($"replay not saved to {path}: {Folder} is a link to {target}, and the game writes only into folders of its own", $"Replays are not kept: {Folder} is a link to {target}; put a folder there instead.");
            return false;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"replay not saved to {path}: {e.Message}", null);
            return false;
        }
    }

    void Warn(string warning, string? line)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning(warning);
            if (line is not null)
            {
                notice?.Invoke(line);
            }
        }
    }
}
