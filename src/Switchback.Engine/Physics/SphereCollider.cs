/*
 * Places a ball in world space and tests rays against it. UpdateWorldShape turns the local centre
 * and radius into a world sphere and its enclosing box. RaycastShape and GatherShapes read that
 * cached sphere, so it must be refreshed after the transform, centre or radius changes.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>A ball around <see cref="Center"/> (local); scaled by the object's largest world scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal Vector3 WorldCenter;
    internal float WorldRadius;

    internal override void UpdateWorldShape()
    {
        WorldCenter = Vector3.Transform(center, LocalToWorld);
        var m = LocalToWorld;
        // The matrix rows are the local axes in world space, so their lengths are the scales: 1,
        // 2, 3 with radius 0.5 give 1.5.
        var sx = new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // Abs keeps WorldMin from passing WorldMax when the radius is negative.
        WorldRadius = MathF.Abs(radius) * MathF.Max(sx, MathF.Max(sy, sz));
        var r = new Vector3(WorldRadius);
        WorldMin = WorldCenter - r;
        WorldMax = WorldCenter + r;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var oc = origin - WorldCenter;
        var c = oc.LengthSquared() - WorldRadius * WorldRadius;
        if (c < 0f)
        {
            // A ray from inside does not hit the ball it starts in.
            return false;
        }

        // No division by the direction's squared length follows, so it must be a unit vector.
        // Aimed at a unit ball's centre from 5 away: c = 24, b = -5, disc = 1, t = 4.
        var b = Vector3.Dot(oc, direction);
        var disc = b * b - c;
        if (b > 0f || disc < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            t = 0f;
        }

        if (t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = MathX.Normalized(origin + direction * t - WorldCenter);
        return true;
    }

    internal override void GatherShapes(Vector3 min, Vector3 max, ShapeList into)
    {
        ref var s = ref into.Add();
        s.Kind = ShapeKind.Sphere;
        s.A = WorldCenter;
        s.Extents = new Vector3(WorldRadius, 0f, 0f);
        s.Owner = WorldIndex;
    }
}
