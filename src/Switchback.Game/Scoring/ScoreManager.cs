using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The score of the current game, the best score on the device and the count toward the next
/// perfect bonus. The first instance lives for the whole run, so a continue can carry the score
/// into the reloaded scene; copies that come with later loads remove themselves at once.
/// </summary>
public class ScoreManager : Behaviour
{
    /// <summary>Stored preference key of the best score.</summary>
    public const string HIGHSCORE = "HIGHSCORE";

    public const int EvenEvery = 20;
    const int PerfectEvery = 5;

    public static ScoreManager? Instance { get; private set; }

    /// <summary>Raised with the new score for every point.</summary>
    public static event Action<int>? ScoreUpdated = static _ => { };

    /// <summary>Raised with the new best score when a point sets one.</summary>
    public static event Action<int>? HighscoreUpdated = static _ => { };

    /// <summary>Raised when the score reaches a multiple of 20.</summary>
    public static event Action? ScoreIsEven;

    /// <summary>Raised on every fifth point counted toward the perfect bonus.</summary>
    public static event Action? OnPerfectEvent;

    public int Score { get; private set; }

    /// <summary>Loaded from storage at every reset; raised and stored by each new best.</summary>
    public int HighScore { get; private set; }

    /// <summary>Whether the latest point beat the best score.</summary>
    public bool HasNewHighScore { get; private set; }

    /// <summary>Points toward the next perfect bonus, 0 to 4 between points.</summary>
    public int perfectScore;

    // The perfect log line, kept for the count it was made for.
    string? perfectLine;
    int perfectLineCount;

    /// <summary>Keeps the score through the next reset (a continue); the game manager's DontSaveData clears it.</summary>
    public bool SavePlayerScore;

    protected override void OnCreate()
    {
        // A keeper left in another runtime does not count: this one takes over.
        if (Instance.IsAlive() && Instance != this && Instance.Runtime == Runtime)
        {
            SceneObject.DestroyNow(SceneObject);
            return;
        }

        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnStart() => Reset();

    /// <summary>Adds one point, whatever <paramref name="amount"/> holds.</summary>
    public void AddScore(int amount)
    {
        Score++;
        if (Score % EvenEvery == 0)
        {
            ScoreIsEven?.Invoke();
        }

        perfectScore++;
        if (perfectScore % PerfectEvery == 0)
        {
            Log.Message(PerfectLine(), this);
            OnPerfectEvent?.Invoke();
            perfectScore = 0;
        }

        ScoreUpdated?.Invoke(Score);
        if (Score > HighScore)
        {
            UpdateHighScore(Score);
            HasNewHighScore = true;
        }
        else
        {
            HasNewHighScore = false;
        }
    }

    /// <summary>The perfect line for the current count, made once per count rather than at every perfect.</summary>
    string PerfectLine()
    {
        if (perfectLine is null || perfectLineCount != perfectScore)
        {
            perfectLineCount = perfectScore;
            perfectLine = "ScoreManager -> AddScore : the Perfect Score is : " + perfectScore.ToString(CultureInfo.InvariantCulture);
        }

        return perfectLine;
    }

    /// <summary>Raises and stores the best score when <paramref name="newHighScore"/> beats it.</summary>
    public void UpdateHighScore(int newHighScore)
    {
        if (HighScore >= newHighScore)
        {
            return;
        }

        HighScore = newHighScore;
        Preferences.SetInt(HIGHSCORE, HighScore);
        HighscoreUpdated?.Invoke(HighScore);
    }

    /// <summary>Starts a new game's score unless <see cref="SavePlayerScore"/> is set; always reloads the best score.</summary>
    public void Reset()
    {
        if (!SavePlayerScore)
        {
            Score = 0;
            perfectScore = 0;
        }

        HighScore = Preferences.HasKey(HIGHSCORE) ? Preferences.GetInt(HIGHSCORE) : 0;
    }

    /// <summary>Puts the score back as it stood (a replay's start): a continue's carried score, or the last game's before its reset.</summary>
    public void Restore(int score, int perfect, bool savePlayerScore)
    {
        SavePlayerScore = savePlayerScore;
        Score = score;
        perfectScore = perfect;
    }

    /// <summary>Clears the class-wide state between tests.</summary>
    internal static void ResetClassState()
    {
        Instance = null;
        ScoreUpdated = static _ => { };
        HighscoreUpdated = static _ => { };
        ScoreIsEven = null;
        OnPerfectEvent = null;
    }
}
