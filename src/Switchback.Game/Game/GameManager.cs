using Switchback.Engine;

namespace Switchback.Game;

// Stand-in until the game flow lands.
public partial class GameManager : Behaviour
{
    public static GameManager? Instance { get; private set; }

    public static event Action<GameState, GameState>? GameStateChanged;

    public static int GameCount;

    public GameState _gameState = GameState.Prepare;

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (_gameState == value)
            {
                return;
            }

            var old = _gameState;
            _gameState = value;
            GameStateChanged?.Invoke(value, old);
        }
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        if (ScoreManager.Instance is { SavePlayerScore: false } score)
        {
            score.Reset();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void PreGameStarting() => GameState = GameState.PrePlaying;

    public void StartGame() => GameState = GameState.Playing;

    public void GameOver()
    {
        GameCount++;
        GameState = GameState.GameOver;
    }

    public void RestartGame(float delay) => Invoke(Runtime.ReloadScene, delay);
}
