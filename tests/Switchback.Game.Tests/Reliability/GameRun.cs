using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Reliability;

/// <summary>
/// The whole game headless in a data folder of its own, optionally played by the scripted player.
/// Disposing tears the scene down (class-wide instances outlive a runtime) and deletes the folder
/// unless the caller owns it.
/// </summary>
sealed class GameRun : IDisposable
{
    readonly bool ownsFolder;

    GameRun(Runtime runtime, string folder, bool ownsFolder, ScriptedPlayer? bot)
    {
        Runtime = runtime;
        Folder = folder;
        this.ownsFolder = ownsFolder;
        Bot = bot;
    }

    public Runtime Runtime { get; }

    public string Folder { get; }

    public ScriptedPlayer? Bot { get; }

    public static string NewFolder() =>
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "switchback-reliability-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Starts the game scene in <paramref name="folder"/> (a new one when null) with the generator
    /// seeded; with <paramref name="daily"/>, that date's daily road, begun at once.
    /// </summary>
    public static GameRun Start(int seed, string? folder = null, bool bot = true, DateOnly? daily = null)
    {
        ClearSingletons();
        var owns = folder is null;
        folder ??= NewFolder();
        var runtime = new Runtime(new RuntimeOptions { DataFolder = folder });
        Rng.Seed(seed);
        if (daily is { } date)
        {
            DailyRoad.Begin(date);
        }

        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
        var player = bot ? ScriptedPlayer.Attach(runtime) : null;
        return new GameRun(runtime, folder, owns, player);
    }

    /// <summary>The vehicle in play, or null between games.</summary>
    public Vector3? VehiclePosition =>
        Runtime.FindObjectOfType<PlayerController>() is { } vehicle ? vehicle.Transform.Position : null;

    /// <summary>The stock each pool is built with, by template name.</summary>
    public Dictionary<string, int> PoolStocks()
    {
        var stocks = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in GameManager.Instance?.objectDataList ?? [])
        {
            if (entry.theObject is { } template)
            {
                stocks[template.Name] = entry.baseAmount;
            }
        }

        return stocks;
    }

    /// <summary>Copies of every pooled template, parked or out (content out on a road piece included), by template name.</summary>
    public Dictionary<string, int> PoolCopies()
    {
        var copies = new Dictionary<string, int>(StringComparer.Ordinal);
        if (GameManager.Instance is not { } manager)
        {
            return copies;
        }

        foreach (var entry in manager.objectDataList)
        {
            if (entry.theObject is { } template)
            {
                copies[template.Name] = 0;
            }
        }

        foreach (var root in Runtime.Roots)
        {
            // The engine parks template prototypes under an inactive root of their own; they are no copies.
            if (root.ActiveSelf)
            {
                CountCopies(root.Transform, copies);
            }
        }

        return copies;
    }

    /// <summary>Quits as the desktop game does: components write their files, then the preferences.</summary>
    public void Quit()
    {
        Runtime.Quit();
        Runtime.Preferences.Save();
    }

    public void Dispose()
    {
        foreach (var root in Runtime.Roots.ToList())
        {
            SceneObject.DestroyNow(root);
        }

        ClearSingletons();
        if (ownsFolder)
        {
            DeleteFolder(Folder);
        }
    }

    static void ClearSingletons()
    {
        Leftovers.Clear();
        SixDayCountdown.ResetInstance();

        // The ad network is process-wide: a card left on screen or its own generator's place would carry over.
        AdNetwork.Shared = new AdNetwork();
    }

    /// <summary>Deletes a test folder, first making writable any the test locked.</summary>
    public static void DeleteFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        if (!OperatingSystem.IsWindows())
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Prepend(folder))
            {
                File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Directory.Delete(folder, recursive: true);
    }

    static void CountCopies(Transform t, Dictionary<string, int> copies)
    {
        // Gates, coins and obstacles in play are children of their road piece.
        if (copies.TryGetValue(t.SceneObject.Name, out var n))
        {
            copies[t.SceneObject.Name] = n + 1;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            CountCopies(t.GetChild(i), copies);
        }
    }
}
