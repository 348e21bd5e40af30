using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Switchback.Engine;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles in the mesh's own space. Built once per
/// mesh version; queries walk it with a stack on the stack and allocate nothing.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class MeshBvh
{
    const int LeafSize = 4;
    const int MaxDepth = 60;

    /// <summary>Node boxes grow by this much, so rays lying exactly on a box face are not culled.</summary>
    internal const float Padding = 1e-4f;

    internal struct Node
    {
        public Vector3 Min;

        /// <summary>First triangle of a leaf, or the left child of an inner node (the right is next).</summary>
        public int Start;

        public Vector3 Max;

        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    internal struct Triangle
    {
        public Vector3 A, E1, E2;

        /// <summary>Unit e1 × e2: out of the front side (zero for a degenerate triangle).</summary>
        public Vector3 N;
    }

    Node[] nodes = [];
    Triangle[] triangles = [];

    // Build-only working arrays, shared by every build on the thread so pieces keep only their result.
    [ThreadStatic]
    static BuildScratch? scratch;

    int[] order = [];
    Vector3[] centroids = [];
    Vector3[] boxMin = [];
    Vector3[] boxMax = [];
    Node[] building = [];

    sealed class BuildScratch
    {
        public int[] Order = [];
        public Vector3[] Centroids = [], BoxMin = [], BoxMax = [];
        public Triangle[] Source = [];
        public Node[] Nodes = [];

        public void Fit(int n)
        {
            if (Order.Length >= n)
            {
                return;
            }

            Order = new int[n];
            Centroids = new Vector3[n];
            BoxMin = new Vector3[n];
            BoxMax = new Vector3[n];
            Source = new Triangle[n];
            Nodes = new Node[2 * n];
        }
    }

    public int TriangleCount { get; private set; }

    public int NodeCount { get; private set; }

    /// <summary>How many times the hierarchy was built; moving the object must not add to it.</summary>
    public int BuildCount { get; private set; }

    public Vector3 Min => NodeCount > 0 ? nodes[0].Min : Vector3.Zero;

    public Vector3 Max => NodeCount > 0 ? nodes[0].Max : Vector3.Zero;

    internal ref readonly Triangle GetTriangle(int index) => ref triangles[index];

    public void Clear()
    {
        TriangleCount = 0;
        NodeCount = 0;
    }

    /// <summary>Makes room for the tree over <paramref name="mesh"/>'s storage without building it.</summary>
    public void Reserve(Mesh mesh) => Reserve(RoomFor(mesh));

    /// <summary>Triangles the tree holds without growing.</summary>
    internal int Room => triangles.Length;

    /// <summary>Takes <paramref name="other"/>'s storage over (when it is larger); the other is left empty.</summary>
    internal void TakeStorage(MeshBvh other)
    {
        if (other.triangles.Length > triangles.Length)
        {
            triangles = other.triangles;
            nodes = other.nodes;
        }

        other.triangles = [];
        other.nodes = [];
        other.Clear();
    }

    internal static int RoomFor(Mesh mesh) => Math.Max(1, Math.Max(mesh.TriangleCount, mesh.TriangleCapacity));

    void Reserve(int room)
    {
        // Leaves hold at least one triangle, so n triangles never need more than 2n - 1 nodes.
        if (triangles.Length < room)
        {
            triangles = new Triangle[room];
            nodes = new Node[2 * room - 1];
        }
    }

    /// <summary>
    /// Rebuilds over every sub-mesh of <paramref name="mesh"/>. The tree keeps room for as many
    /// triangles as the mesh's index storage holds (and the most nodes those can need), so a mesh
    /// refilled within its storage never regrows it, and every tree over such storage is one size.
    /// </summary>
    // Runs a few times a game, never enough to be recompiled optimised: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(Mesh mesh)
    {
        BuildCount++;
        var vertices = mesh.VertexSpan;
        var room = RoomFor(mesh);
        var work = scratch ??= new BuildScratch();
        work.Fit(room);
        order = work.Order;
        centroids = work.Centroids;
        boxMin = work.BoxMin;
        boxMax = work.BoxMax;
        building = work.Nodes;
        var source = work.Source;
        var k = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetTriangleSpan(s);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                // Vertices replaced after the indices were set may leave indices dangling; skip those.
                if ((uint)indices[i] >= (uint)vertices.Length || (uint)indices[i + 1] >= (uint)vertices.Length || (uint)indices[i + 2] >= (uint)vertices.Length)
                {
                    continue;
                }

                var a = vertices[indices[i]];
                var b = vertices[indices[i + 1]];
                var c = vertices[indices[i + 2]];
                ref var tri = ref source[k];
                tri.A = a;
                tri.E1 = b - a;
                tri.E2 = c - a;
                var normal = Vector3.Cross(tri.E1, tri.E2);
                var area = normal.Length();
                tri.N = area > 1e-20f ? normal / area : Vector3.Zero;
                centroids[k] = (a + b + c) * (1f / 3f);
                boxMin[k] = Low(a, Low(b, c));
                boxMax[k] = High(a, High(b, c));
                order[k] = k;
                k++;
            }
        }

        TriangleCount = k;
        NodeCount = 0;
        if (k > 0)
        {
            NodeCount = 1;
            Split(0, 0, k, 0);
        }

        Reserve(room);
        building.AsSpan(0, NodeCount).CopyTo(nodes);
        for (var i = 0; i < k; i++)
        {
            triangles[i] = source[order[i]];
        }

        order = [];
        centroids = boxMin = boxMax = [];
        building = [];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Split(int nodeIndex, int start, int count, int depth)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = min;
        var cmax = max;
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            min = Low(min, boxMin[t]);
            max = High(max, boxMax[t]);
            cmin = Low(cmin, centroids[t]);
            cmax = High(cmax, centroids[t]);
        }

        ref var node = ref building[nodeIndex];
        node.Min = min - new Vector3(Padding);
        node.Max = max + new Vector3(Padding);
        if (count <= LeafSize)
        {
            node.Start = start;
            node.Count = count;
            return;
        }

        var left = depth < MaxDepth ? PartitionBySurfaceArea(start, count, cmin, cmax) : start;
        var leftCount = left - start;
        if (leftCount == 0 || leftCount == count)
        {
            // All centres on one side (or too deep): halve by position in the list.
            leftCount = count / 2;
        }

        var child = NodeCount;
        NodeCount += 2;
        node.Start = child;
        node.Count = 0;
        Split(child, start, leftCount, depth + 1);
        Split(child + 1, start + leftCount, count - leftCount, depth + 1);
    }

    /// <summary>
    /// Splits the range where the binned surface-area estimate of ray cost is lowest, over all
    /// three axes; returns the first index of the right part (start when no split helps).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int PartitionBySurfaceArea(int start, int count, Vector3 cmin, Vector3 cmax)
    {
        const int Bins = 12;
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        var bestCost = float.MaxValue;
        var bestAxis = -1;
        var bestBin = 0;
        var spread = cmax - cmin;
        var longest = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (var axis = longest; axis == longest; axis++)
        {
            var lo = Component(cmin, axis);
            var extent = Component(cmax, axis) - lo;
            if (!(extent > 1e-9f))
            {
                continue;
            }

            var scale = Bins / extent;
            binCount.Clear();
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            for (var i = start; i < start + count; i++)
            {
                var t = order[i];
                var b = Math.Min(Bins - 1, (int)((Component(centroids[t], axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Low(binMin[b], boxMin[t]);
                binMax[b] = High(binMax[b], boxMax[t]);
            }

            // Sweep from the right, then from the left, pricing each of the 11 planes between bins.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var n = 0;
            for (var b = Bins - 1; b > 0; b--)
            {
                n += binCount[b];
                min = Low(min, binMin[b]);
                max = High(max, binMax[b]);
                rightCount[b] = n;
                rightArea[b] = n > 0 ? HalfArea(min, max) : 0f;
            }

            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            n = 0;
            for (var b = 0; b < Bins - 1; b++)
            {
                n += binCount[b];
                min = Low(min, binMin[b]);
                max = High(max, binMax[b]);
                if (n == 0 || rightCount[b + 1] == 0)
                {
                    continue;
                }

                var cost = n * HalfArea(min, max) + rightCount[b + 1] * rightArea[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = b;
                }
            }
        }

        if (bestAxis < 0)
        {
            return start;
        }

        var low = Component(cmin, bestAxis);
        var binScale = Bins / (Component(cmax, bestAxis) - low);
        var left = start;
        var right = start + count - 1;
        while (left <= right)
        {
            var b = Math.Min(Bins - 1, (int)((Component(centroids[order[left]], bestAxis) - low) * binScale));
            if (b <= bestBin)
            {
                left++;
            }
            else
            {
                (order[left], order[right]) = (order[right], order[left]);
                right--;
            }
        }

        return left;
    }

    // Plain SIMD min and max: build data holds no NaN, so the IEEE-exact forms are wasted work here.
    static Vector3 Low(Vector3 a, Vector3 b) => Vector128.MinNative(a.AsVector128(), b.AsVector128()).AsVector3();

    static Vector3 High(Vector3 a, Vector3 b) => Vector128.MaxNative(a.AsVector128(), b.AsVector128()).AsVector3();

    static float HalfArea(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Nearest front-side hit of a local-space ray. Hits within a hair of each other are settled
    /// toward the face that looks at the ray most, so a ray down a seam returns the top, not a side.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float bestT, out int bestTriangle)
    {
        bestT = maxT;
        bestTriangle = -1;
        if (NodeCount == 0)
        {
            return false;
        }

        var ray = new SlabRay(origin, dir);
        if (!ray.Hits(in nodes[0], maxT, out var rootEntry))
        {
            return false;
        }

        // Nearer child first, each with its entry distance, so far boxes drop out once a hit is known.
        var bestFacing = 0f;
        Span<int> stack = stackalloc int[MaxDepth + 40];
        Span<float> entries = stackalloc float[MaxDepth + 40];
        var top = 0;
        stack[0] = 0;
        entries[0] = rootEntry;
        top = 1;
        while (top > 0)
        {
            top--;
            var limit = bestTriangle < 0 ? maxT : bestT + Geometry.TieTolerance(bestT);
            if (entries[top] > limit)
            {
                continue;
            }

            ref var node = ref nodes[stack[top]];
            if (node.Count == 0)
            {
                var first = node.Start;
                var hitA = ray.Hits(in nodes[first], limit, out var entryA);
                var hitB = ray.Hits(in nodes[first + 1], limit, out var entryB);
                if (top + 2 > stack.Length)
                {
                    continue;
                }

                if (hitA && hitB)
                {
                    var aFirst = entryA <= entryB;
                    stack[top] = aFirst ? first + 1 : first;
                    entries[top++] = aFirst ? entryB : entryA;
                    stack[top] = aFirst ? first : first + 1;
                    entries[top++] = aFirst ? entryA : entryB;
                }
                else if (hitA || hitB)
                {
                    stack[top] = hitA ? first : first + 1;
                    entries[top++] = hitA ? entryA : entryB;
                }

                continue;
            }

            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                ref var tri = ref triangles[i];

                // Back faces and faces seen edge-on are never hit; skip them before the full test.
                var facing = -Vector3.Dot(dir, tri.N);
                if (!(facing > 0f) || !Geometry.RayTriangle(origin, dir, tri.A, tri.E1, tri.E2, out var t) || t > maxT)
                {
                    continue;
                }

                if (bestTriangle < 0 || t < bestT - Geometry.TieTolerance(bestT))
                {
                    bestT = t;
                    bestTriangle = i;
                    bestFacing = facing;
                }
                else if (t <= bestT + Geometry.TieTolerance(bestT) && facing > bestFacing)
                {
                    bestT = MathF.Min(bestT, t);
                    bestTriangle = i;
                    bestFacing = facing;
                }
            }
        }

        return bestTriangle >= 0;
    }

    /// <summary>
    /// A ray set up once for many box tests, all three slabs at once: the near side of each slab is
    /// the smaller of its two distances, the far side the larger, whatever the direction's sign.
    /// </summary>
    readonly struct SlabRay(Vector3 origin, Vector3 dir)
    {
        // The fourth lane is zero throughout, so it adds "not before the origin" to the entry.
        readonly Vector128<float> origin = origin.AsVector128();
        readonly Vector128<float> inv = Geometry.SafeInverse(dir).AsVector128();

        public bool Hits(in Node node, float maxT, out float entry)
        {
            var a = (node.Min.AsVector128() - origin) * inv;
            var b = (node.Max.AsVector128() - origin) * inv;
            entry = Largest(Vector128.MinNative(a, b));
            var far = Smallest(Vector128.MaxNative(a, b).WithElement(3, maxT));
            return entry <= far;
        }

        static float Largest(Vector128<float> v)
        {
            v = Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
            return Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2))).ToScalar();
        }

        static float Smallest(Vector128<float> v)
        {
            v = Vector128.MinNative(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
            return Vector128.MinNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2))).ToScalar();
        }
    }

    /// <summary>Writes the triangles whose leaf boxes touch [min, max] into <paramref name="buffer"/>, growing it if needed.</summary>
    public int Overlap(Vector3 min, Vector3 max, ref int[] buffer)
    {
        var count = 0;
        if (NodeCount == 0)
        {
            return 0;
        }

        Span<int> stack = stackalloc int[MaxDepth + 40];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
            {
                continue;
            }

            if (node.Count == 0)
            {
                if (top + 2 <= stack.Length)
                {
                    stack[top++] = node.Start + 1;
                    stack[top++] = node.Start;
                }

                continue;
            }

            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                if (count == buffer.Length)
                {
                    Array.Resize(ref buffer, Math.Max(16, buffer.Length * 2));
                }

                buffer[count++] = i;
            }
        }

        return count;
    }
}
