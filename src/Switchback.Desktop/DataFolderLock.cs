using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// One copy of the game per data folder: an advisory lock on a file in the folder, held while the
/// process runs and released by the system however it ends, a kill included. Two copies writing
/// one folder would each overwrite the other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    // What a lock already taken reports: the system's EWOULDBLOCK on Linux, a sharing violation on Windows.
    const int WouldBlock = 11;
    const int SharingViolation = unchecked((int)0x80070020);

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>The text a second copy gives when it finds the folder taken.</summary>
    public static string InUse(string folder) => $"another copy of the game is using {folder}";

    /// <summary>
    /// Takes the folder, or returns null when another copy holds it. A folder where no lock file can
    /// be made (read-only) is taken without one: nothing can be written there to overwrite.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            for (var attempt = 0; ; attempt++)
            {
                // Never create through a link someone planted at the name: made new (which fails on
                // any entry, a link too) or opened as it is, never created where a link points.
                if (new FileInfo(path).LinkTarget is not null)
                {
                    File.Delete(path);
                }

                try
                {
                    return new DataFolderLock(Open(path, FileMode.CreateNew));
                }
                catch (IOException e) when (e.HResult is not (WouldBlock or SharingViolation) && File.Exists(path))
                {
                }

                try
                {
                    return new DataFolderLock(Open(path, FileMode.Open));
                }
                catch (FileNotFoundException) when (attempt < 3)
                {
                    // Gone (or a dangling link) between the two: start over.
                }
            }
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"data folder {folder} cannot be locked ({e.Message}); going on without the lock");
            return new DataFolderLock(null);
        }
    }

    // On Linux, FileShare.None is an exclusive flock taken without waiting.
    static FileStream Open(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (mode == FileMode.CreateNew && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return new FileStream(path, options);
    }

    public void Dispose() => stream?.Dispose();
}
