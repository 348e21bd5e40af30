/*
 * Builds the scenes that physics tests query: a fresh runtime, then boxes and mesh objects placed
 * in it. Each object helper creates a scene object in the given runtime, positions it, adds the
 * collider and returns that collider, through which a test reaches the object again. Grid supplies
 * the mesh for MeshObject.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: a runtime, boxes, balls and flat meshes.</summary>
internal static class PhysicsFixture
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { RethrowExceptions = true });

    public static BoxCollider Box(Runtime runtime, Vector3 position, Vector3 size, Transform? parent = null, string name = "Box")
    {
        var obj = new SceneObject(runtime, name, parent);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A flat grid of <paramref name="cells"/>² unit squares on y = 0, facing up, from (0, 0, 0).</summary>
    public static Mesh Grid(int cells)
    {
        // One more vertex than cells along each side, so Grid(2) has 9 vertices and 8 triangles.
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices[z * (cells + 1) + x] = new Vector3(x, 0f, z);
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Neighbouring squares share vertices, stored row by row along x. In Grid(2), the
                // square at x = 1, z = 1 has a = 4, b = 5, c = 7 and d = 8.
                var a = z * (cells + 1) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;

                // Clockwise seen from above.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var mesh = new Mesh("Grid") { Vertices = vertices };
        mesh.SetTriangles([.. indices], 0);
        return mesh;
    }

    public static MeshCollider MeshObject(Runtime runtime, Mesh mesh, Vector3 position, string name = "Mesh")
    {
        var obj = new SceneObject(runtime, name);
        obj.Transform.Position = position;
        var collider = obj.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }
}
