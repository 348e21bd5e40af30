using Switchback.Engine;

namespace Switchback.Game.Tests;

static class RosterEntry
{
    /// <summary>A roster template holding just its <see cref="Character"/>: no vehicle to spawn.</summary>
    public static ObjectTemplate Car(int index, string name, int price, bool free = false) => new(name, o =>
    {
        var c = o.AddComponent<Character>();
        c.characterSequenceNumber = index;
        c.characterName = name;
        c.price = price;
        c.isFree = free;
    });
}
