/*
 * Checks how RoadShaper bends copies of a box along a path into one road mesh, from the single box
 * up to a whole generated piece. Most tests build a piece by hand with Piece, call ShapeIt
 * themselves and read the mesh through MeshOf. The unmerged tests rely on a fixed layout: each
 * step adds 36 triangle indices, in the box's own face order. The last test compares the shaper
 * with PlainWalk, a direct version of the same walk, and therefore reseeds the generator and
 * clears the piece before each of the two.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

public class ShapingTests
{
    const float Width = 2f;
    const float Height = 0.2f;

    /// <summary>An untagged piece (so nothing generates or shapes by itself) with the given control points.</summary>
    static (SceneObject piece, RoadShaper spline, RoadPiece controller) Piece(Vector3 at, bool merge, params Vector3[] local)
    {
        // The control points become children of the piece, in the order given, with positions
        // local to it. ABankedPathBanksTheRoadFromStepToStep counts on that order when it turns
        // them by child index.
        var piece = new SceneObject("piece");
        piece.Transform.Position = at;
        piece.AddComponent<PathComponent>();
        foreach (var p in local)
        {
            new SceneObject("control", piece.Transform).Transform.LocalPosition = p;
        }

        var spline = piece.AddComponent<RoadShaper>();
        spline.w = Width;
        spline.h = Height;
        spline.removeDuplicateVertices = merge;
        piece.AddComponent<MeshRenderer>();
        var controller = piece.AddComponent<RoadPiece>();
        return (piece, spline, controller);
    }

    /// <summary>
    /// Only valid once the piece has been shaped, since the null checks are suppressed.
    /// </summary>
    static Mesh MeshOf(SceneObject piece) => piece.GetComponent<MeshRenderer>()!.Mesh!;

    /// <summary>Every triangle winds counter-clockwise seen from the side its normals point to, so no face is culled from outside.</summary>
    static void AssertWoundOutward(Mesh mesh)
    {
        var triangles = mesh.GetTriangles(0);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise: (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), so that triangle faces
            // up. The corner normals are summed because they can differ on a bent face. A triangle
            // without area gives zero and fails the check.
            Vector3 a = mesh.Vertices[triangles[t]], b = mesh.Vertices[triangles[t + 1]], c = mesh.Vertices[triangles[t + 2]];
            var n = mesh.Normals[triangles[t]] + mesh.Normals[triangles[t + 1]] + mesh.Normals[triangles[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f, $"triangle {t / 3} is wound against its normal {n}");
        }
    }

    [Fact]
    public void BoxHasTwentyFourVerticesWithOutwardFaces()
    {
        var box = RoadShaper.CreateMeshLWH(2f, 1f, 4f);
        Assert.Equal("My Mesh", box.Name);
        // Six faces with four corners of their own, so that each face can carry its own normal,
        // and two triangles per face.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        Assert.Equal(new Vector3(2f, 1f, 4f), box.Bounds.Size);
        var triangles = box.GetTriangles(0);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // Every triangle's vertices carry the face normal, and the triangle sits on the side it points to.
            var n = box.Normals[triangles[t]];
            // The box is centred on the origin, so the centre of an outward face lies on the side
            // its normal points to and the dot product is positive.
            var centre = (box.Vertices[triangles[t]] + box.Vertices[triangles[t + 1]] + box.Vertices[triangles[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(centre, n) > 0f);
            Assert.Equal(n, box.Normals[triangles[t + 1]]);
            Assert.Equal(n, box.Normals[triangles[t + 2]]);
        }

        AssertWoundOutward(box);

        // The texture on the top: v runs from 1 at the step's start (-z) to 0 at its end, u from 1 on the left to 0 on the right.
        for (var i = 0; i < box.VertexCount; i++)
        {
            if (box.Normals[i] == Vector3.UnitY)
            {
                Assert.Equal(new Vector2(box.Vertices[i].X < 0f ? 1f : 0f, box.Vertices[i].Z < 0f ? 1f : 0f), box.UV[i]);
            }
        }
    }

    /// <summary>
    /// Follows one small path through with its numbers: 2.2 long in steps of 0.8, so the steps
    /// start at 0, 0.8 and 1.6, and the last has only 0.6 left.
    /// </summary>
    [Fact]
    public void ShortPathTakesThreeStepsWithTheLastSqueezed()
    {
        using var runtime = new TestRuntime();
        var at = new Vector3(10f, 5f, -3f);
        var (piece, spline, controller) = Piece(at, merge: false, Vector3.Zero, new Vector3(2.2f, 0f, 0f));

        spline.ShapeIt();

        Assert.Equal(0.8f, spline.thisSegmentLength, 5);
        // The box is centred on its own length, so it begins half of 0.8 behind its origin.
        Assert.Equal(-0.4f, spline.thisSegmentMinZ, 5);
        // One node per step, placed at the step's end: the first is at 0.8, and the start of the
        // path gets none.
        Assert.Equal(3, controller.nodeList.Count);
        // Steps are equal in chord distance; the two-point curve eases along the chord, so the nodes are its samples there.
        var path = piece.GetComponent<PathComponent>()!;
        Approx.Equal(at + path.GetPathPoint(0.8f).point, controller.nodeList[0]);
        Approx.Equal(at + path.GetPathPoint(1.6f).point, controller.nodeList[1]);
        Approx.Equal(at + new Vector3(2.2f, 0, 0), controller.nodeList[2]);
        Assert.All(controller.nodeList, n => Assert.Equal(at.Y, n.Y, 5));

        var mesh = MeshOf(piece);
        Assert.Equal("Generated Mesh", mesh.Name);
        // Three copies of 12 triangles. Without merging every triangle corner keeps a vertex of
        // its own, hence 36 × 3 = 108.
        Assert.Equal(36, mesh.TriangleCount);
        Assert.Equal(108, mesh.VertexCount);
        Assert.Equal(mesh.UV, mesh.UV2);

        // The box's length runs along the path and its width across it; the top is h/2 above the centre line.
        Approx.Equal(new Vector3(0f, -Height / 2, -Width / 2), mesh.Bounds.Min);
        Approx.Equal(new Vector3(2.2f, Height / 2, Width / 2), mesh.Bounds.Max);

        // The last copy is squeezed into the 0.6 that is left.
        var last = Enumerable.Range(72, 36).Select(i => mesh.Vertices[mesh.GetTriangles(0)[i]].X).ToArray();
        // Indices 72 to 107 belong to the third copy, as the two before it take 36 each. Its
        // smallest and largest x show where that copy starts and ends.
        Assert.Equal(path.GetPathPoint(1.6f).point.X, last.Min(), 4);
        Assert.Equal(2.2f, last.Max(), 4);

        // On a straight path the bent faces keep their axis normals, turned into the path's frame.
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Assert.All(mesh.Normals, n => Assert.Contains(axes, a => Vector3.Distance(a, n) < 1e-4f));
        // The top lies at 0.1, so 0.09 picks out the vertices on it. Side and end faces reach that
        // height too with normals of their own, which is why the next check asks for one upward
        // normal and not for all.
        var top = mesh.GetTriangles(0).Where(i => mesh.Vertices[i].Y > 0.09f).Select(i => mesh.Normals[i]);
        Assert.Contains(top, n => Vector3.Distance(n, Vector3.UnitY) < 1e-4f);

        var renderer = piece.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.CastShadows);
        Assert.False(renderer.ReceiveProbes);
    }

    [Fact]
    public void ColliderTakesTheMeshAndRaysLandOnTheTop()
    {
        using var runtime = new TestRuntime();
        var (piece, spline, _) = Piece(new Vector3(0, 3, 0), merge: true,
            new(0, 0, 0), new(5, -1, 0), new(10, -1, 4), new(12, -3, 9));
        spline.ShapeIt();

        var collider = piece.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        Assert.Same(MeshOf(piece), collider.Mesh);

        var path = piece.GetComponent<PathComponent>()!;
        // Samples the road every 1.7 units, casting each ray down from 3 above the centre line.
        for (var d = 0.3f; d < path.TotalDistance; d += 1.7f)
        {
            var frame = path.GetPathPoint(d);
            var centre = piece.Transform.TransformPoint(frame.point);
            Assert.True(runtime.Runtime.Physics.Raycast(centre + Vector3.UnitY * 3f, -Vector3.UnitY, 10f, out var hit), $"no road at {d}");
            Assert.Same(collider, hit.Collider);
            // A dot product above 0.99 allows about 8 degrees between the hit face and the path's
            // own up, which leaves room for a flat step standing in for a curve.
            Assert.True(Vector3.Dot(hit.Normal, frame.up) > 0.99f, $"hit a side face at {d}");
            // On level road the top is 0.1 above the centre line. Measured straight up on a slope
            // it is somewhat more, and the chord of a step can leave the curve, hence the range
            // from 0.05 to 0.2.
            Assert.InRange(hit.Point.Y - centre.Y, Height / 4, Height);
        }

        AssertWoundOutward(MeshOf(piece));
    }

    [Fact]
    public void ABankedPathBanksTheRoadFromStepToStep()
    {
        // Straight along x, banked 10, 20 and 30 degrees at its control points.
        using var runtime = new TestRuntime();
        var (piece, spline, _) = Piece(Vector3.Zero, merge: false, Vector3.Zero, new(4, 0, 0), new(8, 0, 0));
        for (var i = 0; i < 3; i++)
        {
            // The path runs along x, so a turn about x is pure bank: 10, 20 and 30 degrees for the
            // three children.
            piece.Transform.GetChild(i).LocalRotation = MathX.Euler(10f + 10f * i, 0f, 0f);
        }

        // The rotations were set after the points were placed, so the path is rebuilt before
        // shaping samples its frames.
        piece.GetComponent<PathComponent>()!.UpdatePath();
        spline.ShapeIt();

        var mesh = MeshOf(piece);
        AssertWoundOutward(mesh);
        var triangles = mesh.GetTriangles(0);
        // The top face is the last of a copy's six: corners 30 to 35, which are triangles 10 and
        // 11. Selecting by height would not work here, because the bank tilts the top.
        var top = Enumerable.Range(0, triangles.Length / 36).SelectMany(copy => triangles.Skip(copy * 36 + 30).Take(6)).ToList();
        var atStart = top.Where(i => mesh.Vertices[i].X < 1e-3f).ToList();
        var atEnd = top.Where(i => mesh.Vertices[i].X > 8f - 1e-3f).ToList();
        // Assert.All passes on an empty list, so both ends must first be shown to have vertices.
        Assert.NotEmpty(atStart);
        Assert.NotEmpty(atEnd);
        // The first step's start takes the path's own up there, not the world's.
        var startBank = Vector3.Transform(Vector3.UnitY, MathX.Euler(10f, 0f, 0f));
        Assert.All(atStart, i => Approx.Equal(startBank, mesh.Normals[i], 1e-3f));
        // The last step's end takes the end frame's up, the full 30 degrees, not its start's.
        var banked = Vector3.Transform(Vector3.UnitY, MathX.Euler(30f, 0f, 0f));
        Assert.All(atEnd, i => Approx.Equal(banked, mesh.Normals[i], 1e-3f));
        // Measures height along the banked up direction from the path's end. Both edges of the
        // road must give 0.1, although their world heights differ.
        Assert.All(atEnd, i => Assert.Equal(Height / 2f, Vector3.Dot(mesh.Vertices[i] - new Vector3(8f, 0f, 0f), banked), 3));
    }

    [Fact]
    public void NeighbouringCopiesShareTheirBoundaryFacesExactly()
    {
        using var runtime = new TestRuntime();
        var (piece, spline, _) = Piece(new Vector3(4, -2, 1), merge: false,
            new(0, 0, 0), new(4, -1, 1), new(7, -2, 5), new(6, -3, 10), new(2, -3, 12));
        spline.ShapeIt();

        var mesh = MeshOf(piece);
        var triangles = mesh.GetTriangles(0);
        var copies = triangles.Length / 36;
        // Makes sure that there are enough boundaries on the curve for the comparison to mean
        // something.
        Assert.True(copies > 10);

        // Front face (triangles 4 and 5 of a copy) of one step against the back face (6 and 7) of the next.
        HashSet<Vector3> Face(int copy, int firstTriangle) =>
            [.. Enumerable.Range(copy * 36 + firstTriangle * 3, 6).Select(i => mesh.Vertices[triangles[i]])];
        for (var k = 0; k + 1 < copies; k++)
        {
            // Sets ignore the order of the corners and the repeated ones within a face. The
            // positions are compared without tolerance, so both copies must compute their shared
            // boundary from the same frame; even a rounding difference would count as a gap.
            Assert.True(Face(k, 4).SetEquals(Face(k + 1, 6)), $"gap between copies {k} and {k + 1}");
        }
    }

    /// <summary>
    /// Each face has two triangles with six corners, two of them doubled, so merging leaves four.
    /// Per step that is 36 − 12 = 24 vertices and 12 doubles; a length of 2.2 gives three steps, 72
    /// vertices and 36 doubles. The counts also show that nothing is merged across faces or between
    /// neighbouring steps, where the normals or the texture may differ.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 3)]
    [InlineData(8f, 10)]
    public void MergingJoinsTheTwoSharedCornersOfEveryFace(float length, int steps)
    {
        using var runtime = new TestRuntime();
        var (piece, spline, _) = Piece(Vector3.Zero, merge: true, Vector3.Zero, new Vector3(length, 0f, 0f));
        spline.ShapeIt();

        var mesh = MeshOf(piece);
        Assert.Equal(24 * steps, mesh.VertexCount);
        Assert.Equal(12 * steps, mesh.TriangleCount);
        Assert.Contains(Log.Captured, e => e.Text == $"Doubles found {12 * steps}");
    }

    [Fact]
    public void ZeroLengthPathMakesAnEmptyMesh()
    {
        using var runtime = new TestRuntime();
        // Both control points coincide, so the path has no length and there is no step to take.
        // The piece must still end up with a mesh, just an empty one.
        var (piece, spline, controller) = Piece(Vector3.Zero, merge: false, Vector3.One, Vector3.One);
        spline.ShapeIt();
        Assert.Empty(controller.nodeList);
        Assert.Equal(0, MeshOf(piece).VertexCount);
    }

    [Fact]
    public void ZeroStepLengthGivesNoRoadInsteadOfHanging()
    {
        using var runtime = new TestRuntime();
        var (piece, spline, controller) = Piece(Vector3.Zero, merge: false, Vector3.Zero, new Vector3(3f, 0f, 0f));
        // With a step of zero the distance walked would never grow, so the shaper has to give up
        // before walking and say so in a warning.
        spline.z = 0f;
        spline.ShapeIt();
        Assert.Empty(controller.nodeList);
        Assert.Equal(0, MeshOf(piece).VertexCount);
        Assert.Contains(Log.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains("step length"));
    }

    [Fact]
    public void ShapingIgnoresThePieceRotationAndRestoresIt()
    {
        using var runtime = new TestRuntime();
        var (piece, spline, controller) = Piece(Vector3.Zero, merge: false, Vector3.Zero, new Vector3(3f, 0f, 0f));
        var turned = MathX.Euler(0f, 90f, 0f);
        piece.Transform.Rotation = turned;
        spline.ShapeIt();
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, piece.Transform.Rotation)) > 0.99999f);
        // The node lies along world x, as for an unturned piece. Had the quarter turn about y been
        // applied, it would lie along z.
        Approx.Equal(new Vector3(3f, 0f, 0f), controller.nodeList[^1]);
    }

    /// <summary>
    /// The shaped road against the walk written out plainly: fresh help frames at both ends of every
    /// step, every triangle corner bent into both and blended, then taken into the piece's space by its
    /// inverse. The same seed must also leave the generator where the plain walk leaves it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void ShapingMatchesThePlainWalkAndDrawsTheSameNumbers(int seed)
    {
        using var runtime = new TestRuntime(seed);
        var piece = RoadPieces.Generate(1, SceneData.Lenght, SceneData.MinY, SceneData.MaxY, SceneData.MinZ, SceneData.MaxZ, shaped: true)[0];
        runtime.Step();
        var spline = piece.GetComponent<RoadShaper>()!;

        // The frame above has already shaped the piece and drawn numbers. Reseeding and clearing
        // give this shaping and the plain walk below the same starting point.
        Rng.Seed(seed);
        ForgetShape(piece);
        spline.ShapeIt();
        var mesh = MeshOf(piece.SceneObject);
        var indices = mesh.GetTriangles(0);
        // Flattened to one entry per triangle corner, in index order, so the comparison with the
        // plain walk does not depend on which vertices are shared.
        var corners = indices.Select(i => (mesh.Vertices[i], mesh.Normals[i], mesh.UV[i])).ToArray();
        // The tuple is evaluated from left to right after shaping. Its last value takes one
        // further draw, which matches the plain walk's only if both left the generator in the same
        // state.
        var shaped = (Nodes: piece.nodeList.ToArray(), Slots: Slots(piece), Next: Rng.Value);

        Rng.Seed(seed);
        // Without clearing again, the lists would still hold the first shaping's nodes and slots.
        ForgetShape(piece);
        var expected = PlainWalk(spline, piece);
        var plain = (Nodes: piece.nodeList.ToArray(), Slots: Slots(piece), Next: Rng.Value);

        Assert.Equal(expected.Count, corners.Length);
        for (var k = 0; k < corners.Length; k++)
        {
            // Positions and normals get a small tolerance because the two sides may round
            // differently. Texture coordinates, nodes and slots are compared exactly.
            Approx.Equal(expected[k].Position, corners[k].Item1, 1e-4f);
            Approx.Equal(expected[k].Normal, corners[k].Item2, 1e-5f);
            Assert.Equal(expected[k].Uv, corners[k].Item3);
        }

        Assert.Equal(plain.Nodes, shaped.Nodes);
        Assert.True(plain.Slots.Gates.SequenceEqual(shaped.Slots.Gates), "the gate slots differ");
        Assert.True(plain.Slots.Coins.SequenceEqual(shaped.Slots.Coins), "the coin slots differ");
        Assert.True(plain.Slots.Obstacles.SequenceEqual(shaped.Slots.Obstacles), "the obstacle slots differ");
        // Guards the comparison of draws, which would say little if the piece had room for only a
        // few coins.
        Assert.True(shaped.Slots.Coins.Length > 8, "the walk should have drawn several runs of coins");
        Assert.Equal(plain.Next, shaped.Next);
    }

    /// <summary>Clears what a walk fills, and sets coin runs that end and draw again along the piece, so the walk's draws are many.</summary>
    static void ForgetShape(RoadPiece piece)
    {
        // Needs a live GameManager. The settings are made anew before each walk, so whatever the
        // previous walk changed in them does not carry over.
        var manager = GameManager.Instance!;
        (manager.ScoreDistance, manager.ObstacleDistance) = (10f, 15f);
        (manager.CoinDistance, manager.CoinSpace, manager.CoinCount) = (3f, 1f, 4);
        (manager.CoinRandomDistance, manager.CoinRandomCount) = (new Vector2(2f, 6f), new Vector2(2f, 5f));
        piece.nodeList.Clear();
        piece.scoreInfoList.Clear();
        piece.coinInfoList.Clear();
        piece.obstacleInfoList.Clear();
    }

    /// <summary>
    /// Copies the lists into arrays, since the piece's own lists are cleared and refilled for the
    /// second walk.
    /// </summary>
    static (ObjectInfo[] Gates, ObjectInfo[] Coins, ObjectInfo[] Obstacles) Slots(RoadPiece piece) =>
        ([.. piece.scoreInfoList], [.. piece.coinInfoList], [.. piece.obstacleInfoList]);

    /// <summary>
    /// Returns three corners per triangle, step by step in the box's index order, and fills the
    /// piece's nodes and slots on the way. The step length must be above zero or the loop would not
    /// end.
    /// </summary>
    static List<(Vector3 Position, Vector3 Normal, Vector2 Uv)> PlainWalk(RoadShaper spline, RoadPiece piece)
    {
        var box = RoadShaper.CreateMeshLWH(spline.w, spline.h, spline.z);
        var path = piece.GetComponent<PathComponent>()!;
        var transform = piece.Transform;
        var corners = new List<(Vector3, Vector3, Vector2)>();
        // Has to come before the first accounting step. Calls to the accounting are made in path
        // order, as the random draws depend on it.
        piece.StartSlotAccounting(spline.w);
        var prev = path.GetPathPoint(0f);
        for (var d = 0f; d < path.TotalDistance; d += spline.z)
        {
            // Clamped to the path's length, so the last step ends exactly there: on a path of 2.2
            // with steps of 0.8 it runs from 1.6 to 2.2.
            var next = path.GetPathPoint(Math.Clamp(d + spline.z, 0f, path.TotalDistance));
            var start = RoadShaper.HelpFrame.At(transform.TransformPoint(prev.point), prev.forward, prev.up);
            var end = RoadShaper.HelpFrame.At(transform.TransformPoint(next.point), next.forward, next.up);
            piece.nodeList.Add(end.Position);
            // The distance is the straight line between the two samples, not the length along the
            // path.
            piece.SlotAccountingStep(Vector3.Distance(next.point, prev.point), end);
            foreach (var i in box.GetTriangles(0))
            {
                // Turns the corner's place along the box into a share of the step: with a length
                // of 0.8, z of -0.4 gives 0 and 0.4 gives 1. Being a share, it also squeezes the
                // box into a shorter last step.
                var t = (box.Vertices[i].Z + spline.z / 2f) / spline.z;
                // Only the cross-section is carried into the two frames; the position along the
                // road comes from the blend between them.
                var q = box.Vertices[i] with { Z = 0f };
                var world = Vector3.Lerp(Vector3.Transform(q, start.LocalToWorld), Vector3.Transform(q, end.LocalToWorld), t);
                var normal = Vector3.Lerp(
                    Vector3.TransformNormal(box.Normals[i], start.LocalToWorld), Vector3.TransformNormal(box.Normals[i], end.LocalToWorld), t);
                // The frames are in world space while mesh data is local to the piece, hence the
                // inverse transform. The blended normal is not brought back to unit length.
                corners.Add((Vector3.Transform(world, transform.WorldToLocal), Vector3.TransformNormal(normal, transform.WorldToLocal), box.UV[i]));
            }

            // The end of this step is the start of the next, so neighbouring copies meet without a
            // gap.
            prev = next;
        }

        return corners;
    }
}
