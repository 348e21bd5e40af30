using Switchback.Engine;

namespace Switchback.Game;

/// <summary>How a game's first reseed came about.</summary>
public enum GameStart : byte
{
    /// <summary>The scene was (re)loaded: at launch, a restart, a continue or the daily road.</summary>
    SceneLoad,

    /// <summary>Play was started on the start screen (the lead-in, or at once).</summary>
    StartScreen,
}

/// <summary>
/// Reseeds the one global generator when a game begins, from a seed drawn for that game, so what
/// happened before (a daily gift's draw on the start screen) cannot shift the game and a replay
/// needs only the seeds it recorded.
/// </summary>
public static class GameSeed
{
    /// <summary>
    /// Hands out the seeds in place of fresh draws: a playback gives back the recorded ones, in order.
    /// Returns false when it has none left, and a fresh seed is drawn.
    /// </summary>
    public delegate bool SeedSource(out int seed);

    public static SeedSource? Source { get; set; }

    /// <summary>Raised after every reseed, with the seed and what began.</summary>
    public static event Action<int, GameStart>? Reseeded;

    /// <summary>The seed the generator was given last.</summary>
    public static int Current => Rng.CurrentSeed;

    public static int Begin(GameStart start)
    {
        int seed;
        if (Source is { } source && source(out var given))
        {
            seed = given;
        }
        else if (DailyRoad.Date is { } date)
        {
            seed = start == GameStart.SceneLoad ? DailyRoad.SeedOf(date) : DailyRoad.PlaySeedOf(date);
        }
        else
        {
            seed = Rng.Range(int.MinValue, int.MaxValue);
        }

        Rng.Seed(seed);
        Reseeded?.Invoke(seed, start);
        return seed;
    }

    internal static void ResetClassState()
    {
        Source = null;
        Reseeded = null;
    }
}
