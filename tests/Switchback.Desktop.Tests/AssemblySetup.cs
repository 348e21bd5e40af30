using System.Runtime.CompilerServices;

// The engine keeps class-wide state (the global generator, the log, the game's static events),
// so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestRunFolders
{
    /// <summary>
    /// The games these tests start inherit this process's environment: their start-up records and
    /// any default data folder go under the run's own temporary folder, not the user's cache and
    /// configuration. A test that needs its own sets it on the process it starts.
    /// </summary>
    [ModuleInitializer]
    internal static void KeepGamesOutOfTheUsersFolders()
    {
        var root = Path.Combine(Path.GetTempPath(), $"switchback-tests-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
