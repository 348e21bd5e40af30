using System.Runtime;
using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// Most of the time to the first frame is compiling the code that opens the window and builds the
/// scene. The runtime records which methods a start compiled, in a file in the cache folder
/// (<c>$XDG_CACHE_HOME/switchback</c>, else <c>~/.cache/switchback</c>), and the next start compiles
/// them ahead on other cores while its main thread works. A window start and a headless start
/// compile different code, so each keeps its own record. The record is only a hint: the runtime
/// checks it and ignores what does not fit this build, so a missing or damaged one costs one
/// slower start, after which it is written afresh.
/// </summary>
static class StartupProfile
{
    /// <summary>A record is some 60 KB; anything far larger is not one of ours.</summary>
    const long MaxRecordBytes = 4 * 1024 * 1024;

    /// <summary>Time since the kernel started this process (its own start time, not the first line of managed code).</summary>
    public static TimeSpan SinceProcessStart
    {
        get
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return DateTime.Now - self.StartTime;
        }
    }

    /// <summary>
    /// Called once the command line asks for a run: a <c>--help</c> or a wrong flag compiles a few
    /// methods of its own, and its record would replace the one a real start left.
    /// </summary>
    public static void Start(bool headless)
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home && Path.IsPathRooted(home)
                    ? Path.Combine(home, ".cache")
                    : null;
            if (cache is null)
            {
                return;
            }

            var folder = Path.Combine(cache, "switchback");
            var name = headless ? "startup-headless.jit" : "startup-window.jit";
            Directory.CreateDirectory(folder);
            if (!ClearForTheRuntime(Path.Combine(folder, name)))
            {
                return;
            }

            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No cache folder: this start compiles as it goes.
        }
    }

    /// <summary>
    /// The runtime opens the record in place to read it and again to write it: a FIFO there would
    /// hang the start and a link would be written through, so only a plain file (or none) is left.
    /// Anything else under the record's name is removed; what cannot be removed turns recording off.
    /// </summary>
    static bool ClearForTheRuntime(string path)
    {
        var entry = new FileInfo(path);
        var plain = entry.LinkTarget is null
            && StoredFile.TryRead(path, MaxRecordBytes, out _, out _) is StoredFileState.Missing or StoredFileState.Read;
        if (plain)
        {
            return true;
        }

        if ((entry.Attributes & FileAttributes.Directory) == 0)
        {
            File.Delete(path);
        }

        return !Path.Exists(path) && new FileInfo(path).LinkTarget is null;
    }
}
