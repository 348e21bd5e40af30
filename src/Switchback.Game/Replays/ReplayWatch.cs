namespace Switchback.Game;

/// <summary>
/// The game-over screen's WATCH REPLAY. The window sets <see cref="Player"/> (it plays a replay file
/// its own way, apart from the game in play); headless there is none and the button is not offered.
/// </summary>
public static class ReplayWatch
{
    /// <summary>Plays the replay file at the path given.</summary>
    public static Action<string>? Player { get; set; }

    /// <summary>The kept file of the game that just ended; null while a game is on or when none was kept.</summary>
    public static string? LastFile { get; internal set; }

    public static bool IsOffered => Player is not null && LastFile is not null;

    public static void Watch()
    {
        if (Player is { } player && LastFile is { } file)
        {
            // Another process reads it: the game that just ended must be on disk first.
            Engine.StoredWrites.WaitFor(file);
            player(file);
        }
    }

    internal static void ResetClassState()
    {
        Player = null;
        LastFile = null;
    }
}
