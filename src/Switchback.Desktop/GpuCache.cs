using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EngineMesh = Switchback.Engine.Mesh;
using EngineTexture = Switchback.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Switchback.Desktop;

/// <summary>
/// The GPU copies of the engine's meshes and textures. Each is uploaded once and again only when
/// its version changes; copies nothing has drawn for a while are freed, so pieces of road that
/// were destroyed do not pile up.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is freed.</summary>
    public const int EvictAfterFrames = 600;

    readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> stale = [];
    long frame;

    sealed class MeshEntry
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsed;
        public bool Empty;
    }

    sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    /// <summary>Uploads made since start, for tests and the benchmark.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>The drawable copy of a mesh, or false when it has nothing to draw.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (!meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry { Version = -1 };
            meshes.Add(mesh, entry);
        }

        entry.LastUsed = frame;
        if (entry.Version != mesh.Version)
        {
            if (!entry.Empty && entry.Version != -1)
            {
                Raylib.UnloadMesh(entry.Mesh);
            }

            entry.Empty = !Upload(mesh, out entry.Mesh);
            entry.Version = mesh.Version;
        }

        gpu = entry.Mesh;
        return !entry.Empty;
    }

    public Texture2D GetTexture(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry { Version = -1 };
            textures.Add(texture, entry);
        }

        entry.LastUsed = frame;
        if (entry.Version != texture.Version)
        {
            if (entry.Version != -1)
            {
                Raylib.UnloadTexture(entry.Texture);
            }

            entry.Texture = Upload(texture);
            entry.Version = texture.Version;
        }

        return entry.Texture;
    }

    /// <summary>Called once a frame: frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        stale.Clear();
        foreach (var (mesh, entry) in meshes)
        {
            if (frame - entry.LastUsed > EvictAfterFrames)
            {
                stale.Add(mesh);
            }
        }

        foreach (var (texture, entry) in textures)
        {
            if (frame - entry.LastUsed > EvictAfterFrames)
            {
                stale.Add(texture);
            }
        }

        foreach (var key in stale)
        {
            Free(key);
        }

        stale.Clear();
    }

    void Free(object key)
    {
        if (key is EngineMesh mesh && meshes.Remove(mesh, out var m))
        {
            if (!m.Empty && m.Version != -1)
            {
                Raylib.UnloadMesh(m.Mesh);
            }
        }
        else if (key is EngineTexture texture && textures.Remove(texture, out var t))
        {
            Raylib.UnloadTexture(t.Texture);
        }
    }

    /// <summary>
    /// Copies a mesh into raylib's layout with its triangle winding reversed: the world is drawn
    /// mirrored in x, which turns every front face around. Positions stay as they are (the model
    /// matrix does the mirror), so raylib's normal matrix mirrors the normals too. Past 16-bit
    /// indices the mesh is drawn unindexed.
    /// </summary>
    bool Upload(EngineMesh source, out RlMesh gpu)
    {
        gpu = default;
        var vertices = source.Vertices;
        var triangles = CollectTriangles(source, vertices.Length);
        if (vertices.Length == 0 || triangles.Count == 0)
        {
            return false;
        }

        var normals = source.Normals.Length == vertices.Length ? source.Normals : FlatNormals(vertices, triangles);
        var uv = source.UV;
        var hasUv = uv.Length == vertices.Length;
        var indexed = vertices.Length <= ushort.MaxValue;
        var count = indexed ? vertices.Length : triangles.Count;

        gpu = new RlMesh(count, triangles.Count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        var outPositions = gpu.VerticesAs<Vector3>();
        var outNormals = gpu.NormalsAs<Vector3>();
        var outUv = gpu.TexCoordsAs<Vector2>();
        if (indexed)
        {
            vertices.AsSpan().CopyTo(outPositions);
            normals.AsSpan().CopyTo(outNormals);
            if (hasUv)
            {
                uv.AsSpan().CopyTo(outUv);
            }
            else
            {
                outUv.Clear();
            }

            gpu.AllocIndices();
            var indices = gpu.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Count; i += 3)
            {
                indices[i] = (ushort)triangles[i];
                indices[i + 1] = (ushort)triangles[i + 2];
                indices[i + 2] = (ushort)triangles[i + 1];
            }
        }
        else
        {
            for (var i = 0; i < triangles.Count; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    // Reversed winding: a, c, b.
                    var src = triangles[i + (k == 0 ? 0 : 3 - k)];
                    outPositions[i + k] = vertices[src];
                    outNormals[i + k] = normals[src];
                    outUv[i + k] = hasUv ? uv[src] : default;
                }
            }
        }

        Raylib.UploadMesh(ref gpu, false);
        MeshUploads++;
        return true;
    }

    /// <summary>Every sub-mesh's triangles in one list, dropping any that point past the vertices.</summary>
    static List<int> CollectTriangles(EngineMesh mesh, int vertexCount)
    {
        var all = new List<int>(mesh.TriangleCount * 3);
        var dropped = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] < (uint)vertexCount && (uint)t[i + 1] < (uint)vertexCount && (uint)t[i + 2] < (uint)vertexCount)
                {
                    all.Add(t[i]);
                    all.Add(t[i + 1]);
                    all.Add(t[i + 2]);
                }
                else
                {
                    dropped++;
                }
            }
        }

        if (dropped > 0)
        {
            Log.Warning($"mesh \"{mesh.Name}\": {dropped} triangles index past its {vertexCount} vertices and are not drawn");
        }

        return all;
    }

    static Vector3[] FlatNormals(Vector3[] vertices, List<int> triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = MathX.Normalized(normals[i]);
        }

        return normals;
    }

    static Texture2D Upload(EngineTexture texture)
    {
        // Row 0 of the engine's pixels is v = 0, which is also the first row GL reads: no flip.
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        var smooth = texture.Filter == Switchback.Engine.TextureFilter.Bilinear;
        if (smooth && texture.Width > 1 && texture.Height > 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }

        Raylib.SetTextureFilter(gpu, smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, texture.Wrap == Switchback.Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values)
        {
            if (!entry.Empty && entry.Version != -1)
            {
                Raylib.UnloadMesh(entry.Mesh);
            }
        }

        foreach (var entry in textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        meshes.Clear();
        textures.Clear();
    }
}
