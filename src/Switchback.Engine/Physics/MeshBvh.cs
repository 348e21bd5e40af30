using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles in the mesh's own space. Built once per
/// mesh version; queries walk it with a stack on the stack and allocate nothing.
/// </summary>
internal sealed class MeshBvh
{
    const int LeafSize = 4;
    const int MaxDepth = 60;

    /// <summary>Node boxes grow by this much, so rays lying exactly on a box face are not culled.</summary>
    const float Padding = 1e-4f;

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

        /// <summary>e1 × e2: out of the front side, not unit length.</summary>
        public Vector3 N;
    }

    Node[] nodes = [];
    Triangle[] triangles = [];
    int[] order = [];
    Vector3[] centroids = [];
    Vector3[] boxMin = [];
    Vector3[] boxMax = [];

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

    /// <summary>Rebuilds over every sub-mesh of <paramref name="mesh"/>, reusing the arrays when they fit.</summary>
    public void Build(Mesh mesh)
    {
        BuildCount++;
        var vertices = mesh.Vertices;
        var n = mesh.TriangleCount;
        if (order.Length < n)
        {
            order = new int[n];
            centroids = new Vector3[n];
            boxMin = new Vector3[n];
            boxMax = new Vector3[n];
            triangles = new Triangle[n];
            nodes = new Node[Math.Max(1, 2 * n)];
        }

        var k = 0;
        Span<Triangle> source = n <= 0 ? [] : new Triangle[n];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = vertices[indices[i]];
                var b = vertices[indices[i + 1]];
                var c = vertices[indices[i + 2]];
                ref var tri = ref source[k];
                tri.A = a;
                tri.E1 = b - a;
                tri.E2 = c - a;
                tri.N = Vector3.Cross(tri.E1, tri.E2);
                centroids[k] = (a + b + c) * (1f / 3f);
                boxMin[k] = Vector3.Min(a, Vector3.Min(b, c));
                boxMax[k] = Vector3.Max(a, Vector3.Max(b, c));
                order[k] = k;
                k++;
            }
        }

        TriangleCount = k;
        NodeCount = 0;
        if (k == 0)
        {
            return;
        }

        NodeCount = 1;
        Split(0, 0, k, 0);
        for (var i = 0; i < k; i++)
        {
            triangles[i] = source[order[i]];
        }
    }

    void Split(int nodeIndex, int start, int count, int depth)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = min;
        var cmax = max;
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            min = Vector3.Min(min, boxMin[t]);
            max = Vector3.Max(max, boxMax[t]);
            cmin = Vector3.Min(cmin, centroids[t]);
            cmax = Vector3.Max(cmax, centroids[t]);
        }

        ref var node = ref nodes[nodeIndex];
        node.Min = min - new Vector3(Padding);
        node.Max = max + new Vector3(Padding);
        if (count <= LeafSize)
        {
            node.Start = start;
            node.Count = count;
            return;
        }

        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var mid = 0.5f * (Component(cmin, axis) + Component(cmax, axis));
        var left = start;
        if (depth < MaxDepth)
        {
            var right = start + count - 1;
            while (left <= right)
            {
                if (Component(centroids[order[left]], axis) < mid)
                {
                    left++;
                }
                else
                {
                    (order[left], order[right]) = (order[right], order[left]);
                    right--;
                }
            }
        }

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

        var inv = Geometry.SafeInverse(dir);
        var bestFacing = 0f;
        Span<int> stack = stackalloc int[MaxDepth + 40];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            var limit = bestTriangle < 0 ? maxT : bestT + Geometry.TieTolerance(bestT);
            if (!Geometry.RayBox(origin, inv, node.Min, node.Max, limit, out _))
            {
                continue;
            }

            if (node.Count == 0)
            {
                if (top + 2 > stack.Length)
                {
                    continue;
                }

                stack[top++] = node.Start + 1;
                stack[top++] = node.Start;
                continue;
            }

            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                ref var tri = ref triangles[i];
                if (!Geometry.RayTriangle(origin, dir, tri.A, tri.E1, tri.E2, out var t) || t > maxT)
                {
                    continue;
                }

                var facing = -Vector3.Dot(dir, tri.N) / tri.N.Length();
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
