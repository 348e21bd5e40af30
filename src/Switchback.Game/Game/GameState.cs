namespace Switchback.Game;

/// <summary>The game's state. <c>Paused</c> and <c>PreGameOver</c> are never entered.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    PreGameOver = 3,
    GameOver = 4,
    PrePlaying = 5,
}
