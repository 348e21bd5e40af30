using System.Numerics;

namespace Switchback.Engine;

internal enum ShapeKind : byte
{
    Triangle,
    Box,
    Sphere,
}

/// <summary>
/// One piece of a collider in world space, gathered once per physics step so the push-out
/// iterations test a short flat list. Triangle: corners A, B, C and unit front normal N.
/// Box: centre A, unit axes B, C, N, half sizes Extents. Sphere: centre A, radius Extents.X.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 A, B, C, N;
    public Vector3 Extents;

    /// <summary>A triangle's box, widened by <see cref="Geometry.BoxSlack"/>: a quick no for spheres well clear of it.</summary>
    public Vector3 Min, Max;

    /// <summary>
    /// The collider's place in the world's list when it was gathered, and a triangle's place in
    /// its tree, so a later gather can tell the shape again. Numbers rather than the collider
    /// itself: copying and dropping shapes then never touches references.
    /// </summary>
    public int Owner, Index;
}

internal static class Geometry
{
    /// <summary>Slack on the barycentric bounds, so rays through shared edges and vertices hit a face.</summary>
    public const float BarycentricTolerance = 1e-6f;

    /// <summary>Ray parameters this close count as one hit, settled by which face looks at the ray most.</summary>
    public static float TieTolerance(float t) => 1e-5f + t * 1e-6f;

    /// <summary>How much a triangle's quick-reject box is widened, so rounding never rejects a touch.</summary>
    public const float BoxSlack = 1e-3f;

    /// <summary>
    /// Ray against a triangle's front side (A, A + e1, A + e2 clockwise from the front, so that
    /// e1 × e2 points out of it). The direction need not be unit length; t is in its units.
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0f;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        if (!(det > 0f))
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -BarycentricTolerance || u > 1f + BarycentricTolerance)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) * inv;
        if (v < -BarycentricTolerance || u + v > 1f + BarycentricTolerance)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Slab test; the entry distance, or false when the ray misses the box before <paramref name="maxT"/>.</summary>
    public static bool RayBox(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT, out float entry)
    {
        // Plain comparisons rather than MathF.Min/Max: no NaN can arise here, and this is the hot loop.
        float a = (min.X - origin.X) * invDir.X, b = (max.X - origin.X) * invDir.X;
        float near = a < b ? a : b, far = a < b ? b : a;
        a = (min.Y - origin.Y) * invDir.Y;
        b = (max.Y - origin.Y) * invDir.Y;
        float n = a < b ? a : b, f = a < b ? b : a;
        near = n > near ? n : near;
        far = f < far ? f : far;
        a = (min.Z - origin.Z) * invDir.Z;
        b = (max.Z - origin.Z) * invDir.Z;
        n = a < b ? a : b;
        f = a < b ? b : a;
        near = n > near ? n : near;
        far = f < far ? f : far;
        entry = near > 0f ? near : 0f;
        return entry <= (far < maxT ? far : maxT);
    }

    /// <summary>1 / d per axis, with zero components nudged so the slab test never forms 0 × ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInverse(d.X), SafeInverse(d.Y), SafeInverse(d.Z));

    static float SafeInverse(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0f ? -1e-20f : 1e-20f) : x);

    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// How deep a sphere sits in a shape and which way pushes it out. Triangles count only when the
    /// centre is in front of them, unless <paramref name="twoSided"/> (trigger overlap tests).
    /// </summary>
    public static bool SphereContact(in Shape s, Vector3 center, float radius, bool twoSided, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        switch (s.Kind)
        {
            case ShapeKind.Triangle:
            {
                // A centre farther than the radius outside the triangle's box is farther from the
                // triangle too: the same answer as the full test below, without it.
                if (center.X < s.Min.X - radius || center.X > s.Max.X + radius
                    || center.Y < s.Min.Y - radius || center.Y > s.Max.Y + radius
                    || center.Z < s.Min.Z - radius || center.Z > s.Max.Z + radius)
                {
                    return false;
                }

                var height = Vector3.Dot(center - s.A, s.N);
                if (height >= radius || height <= -radius || (!twoSided && height < 0f))
                {
                    return false;
                }

                var closest = ClosestPointOnTriangle(center, s.A, s.B, s.C);
                var offset = center - closest;
                var distSq = offset.LengthSquared();
                if (distSq >= radius * radius)
                {
                    return false;
                }

                var dist = MathF.Sqrt(distSq);
                normal = dist > 1e-7f ? offset / dist : s.N;
                depth = radius - dist;
                return true;
            }

            case ShapeKind.Box:
            {
                var d = center - s.A;
                var x = Vector3.Dot(d, s.B);
                var y = Vector3.Dot(d, s.C);
                var z = Vector3.Dot(d, s.N);
                var e = s.Extents;
                var cx = Math.Clamp(x, -e.X, e.X);
                var cy = Math.Clamp(y, -e.Y, e.Y);
                var cz = Math.Clamp(z, -e.Z, e.Z);
                if (cx == x && cy == y && cz == z)
                {
                    // Centre inside: leave through the nearest face.
                    var px = e.X - MathF.Abs(x);
                    var py = e.Y - MathF.Abs(y);
                    var pz = e.Z - MathF.Abs(z);
                    if (px <= py && px <= pz)
                    {
                        normal = x < 0f ? -s.B : s.B;
                        depth = radius + px;
                    }
                    else if (py <= pz)
                    {
                        normal = y < 0f ? -s.C : s.C;
                        depth = radius + py;
                    }
                    else
                    {
                        normal = z < 0f ? -s.N : s.N;
                        depth = radius + pz;
                    }

                    return true;
                }

                var local = new Vector3(x - cx, y - cy, z - cz);
                var distSq = local.LengthSquared();
                if (distSq >= radius * radius)
                {
                    return false;
                }

                var dist = MathF.Sqrt(distSq);
                normal = (s.B * local.X + s.C * local.Y + s.N * local.Z) / dist;
                depth = radius - dist;
                return true;
            }

            default:
            {
                var offset = center - s.A;
                var reach = radius + s.Extents.X;
                var distSq = offset.LengthSquared();
                if (distSq >= reach * reach)
                {
                    return false;
                }

                var dist = MathF.Sqrt(distSq);
                normal = dist > 1e-7f ? offset / dist : Vector3.UnitY;
                depth = reach - dist;
                return true;
            }
        }
    }
}
