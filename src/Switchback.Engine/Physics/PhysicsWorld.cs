using System.Numerics;

namespace Switchback.Engine;

/// <summary>The physics of one runtime: colliders, the bodies, queries and contact events.</summary>
public sealed partial class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Moves the bodies one fixed step and dispatches contacts that began.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}
