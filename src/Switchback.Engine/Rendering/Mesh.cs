using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, two UV channels, optional tangents, and one index list
/// per sub-mesh. Triangles wind clockwise seen from their front (the left-handed world's rule).
/// <see cref="Version"/> grows on every change, so a backend re-uploads only what changed.
/// </summary>
public sealed class Mesh(string name = "Mesh")
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Vector2[] uv2 = [];
    Vector4[] tangents = [];
    int[][] subMeshes = [[]];

    public string Name { get; set; } = name;

    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? [];
            Version++;
        }
    }

    public Vector2[] UV2
    {
        get => uv2;
        set
        {
            uv2 = value ?? [];
            Version++;
        }
    }

    public Vector4[] Tangents
    {
        get => tangents;
        set
        {
            tangents = value ?? [];
            Version++;
        }
    }

    public int VertexCount => vertices.Length;

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            var resized = new int[Math.Max(1, value)][];
            for (var i = 0; i < resized.Length; i++)
            {
                resized[i] = i < subMeshes.Length ? subMeshes[i] : [];
            }

            subMeshes = resized;
            Version++;
        }
    }

    /// <summary>All sub-meshes' indices, or sub-mesh 0's when there is one.</summary>
    public int[] Triangles
    {
        get => subMeshes.Length == 1 ? subMeshes[0] : [.. subMeshes.SelectMany(s => s)];
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {index} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        subMeshes[subMesh] = indices;
        Version++;
    }

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in subMeshes)
            {
                n += s.Length / 3;
            }

            return n;
        }
    }

    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        uv2 = [];
        tangents = [];
        subMeshes = [[]];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices)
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
        var result = new Vector3[vertices.Length];
        foreach (var indices in subMeshes)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // For a triangle clockwise from its front, (b - a) × (c - a) points out of the front.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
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
}
