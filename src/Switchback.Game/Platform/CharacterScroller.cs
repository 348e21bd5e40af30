using Switchback.Engine;

namespace Switchback.Game;

#pragma warning disable CS0067 // raised by the real type

/// <summary>Stand-in for the kit's character selection screen.</summary>
public class CharacterScroller : Behaviour
{
    public static event Action<int>? CharacterChanged;
}
