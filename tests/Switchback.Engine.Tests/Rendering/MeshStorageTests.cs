/*
 * Checks a Mesh laid over arrays that are longer than the part in use. Storage makes the arrays,
 * and Over hands them to a mesh, vertices first and triangles second, with the counts to use. The
 * tests then read the mesh through its counts, arrays, spans and bounds, refill the arrays, pass
 * counts that do not fit, and use the arrays in full.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

/// <summary>A mesh over the front of larger arrays: only the used entries count, wherever they are read.</summary>
public class MeshStorageTests
{
    /// <summary>Room for 6 vertices and 6 indices; the first 3 and 3 are one triangle, the rest a far-off stale one.</summary>
    static (Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] indices) Storage()
    {
        // New arrays are made on each call, so a test can change its own, and comparing with a
        // second call compares contents, not references.
        Vector3[] positions = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f), new(90f, 90f, 90f), new(91f, 90f, 90f), new(90f, 91f, 90f)];
        var normals = Enumerable.Repeat(Vector3.UnitY, 6).ToArray();
        Vector2[] uv = [new(0f, 0f), new(0f, 1f), new(1f, 0f), new(5f, 5f), new(5f, 5f), new(5f, 5f)];
        int[] indices = [0, 1, 2, 3, 4, 5];
        return (positions, normals, uv, indices);
    }

    static Mesh Over(int vertexCount, int indexCount)
    {
        var (positions, normals, uv, indices) = Storage();
        var mesh = new Mesh("stored");
        mesh.SetVertexStorage(positions, normals, uv, uv, vertexCount);
        mesh.SetTriangleStorage(indices, indexCount, 0);
        return mesh;
    }

    [Fact]
    public void OnlyTheUsedEntriesAreTheMesh()
    {
        var mesh = Over(3, 3);

        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(1, mesh.TriangleCount);
        // Capacity comes from the whole index array, 6 / 3 = 2, while the count above comes from
        // the 3 indices in use.
        Assert.Equal(2, mesh.TriangleCapacity);
        Assert.Equal(Storage().positions[..3], mesh.Vertices);
        Assert.Equal(Storage().uv[..3], mesh.UV2);
        Assert.Equal(3, mesh.Normals.Length);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(3, mesh.VertexSpan.Length);
        Assert.Equal(3, mesh.GetTriangleSpan(0).Length);

        // The stale vertices at 90 lie outside the bounds.
        Assert.Equal(Vector3.Zero, mesh.Bounds.Min);
        Assert.Equal(new Vector3(1f, 0f, 1f), mesh.Bounds.Max);
    }

    [Fact]
    public void RefillingTheStorageAndSettingItAgainShowsTheNewContent()
    {
        var (positions, normals, uv, indices) = Storage();
        var mesh = new Mesh();
        mesh.SetVertexStorage(positions, normals, uv, uv, 3);
        mesh.SetTriangleStorage(indices, 3, 0);
        // Reading the vertices before the refill matters: a copy kept from this read would still
        // show the old first vertex below.
        _ = mesh.Vertices;
        var version = mesh.Version;

        positions[0] = new Vector3(-4f, 0f, 0f);
        indices[0] = 2;
        indices[2] = 0;
        // The same arrays are set again after being written to, and this must raise the version
        // and renew vertices, triangles and bounds.
        mesh.SetVertexStorage(positions, normals, uv, uv, 3);
        mesh.SetTriangleStorage(indices, 3, 0);

        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(-4f, 0f, 0f), mesh.Vertices[0]);
        Assert.Equal([2, 1, 0], mesh.GetTriangles(0));
        Assert.Equal(-4f, mesh.Bounds.Min.X);
    }

    [Theory]
    [InlineData(7, 3)] // more vertices than the storage holds
    [InlineData(3, 6)] // indices reach the unused vertices
    [InlineData(6, 4)] // not whole triangles
    [InlineData(6, 7)] // more indices than the storage holds
    [InlineData(-1, 0)]
    public void StorageThatDoesNotFitIsRefused(int vertexCount, int indexCount)
    {
        // Over runs inside the lambda, so the refusal may come from either setter. ThrowsAny also
        // accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Over(vertexCount, indexCount));
    }

    [Fact]
    public void FullStorageIsTheArrayItself()
    {
        var (positions, normals, uv, indices) = Storage();
        var mesh = new Mesh();
        mesh.SetVertexStorage(positions, normals, uv, uv, 6);
        mesh.SetTriangleStorage(indices, 6, 0);

        // With the arrays in full use they are handed back without copying, so writing to the
        // result writes to the mesh's own storage. UV and UV2 match because one array was passed
        // for both.
        Assert.Same(positions, mesh.Vertices);
        Assert.Same(indices, mesh.GetTriangles(0));
        Assert.Same(mesh.UV, mesh.UV2);
    }
}
