using System.Diagnostics.CodeAnalysis;

namespace Switchback.Engine;

/// <summary>Where a component is in its life. Moves only forward, except Enabled ⇄ Disabled.</summary>
public enum LifeState
{
    /// <summary>Attached, but its object has not yet been active, so <c>OnCreate</c> has not run.</summary>
    Attached,

    /// <summary><c>OnCreate</c> has run; <c>OnEnable</c> has not, or <c>OnDisable</c> ran after it.</summary>
    Disabled,

    /// <summary><c>OnEnable</c> has run and <c>OnDisable</c> has not: it takes part in frames.</summary>
    Enabled,

    /// <summary>Gone: its hooks never run again.</summary>
    Destroyed,
}

/// <summary>A part of a scene object: a behaviour, a collider, a renderer, a camera...</summary>
public abstract class Component
{
    static long nextOrder;
    bool enabled = true;

    /// <summary>The object this component belongs to; set before any hook runs.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>Creation order across the whole runtime; frame hooks run in this order.</summary>
    public long Order { get; } = Interlocked.Increment(ref nextOrder);

    public LifeState State { get; internal set; }

    public bool IsDestroyed => State == LifeState.Destroyed;

    /// <summary>True once <see cref="SceneObject.Destroy(Component?)"/> was asked; it goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Switches the component on or off; the hooks follow when its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;

            // Before its object is first active (or before it is attached) the flag is only stored;
            // switching off a component whose enable never ran owes it no disable.
            if (value && State == LifeState.Disabled && SceneObject.ActiveInHierarchy)
            {
                Runtime.EnableComponent(this);
            }
            else if (!value && State == LifeState.Enabled)
            {
                Runtime.DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State == LifeState.Enabled;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Runs once, when the object is first active (also for a disabled component).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs each time the component stops taking part: disabled, object deactivated, or destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when a created component is destroyed, after <see cref="OnDisable"/>.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";
}

public static class ComponentExtensions
{
    /// <summary>True when the reference is set and its component has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}
