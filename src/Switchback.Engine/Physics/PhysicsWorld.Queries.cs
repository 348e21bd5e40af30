using System.Numerics;

namespace Switchback.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest hit along a ray among the colliders taking part (not triggers unless
    /// <see cref="QueriesHitTriggers"/>). A ray starting inside a box or ball does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        var inv = Geometry.SafeInverse(direction);
        var found = false;
        var bestFacing = 0f;
        var limit = maxDistance;
        var count = QueriedCount;
        for (var i = 0; i < count; i++)
        {
            var c = Queried(i);
            if (!HitsBounds(c, origin, inv, limit + Geometry.TieTolerance(limit)))
            {
                continue;
            }

            var reach = found ? MathF.Min(maxDistance, limit + Geometry.TieTolerance(limit)) : maxDistance;
            if (!c.RaycastShape(origin, direction, reach, out var t, out var normal))
            {
                continue;
            }

            // Hits within a hair (two road boxes meeting at a seam) go to the face that looks at the ray most.
            var facing = -Vector3.Dot(direction, normal);
            var tie = Geometry.TieTolerance(hit.Distance);
            if (!found || t < hit.Distance - tie || (t <= hit.Distance + tie && facing > bestFacing))
            {
                found = true;
                bestFacing = facing;
                hit = new RayHit { Point = origin + direction * t, Normal = normal, Distance = t, Collider = c };
                limit = t;
            }
        }

        return found;
    }

    /// <summary>
    /// Every collider the ray hits (its nearest point on each), nearest first, written into
    /// <paramref name="buffer"/>. When there are more hits than room, the nearest are kept.
    /// Returns how many were written.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, Span<RayHit> buffer)
    {
        if (buffer.Length == 0 || !PrepareRay(ref direction, maxDistance))
        {
            return 0;
        }

        var inv = Geometry.SafeInverse(direction);
        var count = 0;
        var queried = QueriedCount;
        for (var i = 0; i < queried; i++)
        {
            var c = Queried(i);
            if (!HitsBounds(c, origin, inv, maxDistance))
            {
                continue;
            }

            if (!c.RaycastShape(origin, direction, maxDistance, out var t, out var normal))
            {
                continue;
            }

            if (count == buffer.Length && t >= buffer[count - 1].Distance)
            {
                continue;
            }

            var at = count < buffer.Length ? count++ : count - 1;
            while (at > 0 && buffer[at - 1].Distance > t)
            {
                buffer[at] = buffer[at - 1];
                at--;
            }

            buffer[at] = new RayHit { Point = origin + direction * t, Normal = normal, Distance = t, Collider = c };
        }

        return count;
    }

    static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f))
        {
            return false;
        }

        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    // The colliders a query sees: the solids, then the triggers when queries take them.
    int QueriedCount => solids.Count + (QueriesHitTriggers ? triggers.Count : 0);

    Collider Queried(int i) => i < solids.Count ? solids[i] : triggers[i - solids.Count];

    static bool HitsBounds(Collider c, Vector3 origin, Vector3 inv, float maxDistance)
    {
        c.Refresh();
        var pad = new Vector3(BoundsPadding);
        return Geometry.RayBox(origin, inv, c.WorldMin - pad, c.WorldMax + pad, maxDistance, out _);
    }

    /// <summary>World boxes grow by this much in the broad phase, so rays along a face are not culled.</summary>
    const float BoundsPadding = 1e-4f;
}
