using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The replays kept in the data folder's <c>replays</c> folder: the last game, the best game, and
/// the best daily run of each date, each written through the same atomic write as the other files.
/// The folder is one the game makes inside the data folder: a link in its place is never written
/// through, so nobody who can write the data folder can aim the game's writes elsewhere.
/// </summary>
public sealed class ReplayStore(string dataFolder, Action<string>? notice = null, StoredWrites? writes = null)
{
    public const string FolderName = "replays";
    public const string LastFileName = "last.replay";
    public const string BestFileName = "best.replay";

    static readonly Action<string, byte[]> WriteHeld = WriteThroughHeldFolder;

    readonly StoredWrites writes = writes ?? StoredWrites.InLine;
    bool warned;

    // A daily best handed to the writer and not yet on disk: a later run must beat it too.
    (DateOnly Date, int Score)? pendingDaily;

    public string Folder { get; } = System.IO.Path.Combine(dataFolder, FolderName);

    public string LastPath => System.IO.Path.Combine(Folder, LastFileName);

    public string BestPath => System.IO.Path.Combine(Folder, BestFileName);

    public static string DailyFileName(DateOnly date) => $"daily-{date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}.replay";

    public string DailyPath(DateOnly date) => System.IO.Path.Combine(Folder, DailyFileName(date));

    /// <summary>What <see cref="Keep"/> wrote (written aside: handed over; a failure is warned about later).</summary>
    public readonly record struct Kept(bool Last, bool Best, bool DailyBest);

    /// <summary>
    /// Keeps a finished game: always as the last, as the best when it beat the best it began with,
    /// and as its date's best daily run, whose score is noted once its file is written.
    /// </summary>
    public Kept Keep(Replay replay, Preferences preferences)
    {
        var bytes = replay.ToBytes();
        var last = Write(LastFileName, bytes, LastWritten);
        var bestBefore = replay.Start.StoredInts.GetValueOrDefault(ScoreManager.HIGHSCORE);
        var best = replay.Outcome.Score > bestBefore && Write(BestFileName, bytes, null);
        var daily = false;
        if (replay.Start.DailyDate is { } date && replay.Outcome.Score > DailyBest(date, preferences))
        {
            var score = replay.Outcome.Score;
            pendingDaily = (date, score);
            daily = Write(DailyFileName(date), bytes, written => DailyWritten(preferences, date, score, written));
        }

        return new Kept(last, best, daily);
    }

    void LastWritten(bool written)
    {
        if (!written && ReplayWatch.LastFile == LastPath)
        {
            ReplayWatch.LastFile = null;
        }
    }

    void DailyWritten(Preferences preferences, DateOnly date, int score, bool written)
    {
        if (pendingDaily == (date, score))
        {
            pendingDaily = null;
        }

        if (written)
        {
            DailyRoad.StoreBest(preferences, date, score);
        }
    }

    /// <summary>
    /// The best score of a date: the one noted (or on its way to the disk), else (the note is of
    /// another date, as after playing an earlier date's road) that of the run kept in its file, so a
    /// worse run never replaces it.
    /// </summary>
    int DailyBest(DateOnly date, Preferences preferences)
    {
        var noted = DailyRoad.BestOf(preferences, date, orElse: -1);
        if (pendingDaily is { } pending && pending.Date == date)
        {
            noted = Math.Max(noted, pending.Score);
        }

        if (noted >= 0)
        {
            return noted;
        }

        StoredWrites.WaitFor(DailyPath(date));
        try
        {
            using var held = HeldFolder.TryHold(Folder, out _);
            var path = held is null ? null : System.IO.Path.Combine(held.Path, DailyFileName(date));
            return path is null || !File.Exists(path) ? -1 : ReplayFile.Load(path, anyBuild: true).Outcome.Score;
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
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

    /// <summary>Writes one file of the folder; false (with one warning) when it was not written in line.</summary>
    bool Write(string name, byte[] bytes, Action<bool>? after)
    {
        var path = System.IO.Path.Combine(Folder, name);
        var written = true;
        writes.Write(path, bytes, WriteHeld, failure =>
        {
            written = failure is null;
            if (failure is not null)
            {
                Failed(path, failure);
            }

            after?.Invoke(written);
        });
        return written;
    }

    /// <summary>
    /// The folder held for the write, so a link put at its name does not take the file elsewhere;
    /// anything but a folder of the game's own at its name refuses the write. On the writer thread
    /// when aside: it touches nothing but the disk.
    /// </summary>
    static void WriteThroughHeldFolder(string path, byte[] bytes)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        using var held = HeldFolder.TryHold(folder, out var problem) ?? throw new FolderRefusedException(problem);
        AtomicFile.WriteAllBytes(System.IO.Path.Combine(held.Path, System.IO.Path.GetFileName(path)), bytes);
    }

    void Failed(string path, Exception failure)
    {
        if (failure is FolderRefusedException)
        {
            Warn($"replay not saved to {path}: {Folder} {failure.Message}, and the game writes only into folders of its own", $"Replays are not kept: {Folder} {failure.Message}; put a folder there instead.");
        }
        else
        {
            Warn($"replay not saved to {path}: {failure.Message}", null);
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

    /// <summary>Something other than a folder of the game's stands at the folder's name.</summary>
    sealed class FolderRefusedException(string problem) : IOException(problem);
}
