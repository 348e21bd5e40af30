using Switchback.Engine;

namespace Switchback.Game.Tests;

/// <summary>
/// The game's class-wide state (<see cref="ClassState"/>). Fixtures clear it when they start and
/// again when they end, so no test sees another's leftovers.
/// </summary>
static class Leftovers
{
    public static void Clear() => ClassState.Reset();

    /// <summary>Destroys every object of <paramref name="runtime"/> (taking their handlers off), then clears the rest.</summary>
    public static void Clear(Runtime runtime) => ClassState.Reset(runtime);
}
