/*
 * Checks that a mesh whose arrays are larger than its used counts is uploaded and drawn by those
 * counts. The test builds one mesh from shared arrays, shows it in a one-camera scene, then raises
 * the counts and runs the same window again. After both runs it reads the renderer's mesh cache
 * and the pixel at the middle of the screen. The scene has to be loaded before the window opens,
 * and Dispose closes the window even when an assertion fails.
 */
using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EngineColor = Switchback.Engine.Color;
using Material = Switchback.Engine.Material;
using Mesh = Switchback.Engine.Mesh;
using Shader = Switchback.Engine.Shader;

namespace Switchback.Desktop.Tests.Window;

/// <summary>A mesh over the front of larger storage is drawn from its used part only, and again after a refill.</summary>
public sealed class StorageMeshTests : IDisposable
{
    readonly Runtime runtime = new(new RuntimeOptions { RethrowExceptions = true });
    GameWindow? window;

    public void Dispose() => window?.Dispose();

    /// <summary>Two squares facing the camera at z = 6: a small one off to the left, then one over the middle of the view.</summary>
    static (Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] indices) Storage()
    {
        Vector3[] positions =
        [
            new(-3f, -0.5f, 6f), new(-3f, 0.5f, 6f), new(-2f, 0.5f, 6f), new(-2f, -0.5f, 6f),
            new(-1f, -1f, 6f), new(-1f, 1f, 6f), new(1f, 1f, 6f), new(1f, -1f, 6f),
        ];
        var normals = Enumerable.Repeat(-Vector3.UnitZ, positions.Length).ToArray();
        var uv = new Vector2[positions.Length];
        // Indices 0 to 3 form the left square and 4 to 7 the middle one, so a prefix of 4 vertices
        // and 6 indices is a complete square by itself.
        int[] indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        return (positions, normals, uv, indices);
    }

    [WindowFact]
    public void OnlyTheUsedPartIsUploadedAndARefillIsUploadedAgain()
    {
        var (positions, normals, uv, indices) = Storage();
        var mesh = new Mesh("stored");
        // Uses 4 of the 8 vertices and 6 of the 12 indices, which is 6 / 3 = 2 triangles. The
        // middle square lies wholly past both counts.
        mesh.SetVertexStorage(positions, normals, uv, uv, 4);
        mesh.SetTriangleStorage(indices, 6, 0);
        runtime.AddScene("Test", r =>
        {
            var camera = new SceneObject(r, "Camera").AddComponent<Camera>();
            camera.IsMain = true;
            camera.Background = EngineColor.Black;
            var obj = new SceneObject(r, "Stored");
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = new Material(Shader.Unlit, "Red") { Color = EngineColor.Red };
        });
        runtime.LoadScene("Test");
        window = new GameWindow(runtime, new WindowSettings { Audio = false });
        window.Open();

        window.Run(2);
        Assert.True(window.Renderer.Cache.TryGetMesh(mesh, out var gpu));
        Assert.Equal(4, gpu.VertexCount);
        Assert.Equal(2, gpu.TriangleCount);
        Assert.False(IsRed(CentrePixel()), "the square past the used part was drawn");

        // The arrays are the same objects with the same contents and just the counts grow, so the
        // new upload has to follow from these calls.
        mesh.SetVertexStorage(positions, normals, uv, uv, 8);
        mesh.SetTriangleStorage(indices, 12, 0);
        window.Run(2);
        Assert.True(window.Renderer.Cache.TryGetMesh(mesh, out gpu));
        Assert.Equal(8, gpu.VertexCount);
        Assert.True(IsRed(CentrePixel()), "the refilled mesh was not drawn again");
    }

    static unsafe Raylib_cs.Color CentrePixel()
    {
        // The screenshot lives in raylib's own memory, so the colour is taken out before the image
        // is unloaded.
        var image = Raylib.LoadImageFromScreen();
        var color = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
        Raylib.UnloadImage(image);
        return color;
    }

    static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;
}
