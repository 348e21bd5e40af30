namespace Switchback.Game;

/// <summary>How an obstacle moves once placed; <c>Random</c> picks one of the other four at every placement.</summary>
public enum ObstacleState
{
    Random = 0,
    Stand = 1,
    MoveVertical = 2,
    MoveHorizontal = 3,
    MoveVerHor = 4,
}
