using System.Numerics;

namespace Switchback.Game;

// Stand-in for the vehicle spawning until its owner lands it.
public partial class GameManager
{
    public Vector3 startPlayerPosition;

    public PlayerController? playerController;

    public void CreateNewCharacter(int curChar)
    {
    }
}
