using Switchback.Engine;

namespace Switchback.Game;

/// <summary>One pooled template and how many copies the pool builds of it. Its name is the pool key.</summary>
public record struct ObjectData(ObjectTemplate? theObject, int baseAmount)
{
    public ObjectTemplate? theObject = theObject;
    public int baseAmount = baseAmount;
}
