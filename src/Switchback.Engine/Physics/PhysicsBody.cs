using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A moving ball: the <see cref="SphereCollider"/> on the same object. Its rotation is locked
/// (only code turns it). Each physics step takes the pending <see cref="MovePosition"/>, adds
/// gravity, integrates <see cref="Velocity"/> and is pushed out of the static colliders it meets.
/// </summary>
public sealed class PhysicsBody : Component
{
    Vector3 moveTarget;

    internal int WorldIndex = -1;

    /// <summary>
    /// Room each gathered list starts with: a moving body's gathers reach well ahead of it (about 200
    /// shapes at most on the game's road), and a list that grew in play would allocate there.
    /// </summary>
    internal const int GatherRoom = 256;

    // Solid shapes gathered around the body, kept while it stays inside the gathered box and no solid
    // moved or came or went: most steps then skip walking the road's hierarchies.
    internal ShapeList Nearby = new(GatherRoom);

    /// <summary>The list gathered before <see cref="Nearby"/>: the next gather copies from it what both hold.</summary>
    internal ShapeList NearbyBefore = new(GatherRoom);
    internal Vector3 NearbyMin, NearbyMax;
    internal long NearbyStamp = -1;
    internal int NearbyMembership = -1;

    /// <summary>Metres per second; the part into a surface is removed when the body meets it.</summary>
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>True while a <see cref="MovePosition"/> waits for the next physics step.</summary>
    public bool HasPendingMove { get; private set; }

    /// <summary>The ball this body moves, or null when its object has none enabled.</summary>
    public SphereCollider? Collider
    {
        get
        {
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is SphereCollider { WorldIndex: >= 0 } sphere)
                {
                    return sphere;
                }
            }

            return null;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next physics step; collisions then resolve the move.</summary>
    public void MovePosition(Vector3 target)
    {
        moveTarget = target;
        HasPendingMove = true;
    }

    internal bool TakePendingMove(out Vector3 target)
    {
        target = moveTarget;
        var had = HasPendingMove;
        HasPendingMove = false;
        return had;
    }

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);

    protected internal override void OnDisable()
    {
        HasPendingMove = false;
        Nearby.Clear();
        NearbyBefore.Clear();
        NearbyStamp = -1;
        Runtime.Physics.RemoveBody(this);
    }
}
