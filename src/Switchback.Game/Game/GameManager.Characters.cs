using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Spawning the chosen character as the player's vehicle, and replacing it.</summary>
public partial class GameManager
{
    /// <summary>Where a spawned vehicle is placed.</summary>
    public Vector3 startPlayerPosition;

    /// <summary>The current vehicle; empty until the first spawn and between a change and the end of that frame.</summary>
    public PlayerController? playerController;

    SequenceHandle pendingCharacter;

    /// <summary>
    /// Replaces the vehicle with roster character <paramref name="curChar"/>: the old one goes at
    /// once, the new one appears at the end of this frame.
    /// </summary>
    public void CreateNewCharacter(int curChar)
    {
        if (playerController.IsAlive())
        {
            // The main camera may ride on the vehicle; it must not go with it.
            Camera.Main?.Transform.SetParent(null, keepWorld: true);
            SceneObject.DestroyNow(playerController.SceneObject);
        }

        playerController = null;

        // Two changes in one frame spawn only the later choice, not two vehicles.
        pendingCharacter.Stop();
        pendingCharacter = StartSequence(CR_DelayCreateNewCharacter(curChar));
    }

    /// <summary>Makes <paramref name="index"/> the roster's current character and spawns it.</summary>
    public void SelectCharacter(int index)
    {
        var roster = CharacterManager.Instance;
        if (roster.IsAlive())
        {
            roster.CurrentCharacterIndex = index;
        }

        CreateNewCharacter(index);
    }

    IEnumerator CR_DelayCreateNewCharacter(int curChar)
    {
        yield return Wait.EndOfFrame;
        var roster = CharacterManager.Instance;
        if (!roster.IsAlive() || curChar < 0 || curChar >= roster.characters.Count)
        {
            // A bad index would otherwise end the scene's start with no vehicle and an exception.
            Log.Warning($"No character at roster index {curChar}", this);
            yield break;
        }

        var template = roster.characters[curChar];
        var copy = template.Instantiate(startPlayerPosition, template.Prototype.Transform.Rotation);
        playerController = copy.GetComponent<PlayerController>();
    }
}
