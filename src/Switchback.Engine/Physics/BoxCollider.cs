/*
 * Gives physics an oriented box, kept in world space as a centre, three unit axes and half sizes.
 * Setting the centre or size marks that cached form stale, and the base class's Refresh rebuilds
 * it through UpdateWorldShape. Raycasts and shape gathering read the cached fields without
 * refreshing them, so Refresh must have run first.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    // The world box as centre, unit axes and half sizes (skew from odd parent scales is ignored).
    Vector3 worldCenter, axisX, axisY, axisZ, extents;

    internal override void UpdateWorldShape()
    {
        var m = LocalToWorld;
        worldCenter = Vector3.Transform(center, m);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        // A negative size gives the same box as its positive twin; the slab and inside tests need
        // half sizes that are not negative.
        var half = Vector3.Abs(size) * 0.5f;
        extents = new Vector3(x.Length() * half.X, y.Length() * half.Y, z.Length() * half.Z);
        axisX = Axis(x, Vector3.UnitX);
        axisY = Axis(y, Vector3.UnitY);
        axisZ = Axis(z, Vector3.UnitZ);
        // Sums what the three box axes reach along each world axis: half sizes of 1 turned 45°
        // about y reach about 1.414 in x and z, and 1 in y.
        var reach = Vector3.Abs(axisX) * extents.X + Vector3.Abs(axisY) * extents.Y + Vector3.Abs(axisZ) * extents.Z;
        WorldMin = worldCenter - reach;
        WorldMax = worldCenter + reach;
    }

    static Vector3 Axis(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        // An axis scaled to zero has no direction to normalise, so the fallback keeps it a unit
        // vector; its half size is then about zero anyway.
        return length > 1e-12f ? v / length : fallback;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var d = origin - worldCenter;
        var o = new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
        if (MathF.Abs(o.X) <= extents.X && MathF.Abs(o.Y) <= extents.Y && MathF.Abs(o.Z) <= extents.Z)
        {
            // A ray from inside does not hit the box it starts in.
            return false;
        }

        var dir = new Vector3(Vector3.Dot(direction, axisX), Vector3.Dot(direction, axisY), Vector3.Dot(direction, axisZ));
        var inv = Geometry.SafeInverse(dir);
        if (!Geometry.RayBox(o, inv, -extents, extents, maxDistance, out var t))
        {
            return false;
        }

        // The entering face is the one whose slab the ray entered last.
        var t1 = (-extents - o) * inv;
        var t2 = (extents - o) * inv;
        var near = Vector3.Min(t1, t2);
        if (near.X >= near.Y && near.X >= near.Z)
        {
            // The normal opposes the ray: one travelling along +axisX enters through the -axisX
            // face.
            normal = dir.X > 0f ? -axisX : axisX;
        }
        else if (near.Y >= near.Z)
        {
            normal = dir.Y > 0f ? -axisY : axisY;
        }
        else
        {
            normal = dir.Z > 0f ? -axisZ : axisZ;
        }

        distance = t;
        return true;
    }

    /// <summary>
    /// Neither min nor max is tested here: the box goes in whole, as one shape.
    /// </summary>
    internal override void GatherShapes(Vector3 min, Vector3 max, ShapeList into)
    {
        ref var s = ref into.Add();
        s.Kind = ShapeKind.Box;
        s.A = worldCenter;
        s.B = axisX;
        s.C = axisY;
        s.N = axisZ;
        s.Extents = extents;
        s.Owner = WorldIndex;
    }
}
