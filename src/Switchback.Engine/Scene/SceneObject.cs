using System.Buffers;
using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// An object in the scene: a name, a tag, an active flag, a transform and its components.
/// Created in the current runtime; while a scene or template is being built, its hooks wait until
/// the build ends.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    readonly List<Component> components = [];
    bool activeSelf = true;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(Runtime.Current ?? throw new InvalidOperationException("no runtime is running"), name, parent)
    {
    }

    public SceneObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        runtime.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorld: false);
        }
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>The list of the build this object waits in for its hooks, or null.</summary>
    internal List<SceneObject>? BuildList;

    /// <summary>True once <see cref="Destroy"/> was asked; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when this root object survives scene loads.</summary>
    public bool IsKeptAcrossLoads { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Attaches a component made elsewhere; its hooks run as for <see cref="AddComponent{T}"/>.</summary>
    public T Attach<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component} already belongs to an object");
        }

        component.SceneObject = this;
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>The first matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first matching component on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Activates or deactivates the object. Becoming active in the hierarchy runs creation (once)
    /// and enable hooks below it; becoming inactive runs disable hooks and stops every sequence
    /// and pending call owned by behaviours on this object and below.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            Log.Warning("only root objects can be kept across scene loads", this);
            return;
        }

        IsKeptAcrossLoads = true;
    }

    internal void ForgetKeepAcrossLoads() => IsKeptAcrossLoads = false;

    /// <summary>Destroys the object at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            obj.Runtime.DestroyLater(obj);
        }
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            obj.Runtime.DestroyObjectNow(obj);
        }
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is not null && !component.IsDestroyed)
        {
            component.Runtime.DestroyLater(component);
        }
    }

    public static void DestroyNow(Component? component)
    {
        if (component is not null && !component.IsDestroyed)
        {
            component.Runtime.DestroyComponentNow(component);
        }
    }

    /// <summary>Makes a fresh copy of <paramref name="template"/> at a world position and rotation.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public override string ToString() => Name;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Runs the hooks owed after a change that may have changed this object's hierarchy activity.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        if (isActive)
        {
            Runtime.ActivateTree(this);
        }
        else
        {
            Runtime.DeactivateTree(this);
        }
    }

    /// <summary>A snapshot of the components, so hooks may add or remove components while it is walked.</summary>
    internal ComponentSnapshot Snapshot() => new(components);

    internal readonly struct ComponentSnapshot : IDisposable
    {
        readonly Component[] items;

        public ComponentSnapshot(List<Component> source)
        {
            Count = source.Count;
            items = ArrayPool<Component>.Shared.Rent(Math.Max(1, Count));
            source.CopyTo(items);
        }

        public int Count { get; }

        public Component this[int index] => items[index];

        public void Dispose()
        {
            Array.Clear(items, 0, Count);
            ArrayPool<Component>.Shared.Return(items);
        }
    }
}
