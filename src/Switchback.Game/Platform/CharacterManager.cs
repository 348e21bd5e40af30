using Switchback.Engine;

namespace Switchback.Game;

/// <summary>The vehicle roster: the characters in order and the chosen one, stored in the preferences.</summary>
public sealed class CharacterManager : Singleton<CharacterManager>
{
    public const string CurrentCharacterKey = "Kit.CurrentCharacter";

    /// <summary>The roster; each template carries a <see cref="Character"/> whose number is its index here.</summary>
    public List<ObjectTemplate> characters = [];

    /// <summary>
    /// The chosen character's index. A stored index the roster no longer has (a shorter roster after
    /// an update, a damaged file) reads as 0 rather than spawning nothing.
    /// </summary>
    public int CurrentCharacterIndex
    {
        get
        {
            var index = Preferences.GetInt(CurrentCharacterKey);
            return index >= 0 && index < characters.Count ? index : 0;
        }
        set
        {
            Preferences.SetInt(CurrentCharacterKey, value);
            Preferences.Save();
        }
    }

    /// <summary>The character component of roster entry <paramref name="index"/>, read from its template.</summary>
    public Character? CharacterAt(int index) =>
        index >= 0 && index < characters.Count ? characters[index].Prototype.GetComponent<Character>() : null;
}
