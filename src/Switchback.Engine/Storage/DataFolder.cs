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

/// <summary>Writes a file so that a crash at any moment leaves either the old or the new content.</summary>
public static class AtomicFile
{
    /// <summary>Called between writing the temporary file and renaming it; tests use it to interrupt a save.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file aside as <c>name.corrupt</c>, or <c>name.N.corrupt</c> when an older one
    /// is already there, so no damaged copy is ever lost; false when it cannot be moved. With
    /// <paramref name="copy"/> the file stays where it is and a copy goes aside.
    /// </summary>
    public static bool KeepAside(string path, out string asidePath, bool copy = false)
    {
        asidePath = path + ".corrupt";
        try
        {
            for (var n = 1; File.Exists(asidePath) || Directory.Exists(asidePath); n++)
            {
                asidePath = $"{path}.{n}.corrupt";
            }

            if (Directory.Exists(path))
            {
                Directory.Move(path, asidePath);
            }
            else if (copy)
            {
                File.Copy(path, asidePath, overwrite: false);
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

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next save replaces it.
        }
    }
}
