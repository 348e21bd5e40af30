using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The daily road: once a (UTC) day everyone gets the same road, the same gates, coins and
/// obstacles. The road is laid out from a seed made from the date; what each piece places is
/// drawn from a generator of the piece's own, seeded from the date and the piece's place in the
/// road, so it does not hang on how far anyone got.
/// </summary>
public static class DailyRoad
{
    public const string BestDateKey = "Daily.BestDate";
    public const string BestScoreKey = "Daily.BestScore";

    /// <summary>The date of the daily road being played, or null in a normal game.</summary>
    public static DateOnly? Date { get; set; }

    /// <summary>
    /// Makes the next scene load the daily road of <paramref name="date"/>, beginning play at once.
    /// A restart or a continue stays on it.
    /// </summary>
    public static void Begin(DateOnly date)
    {
        Date = date;
        GameManager.isRestart = true;
    }

    public static DateOnly Today => DateOnly.FromDateTime(WallClock.Now.ToUniversalTime());

    public static string Format(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The road's seed for a date: the same on every machine.</summary>
    public static int SeedOf(DateOnly date) => Mix(date.DayNumber, 0x5eed);

    /// <summary>The seed the generator gets when play begins on the daily road (after the start screen's draws).</summary>
    public static int PlaySeedOf(DateOnly date) => Mix(date.DayNumber, 0x91a7);

    static int places;

    /// <summary>Called as a scene is built: the first piece laid out is at place 0 again.</summary>
    public static void BeginScene() => places = 0;

    /// <summary>
    /// On the daily road, reseeds <paramref name="stream"/> (made when null) for the next place
    /// along the road and returns it; in a normal game returns null and draws stay global.
    /// </summary>
    public static RandomStream? NextPlace(ref RandomStream? stream)
    {
        if (Date is not { } date)
        {
            return null;
        }

        stream ??= new RandomStream();
        stream.Reseed(ContentSeedOf(date, places++));
        return stream;
    }

    /// <summary>The seed of the content of the piece at <paramref name="place"/> along the daily road.</summary>
    public static int ContentSeedOf(DateOnly date, int place) => Mix(date.DayNumber, place);

    /// <summary>The best daily score stored for a date, or <paramref name="orElse"/>.</summary>
    public static int BestOf(Preferences preferences, DateOnly date, int orElse = 0) =>
        preferences.GetText(BestDateKey) == Format(date) ? preferences.GetInt(BestScoreKey, orElse) : orElse;

    public static void StoreBest(Preferences preferences, DateOnly date, int score)
    {
        preferences.SetText(BestDateKey, Format(date));
        preferences.SetInt(BestScoreKey, score);
    }

    static int Mix(int a, int b)
    {
        var h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)h;
    }
}
