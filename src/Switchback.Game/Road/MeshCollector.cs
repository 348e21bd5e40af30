using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Collects triangles for a generated mesh. Every triangle gets its own three vertices;
/// <see cref="RemoveDoubles"/> merges equal ones afterwards. The maker owns its storage: made with
/// room for the largest mesh it will collect, it never regrows, and <see cref="ApplyTo"/> lends
/// that storage to a mesh instead of copying, so refilling the maker for the next shape allocates
/// nothing and leaves the same arrays in place whatever the shape's size.
/// </summary>
public sealed class MeshCollector
{
    /// <summary>Two vectors are equal when the squared length of their difference is below this.</summary>
    const float EqualitySquared = 1e-10f;

    readonly GrowList<Vector3> _vertices;
    readonly GrowList<Vector3> _normals;
    readonly GrowList<Vector2> _uvs;
    readonly GrowList<Vector4> _tangents = new(0);
    readonly List<GrowList<int>> _subIndices = [];

    public MeshCollector()
        : this(0)
    {
    }

    /// <summary>A maker with room for <paramref name="vertexCapacity"/> vertices, so collecting never regrows.</summary>
    public MeshCollector(int vertexCapacity)
    {
        _vertices = new GrowList<Vector3>(vertexCapacity);
        _normals = new GrowList<Vector3>(vertexCapacity);
        _uvs = new GrowList<Vector2>(vertexCapacity);
        indexCapacity = vertexCapacity;
    }

    readonly int indexCapacity;

    public int VertCount => _vertices.Count;

    /// <summary>Vertices the maker holds before its storage must grow.</summary>
    public int Capacity => _vertices.Capacity;

    internal IReadOnlyList<Vector3> Vertices => _vertices.Segment;

    internal IReadOnlyList<Vector3> Normals => _normals.Segment;

    internal IReadOnlyList<Vector2> Uvs => _uvs.Segment;

    internal IReadOnlyList<IReadOnlyList<int>> SubIndices => [.. _subIndices.Select(list => (IReadOnlyList<int>)list.Segment)];

    // Called thousands of times a shaping but only a few shapings a game: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTriangle(
        Vector3 v0, Vector3 v1, Vector3 v2,
        Vector3 n0, Vector3 n1, Vector3 n2,
        Vector2 uv0, Vector2 uv1, Vector2 uv2,
        int submesh)
    {
        var k = _vertices.Count;
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _normals.Add(n0);
        _normals.Add(n1);
        _normals.Add(n2);
        _uvs.Add(uv0);
        _uvs.Add(uv1);
        _uvs.Add(uv2);
        while (_subIndices.Count < submesh + 1)
        {
            _subIndices.Add(new GrowList<int>(_subIndices.Count == 0 ? indexCapacity : 0));
        }

        var list = _subIndices[submesh];
        list.Add(k);
        list.Add(k + 1);
        list.Add(k + 2);
    }

    /// <summary>The tangent-carrying form; the road itself does not use it.</summary>
    public void AddTriangle(
        Vector3 v0, Vector3 v1, Vector3 v2,
        Vector3 n0, Vector3 n1, Vector3 n2,
        Vector2 uv0, Vector2 uv1, Vector2 uv2,
        Vector4 t0, Vector4 t1, Vector4 t2,
        int submesh)
    {
        AddTriangle(v0, v1, v2, n0, n1, n2, uv0, uv1, uv2, submesh);
        _tangents.Add(t0);
        _tangents.Add(t1);
        _tangents.Add(t2);
    }

    /// <summary>
    /// Merges every vertex into the latest earlier kept vertex with the same position, normal and
    /// texture coordinate, and logs the merge count. A hash on quantised positions finds the
    /// candidates, so this is near-linear; the result is exactly that of comparing every vertex
    /// with all earlier ones (<see cref="RemoveDoublesQuadratic"/>).
    /// </summary>
    public void RemoveDoubles() => LogDoubles(MergeDoubles());

    /// <summary>
    /// The merge of <see cref="RemoveDoubles"/> without its log line, returning the merge count; it
    /// touches only the maker's own storage, so a road piece's shaping runs it on another core.
    /// </summary>
    // Runs a few times a game, never enough to be recompiled optimised: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int MergeDoubles()
    {
        var count = _vertices.Count;
        var vertices = _vertices.Span;
        var normals = _normals.Span;
        var uvs = _uvs.Span;
        var tangents = _tangents.Count == count ? _tangents.Span : default;

        // Sized for the maker's capacity, not this mesh: every shape a maker collects then finds the same tables.
        var scratch = MergeScratch.Rent(Math.Max(count, Capacity));
        var remap = scratch.Remap;
        var next = scratch.Next;
        var heads = scratch.Heads;
        var mask = heads.Length - 1;
        var kept = 0;
        var merges = 0;
        Span<int> candidates = stackalloc int[8];

        for (var i = 0; i < count; i++)
        {
            var position = vertices[i];
            var normal = normals[i];
            var uv = uvs[i];
            var found = -1;
            var n = Cell.Around(position, mask, candidates);
            for (var c = 0; c < n; c++)
            {
                // Each bucket chains its kept vertices newest first (by original index), so the first
                // match in a chain is its latest; the latest over all chains is the one the plain
                // backwards search would find. A kept vertex sits at its remapped slot.
                for (var j = heads[candidates[c]]; j > found; j = next[j])
                {
                    var at = remap[j];
                    if (Equal(vertices[at], position) && Equal(normals[at], normal) && Equal(uvs[at], uv))
                    {
                        found = j;
                        break;
                    }
                }
            }

            if (found >= 0)
            {
                merges++;
                remap[i] = remap[found];
                continue;
            }

            remap[i] = kept;
            var own = Cell.Bucket(position, mask);
            next[i] = heads[own];
            heads[own] = i;

            // Compact in place: slot `kept` has been consumed already, so the move is safe.
            vertices[kept] = position;
            normals[kept] = normal;
            uvs[kept] = uv;
            if (!tangents.IsEmpty)
            {
                tangents[kept] = tangents[i];
            }

            kept++;
        }

        _vertices.Truncate(kept);
        _normals.Truncate(kept);
        _uvs.Truncate(kept);
        if (!tangents.IsEmpty)
        {
            _tangents.Truncate(kept);
        }

        foreach (var list in _subIndices)
        {
            var indices = list.Span;
            for (var k = 0; k < indices.Length; k++)
            {
                indices[k] = remap[indices[k]];
            }
        }

        MergeScratch.Return(scratch);
        return merges;
    }

    /// <summary>The plain quadratic merge, kept as the reference that <see cref="RemoveDoubles"/> must match.</summary>
    internal void RemoveDoublesQuadratic()
    {
        var merges = 0;
        var i = 0;
        while (i < VertCount)
        {
            var found = -1;
            for (var j = i - 1; j >= 0; j--)
            {
                if (Equal(_vertices[j], _vertices[i]) && Equal(_normals[j], _normals[i]) && Equal(_uvs[j], _uvs[i]))
                {
                    found = j;
                    break;
                }
            }

            if (found >= 0)
            {
                merges++;
                DoubleFound(found, i);
            }
            else
            {
                i++;
            }
        }

        LogDoubles(merges);
    }

    /// <summary>Points every use of <paramref name="duplicate"/> at <paramref name="first"/> and removes it.</summary>
    public void DoubleFound(int first, int duplicate)
    {
        foreach (var list in _subIndices)
        {
            var indices = list.Span;
            for (var k = 0; k < indices.Length; k++)
            {
                var index = indices[k];
                if (index == duplicate)
                {
                    indices[k] = first;
                }
                else if (index > duplicate)
                {
                    indices[k] = index - 1;
                }
            }
        }

        _vertices.RemoveAt(duplicate);
        _normals.RemoveAt(duplicate);
        _uvs.RemoveAt(duplicate);
        if (_tangents.Count > 0)
        {
            _tangents.RemoveAt(duplicate);
        }
    }

    public Mesh GetMesh()
    {
        var mesh = new Mesh("Generated Mesh")
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            UV = _uvs.ToArray(),
            UV2 = _uvs.ToArray(),
        };
        if (_tangents.Count >= 2)
        {
            mesh.Tangents = _tangents.ToArray();
        }

        mesh.SubMeshCount = _subIndices.Count;
        for (var s = 0; s < _subIndices.Count; s++)
        {
            mesh.SetTriangles(_subIndices[s].ToArray(), s);
        }

        return mesh;
    }

    /// <summary>
    /// Points <paramref name="mesh"/> at the maker's own storage, without copying: UV2 shares UV,
    /// and tangents are left out. The mesh keeps using that storage, so collecting into the maker
    /// again changes the mesh; apply it again after each refill.
    /// </summary>
    public void ApplyTo(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.SetVertexStorage(_vertices.Storage, _normals.Storage, _uvs.Storage, _uvs.Storage, _vertices.Count);
        if (mesh.SubMeshCount != Math.Max(1, _subIndices.Count))
        {
            mesh.SubMeshCount = Math.Max(1, _subIndices.Count);
        }

        if (_subIndices.Count == 0)
        {
            mesh.SetTriangleStorage([], 0, 0);
        }

        for (var s = 0; s < _subIndices.Count; s++)
        {
            mesh.SetTriangleStorage(_subIndices[s].Storage, _subIndices[s].Count, s);
        }
    }

    /// <summary>Empties the maker and keeps its storage (that of the first sub-mesh's indices too) for the next shape.</summary>
    public void Clear()
    {
        _vertices.Truncate(0);
        _normals.Truncate(0);
        _uvs.Truncate(0);
        _tangents.Truncate(0);
        if (_subIndices.Count > 1)
        {
            _subIndices.RemoveRange(1, _subIndices.Count - 1);
        }

        if (_subIndices.Count == 1)
        {
            _subIndices[0].Truncate(0);
        }
    }

    internal static void LogDoubles(int merges) =>
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Doubles found {0}", merges));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualitySquared;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Equal(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualitySquared;

    /// <summary>Lets go of the storage (a mesh it was applied to keeps its own reference); the maker is empty afterwards.</summary>
    public void Release()
    {
        _vertices.Release();
        _normals.Release();
        _uvs.Release();
        _tangents.Release();
        foreach (var list in _subIndices)
        {
            list.Release();
        }

        _subIndices.Clear();
    }

    /// <summary>A list over an array of its own that doubles when full and is never handed back.</summary>
    sealed class GrowList<T>(int capacity)
    {
        T[] items = capacity > 0 ? new T[capacity] : [];

        public int Count { get; private set; }

        public int Capacity => items.Length;

        /// <summary>The whole array; the first <see cref="Count"/> entries are in use.</summary>
        public T[] Storage => items;

        public Span<T> Span => items.AsSpan(0, Count);

        public ArraySegment<T> Segment => new(items, 0, Count);

        public T this[int index]
        {
            get => items[index];
        }

        // The merge and the collecting are compiled optimised from the start; what they call must be
        // part of them, not a separately compiled method still waiting to be optimised.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(T item)
        {
            if (Count == items.Length)
            {
                Array.Resize(ref items, Math.Max(16, items.Length * 2));
            }

            items[Count++] = item;
        }

        public void RemoveAt(int index)
        {
            Count--;
            Array.Copy(items, index + 1, items, index, Count - index);
        }

        public void Truncate(int count) => Count = count;

        public T[] ToArray() => Span.ToArray();

        public void Release()
        {
            items = [];
            Count = 0;
        }
    }

    /// <summary>
    /// The merge's index tables, lent to one merge at a time and kept for the next, so shaping piece
    /// after piece does not regrow them; as many exist as merges ever ran at once.
    /// </summary>
    sealed class MergeScratch
    {
        static readonly Stack<MergeScratch> Free = new();

        public int[] Remap = [];
        public int[] Next = [];
        public int[] Heads = [];

        public static void Return(MergeScratch scratch)
        {
            lock (Free)
            {
                Free.Push(scratch);
            }
        }

        public static MergeScratch Rent(int count)
        {
            MergeScratch? scratch;
            lock (Free)
            {
                Free.TryPop(out scratch);
            }

            scratch ??= new MergeScratch();
            if (scratch.Remap.Length < count)
            {
                scratch.Remap = new int[count];
                scratch.Next = new int[count];
            }

            var buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, count * 2));
            if (scratch.Heads.Length != buckets)
            {
                scratch.Heads = new int[buckets];
            }

            Array.Fill(scratch.Heads, -1);
            return scratch;
        }
    }

    /// <summary>Cubes of the position grid hashed into buckets, used to find merge candidates.</summary>
    static class Cell
    {
        const float Scale = 1024f;
        const double Size = 1.0 / 1024.0;

        // Wider than the equality distance (1e-5) so that rounding in the test never escapes the search.
        const double Reach = 4e-5;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Bucket(Vector3 p, int mask) => Hash(Index(p.X), Index(p.Y), Index(p.Z), mask);

        /// <summary>
        /// Fills <paramref name="into"/> with the buckets of the cells that can hold a position equal
        /// to <paramref name="p"/>: its own, plus the neighbours across any face it lies close to.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Around(Vector3 p, int mask, Span<int> into)
        {
            var x = Index(p.X);
            var y = Index(p.Y);
            var z = Index(p.Z);
            var dx = Side(p.X, x);
            var dy = Side(p.Y, y);
            var dz = Side(p.Z, z);
            into[0] = Hash(x, y, z, mask);
            if ((dx | dy | dz) == 0)
            {
                return 1;
            }

            var n = 0;
            for (var a = 0; a <= (dx != 0 ? 1 : 0); a++)
            {
                for (var b = 0; b <= (dy != 0 ? 1 : 0); b++)
                {
                    for (var c = 0; c <= (dz != 0 ? 1 : 0); c++)
                    {
                        into[n++] = Hash(x + a * dx, y + b * dy, z + c * dz, mask);
                    }
                }
            }

            return n;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Hash(long x, long y, long z, int mask) =>
            (int)(((ulong)x * 73856093UL) ^ ((ulong)y * 19349663UL) ^ ((ulong)z * 83492791UL)) & mask;

        // Scaling by a power of two is exact, so the cell index is the exact floor.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static long Index(float v) => (long)MathF.Floor(v * Scale);

        /// <summary>-1 or +1 when <paramref name="v"/> lies within reach of its cell's lower or upper face, else 0.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Side(float v, long k)
        {
            var offset = v - k * Size;
            return offset < Reach ? -1 : Size - offset < Reach ? 1 : 0;
        }
    }
}
