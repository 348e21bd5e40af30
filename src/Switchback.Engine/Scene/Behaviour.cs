using System.Collections;

namespace Switchback.Engine;

/// <summary>
/// A component with frame hooks and timed sequences. Hooks run in creation order; see
/// <see cref="Runtime.Tick"/> for where each one falls in a frame.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly HookMask Hooks;
    internal bool Listed;
    internal bool Present;
    internal List<Sequence>? RunningSequences;

    protected Behaviour() => Hooks = HookTable.Of(GetType());

    /// <summary>True once <see cref="OnStart"/> has run.</summary>
    public bool HasStarted { get; internal set; }

    public Clock Clock => Runtime.Clock;

    public InputState Input => Runtime.Input;

    public Preferences Preferences => Runtime.Preferences;

    /// <summary>Runs once, before the first frame tick after the behaviour was enabled, in creation order.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs once per rendered frame while enabled on an active object.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs once per fixed physics step, before the bodies move.</summary>
    protected internal virtual void OnPhysics()
    {
    }

    /// <summary>Runs when a physics body's collider begins to overlap a trigger, on both sides.</summary>
    protected internal virtual void OnContact(Collider other)
    {
    }

    /// <summary>Runs before a camera draws a visible renderer of this object.</summary>
    protected internal virtual void OnBeforeRender(Camera camera)
    {
    }

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. It runs at once up to its first wait. It
    /// stops when it ends, when the handle is stopped, or when this object is deactivated or destroyed.
    /// </summary>
    public SequenceHandle StartSequence(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, owned like a sequence.</summary>
    public SequenceHandle Invoke(Action action, float seconds) => Runtime.Scheduler.StartInvoke(this, action, seconds);

    /// <summary>Stops every sequence and pending call this behaviour owns.</summary>
    public void StopAllSequences() => Runtime.Scheduler.StopOwnedBy(this);
}

/// <summary>Which frame hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1,
    Frame = 2,
    Physics = 4,
    BeforeRender = 8,
}

internal static class HookTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.OnStart)) ? HookMask.Start : 0)
        | (Overrides(t, nameof(Behaviour.OnFrame)) ? HookMask.Frame : 0)
        | (Overrides(t, nameof(Behaviour.OnPhysics)) ? HookMask.Physics : 0)
        | (Overrides(t, nameof(Behaviour.OnBeforeRender)) ? HookMask.BeforeRender : 0));

    static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
