/*
 * Checks the storage behind generated road pieces: that the length bound computed from a piece's
 * ranges holds without being loose, that pieces of unlike length reserve equal capacity, and that
 * storage is reused after a reload or a reshape. Each test opens a seeded TestRuntime, lays pieces
 * with RoadPieces.Generate and, where meshes matter, steps one frame before reading them. The
 * random generator is shared state, so the seed and the order of generation decide which road
 * comes out.
 */
using System.Numerics;
using System.Globalization;
using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Road;

/// <summary>
/// Every road piece keeps storage for the longest piece its ranges allow, so which pieces are live
/// never changes how much memory the road holds.
/// </summary>
public sealed class RoadStorageTests(ITestOutputHelper output)
{
    /// <summary>
    /// Samples 900 pieces per case, 150 seeds of six pieces each. Every piece must stay within its
    /// bound, and the longest must come close enough to show that the bound reserves little in
    /// excess.
    /// </summary>
    [Theory]
    [InlineData(SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ)]
    [InlineData(4, -6f, 2f, -3f, 3f)] // the component's own defaults
    [InlineData(2, -1f, 0f, -0.5f, 0.5f)]
    [InlineData(7, -3.5f, 1f, -4f, 4f)]
    public void NoGeneratedPieceIsLongerThanItsRangesAllowAndTheBoundIsNotLoose(int firstRunLength, float minY, float maxY, float minZ, float maxZ)
    {
        var longest = 0f;
        var bound = 0f;
        for (var seed = 1; seed <= 150; seed++)
        {
            // Declared inside the loop, so each seed's runtime is disposed before the next one
            // starts.
            using var runtime = new TestRuntime(seed);
            foreach (var piece in RoadPieces.Generate(6, firstRunLength, minY, maxY, minZ, maxZ))
            {
                // Overwritten on each pass. The last value serves for the whole case, because
                // every piece in it is generated from the same ranges.
                bound = piece.LongestPath();
                var length = piece.GetComponent<PathComponent>()!.TotalDistance;
                Assert.True(length <= bound, $"seed {seed}: a piece of {length} is longer than the bound {bound}");
                longest = MathF.Max(longest, length);
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest piece {longest:F1} of a bound of {bound:F1}"));
        // A lower limit on the longest sample: with a bound of 100, a longest piece of 69 would
        // fail and one of 71 would pass.
        Assert.True(longest >= 0.7f * bound, $"the longest of 900 pieces is {longest}, well under the bound {bound}");
    }

    [Fact]
    public void PiecesOfDifferentLengthsHoldTheSameStorage()
    {
        using var runtime = new TestRuntime(7);
        var pieces = RoadPieces.Generate(5, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true);
        // The meshes and makers are read only after this frame, in which the pieces are shaped.
        runtime.Step();

        var meshes = pieces.Select(p => p.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        var makers = pieces.Select(p => p.GetComponent<RoadShaper>()!.thisMaker).ToList();
        // Guards the checks below: equal capacities would prove nothing if the pieces all happened
        // to have the same number of vertices.
        Assert.True(meshes.Select(m => m.VertexCount).Distinct().Count() > 1, "the pieces should differ in length");
        Assert.Single(meshes.Select(m => m.TriangleCapacity).Distinct());
        Assert.Single(makers.Select(m => m.Capacity).Distinct());
        Assert.All(pieces, p => Assert.Equal(pieces[0].nodeList.Capacity, p.nodeList.Capacity));
    }

    /// <summary>
    /// A scene load destroys the road and the next scene lays out a new one: its pieces take over the
    /// storage the old ones left and shape exactly the road a fresh runtime would, while the old
    /// meshes are emptied rather than left showing the new road.
    /// </summary>
    [Fact]
    public void PiecesAfterAReloadShapeTheirOwnRoadInTheStorageTheOldPiecesLeft()
    {
        List<Vector3[]> expected;
        // The reference road is built and its runtime disposed before the second runtime opens, so
        // the two never overlap.
        using (var fresh = new TestRuntime(11))
        {
            var reference = RoadPieces.Generate(3, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true);
            fresh.Step();
            expected = [.. reference.Select(p => p.GetComponent<MeshRenderer>()!.Mesh!.Vertices)];
        }

        // A different seed gives the old pieces another road, so leftovers in the reused storage
        // would show up as a mismatch with the expected vertices.
        using var runtime = new TestRuntime(5);
        var old = RoadPieces.Generate(3, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true);
        runtime.Step();
        var oldMakers = old.Select(p => p.GetComponent<RoadShaper>()!.thisMaker).ToList();
        var oldMeshes = old.Select(p => p.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        // The roots are copied to a list first, so destroying them cannot disturb the enumeration.
        foreach (var root in runtime.Runtime.Roots.ToList())
        {
            SceneObject.DestroyNow(root);
        }

        // The old road has already drawn numbers, so the generator is set back to the reference
        // seed right before generating; otherwise the new road could not match.
        Rng.Seed(11);
        var pieces = RoadPieces.Generate(3, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true);
        runtime.Step();

        // Membership is enough here: a new piece may take over any old piece's maker, not
        // necessarily the one at its own index.
        Assert.All(pieces, p => Assert.Contains(p.GetComponent<RoadShaper>()!.thisMaker, oldMakers));
        Assert.Equal(expected, pieces.Select(p => p.GetComponent<MeshRenderer>()!.Mesh!.Vertices));
        Assert.All(oldMeshes, m => Assert.Equal(0, m.VertexCount));
    }

    [Fact]
    public void ReshapingRefillsTheSameMeshAndStorageWithTheSameRoad()
    {
        using var runtime = new TestRuntime(3);
        var piece = RoadPieces.Generate(1, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true)[0];
        runtime.Step();
        var spline = piece.GetComponent<RoadShaper>()!;
        var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var indices = mesh.GetTriangles(0);
        // Keeps the memory itself rather than its contents, so that the overlap check below can
        // tell a refill from a new allocation.
        var storage = mesh.VertexSpan;
        var version = mesh.Version;

        // Shaping fills this list, so it is emptied to let the second shaping start without the
        // first one's nodes.
        piece.nodeList.Clear();
        spline.ShapeIt();

        var again = piece.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Same(mesh, again);
        Assert.Same(mesh, piece.GetComponent<MeshCollider>()!.Mesh);
        // The mesh object stays the same, so the higher version is what shows that it was really
        // refilled.
        Assert.True(again.Version > version);
        Assert.True(again.VertexSpan.Overlaps(storage), "the reshaped mesh should use the storage it had");
        Assert.Equal(vertices, again.Vertices);
        Assert.Equal(normals, again.Normals);
        Assert.Equal(uv, again.UV);
        Assert.Equal(indices, again.GetTriangles(0));
    }
}
