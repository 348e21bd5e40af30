using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Base of every collider. It follows its object's world transform and takes part in physics
/// while it is enabled on an active object: it joins the runtime's world when enabled and leaves
/// it when disabled, deactivated or destroyed.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    int shapeVersion;
    int cachedShapeVersion = -1;
    int cachedTransformVersion = -1;
    Transform? cachedTransform;

    static long lastPoseStamp;

    internal int WorldIndex = -1;

    /// <summary>Unique and growing: set anew each time the world shape is recomputed, so a sum of them shows any change.</summary>
    internal long PoseStamp;
    internal Matrix4x4 LocalToWorld;
    internal Matrix4x4 WorldToLocal;

    /// <summary>-1 when the world transform mirrors (negative determinant), so front faces swap.</summary>
    internal float FrontSign = 1f;

    internal Vector3 WorldMin;
    internal Vector3 WorldMax;

    /// <summary>Which of the world's lists holds it, as <see cref="IsTrigger"/> was when it joined.</summary>
    internal bool ListedAsTrigger;

    /// <summary>A trigger reports contacts and is never pushed against; queries skip it unless the world says otherwise.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (WorldIndex >= 0)
            {
                Runtime.Physics.TriggerChanged(this);
            }
        }
    }

    /// <summary>World-space box around the collider at its current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Refresh();
            return Bounds.FromMinMax(WorldMin, WorldMax);
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Add(this);

    protected internal override void OnDisable() => Runtime.Physics.Remove(this);

    /// <summary>Marks the cached world shape stale after a change to the collider's own settings.</summary>
    internal void ShapeChanged()
    {
        shapeVersion++;
        if (WorldIndex >= 0 && ListedAsTrigger)
        {
            Runtime.Physics.TriggerMoved(Transform);
        }
    }

    /// <summary>Brings the cached world shape up to date with the transform; cheap when nothing moved.</summary>
    internal void Refresh()
    {
        // The object's transform never changes, so it is kept here: one hop fewer on the hot path.
        var t = cachedTransform ??= Transform;
        if (t.Version == cachedTransformVersion && shapeVersion == cachedShapeVersion && (!BuiltFromData || IsShapeCurrent()))
        {
            return;
        }

        cachedTransformVersion = t.Version;
        cachedShapeVersion = shapeVersion;
        PoseStamp = Interlocked.Increment(ref lastPoseStamp);
        LocalToWorld = t.LocalToWorld;
        FrontSign = LocalToWorld.GetDeterminant() < 0f ? -1f : 1f;
        WorldToLocal = Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        UpdateWorldShape();
    }

    /// <summary>Set by colliders built from data (a mesh) that can change behind their back; only they are asked <see cref="IsShapeCurrent"/>.</summary>
    private protected bool BuiltFromData;

    /// <summary>False when data the shape was built from (a mesh) changed behind the collider's back.</summary>
    internal virtual bool IsShapeCurrent() => true;

    /// <summary>Recomputes the world-space shape and <see cref="WorldMin"/>/<see cref="WorldMax"/>.</summary>
    internal abstract void UpdateWorldShape();

    /// <summary>Nearest hit of a world ray (unit direction) with this collider's surface, the world refreshed.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Appends the world-space pieces of this collider that may touch the box [min, max].</summary>
    internal abstract void GatherShapes(Vector3 min, Vector3 max, ShapeList into);

    internal bool BoundsOverlap(Vector3 min, Vector3 max) =>
        WorldMin.X <= max.X && WorldMax.X >= min.X
        && WorldMin.Y <= max.Y && WorldMax.Y >= min.Y
        && WorldMin.Z <= max.Z && WorldMax.Z >= min.Z;
}
