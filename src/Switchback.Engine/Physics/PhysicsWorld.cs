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

    /// <summary>Tree storage of destroyed mesh colliders, taken over by new ones: a scene reload builds its road's trees in place.</summary>
    readonly List<MeshBvh> spareTrees = [];

    /// <summary>Most trees kept for reuse; past that a destroyed collider's storage goes to the collector.</summary>
    const int SpareTreeLimit = 64;

    internal void KeepSpareTree(MeshBvh tree)
    {
        if (spareTrees.Count < SpareTreeLimit)
        {
            spareTrees.Add(tree);
        }
    }

    /// <summary>The smallest kept tree with room for <paramref name="room"/> triangles, taken out of the spares; null if none.</summary>
    internal MeshBvh? TakeSpareTree(int room)
    {
        var best = -1;
        for (var i = 0; i < spareTrees.Count; i++)
        {
            if (spareTrees[i].Room >= room && (best < 0 || spareTrees[i].Room < spareTrees[best].Room))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var tree = spareTrees[best];
        spareTrees[best] = spareTrees[^1];
        spareTrees.RemoveAt(spareTrees.Count - 1);
        return tree;
    }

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
        if (c.ListedAsTrigger)
        {
            WatchTrigger(c);
        }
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
        if (c.ListedAsTrigger)
        {
            ForgetTrigger(c);
        }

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
