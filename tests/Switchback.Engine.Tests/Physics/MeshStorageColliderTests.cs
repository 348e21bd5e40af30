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

    /// <summary>
    /// A collider made after another was destroyed takes its tree storage over (a reloaded scene's
    /// road), builds its own shape into it, and allocates no tree of its own doing so.
    /// </summary>
    [Fact]
    public void ANewColliderTakesADestroyedOnesTreeOverAndAnswersForItsOwnMesh()
    {
        // Index storage for 10,000 triangles: a tree with room for them is over half a megabyte.
        static Mesh Roomy(int squares)
        {
            var strip = new Strip();
            var indices = new int[30_000];
            strip.Indices.CopyTo(indices, 0);
            strip.Mesh.SetVertexStorage(strip.Positions, strip.Normals, strip.Uv, strip.Uv, 4 * squares);
            strip.Mesh.SetTriangleStorage(indices, 6 * squares, 0);
            return strip.Mesh;
        }

        PhysicsFixture.NewRuntime();
        var old = new SceneObject("old road");
        old.AddComponent<MeshCollider>().Mesh = Roomy(2);
        Runtime.Current!.Step();
        Assert.True(HitsAt(1.5f));
        SceneObject.DestroyNow(old);
        Assert.False(HitsAt(1.5f));

        var holder = new SceneObject("new road");
        holder.Transform.Position = new Vector3(0f, -1f, 0f);
        var mesh = Roomy(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var collider = holder.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        Runtime.Current.Step();
        var down = Runtime.Current.Physics.Raycast(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY, 10f, out var hit);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(down);
        Assert.Equal(-1f, hit.Point.Y, 4);
        Assert.False(Runtime.Current.Physics.Raycast(new Vector3(1.5f, 5f, 0.5f), -Vector3.UnitY, 10f, out _));
        Assert.Equal(2, collider.Bvh.TriangleCount);
        Assert.True(allocated < 64 * 1024, $"the new collider, its first step and query allocated {allocated} B");
    }
}
