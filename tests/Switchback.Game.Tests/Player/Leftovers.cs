using Switchback.Game;

namespace Switchback.Game.Tests;

/// <summary>
/// Class-wide instances other tests may leave pointing at objects of their finished runtimes; a
/// new world starts without them (a stale roster would otherwise spawn its vehicle in it).
/// </summary>
static class Leftovers
{
    public static void Clear()
    {
        GameManager.ResetClassState();
        Singleton<IEnumeratorTools>.ResetInstance();
        Singleton<CoinManager>.ResetInstance();
        Singleton<CharacterManager>.ResetInstance();
        Singleton<SoundManager>.ResetInstance();
    }
}
