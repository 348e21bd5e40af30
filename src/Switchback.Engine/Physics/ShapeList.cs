using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Switchback.Engine;

/// <summary>
/// A growable scratch list of shapes, reused across steps so gathering allocates nothing once warm.
/// Beside the shapes it keeps, eight shapes to a block, what a ball test needs to throw a shape out
/// cheaply: its box, its plane and its edges' outward directions, so <see cref="DeepestContact"/>
/// tests eight shapes at a time against those and runs the exact test only on what is left.
/// </summary>
internal sealed class ShapeList
{
    const int Lanes = 8;

    /// <summary>
    /// How far from where the kept shapes were chosen a ball may be centred and still test only
    /// those, as a share of its radius: about a step's travel, so most steps choose once.
    /// </summary>
    const float KeepReach = 0.5f;

    // Rows of a block, Lanes floats each: the box; a corner and the unit front normal; each edge's
    // unit outward direction in the plane (from A to B, from C to A, from B to C) and how far B lies
    // along the last; how much the quick tests are widened for rounding. Boxes and balls have zeros
    // for the plane and the edges: only their box can throw them out.
    const int MinX = 0, MinY = 1, MinZ = 2, MaxX = 3, MaxY = 4, MaxZ = 5;
    const int AX = 6, AY = 7, AZ = 8, NX = 9, NY = 10, NZ = 11;
    const int UX = 12, UY = 13, UZ = 14, VX = 15, VY = 16, VZ = 17, WX = 18, WY = 19, WZ = 20, WB = 21;
    const int Slack = 22;
    const int Rows = 23;
    const int BlockFloats = Rows * Lanes;

    Shape[] items;
    float[] blocks;

    /// <summary>Shapes looked at by <see cref="Describe"/>; the rest were added since the last test.</summary>
    int described;

    /// <summary>Per shape: its block rows were copied in with it, so <see cref="Describe"/> leaves them.</summary>
    bool[] copied;

    // The shapes a ball around keptCenter may touch (see Keep), valid for balls of keptRadius
    // centred within keptReach of it while the list holds the same shapes.
    int[] kept;
    float[] keptBlocks;
    int keptCount;
    Vector3 keptCenter;
    float keptRadius = float.NaN;
    float keptReach;

    /// <summary>An empty list with room for <paramref name="capacity"/> shapes (rounded up to whole blocks).</summary>
    public ShapeList(int capacity = 64)
    {
        capacity = Math.Max(Lanes, (capacity + Lanes - 1) / Lanes * Lanes);
        items = new Shape[capacity];
        blocks = new float[capacity / Lanes * BlockFloats];
        copied = new bool[capacity];
        kept = new int[capacity];
        keptBlocks = new float[blocks.Length];
    }

    public int Count { get; private set; }

    public int Capacity => items.Length;

    public ref Shape this[int index] => ref items[index];

    /// <summary>Room for at least <paramref name="capacity"/> shapes, kept from then on.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > items.Length)
        {
            Grow(capacity);
        }
    }

    public void Clear()
    {
        Count = 0;
        described = 0;
        keptRadius = float.NaN;
    }

    public ref Shape Add()
    {
        if (Count == items.Length)
        {
            Grow(items.Length * 2);
        }

        copied[Count] = false;
        items[Count] = default;
        return ref items[Count++];
    }

    /// <summary>Appends shape <paramref name="index"/> of <paramref name="from"/> as it is, block rows and all.</summary>
    public void AddCopy(ShapeList from, int index)
    {
        var at = Count;
        Add() = from.items[index];
        copied[at] = true;
        ref var source = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(from.blocks), index / Lanes * BlockFloats + index % Lanes);
        ref var target = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks), at / Lanes * BlockFloats + at % Lanes);
        for (var row = 0; row < Rows; row++)
        {
            Unsafe.Add(ref target, row * Lanes) = Unsafe.Add(ref source, row * Lanes);
        }
    }

    void Grow(int capacity)
    {
        capacity = (capacity + Lanes - 1) / Lanes * Lanes;
        Array.Resize(ref items, capacity);
        Array.Resize(ref blocks, capacity / Lanes * BlockFloats);
        Array.Resize(ref copied, capacity);

        // What was kept is chosen again after any change to the list, so only its room is needed.
        kept = new int[capacity];
        keptBlocks = new float[blocks.Length];
    }

    /// <summary>
    /// The deepest contact of a ball with the shapes, front faces only: the first of the deepest in
    /// list order, exactly what testing every shape in turn with <see cref="Geometry.SphereContact"/>
    /// gives. The quick tests only ever throw out shapes the exact test would say no to. They run
    /// first over every shape for a slightly larger ball, keeping what it may touch; balls centred
    /// close enough to that one then test only the kept shapes.
    /// </summary>
    public bool DeepestContact(Vector3 center, float radius, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        Describe();
        if (radius != keptRadius || !(Vector3.DistanceSquared(center, keptCenter) <= keptReach * keptReach))
        {
            Keep(center, radius, radius * KeepReach);
        }

        var found = false;
        var cx = Vector256.Create(center.X);
        var cy = Vector256.Create(center.Y);
        var cz = Vector256.Create(center.Z);
        var r = Vector256.Create(radius);
        ref var rows = ref MemoryMarshal.GetArrayDataReference(keptBlocks);
        for (var i = 0; i < keptCount; i += Lanes)
        {
            var mask = Near(ref Unsafe.Add(ref rows, i / Lanes * BlockFloats), cx, cy, cz, r, Vector256<float>.Zero);
            while (mask != 0)
            {
                var k = i + BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                if (k >= keptCount)
                {
                    break;
                }

                if (Geometry.SphereContact(in items[kept[k]], center, radius, false, out var n, out var d) && d > depth)
                {
                    found = true;
                    normal = n;
                    depth = d;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Keeps, in list order, every shape the quick tests cannot rule out for a ball of
    /// <paramref name="radius"/> centred anywhere within <paramref name="reach"/> of <paramref name="center"/>:
    /// a ball of radius + reach at the centre reaches all it could touch.
    /// </summary>
    void Keep(Vector3 center, float radius, float reach)
    {
        keptCenter = center;
        keptRadius = radius;
        keptReach = reach;
        keptCount = 0;

        var cx = Vector256.Create(center.X);
        var cy = Vector256.Create(center.Y);
        var cz = Vector256.Create(center.Z);
        var r = Vector256.Create(radius + reach);
        var behind = Vector256.Create(reach);
        ref var rows = ref MemoryMarshal.GetArrayDataReference(blocks);
        ref var keptRows = ref MemoryMarshal.GetArrayDataReference(keptBlocks);
        var count = Count;
        for (var i = 0; i < count; i += Lanes)
        {
            ref var block = ref Unsafe.Add(ref rows, i / Lanes * BlockFloats);
            var mask = Near(ref block, cx, cy, cz, r, behind);
            while (mask != 0)
            {
                var lane = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                if (i + lane >= count)
                {
                    break;
                }

                ref var from = ref Unsafe.Add(ref block, lane);
                ref var to = ref Unsafe.Add(ref keptRows, keptCount / Lanes * BlockFloats + keptCount % Lanes);
                for (var row = 0; row < Rows; row++)
                {
                    Unsafe.Add(ref to, row * Lanes) = Unsafe.Add(ref from, row * Lanes);
                }

                kept[keptCount++] = i + lane;
            }
        }
    }

    /// <summary>
    /// Which of a block's eight shapes a ball may touch: those whose box it reaches, which it is in
    /// front of (or at most <paramref name="behind"/> behind) and whose plane and edges leave it near
    /// enough. Each is widened by far more than the rounding of the exact test (in world coordinates)
    /// and of these can move an answer.
    /// </summary>
    static uint Near(ref float b, Vector256<float> cx, Vector256<float> cy, Vector256<float> cz, Vector256<float> r, Vector256<float> behind)
    {
        var slack = r * Vector256.Create(1e-5f) + Row(ref b, Slack);
        var limit = r + slack;
        var outside = Vector256.LessThan(cx, Row(ref b, MinX) - limit)
            | Vector256.GreaterThan(cx, Row(ref b, MaxX) + limit)
            | Vector256.LessThan(cy, Row(ref b, MinY) - limit)
            | Vector256.GreaterThan(cy, Row(ref b, MaxY) + limit)
            | Vector256.LessThan(cz, Row(ref b, MinZ) - limit)
            | Vector256.GreaterThan(cz, Row(ref b, MaxZ) + limit);
        var mask = ~outside.ExtractMostSignificantBits() & 0xffu;
        if (mask == 0)
        {
            return 0;
        }

        // Height over the plane, and how far outside its nearest edge the centre lies in the plane:
        // the distance to the triangle is at least the length of the two together.
        var dx = cx - Row(ref b, AX);
        var dy = cy - Row(ref b, AY);
        var dz = cz - Row(ref b, AZ);
        var height = dx * Row(ref b, NX) + dy * Row(ref b, NY) + dz * Row(ref b, NZ);
        var past = dx * Row(ref b, UX) + dy * Row(ref b, UY) + dz * Row(ref b, UZ);
        past = Vector256.MaxNative(past, dx * Row(ref b, VX) + dy * Row(ref b, VY) + dz * Row(ref b, VZ));
        past = Vector256.MaxNative(past, dx * Row(ref b, WX) + dy * Row(ref b, WY) + dz * Row(ref b, WZ) - Row(ref b, WB));
        past = Vector256.MaxNative(past, Vector256<float>.Zero);
        outside = Vector256.GreaterThanOrEqual(height, limit)
            | Vector256.LessThan(height, -(behind + slack))
            | Vector256.GreaterThan(height * height + past * past, limit * limit);
        return mask & ~outside.ExtractMostSignificantBits();
    }

    static Vector256<float> Row(ref float block, int row) => Vector256.LoadUnsafe(ref block, (nuint)(row * Lanes));

    /// <summary>Fills the block rows of shapes added since the last test.</summary>
    void Describe()
    {
        if (described == Count)
        {
            return;
        }

        keptRadius = float.NaN;
        ref var rows = ref MemoryMarshal.GetArrayDataReference(blocks);
        for (; described < Count; described++)
        {
            if (copied[described])
            {
                continue;
            }

            ref var s = ref items[described];
            Vector3 min, max, normal, u, v, w;
            float wb;
            if (s.Kind == ShapeKind.Triangle)
            {
                min = s.Min;
                max = s.Max;
                normal = s.N;
                u = Outward(s.B - s.A, normal);
                v = Outward(s.A - s.C, normal);
                w = Outward(s.C - s.B, normal);
                wb = Vector3.Dot(s.B - s.A, w);
            }
            else
            {
                var reach = s.Kind == ShapeKind.Box
                    ? Vector3.Abs(s.B) * s.Extents.X + Vector3.Abs(s.C) * s.Extents.Y + Vector3.Abs(s.N) * s.Extents.Z
                    : new Vector3(s.Extents.X);
                var far = Vector3.Abs(s.A);
                reach += new Vector3(Geometry.BoxSlack + 1e-5f * (MathF.Max(far.X, MathF.Max(far.Y, far.Z)) + MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z))));
                min = s.A - reach;
                max = s.A + reach;
                normal = u = v = w = Vector3.Zero;
                wb = 0f;
            }

            // Past float rounding of the exact test, which works in world coordinates, and of these.
            var size = max - min;
            var distance = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
            var slack = 1e-5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 2e-6f * MathF.Max(distance.X, MathF.Max(distance.Y, distance.Z)) + 1e-6f;

            var lane = described % Lanes;
            var block = described / Lanes;
            ref var b = ref Unsafe.Add(ref rows, block * BlockFloats + lane);
            Set(ref b, MinX, min);
            Set(ref b, MaxX, max);
            Set(ref b, AX, s.A);
            Set(ref b, NX, normal);
            Set(ref b, UX, u);
            Set(ref b, VX, v);
            Set(ref b, WX, w);
            Set(ref b, WB, wb);
            Set(ref b, Slack, slack);
        }
    }

    /// <summary>The unit direction in the plane of <paramref name="normal"/>, square to an edge, away from the triangle; zero if it has none.</summary>
    static Vector3 Outward(Vector3 edge, Vector3 normal)
    {
        var outward = Vector3.Cross(edge, normal);
        var length = outward.Length();
        return length > 1e-20f && float.IsFinite(length) ? outward / length : Vector3.Zero;
    }

    static void Set(ref float lane, int row, float value) => Unsafe.Add(ref lane, row * Lanes) = value;

    /// <summary>Writes <paramref name="value"/> into rows <paramref name="xRow"/> (its X) and the two after it (Y, Z).</summary>
    static void Set(ref float lane, int xRow, Vector3 value)
    {
        Set(ref lane, xRow, value.X);
        Set(ref lane, xRow + 1, value.Y);
        Set(ref lane, xRow + 2, value.Z);
    }
}
