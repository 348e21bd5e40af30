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
        var vertices = source.VertexSpan;
        var triangles = CollectTriangles(source, vertices.Length);
        HiddenWallsDropped += DropHiddenWalls(vertices, triangles);
        if (vertices.Length == 0 || triangles.Count == 0)
        {
            return false;
        }

        var normals = source.NormalSpan.Length == vertices.Length ? source.NormalSpan : FlatNormals(vertices, triangles);
        var uv = source.UVSpan;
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
            vertices.CopyTo(outPositions);
            normals.CopyTo(outNormals);
            if (hasUv)
            {
                uv.CopyTo(outUv);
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

    /// <summary>Triangles left out of uploads because they were walls between two solids.</summary>
    public int HiddenWallsDropped { get; private set; }

    /// <summary>Positions closer than this (in metres) count as the same point when walls are matched.</summary>
    const float WallTolerance = 1e-4f;

    readonly record struct Corner(int X, int Y, int Z) : IComparable<Corner>
    {
        public static Corner Of(Vector3 p) =>
            new((int)MathF.Round(p.X / WallTolerance), (int)MathF.Round(p.Y / WallTolerance), (int)MathF.Round(p.Z / WallTolerance));

        public int CompareTo(Corner other) =>
            X != other.X ? X.CompareTo(other.X) : Y != other.Y ? Y.CompareTo(other.Y) : Z.CompareTo(other.Z);
    }

    /// <summary>A triangle's or a quad's sorted corners (a triangle's fourth is <see cref="None"/>).</summary>
    readonly record struct Face(Corner A, Corner B, Corner C, Corner D);

    static readonly Corner None = new(int.MinValue, int.MinValue, int.MinValue);

    /// <summary>
    /// Leaves out pairs of faces (a triangle, or a quad made of two triangles in a row) on the same
    /// points facing away from each other: the wall where two solids meet, as between the boxes a
    /// road is made of, one per shaping step, end to end. Each hides the other and both lie inside
    /// the solid, so neither can be seen; dropping them saves a third of a road's triangles.
    /// Returns how many triangles were dropped.
    /// </summary>
    internal static int DropHiddenWalls(ReadOnlySpan<Vector3> vertices, List<int> triangles)
    {
        var count = triangles.Count / 3;
        var faces = new Dictionary<Face, (int First, int Triangles, Vector3 Normal)>(count);
        var drop = new bool[count];
        var dropped = 0;
        Span<Corner> corners = stackalloc Corner[6];
        var t = 0;
        while (t < count)
        {
            var n = Normal(vertices, triangles, t);
            var size = 1;
            for (var k = 0; k < 3; k++)
            {
                corners[k] = Corner.Of(vertices[triangles[3 * t + k]]);
            }

            corners[3] = None;
            if (t + 1 < count && Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(Normal(vertices, triangles, t + 1))) > 0.9999f)
            {
                // Two triangles in a row on one plane sharing an edge: a quad, matched as one face.
                var extra = None;
                var shared = 0;
                for (var k = 0; k < 3; k++)
                {
                    var c = Corner.Of(vertices[triangles[3 * (t + 1) + k]]);
                    if (c == corners[0] || c == corners[1] || c == corners[2])
                    {
                        shared++;
                    }
                    else
                    {
                        extra = c;
                    }
                }

                if (shared == 2)
                {
                    corners[3] = extra;
                    size = 2;
                    n += Normal(vertices, triangles, t + 1);
                }
            }

            corners[..(size == 2 ? 4 : 3)].Sort();
            var face = new Face(corners[0], corners[1], corners[2], corners[3]);
            if (faces.Remove(face, out var other) && other.Triangles == size && Vector3.Dot(n, other.Normal) < 0f)
            {
                for (var k = 0; k < size; k++)
                {
                    drop[t + k] = drop[other.First + k] = true;
                }

                dropped += 2 * size;
            }
            else
            {
                faces[face] = (t, size, n);
            }

            t += size;
        }

        if (dropped > 0)
        {
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                if (!drop[i])
                {
                    triangles[3 * kept] = triangles[3 * i];
                    triangles[3 * kept + 1] = triangles[3 * i + 1];
                    triangles[3 * kept + 2] = triangles[3 * i + 2];
                    kept++;
                }
            }

            triangles.RemoveRange(3 * kept, triangles.Count - 3 * kept);
        }

        return dropped;
    }

    static Vector3 Normal(ReadOnlySpan<Vector3> vertices, List<int> triangles, int t)
    {
        Vector3 a = vertices[triangles[3 * t]], b = vertices[triangles[3 * t + 1]], c = vertices[triangles[3 * t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    /// <summary>Every sub-mesh's triangles in one list, dropping any that point past the vertices.</summary>
    static List<int> CollectTriangles(EngineMesh mesh, int vertexCount)
    {
        var all = new List<int>(mesh.TriangleCount * 3);
        var dropped = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangleSpan(s);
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

    static Vector3[] FlatNormals(ReadOnlySpan<Vector3> vertices, List<int> triangles)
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
        // Smooth textures get their smaller levels made here rather than by the driver: under
        // software rendering, a texture whose levels the driver drew stalls the frame every time
        // a draw binds it.
        var smooth = texture.Filter == Switchback.Engine.TextureFilter.Bilinear;
        var (data, levels) = smooth && texture.Width > 1 && texture.Height > 1
            ? MipChain(texture.Pixels, texture.Width, texture.Height)
            : (texture.Pixels, 1);
        Texture2D gpu;
        fixed (byte* pixels = data)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, texture.Wrap == Switchback.Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>
    /// RGBA pixels followed by each smaller level down to 1 × 1, each texel the mean of the 2 × 2
    /// below it (an odd last row or column folds into its neighbour), as the GPU would make them.
    /// </summary>
    internal static (byte[] Data, int Levels) MipChain(byte[] pixels, int width, int height)
    {
        var levels = 1;
        var total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }

        var data = new byte[total];
        pixels.AsSpan(0, width * height * 4).CopyTo(data);
        var from = 0;
        var to = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = data[from + (y0 * w + x0) * 4 + c] + data[from + (y0 * w + x1) * 4 + c]
                            + data[from + (y1 * w + x0) * 4 + c] + data[from + (y1 * w + x1) * 4 + c];
                        data[to + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }

        return (data, levels);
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
