using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

// How it works the screens: finding what the scene shows and pressing buttons where they are drawn.
public sealed partial class ScriptedPlayer
{
    /// <summary>
    /// Finds the scene's pieces, obstacles and ad screen, parked ones too, when a new game manager
    /// appears or the scene has made objects since the last look (a pool grew): each look walks the
    /// whole scene, and in between the lists stay complete.
    /// </summary>
    void LookUp(GameManager? game)
    {
        if (game == lookedUpFor && Runtime.ObjectsCreated == lookedUpObjects)
        {
            return;
        }

        if (game != lookedUpFor)
        {
            // A new game brings new pieces.
            nodeBoxes.Clear();
        }

        lookedUpFor = game;
        lookedUpObjects = Runtime.ObjectsCreated;
        adScreen = Runtime.FindObjectOfType<AdScreen>(includeInactive: true);
        Runtime.FindObjectsOfType(pieces, includeInactive: true);
        Runtime.FindObjectsOfType(obstacles, includeInactive: true);
    }

    bool PressAdClose()
    {
        var screen = adScreen.IsAlive() && adScreen.SceneObject.ActiveInHierarchy ? adScreen : null;
        if (screen?.CloseButton is not { } close)
        {
            return false;
        }

        Runtime.UI.Layout(Runtime);
        if (close.CanBeClicked && (float)Clock.RealTime - screenSince >= readDelay)
        {
            PressAt(close, "close ad");
        }
        else
        {
            sample.PointerHeld = false;
        }

        return true;
    }

    bool Press(string name)
    {
        // Lay the screens out as they are drawn now, so the press lands where the button shows.
        Runtime.UI.Layout(Runtime);
        var buttons = Runtime.UI.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.SceneObject.Name == name && b.CanBeClicked && b.SceneObject.ActiveInHierarchy)
            {
                PressAt(b, name);
                return true;
            }
        }

        return false;
    }

    void PressAt(UIButton button, string name)
    {
        sample.Pointer = button.ScreenRect.Center;
        sample.PointerHeld = true;
        pressLeft = pressFrames;
        screenSince = (float)Clock.RealTime;
        Presses.Add(name);
    }
}
