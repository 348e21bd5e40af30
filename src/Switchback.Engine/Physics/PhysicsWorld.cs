using System.Numerics;

namespace Switchback.Engine;

/// <summary>The physics of one runtime: colliders, the bodies, queries and contact events.</summary>
public sealed partial class PhysicsWorld
{
    // Solid colliders and triggers are kept apart: a step gathers only solids near the body and tests
    // only triggers for contacts, so neither walks the other's (cold) objects.
    // Room up front, so a pooled object switched on at a new high never grows them mid-game.
    readonly List<Collider> solids = new(256);
    readonly List<Collider> triggers = new(512);

    /// <summary>Grows whenever a solid collider joins or leaves, so bodies know their gathered shapes are stale.</summary>
    int solidsMembership;

    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>When set, ray casts also hit trigger colliders. Off by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Colliders taking part: enabled, on active objects.</summary>
    public int ColliderCount => solids.Count + triggers.Count;

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0)
        {
            return;
        }

        c.ListedAsTrigger = c.IsTrigger;
        var list = c.ListedAsTrigger ? triggers : solids;
        solidsMembership += c.ListedAsTrigger ? 0 : 1;
        c.WorldIndex = list.Count;
        list.Add(c);
    }

    internal void Remove(Collider c)
    {
        var index = c.WorldIndex;
        if (index < 0)
        {
            return;
        }

        var list = c.ListedAsTrigger ? triggers : solids;
        solidsMembership += c.ListedAsTrigger ? 0 : 1;
        var last = list[^1];
        list[index] = last;
        last.WorldIndex = index;
        list.RemoveAt(list.Count - 1);
        c.WorldIndex = -1;
        ForgetContacts(c);
    }

    /// <summary>A collider taking part turned into a trigger or back: it moves list, and its overlaps end.</summary>
    internal void TriggerChanged(Collider c)
    {
        if (c.WorldIndex >= 0 && c.ListedAsTrigger != c.IsTrigger)
        {
            Remove(c);
            Add(c);
        }
    }
}
