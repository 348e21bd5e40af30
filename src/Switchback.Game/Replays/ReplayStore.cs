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
        using var held = Hold(LastPath);
        if (held is null)
        {
            return default;
        }

        var last = Write(held, LastFileName, bytes);
        var bestBefore = replay.Start.StoredInts.GetValueOrDefault(ScoreManager.HIGHSCORE);
        var best = replay.Outcome.Score > bestBefore && Write(held, BestFileName, bytes);
        var daily = false;
        if (replay.Start.DailyDate is { } date && replay.Outcome.Score > DailyBest(held, date, preferences))
        {
            daily = Write(held, DailyFileName(date), bytes);
            if (daily)
            {
                DailyRoad.StoreBest(preferences, date, replay.Outcome.Score);
            }
        }

        return new Kept(last, best, daily);
    }

    /// <summary>
    /// The best score of a date: the one noted, else (the note is of another date, as after playing
    /// an earlier date's road) that of the run kept in its file, so a worse run never replaces it.
    /// </summary>
    static int DailyBest(HeldFolder held, DateOnly date, Preferences preferences)
    {
        var noted = DailyRoad.BestOf(preferences, date, orElse: -1);
        var path = System.IO.Path.Combine(held.Path, DailyFileName(date));
        if (noted >= 0 || !File.Exists(path))
        {
            return noted;
        }

        try
        {
            return ReplayFile.Load(path, anyBuild: true).Outcome.Score;
        }
        catch (ReplayFileException)
        {
            return -1;
        }
    }

    /// <summary>Deletes temporaries a run stopped mid-write left in the folder; nothing when it is no folder of the game's.</summary>
    public int RemoveStaleTemporaries()
    {
        if (!Directory.Exists(Folder) && new FileInfo(Folder).LinkTarget is null)
        {
            return 0;
        }

        try
        {
            using var held = HeldFolder.TryHold(Folder, out _);
            return held is null ? 0 : AtomicFile.RemoveStaleTemporaries(held.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The folder, held for the writes of one game; null, with one warning, when it cannot be.</summary>
    HeldFolder? Hold(string path)
    {
        try
        {
            if (HeldFolder.TryHold(Folder, out var problem) is { } held)
            {
                return held;
            }

            Warn($"replay not saved to {path}: {Folder} {problem}, and the game writes only into folders of its own", $"Replays are not kept: {Folder} {problem}; put a folder there instead.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"replay not saved to {path}: {e.Message}", null);
        }

        return null;
    }

    bool Write(HeldFolder held, string name, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(System.IO.Path.Combine(held.Path, name), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"replay not saved to {System.IO.Path.Combine(Folder, name)}: {e.Message}", null);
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
