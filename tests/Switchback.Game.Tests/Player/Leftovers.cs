using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

/// <summary>
/// Class-wide instances other tests leave pointing at objects of their finished runtimes; a new
/// world starts without them.
/// </summary>
static class Leftovers
{
    public static void Clear()
    {
        GameManager.ResetClassState();
        Singleton<IEnumeratorTools>.ResetInstance();
        Singleton<CoinManager>.ResetInstance();
        if (CharacterManager.Instance.IsAlive())
        {
            SceneObject.DestroyNow(CharacterManager.Instance.SceneObject);
        }

        if (SoundManager.Instance.IsAlive())
        {
            SceneObject.DestroyNow(SoundManager.Instance.SceneObject);
        }
    }
}
