using System.Globalization;
using System.Text;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>A local award: its name, what it says, and the preference key its date is kept under.</summary>
public sealed record AwardRule(string Id, string Title)
{
    public string Key { get; } = PlayerStats.AwardPrefix + Id;
}

/// <summary>
/// The player's lifetime figures and local awards, kept in the preferences: games played, best
/// score, longest run in seconds, coins and gates, deaths by cause, and the date each award was
/// earned. Counts from the game's own events, so whoever plays (a person, the scripted player) is
/// counted the same.
/// </summary>
public sealed class PlayerStats : Behaviour
{
    public const string GamesKey = "Stats.Games";
    public const string BestScoreKey = "Stats.BestScore";
    public const string LongestRunKey = "Stats.LongestRunMs";
    public const string CoinsKey = "Stats.Coins";
    public const string GatesKey = "Stats.Gates";
    public const string FallsKey = "Stats.DeathsFall";
    public const string CrashesKey = "Stats.DeathsObstacle";
    public const string AwardPrefix = "Award.";

    public static readonly AwardRule[] Awards =
    [
        new("Points10", "10 points in a game"),
        new("Points50", "50 points in a game"),
        new("Points100", "100 points in a game"),
        new("Coins1000", "1,000 coins collected"),
        new("AllVehicles", "Every vehicle owned"),
    ];

    // The points awards, in the order of Awards, with the score each needs.
    static readonly int[] PointsNeeded = [10, 50, 100];
    const int CoinsAward = 3;
    const int VehiclesAward = 4;

    readonly Action<GameState, GameState> onState;
    readonly Action<int> onScore;
    readonly Action onCoin;
    readonly Action onDied;
    readonly Action onQuit;
    double playStartedAt;
    bool playing;
    int lastScore;

    // This game's figures, written to the preferences when it ends (or the scene or the run does),
    // so frames of play write nothing.
    int gates;
    int coins;
    int best;
    int falls;
    int crashes;

    public PlayerStats()
    {
        onState = GameManager_GameStateChanged;
        onScore = ScoreManager_ScoreUpdated;
        onCoin = PlayerController_CoinCollected;
        onDied = PlayerController_PlayerDied;
        onQuit = Commit;
    }

    /// <summary>The date an award was earned, or null.</summary>
    static string? EarnedOn(Preferences preferences, AwardRule award) => preferences.HasKey(award.Key) ? preferences.GetText(award.Key) : null;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += onState;
        ScoreManager.ScoreUpdated += onScore;
        PlayerController.CoinCollected += onCoin;
        PlayerController.PlayerDied += onDied;
        Runtime.Quitting += onQuit;
        lastScore = ScoreManager.Instance?.Score ?? 0;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= onState;
        ScoreManager.ScoreUpdated -= onScore;
        PlayerController.CoinCollected -= onCoin;
        PlayerController.PlayerDied -= onDied;
        Runtime.Quitting -= onQuit;
        Commit();
    }

    protected override void OnStart() => CheckVehicles();

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing && !playing)
        {
            playing = true;
            playStartedAt = Clock.GameTime;
        }
        else if (newState == GameState.GameOver && playing)
        {
            // A continue carries the score on: the same game going on, counted once.
            if (ScoreManager.Instance is not { SavePlayerScore: true })
            {
                Add(GamesKey, 1);
            }

            Commit();
            playing = false;
            CheckVehicles();
        }
    }

    void ScoreManager_ScoreUpdated(int score)
    {
        // One point a gate. A score not above the last one comes after a new game's reset, which
        // says nothing: the points since the reset are the score itself.
        gates += score > lastScore ? score - lastScore : score;

        lastScore = score;
        best = Math.Max(best, score);
    }

    void PlayerController_CoinCollected() => coins++;

    void PlayerController_PlayerDied()
    {
        if (PlayerController.LastDeath.Cause == DeathCause.Obstacle)
        {
            crashes++;
        }
        else
        {
            falls++;
        }
    }

    /// <summary>Adds what has been counted since the last time to the stored figures, and earns what it reached.</summary>
    void Commit()
    {
        // A game left unfinished (the run quits, a restart reloads the scene) still ran that long.
        if (playing)
        {
            var ms = (int)Math.Min(int.MaxValue, Math.Round((Clock.GameTime - playStartedAt) * 1000.0));
            Preferences.SetInt(LongestRunKey, Math.Max(Preferences.GetInt(LongestRunKey), ms));
        }

        if ((gates | coins | best | falls | crashes) == 0)
        {
            return;
        }

        Add(GatesKey, gates);
        Add(CoinsKey, coins);
        Add(FallsKey, falls);
        Add(CrashesKey, crashes);
        if (best > Preferences.GetInt(BestScoreKey))
        {
            Preferences.SetInt(BestScoreKey, best);
        }

        for (var i = 0; i < PointsNeeded.Length; i++)
        {
            if (best >= PointsNeeded[i])
            {
                Earn(Awards[i]);
            }
        }

        if (Preferences.GetInt(CoinsKey) >= 1000)
        {
            Earn(Awards[CoinsAward]);
        }

        gates = coins = best = falls = crashes = 0;
    }

    /// <summary>Earns "every vehicle owned" once the whole roster is unlocked.</summary>
    public void CheckVehicles()
    {
        if (CharacterManager.Instance is not { characters.Count: > 0 } roster)
        {
            return;
        }

        for (var i = 0; i < roster.characters.Count; i++)
        {
            if (roster.CharacterAt(i) is not { IsUnlocked: true })
            {
                return;
            }
        }

        Earn(Awards[VehiclesAward]);
    }

    void Add(string key, int amount)
    {
        if (amount != 0)
        {
            Preferences.SetInt(key, (int)Math.Min(int.MaxValue, (long)Preferences.GetInt(key) + amount));
        }
    }

    void Earn(AwardRule award)
    {
        if (!Preferences.HasKey(award.Key))
        {
            Preferences.SetText(award.Key, WallClock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The figures as the awards panel shows them, one a line.</summary>
    public string StatsText()
    {
        var p = Preferences;
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("Games played: ").Append(p.GetInt(GamesKey).ToString("N0", c)).Append('\n');
        sb.Append("Best score: ").Append(p.GetInt(BestScoreKey).ToString("N0", c)).Append('\n');
        sb.Append("Longest run: ").Append((p.GetInt(LongestRunKey) / 1000.0).ToString("0.0", c)).Append(" s\n");
        sb.Append("Coins: ").Append(p.GetInt(CoinsKey).ToString("N0", c)).Append('\n');
        sb.Append("Gates: ").Append(p.GetInt(GatesKey).ToString("N0", c)).Append('\n');
        sb.Append("Falls: ").Append(p.GetInt(FallsKey).ToString("N0", c)).Append('\n');
        sb.Append("Crashes: ").Append(p.GetInt(CrashesKey).ToString("N0", c));
        return sb.ToString();
    }

    /// <summary>Each award with the date it was earned, or a dash.</summary>
    public string AwardsText()
    {
        var sb = new StringBuilder();
        foreach (var award in Awards)
        {
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }

            sb.Append(award.Title).Append(": ").Append(EarnedOn(Preferences, award) ?? "-");
        }

        return sb.ToString();
    }
}

/// <summary>The awards panel: the lifetime figures on the left, the awards and their dates on the right; read fresh each time it opens.</summary>
public sealed class AwardsPanel : Behaviour
{
    public UIText? statsText;
    public UIText? awardsText;

    protected override void OnEnable()
    {
        if (Runtime.FindObjectOfType<PlayerStats>() is not { } stats)
        {
            return;
        }

        stats.CheckVehicles();
        statsText?.Text = stats.StatsText();
        awardsText?.Text = stats.AwardsText();
    }
}
