using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Stand-in for the kit's vehicle roster.</summary>
public class CharacterManager : Behaviour
{
    public static CharacterManager? Instance { get; private set; }

    public List<ObjectTemplate> characters = [];

    public int CurrentCharacterIndex { get; set; }

    protected override void OnCreate() => Instance = this;
}
