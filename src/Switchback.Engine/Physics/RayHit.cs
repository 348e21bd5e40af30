using System.Numerics;

namespace Switchback.Engine;

/// <summary>Where a ray met a collider: the point, the surface normal there, and how far along the ray.</summary>
public struct RayHit
{
    public Vector3 Point;

    /// <summary>Unit normal of the surface at <see cref="Point"/>, on the side the ray came from.</summary>
    public Vector3 Normal;

    public float Distance;

    public Collider Collider;

    public readonly SceneObject SceneObject => Collider.SceneObject;
}
