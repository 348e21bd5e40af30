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
}
