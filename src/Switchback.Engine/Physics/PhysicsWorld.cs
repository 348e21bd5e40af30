using System.Numerics;

namespace Switchback.Engine;

/// <summary>The physics of one runtime: colliders, the bodies, queries and contact events.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<Collider> colliders = [];

    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>When set, ray casts also hit trigger colliders. Off by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Colliders taking part: enabled, on active objects.</summary>
    public int ColliderCount => colliders.Count;

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0)
        {
            return;
        }

        c.WorldIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        var index = c.WorldIndex;
        if (index < 0)
        {
            return;
        }

        var last = colliders[^1];
        colliders[index] = last;
        last.WorldIndex = index;
        colliders.RemoveAt(colliders.Count - 1);
        c.WorldIndex = -1;
        ForgetContacts(c);
    }
}
