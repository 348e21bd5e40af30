/*
 * Tests how MeshCollector merges equal vertices and builds a mesh. RandomMaker produces the same
 * input twice from one seed; RemoveDoublesQuadratic handles one copy as the reference and
 * RemoveDoubles the other, and AssertSame demands identical results down to vertex order. The
 * merge also writes its count to the log, so tests clear the capture first and read the last line
 * after each merge. Small hand-made cases pin the tie-breaking rule and the contents of the mesh.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

public class MeshCollectorTests
{
    /// <summary>
    /// Triangles drawn from a small set of positions, normals and uvs, each nudged by amounts around
    /// the equality distance (1e-5) and placed on and beside grid boundaries, so that merges depend
    /// on the tolerance and on which earlier vertex is the latest match.
    /// </summary>
    static MeshCollector RandomMaker(int seed, int triangles, int submeshes)
    {
        var random = new Random(seed);
        float[] nudges = [0f, 0f, 0f, 3e-6f, -3e-6f, 6e-6f, -6e-6f, 9e-6f, 1.1e-5f, -1.4e-5f];
        float Pick(float[] values) => values[random.Next(values.Length)];
        float[] bases = [0f, 1f / 1024f, 2f / 1024f, -1f / 1024f, 0.5f, 37.25f, -120f];
        Vector3 Position() => new(Pick(bases) + Pick(nudges), Pick(bases) + Pick(nudges), Pick(bases) + Pick(nudges));
        Vector3 Normal() => random.Next(3) switch
        {
            0 => Vector3.UnitY,
            1 => new Vector3(0f, 1f, Pick(nudges)),
            _ => -Vector3.UnitX,
        };
        Vector2 Uv() => new(random.Next(2) + Pick(nudges), random.Next(2));

        var maker = new MeshCollector();
        for (var t = 0; t < triangles; t++)
        {
            maker.AddTriangle(Position(), Position(), Position(), Normal(), Normal(), Normal(), Uv(), Uv(), Uv(), random.Next(submeshes));
        }

        return maker;
    }

    /// <summary>
    /// Compares exactly, without a tolerance. The nudged inputs differ by a few millionths, so
    /// keeping the wrong one of two equal vertices would otherwise pass unnoticed.
    /// </summary>
    static void AssertSame(MeshCollector expected, MeshCollector actual)
    {
        Assert.Equal(expected.VertCount, actual.VertCount);
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Uvs, actual.Uvs);
        Assert.Equal(expected.SubIndices.Count, actual.SubIndices.Count);
        for (var s = 0; s < expected.SubIndices.Count; s++)
        {
            Assert.Equal(expected.SubIndices[s], actual.SubIndices[s]);
        }
    }

    /// <summary>
    /// Valid only after something has been logged since the capture was cleared, as it indexes the
    /// last entry.
    /// </summary>
    static string LastLogLine() => Log.Captured[^1].Text;

    [Theory]
    [InlineData(1, 200, 1)]
    [InlineData(2, 400, 2)]
    [InlineData(3, 1500, 3)]
    [InlineData(4, 3000, 1)]
    public void FastMergeMatchesTheQuadraticReference(int seed, int triangles, int submeshes)
    {
        Log.ClearCapture();
        var reference = RandomMaker(seed, triangles, submeshes);
        reference.RemoveDoublesQuadratic();
        // Read before the second merge runs, because that merge logs its own line and becomes the
        // last one.
        var expectedLog = LastLogLine();

        var fast = RandomMaker(seed, triangles, submeshes);
        fast.RemoveDoubles();

        AssertSame(reference, fast);
        Assert.Equal(expectedLog, LastLogLine());
        Assert.StartsWith("Doubles found ", expectedLog);
        // Guards against input with nothing to merge, where both methods would agree trivially.
        Assert.NotEqual("Doubles found 0", expectedLog);
    }

    [Fact]
    public void MergeKeepsTheLatestEqualVertexAndRemapsIndices()
    {
        Log.ClearCapture();
        var maker = new MeshCollector();
        // Neighbours lie 8e-6 apart, inside the 1e-5 tolerance, while a and c are 1.6e-5 apart,
        // outside it.
        Vector3 a = Vector3.Zero, b = new(8e-6f, 0, 0), c = new(1.6e-5f, 0, 0);
        var n = Vector3.UnitY;
        var uv = Vector2.Zero;
        // b is within the tolerance of both a and c (which are not equal to each other); the search
        // runs backwards, so b joins c, the later of its equal predecessors.
        maker.AddTriangle(a, new(5, 0, 0), c, n, n, n, uv, uv, uv, 0);
        maker.AddTriangle(b, new(5, 0, 0), new(9, 9, 9), n, n, n, uv, uv, uv, 0);

        maker.RemoveDoubles();

        // Six corners lose two. a, (5, 0, 0) and c keep slots 0, 1 and 2; b becomes 2, the second
        // (5, 0, 0) becomes 1, and (9, 9, 9) moves up from 5 to 3.
        Assert.Equal(4, maker.VertCount);
        Assert.Equal([0, 1, 2, 2, 1, 3], maker.SubIndices[0]);
        Assert.Equal("Doubles found 2", LastLogLine());
    }

    [Fact]
    public void GetMeshCopiesBothUvChannelsAndSkipsTangentsUnlessCollected()
    {
        var maker = new MeshCollector();
        var n = Vector3.UnitY;
        // Using submesh 1 first means submesh 0 must exist and be empty, so indices keep their
        // submesh number.
        maker.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, n, n, n, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, 1);
        var mesh = maker.GetMesh();
        Assert.Equal("Generated Mesh", mesh.Name);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Empty(mesh.GetTriangles(0));
        Assert.Equal([0, 1, 2], mesh.GetTriangles(1));
        Assert.Equal(mesh.UV, mesh.UV2);
        Assert.Empty(mesh.Tangents);

        var withTangents = new MeshCollector();
        var t = Vector4.UnitX;
        // This overload takes one tangent per corner, which is what makes the mesh carry tangents.
        withTangents.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, n, n, n, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, t, t, t, 0);
        Assert.Equal(3, withTangents.GetMesh().Tangents.Length);
    }
}
