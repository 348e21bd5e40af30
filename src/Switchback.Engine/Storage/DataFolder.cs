using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Switchback.Engine;

/// <summary>Where the game keeps its files: <c>--data-dir</c>, else the user's config folder.</summary>
public static class DataFolder
{
    public const string AppFolderName = "switchback";

    /// <summary>The default folder: $XDG_CONFIG_HOME/switchback, else ~/.config/switchback.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        return Path.Combine(home, ".config", AppFolderName);
    }
}

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old or the new content (the
/// temporary flushed, renamed over the file, the folder flushed). The
/// temporary file has a name nobody can guess, is created new (never through a link or over
/// something already there) and readable by the user only from its first byte.
/// </summary>
public static partial class AtomicFile
{
    const string TemporarySuffix = ".tmp";

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Called between writing the temporary file and renaming it; tests use it to interrupt a save.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Writes <paramref name="path"/>, replacing what is there (a link there is replaced, never followed).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => Write(path, content, replace: true);

    /// <summary>Writes <paramref name="path"/> only if nothing is there yet; false when something is.</summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> content) => Write(path, content, replace: false);

    static bool Write(string path, ReadOnlySpan<byte> content, bool replace)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = CreateTemporary(folder, Path.GetFileName(path), content);
        try
        {
            BeforeRename?.Invoke(temp);
            if (replace)
            {
                File.Move(temp, path, overwrite: true);
                FlushFolder(folder);
                return true;
            }

            if (Exists(path))
            {
                return false;
            }

            File.Move(temp, path, overwrite: false);
            FlushFolder(folder);
            return true;
        }
        catch (IOException) when (!replace && Exists(path))
        {
            return false;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Makes <c>.name.RANDOM.tmp</c> in <paramref name="folder"/> holding <paramref name="content"/>, flushed to disk.</summary>
    static string CreateTemporary(string folder, string name, ReadOnlySpan<byte> content)
    {
        for (var attempt = 0; ; attempt++)
        {
            var temp = Path.Combine(folder, $".{name}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8))}{TemporarySuffix}");
            try
            {
                WriteExclusive(temp, content);
                return temp;
            }
            catch (IOException) when (attempt < 3 && Exists(temp))
            {
                // Someone else's file at a random name: take another.
            }
        }
    }

    /// <summary>Creates <paramref name="path"/> new (failing on anything there, a link too), mode 600, and writes it whole.</summary>
    static void WriteExclusive(string path, ReadOnlySpan<byte> content)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        var stream = new FileStream(path, options);
        try
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            // Ours, since it was created new: a part-written file (a full disk) must not stay behind.
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
            }

            TryDelete(path);
            throw;
        }

        stream.Dispose();
    }

    /// <summary>
    /// Flushes the folder's entries to disk, so the rename itself survives a power cut, not only the
    /// file's content. The file is in place either way; a folder that cannot be flushed costs nothing.
    /// </summary>
    static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = LinuxFiles.Open(folder, LinuxFiles.ReadOnly | LinuxFiles.DirectoryOnly | LinuxFiles.CloseOnExec);
        if (fd >= 0)
        {
            using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            LinuxFiles.Fsync(fd);
        }
    }

    /// <summary>
    /// Moves a damaged file aside as <c>name.corrupt</c>, or <c>name.N.corrupt</c> when an older one
    /// is already there, so no damaged copy is ever lost; false when it cannot be moved. Only the
    /// entry is renamed: a FIFO, a device or a huge file is never opened.
    /// </summary>
    public static bool KeepAside(string path, out string asidePath)
    {
        asidePath = FreeAsideName(path);
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
            {
                Directory.Move(path, asidePath);
            }
            else
            {
                File.Move(path, asidePath, overwrite: false);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps <paramref name="content"/>, the damaged file as it was read, aside as a new
    /// <c>.corrupt</c> file while the file itself stays; false (and no partial copy) when it cannot.
    /// </summary>
    public static bool KeepCopy(string path, ReadOnlySpan<byte> content, out string asidePath)
    {
        for (var attempt = 0; ; attempt++)
        {
            asidePath = FreeAsideName(path);
            try
            {
                WriteExclusive(asidePath, content);
                return true;
            }
            catch (IOException) when (attempt < 3 && Exists(asidePath))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Deletes temporary files earlier runs left in <paramref name="folder"/> when they were killed
    /// mid-save (links at such names too; never what they point to). Only safe while no other copy
    /// of the game writes there; returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*" + TemporarySuffix))
            {
                if (entry is FileInfo && StaleName().IsMatch(entry.Name))
                {
                    removed += TryDelete(entry.FullName) ? 1 : 0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unlistable folder shows up again, with a clearer message, when the stores load.
        }

        return removed;
    }

    // Today's names (.name.HEX.tmp) and earlier runs' (.name.PID.tmp, name.PID.tmp).
    [GeneratedRegex(@"^\.?[^/]+\.[0-9A-Fa-f]+\.tmp$")]
    private static partial Regex StaleName();

    static string FreeAsideName(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 1; Exists(aside); n++)
        {
            aside = $"{path}.{n}.corrupt";
        }

        return aside;
    }

    /// <summary>Anything at <paramref name="path"/>: a file, a directory, or a link, dangling or not.</summary>
    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next start removes it.
            return false;
        }
    }
}
