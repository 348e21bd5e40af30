using Switchback.Engine;

namespace Switchback.Game;

/// <summary>What both vehicle controllers read from the pointer the same way.</summary>
static class Steering
{
    /// <summary>
    /// True when the pointer is right of the screen's middle. The middle is the width halved in
    /// whole pixels, and a pointer exactly on it steers left.
    /// </summary>
    public static bool SteersRight(InputState input) => input.PointerPosition.X > input.ScreenWidth / 2;

    /// <summary>
    /// Whether a vehicle switching on starts out steering: a hold already on when it switches on
    /// steers at once, rather than waiting for a fresh press the player has no reason to make. A
    /// hold that began on a button is the UI's and never steers.
    /// </summary>
    public static bool HeldAtSwitchOn(InputState input) => input.PointerHeld && !input.PointerCapturedByUI;
}
