namespace Switchback.Engine;

/// <summary>Base of every collider; follows its object's world transform.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts and is never hit by queries or pushed against.</summary>
    public bool IsTrigger { get; set; }
}
