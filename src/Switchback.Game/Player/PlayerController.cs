using Switchback.Engine;

namespace Switchback.Game;

#pragma warning disable CS0067 // raised by the real type

/// <summary>Stand-in for the player's vehicle until its owner lands it.</summary>
public sealed partial class PlayerController : Behaviour
{
    public static event Action? PlayerDied;

    public static event Action<bool>? ChangeCharacterState;
}
