using System.Numerics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>A mesh collider over a mesh that uses the front of larger storage, refilled in place.</summary>
public class MeshStorageColliderTests
{
    /// <summary>Two unit squares side by side on y = 0, facing up; room for both, the second in use only when asked.</summary>
    sealed class Strip
    {
        public readonly Vector3[] Positions = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(2f, 0f, 1f), new(2f, 0f, 0f)];
        public readonly Vector3[] Normals = Enumerable.Repeat(Vector3.UnitY, 8).ToArray();
        public readonly Vector2[] Uv = new Vector2[8];
        public readonly int[] Indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        public readonly Mesh Mesh = new("strip");

        public void Use(int squares)
        {
            Mesh.SetVertexStorage(Positions, Normals, Uv, Uv, 4 * squares);
            Mesh.SetTriangleStorage(Indices, 6 * squares, 0);
        }
    }

    static bool HitsAt(float x)
    {
        var down = Runtime.Current!.Physics.Raycast(new Vector3(x, 5f, 0.5f), -Vector3.UnitY, 10f, out var hit);
        return down && MathF.Abs(hit.Point.Y) < 1e-4f;
    }

    [Fact]
    public void TrianglesPastTheUsedCountAreNotSolidUntilTheyAreInUse()
    {
        PhysicsFixture.NewRuntime();
        var strip = new Strip();
        strip.Use(1);
        var collider = new SceneObject("road").AddComponent<MeshCollider>();
        collider.Mesh = strip.Mesh;
        Runtime.Current!.Step();

        Assert.True(HitsAt(0.5f));
        Assert.False(HitsAt(1.5f));

        strip.Use(2);
        Runtime.Current.Step();
        Assert.True(HitsAt(1.5f));

        strip.Use(1);
        Runtime.Current.Step();
        Assert.False(HitsAt(1.5f));
        Assert.Equal(2, collider.Bvh.TriangleCount);
    }

    [Fact]
    public void RebuildingWithinTheStorageAllocatesNothing()
    {
        PhysicsFixture.NewRuntime();
        var strip = new Strip();
        strip.Use(1);
        var bvh = new MeshBvh();
        bvh.Build(strip.Mesh);

        strip.Use(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        bvh.Build(strip.Mesh);
        strip.Use(1);
        bvh.Build(strip.Mesh);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2, bvh.TriangleCount);
    }
}
