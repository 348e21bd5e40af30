/*
 * Compares a mesh filled through MeshCollector.ApplyTo with the one GetMesh returns, both built
 * from the same collected triangles. Fill adds seeded random triangles and merges their doubles,
 * so equal arguments give equal shapes in separate makers. AssertSameMesh then compares the
 * results exactly, including submeshes and bounds.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

/// <summary>A maker that lends its storage to a mesh: the same mesh as a copy, and refills that leave no trace.</summary>
public class MeshCollectorStorageTests
{
    /// <summary>
    /// Whole-number corners from a 4 by 4 by 4 grid, with one normal and four possible uvs, make
    /// repeated vertices common, so the merge has real work to do.
    /// </summary>
    static void Fill(MeshCollector maker, int seed, int triangles, int submeshes)
    {
        var random = new Random(seed);
        Vector3 P() => new(random.Next(4), random.Next(4), random.Next(4));
        Vector2 Uv() => new(random.Next(2), random.Next(2));
        for (var t = 0; t < triangles; t++)
        {
            maker.AddTriangle(P(), P(), P(), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Uv(), Uv(), Uv(), random.Next(submeshes));
        }

        maker.RemoveDoubles();
    }

    static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.UV, actual.UV);
        Assert.Equal(expected.UV2, actual.UV2);
        Assert.Equal(expected.SubMeshCount, actual.SubMeshCount);
        for (var s = 0; s < expected.SubMeshCount; s++)
        {
            Assert.Equal(expected.GetTriangles(s), actual.GetTriangles(s));
        }

        Assert.Equal(expected.Bounds, actual.Bounds);
    }

    [Theory]
    [InlineData(1, 200, 1)]
    [InlineData(2, 300, 3)]
    public void ALentMeshIsTheSameAsACopy(int seed, int triangles, int submeshes)
    {
        var maker = new MeshCollector(4 * triangles);
        Fill(maker, seed, triangles, submeshes);
        var lent = new Mesh();
        maker.ApplyTo(lent);

        AssertSameMesh(maker.GetMesh(), lent);
        // Fewer vertices than triangle corners proves that doubles were merged before the mesh was
        // applied.
        Assert.True(lent.VertexCount < 3 * triangles);
    }

    [Fact]
    public void RefillingWithLessLeavesNothingOfTheLargerShape()
    {
        var maker = new MeshCollector(900);
        var mesh = new Mesh();
        Fill(maker, 3, 300, 2);
        maker.ApplyTo(mesh);
        // Taken after the large fill, to show below that clearing and refilling with 20 triangles
        // keeps the storage at its size.
        var capacity = maker.Capacity;

        maker.Clear();
        Fill(maker, 4, 20, 1);
        maker.ApplyTo(mesh);

        // A new maker with the same seed has never held the larger shape, so any leftover vertex,
        // index or bound in the reused mesh shows up as a difference.
        var fresh = new MeshCollector();
        Fill(fresh, 4, 20, 1);
        AssertSameMesh(fresh.GetMesh(), mesh);
        Assert.Equal(capacity, maker.Capacity);
        Assert.Equal(mesh.TriangleCount * 3, mesh.Triangles.Length);
    }
}
