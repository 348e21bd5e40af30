using System.Globalization;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Collects triangles for a generated mesh. Every triangle gets its own three vertices;
/// <see cref="RemoveDoubles"/> merges equal ones afterwards.
/// </summary>
public sealed class Mesh_Maker
{
    /// <summary>Two vectors are equal when the squared length of their difference is below this.</summary>
    const float EqualitySquared = 1e-10f;

    readonly List<Vector3> _vertices;
    readonly List<Vector3> _normals;
    readonly List<Vector2> _uvs;
    readonly List<Vector4> _tangents = [];
    readonly List<List<int>> _subIndices = [];

    public Mesh_Maker()
        : this(0)
    {
    }

    /// <summary>A maker with room for <paramref name="vertexCapacity"/> vertices, so collecting never regrows.</summary>
    public Mesh_Maker(int vertexCapacity)
    {
        _vertices = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _uvs = new List<Vector2>(vertexCapacity);
    }

    public int VertCount => _vertices.Count;

    internal IReadOnlyList<Vector3> Vertices => _vertices;

    internal IReadOnlyList<Vector3> Normals => _normals;

    internal IReadOnlyList<Vector2> Uvs => _uvs;

    internal IReadOnlyList<List<int>> SubIndices => _subIndices;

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
            _subIndices.Add([]);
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
    public void RemoveDoubles()
    {
        var count = _vertices.Count;
        var remap = new int[count];
        var next = new int[count];
        var cells = new Dictionary<Cell, int>(count);
        var kept = 0;
        var merges = 0;
        Span<Cell> candidates = stackalloc Cell[8];

        for (var i = 0; i < count; i++)
        {
            var position = _vertices[i];
            var normal = _normals[i];
            var uv = _uvs[i];
            var found = -1;
            var n = Cell.Around(position, candidates);
            for (var c = 0; c < n; c++)
            {
                if (!cells.TryGetValue(candidates[c], out var j))
                {
                    continue;
                }

                // Each cell chains its kept vertices newest first (by original index), so the first
                // match is the cell's latest; a kept vertex now sits at its remapped slot.
                for (; j > found; j = next[j])
                {
                    var at = remap[j];
                    if (Equal(_vertices[at], position) && Equal(_normals[at], normal) && Equal(_uvs[at], uv))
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
            var own = Cell.Of(position);
            next[i] = cells.TryGetValue(own, out var head) ? head : -1;
            cells[own] = i;

            // Compact in place: slot `kept` has been consumed already, so the move is safe.
            _vertices[kept] = position;
            _normals[kept] = normal;
            _uvs[kept] = uv;
            if (_tangents.Count == count)
            {
                _tangents[kept] = _tangents[i];
            }

            kept++;
        }

        Truncate(_vertices, kept);
        Truncate(_normals, kept);
        Truncate(_uvs, kept);
        if (_tangents.Count == count)
        {
            Truncate(_tangents, kept);
        }

        foreach (var list in _subIndices)
        {
            for (var k = 0; k < list.Count; k++)
            {
                list[k] = remap[list[k]];
            }
        }

        LogDoubles(merges);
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
            for (var k = 0; k < list.Count; k++)
            {
                var index = list[k];
                if (index == duplicate)
                {
                    list[k] = first;
                }
                else if (index > duplicate)
                {
                    list[k] = index - 1;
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
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            UV = [.. _uvs],
            UV2 = [.. _uvs],
        };
        if (_tangents.Count >= 2)
        {
            mesh.Tangents = [.. _tangents];
        }

        mesh.SubMeshCount = _subIndices.Count;
        for (var s = 0; s < _subIndices.Count; s++)
        {
            mesh.SetTriangles([.. _subIndices[s]], s);
        }

        return mesh;
    }

    static void LogDoubles(int merges) =>
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Doubles found {0}", merges));

    static bool Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualitySquared;

    static bool Equal(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualitySquared;

    static void Truncate<T>(List<T> list, int count) => list.RemoveRange(count, list.Count - count);

    /// <summary>A cube of the position grid used to find merge candidates.</summary>
    readonly record struct Cell(long X, long Y, long Z)
    {
        const double Size = 1.0 / 1024.0;

        // Wider than the equality distance (1e-5) so that rounding in the test never escapes the search.
        const double Reach = 4e-5;

        public static Cell Of(Vector3 p) => new(Index(p.X), Index(p.Y), Index(p.Z));

        /// <summary>
        /// Fills <paramref name="into"/> with the cells that can hold a position equal to
        /// <paramref name="p"/>: its own, plus the neighbours across any face it lies close to.
        /// </summary>
        public static int Around(Vector3 p, Span<Cell> into)
        {
            Span<long> xs = stackalloc long[2];
            Span<long> ys = stackalloc long[2];
            Span<long> zs = stackalloc long[2];
            var nx = Near(p.X, xs);
            var ny = Near(p.Y, ys);
            var nz = Near(p.Z, zs);
            var n = 0;
            for (var a = 0; a < nx; a++)
            {
                for (var b = 0; b < ny; b++)
                {
                    for (var c = 0; c < nz; c++)
                    {
                        into[n++] = new Cell(xs[a], ys[b], zs[c]);
                    }
                }
            }

            return n;
        }

        static long Index(float v) => (long)Math.Floor(v / Size);

        static int Near(float v, Span<long> into)
        {
            var k = Index(v);
            into[0] = k;
            var offset = v - k * Size;
            if (offset < Reach)
            {
                into[1] = k - 1;
                return 2;
            }

            if (Size - offset < Reach)
            {
                into[1] = k + 1;
                return 2;
            }

            return 1;
        }
    }
}
