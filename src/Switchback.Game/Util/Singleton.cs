using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Base of the behaviours the game wants exactly one live instance of (the screens, the ad service,
/// the kit's wallet, roster and sound...). The first instance is kept; a later one removes its own
/// object at the end of the frame. Nothing is created on demand.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? instance;

    /// <summary>The stored instance exactly as stored; may be empty.</summary>
    public static T? Instance => instance;

    /// <summary>True when the stored instance exists and has not been destroyed.</summary>
    public static bool IsInitialized => instance.IsAlive();

    /// <summary>True when this component is the live instance (false on a duplicate about to go).</summary>
    protected bool IsInstance => instance == this;

    protected override void OnCreate()
    {
        // An instance left in another runtime (an earlier test, a benchmark) belongs to a world that
        // no longer runs, so a copy in this one takes over instead of removing itself.
        if (instance.IsAlive() && instance.Runtime == Runtime)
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

    /// <summary>Empties this type's slot between tests.</summary>
    internal static void ResetInstance() => instance = null;
}
