using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Counts a run's games from outside the game, whoever plays: games begun, deaths, game time alive
/// in each game and the best score reached. Kept across loads; the run's summary reads it.
/// </summary>
public sealed class RunTally : Behaviour
{
    float playStartedAt;
    bool playing;

    /// <summary>Games started (each switch to play).</summary>
    public int Games { get; private set; }

    /// <summary>Times the vehicle died.</summary>
    public int Deaths { get; private set; }

    /// <summary>Game seconds from the start of play to its end, one entry per finished game.</summary>
    public List<float> AliveSeconds { get; } = [];

    /// <summary>Game seconds of the game being played now, or null between games.</summary>
    public float? CurrentAliveSeconds => playing ? (float)Clock.GameTime - playStartedAt : null;

    /// <summary>The best score reached in any game so far.</summary>
    public int BestScore { get; private set; }

    /// <summary>Every game's time alive, the one still running (cut short by the end of the run) last.</summary>
    public List<float> AllAliveSeconds() => CurrentAliveSeconds is { } current ? [.. AliveSeconds, current] : [.. AliveSeconds];

    /// <summary>The runtime's tally, made and kept across loads when it has none yet.</summary>
    public static RunTally Attach(Runtime runtime)
    {
        if (runtime.FindObjectOfType<RunTally>() is { } existing)
        {
            return existing;
        }

        var holder = new SceneObject(runtime, "RunTally");
        holder.KeepAcrossLoads();
        return holder.AddComponent<RunTally>();
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        PlayerController.PlayerDied += PlayerController_PlayerDied;
        ScoreManager.ScoreUpdated += ScoreManager_ScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
        ScoreManager.ScoreUpdated -= ScoreManager_ScoreUpdated;
    }

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing && !playing)
        {
            playing = true;
            Games++;
            playStartedAt = (float)Clock.GameTime;
        }
        else if (newState == GameState.GameOver && playing)
        {
            playing = false;
            AliveSeconds.Add((float)Clock.GameTime - playStartedAt);
        }
    }

    void PlayerController_PlayerDied() => Deaths++;

    void ScoreManager_ScoreUpdated(int score) => BestScore = Math.Max(BestScore, score);
}
