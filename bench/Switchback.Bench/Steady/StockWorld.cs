using System.Numerics;
using Raylib_cs;
using Switchback.Desktop;
using Switchback.Engine;
using EngineCamera = Switchback.Engine.Camera;
using EngineMesh = Switchback.Engine.Mesh;
using EngineTexture = Switchback.Engine.Texture;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Switchback.Bench;

/// <summary>
/// The game's 3D frame drawn the stock way, as a raylib user would write it: every enabled mesh
/// renderer, in the order the scene holds them, one <c>DrawMesh</c> each through raylib's default
/// material and shader with the material's texture and colour; every triangle of each mesh
/// uploaded (the mirror in x that the game draws with turns the winding round, as the game does);
/// textures uploaded as they are, without mip levels. Nothing is culled, sorted or handed to the
/// driver early; no sky gradient, shadows, particles or world texts. The screens on top are drawn
/// by the game's own UI pass, so only the 3D part differs.
/// </summary>
sealed unsafe class StockWorld : IDisposable
{
    static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    readonly Dictionary<EngineMesh, (RlMesh Gpu, int Version)> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    RlMaterial material = Raylib.LoadMaterialDefault();

    public int DrawCalls { get; private set; }

    public void Draw(Runtime runtime, EngineCamera camera)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var view = new Camera3D(RaylibRenderer.Mirror(eye), RaylibRenderer.Mirror(eye + t.Forward), RaylibRenderer.Mirror(t.Up), camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        DrawCalls = 0;
        var renderers = runtime.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } m || !TryUpload(mesh, out var gpu))
            {
                continue;
            }

            material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture is { } texture ? Upload(texture) : DefaultTexture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRaylib(m.Color);
            Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(r.Transform.LocalToWorld * MirrorX));
            DrawCalls++;
        }

        Raylib.EndMode3D();
    }

    static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    bool TryUpload(EngineMesh mesh, out RlMesh gpu)
    {
        if (meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Gpu;
            return gpu.VertexCount > 0;
        }

        if (entry.Gpu.VertexCount > 0)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }

        gpu = Build(mesh);
        meshes[mesh] = (gpu, mesh.Version);
        return gpu.VertexCount > 0;
    }

    /// <summary>Positions, normals and texture coordinates as they are; every sub-mesh's triangles in one index list.</summary>
    static RlMesh Build(EngineMesh mesh)
    {
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uv = mesh.UVSpan;
        var indices = new List<int>(mesh.TriangleCount * 3);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var span = mesh.GetTriangleSpan(s);
            for (var i = 0; i + 2 < span.Length; i += 3)
            {
                if ((uint)span[i] < (uint)vertices.Length && (uint)span[i + 1] < (uint)vertices.Length && (uint)span[i + 2] < (uint)vertices.Length)
                {
                    indices.Add(span[i]);
                    indices.Add(span[i + 2]);
                    indices.Add(span[i + 1]);
                }
            }
        }

        if (vertices.Length == 0 || indices.Count == 0 || vertices.Length > ushort.MaxValue)
        {
            return default;
        }

        var gpu = new RlMesh(vertices.Length, indices.Count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        vertices.CopyTo(gpu.VerticesAs<Vector3>());
        if (normals.Length == vertices.Length)
        {
            normals.CopyTo(gpu.NormalsAs<Vector3>());
        }
        else
        {
            gpu.NormalsAs<Vector3>().Fill(Vector3.UnitY);
        }

        if (uv.Length == vertices.Length)
        {
            uv.CopyTo(gpu.TexCoordsAs<Vector2>());
        }
        else
        {
            gpu.TexCoordsAs<Vector2>().Clear();
        }

        var outIndices = gpu.IndicesAs<ushort>();
        for (var i = 0; i < indices.Count; i++)
        {
            outIndices[i] = (ushort)indices[i];
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    Texture2D Upload(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }

        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, texture.Filter == Switchback.Engine.TextureFilter.Bilinear ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, texture.Wrap == Switchback.Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in meshes.Values)
        {
            if (gpu.VertexCount > 0)
            {
                Raylib.UnloadMesh(gpu);
            }
        }

        foreach (var (gpu, _) in textures.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        meshes.Clear();
        textures.Clear();
    }
}
