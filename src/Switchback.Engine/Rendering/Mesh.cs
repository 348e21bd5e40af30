using System.Runtime.CompilerServices;
using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, two UV channels, optional tangents, and one index list
/// per sub-mesh. Triangles wind clockwise seen from their front (the left-handed world's rule).
/// <see cref="Version"/> grows on every change, so a backend re-uploads only what changed.
/// </summary>
/// <remarks>
/// A mesh may also use the first entries of larger arrays its maker owns (<see cref="SetVertexStorage"/>,
/// <see cref="SetTriangleStorage"/>): a generated mesh refilled again and again then keeps one
/// size of storage whatever its current size. Readers that must not copy use the span forms
/// (<see cref="VertexSpan"/>, <see cref="GetTriangleSpan"/>); the array properties give exactly
/// the used entries, a copy made once per change for such a mesh.
/// </remarks>
public sealed class Mesh(string name = "Mesh")
{
    Stream<Vector3> vertices = new();
    Stream<Vector3> normals = new();
    Stream<Vector2> uv = new();
    Stream<Vector2> uv2 = new();
    Stream<Vector4> tangents = new();
    Stream<int>[] subMeshes = [new()];

    public string Name { get; set; } = name;

    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices.Exact;
        set
        {
            vertices.Set(value);
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => normals.Exact;
        set
        {
            normals.Set(value);
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => uv.Exact;
        set
        {
            uv.Set(value);
            Version++;
        }
    }

    public Vector2[] UV2
    {
        get => uv2.Exact;
        set
        {
            uv2.Set(value);
            Version++;
        }
    }

    public Vector4[] Tangents
    {
        get => tangents.Exact;
        set
        {
            tangents.Set(value);
            Version++;
        }
    }

    public ReadOnlySpan<Vector3> VertexSpan => vertices.Span;

    public ReadOnlySpan<Vector3> NormalSpan => normals.Span;

    public ReadOnlySpan<Vector2> UVSpan => uv.Span;

    public int VertexCount => vertices.Count;

    /// <summary>Triangles the index storage of every sub-mesh has room for; the used count for plain arrays.</summary>
    public int TriangleCapacity
    {
        get
        {
            var n = 0;
            foreach (var s in subMeshes)
            {
                n += s.Capacity / 3;
            }

            return n;
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            var resized = new Stream<int>[Math.Max(1, value)];
            for (var i = 0; i < resized.Length; i++)
            {
                resized[i] = i < subMeshes.Length ? subMeshes[i] : new Stream<int>();
            }

            subMeshes = resized;
            Version++;
        }
    }

    /// <summary>All sub-meshes' indices, or sub-mesh 0's when there is one.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1)
            {
                return subMeshes[0].Exact;
            }

            var all = new List<int>(TriangleCount * 3);
            foreach (var s in subMeshes)
            {
                all.AddRange(s.Span);
            }

            return [.. all];
        }

        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh].Exact;

    public ReadOnlySpan<int> GetTriangleSpan(int subMesh) => subMeshes[subMesh].Span;

    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        SetTriangleStorage(indices, indices.Length, subMesh);
    }

    /// <summary>
    /// Uses the first <paramref name="count"/> entries of <paramref name="storage"/> as the sub-mesh's
    /// indices, without copying: the caller keeps the array and sets it again after refilling it.
    /// </summary>
    // A generated mesh is set a few times a game, each a loop over thousands: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetTriangleStorage(int[] storage, int count, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, storage.Length);
        if (count % 3 != 0)
        {
            throw new ArgumentException("index count must be a multiple of 3", nameof(count));
        }

        var vertexCount = VertexCount;
        for (var i = 0; i < count; i++)
        {
            var index = storage[i];
            if ((uint)index >= (uint)vertexCount)
            {
                throw new ArgumentException($"index {index} is outside the {vertexCount} vertices", nameof(storage));
            }
        }

        subMeshes[subMesh].Set(storage, count);
        Version++;
    }

    /// <summary>
    /// Uses the first <paramref name="count"/> entries of each array as positions, normals and the
    /// two UV channels, without copying (the same array may serve both UV channels). Tangents are
    /// dropped; indices stay as they are and must be set again if they no longer fit.
    /// </summary>
    public void SetVertexStorage(Vector3[] positions, Vector3[] normals, Vector2[] uv, Vector2[] uv2, int count)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(uv2);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > positions.Length || count > normals.Length || count > uv.Length || count > uv2.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "more vertices than the storage holds");
        }

        vertices.Set(positions, count);
        this.normals.Set(normals, count);
        this.uv.Set(uv, count);
        this.uv2.Set(uv2, count);
        tangents.Set([]);
        RecalculateBounds();
    }

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in subMeshes)
            {
                n += s.Count / 3;
            }

            return n;
        }
    }

    public void Clear()
    {
        vertices.Set([]);
        normals.Set([]);
        uv.Set([]);
        uv2.Set([]);
        tangents.Set([]);
        subMeshes = [new()];
        Bounds = default;
        Version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateBounds()
    {
        var span = vertices.Span;
        if (span.IsEmpty)
        {
            Bounds = default;
        }
        else
        {
            Vector3 min = span[0], max = span[0];
            foreach (var v in span)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            Bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles, front side clockwise.</summary>
    public void RecalculateNormals()
    {
        var points = vertices.Span;
        var result = new Vector3[points.Length];
        foreach (var s in subMeshes)
        {
            var indices = s.Span;
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // For a triangle clockwise from its front, (b - a) × (c - a) points out of the front.
                var n = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
                result[a] += n;
                result[b] += n;
                result[c] += n;
            }
        }

        for (var i = 0; i < result.Length; i++)
        {
            result[i] = MathX.Normalized(result[i]);
        }

        Normals = result;
    }

    /// <summary>One vertex stream or index list: the used front of an array, with its exact copy made on demand.</summary>
    struct Stream<T>()
    {
        T[] storage = [];
        T[]? exact;

        public int Count { get; private set; }

        public readonly int Capacity => storage.Length;

        public readonly ReadOnlySpan<T> Span => storage.AsSpan(0, Count);

        /// <summary>The used entries as an array of their own length: the storage itself when it is full.</summary>
        public T[] Exact => Count == storage.Length ? storage : exact ??= storage[..Count];

        public void Set(T[]? array) => Set(array ?? [], array?.Length ?? 0);

        public void Set(T[] array, int count)
        {
            storage = array;
            Count = count;
            exact = null;
        }
    }
}
