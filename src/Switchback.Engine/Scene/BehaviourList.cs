namespace Switchback.Engine;

/// <summary>
/// The enabled behaviours in creation order. Adds and removes during a pass are held back
/// (removals as tombstones, adds as a pending list) and folded in by <see cref="Prepare"/> before
/// the next pass, so a pass never sees the list change under it and nothing allocates once warm.
/// </summary>
internal sealed class BehaviourList
{
    // Room up front for a game's worth of behaviours: a pooled object switched on at a new high of
    // enabled behaviours would otherwise grow these lists mid-game.
    const int StartingRoom = 1024;

    List<Behaviour> items = new(StartingRoom);
    List<Behaviour> scratch = new(StartingRoom);
    readonly List<Behaviour> pending = new(StartingRoom / 4);
    bool hasTombstones;

    public int Count => items.Count;

    public Behaviour this[int index] => items[index];

    public void Add(Behaviour b)
    {
        b.Listed = true;
        if (!b.Present)
        {
            b.Present = true;
            pending.Add(b);
        }
    }

    public void Remove(Behaviour b)
    {
        if (b.Listed)
        {
            b.Listed = false;
            hasTombstones = true;
        }
    }

    /// <summary>Folds in the adds and removes made since the last pass.</summary>
    public void Prepare()
    {
        if (!hasTombstones && pending.Count == 0)
        {
            return;
        }

        if (pending.Count > 1)
        {
            pending.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }

        scratch.Clear();
        int i = 0, j = 0;
        while (i < items.Count || j < pending.Count)
        {
            Behaviour next;
            if (j >= pending.Count || (i < items.Count && items[i].Order < pending[j].Order))
            {
                next = items[i++];
            }
            else
            {
                next = pending[j++];
            }

            if (next.Listed)
            {
                scratch.Add(next);
            }
            else
            {
                next.Present = false;
            }
        }

        pending.Clear();
        hasTombstones = false;
        (items, scratch) = (scratch, items);
        scratch.Clear();
    }
}
