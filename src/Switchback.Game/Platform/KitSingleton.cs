using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Base of the kit's one-per-game components (wallet, roster, sound, daily reward...). A second
/// live copy in the same runtime removes itself, as a kept component meeting its scene's copy after
/// a reload must; a copy in a new runtime takes over from one left behind in an old one.
/// </summary>
public abstract class KitSingleton<T> : Behaviour where T : KitSingleton<T>
{
    static T? instance;

    public static T? Instance => instance;

    /// <summary>True when this component is the live instance (false on a duplicate about to go).</summary>
    protected bool IsInstance => instance == this;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && instance != this && instance.Runtime == Runtime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Empties the slot between tests.</summary>
    internal static void ResetInstance() => instance = null;
}
