/*
 * Tests sampling along a path by distance, and the component that builds such a path from child
 * transforms. SetPoints fills a table of cumulative distances; GetPathPoint finds the segment
 * whose end entry first reaches the distance, interpolates there and returns a frame of point,
 * forward, up and right. Each sample also updates Interpolation and FourIndices on the path, so
 * tests must read those before sampling again. The smooth flag chooses between the curve and
 * straight segments. The component tests check which child data UpdatePath reads and when it
 * leaves the path alone.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

public class PathTests
{
    const float Eps = 1e-4f;

    static Path Open(params Vector3[] points) => Make(false, points);

    /// <summary>
    /// Gives every point world up, so tests built on this helper see no banking.
    /// </summary>
    static Path Make(bool circuit, params Vector3[] points)
    {
        var ups = new Vector3[points.Length];
        Array.Fill(ups, Vector3.UnitY);
        var path = new Path();
        path.SetPoints(points, ups, circuit);
        return path;
    }

    /// <summary>
    /// Axis-aligned segments of length 3, 4 and 2 give the distance table 0, 3, 7, 9, which the
    /// tests below use directly.
    /// </summary>
    static readonly Vector3[] Bend = [new(0, 0, 0), new(3, 0, 0), new(3, 0, 4), new(3, 2, 4)];

    [Fact]
    public void DistanceTableIsCumulativeChordLength()
    {
        var open = Open(Bend);
        Assert.Equal([0f, 3f, 7f, 9f], open.Distances.ToArray());
        Assert.Equal(9f, open.TotalDistance);

        // A circuit's table has one entry more than its points, for the closing segment. Here that
        // is the square root of 29, about 5.39.
        var circuit = Make(true, Bend);
        var closing = Vector3.Distance(Bend[3], Bend[0]);
        Assert.Equal([0f, 3f, 7f, 9f, 9f + closing], circuit.Distances.ToArray());
        Assert.Equal(9f + closing, circuit.TotalDistance, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void CatmullRomPassesThroughInnerPoints(float i, float expectedX, float expectedY)
    {
        // The raised outer points pull the middle of the span down below p1 and p2.
        var p = SplineMath.CatmullRom(new Vector3(-1, 5, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(2, 5, 0), i);
        Assert.Equal(expectedX, p.X, 5);
        Assert.Equal(expectedY, p.Y, 5);
    }

    [Fact]
    public void OpenPathClampsBelowStartToFirstPoint()
    {
        var path = Open(Bend);
        var frame = path.GetPathPoint(-5f, true);
        Approx.Equal(Bend[0], frame.point);
        Assert.Equal(0f, path.Interpolation);
        // The indices are the point before the segment, its start, its end and the point after. An
        // open path has nothing before point 0, so 0 is repeated.
        Assert.Equal([0, 0, 1, 2], path.FourIndices.ToArray());
    }

    [Fact]
    public void OpenPathClampsPastEndToLastPointWithExtendedForward()
    {
        var path = Open(Bend);
        var frame = path.GetPathPoint(100f, true);
        Approx.Equal(Bend[3], frame.point);
        Assert.Equal(1f, path.Interpolation);
        Assert.Equal([1, 2, 3, 3], path.FourIndices.ToArray());
        // At the end, forward comes from sampling the curve slightly past t = 1. Clamping that
        // second sample would leave a zero-length direction.
        var ahead = SplineMath.CatmullRom(Bend[1], Bend[2], Bend[3], Bend[3], 1.01f);
        Approx.Equal(Vector3.Normalize(ahead - Bend[3]), frame.forward);
    }

    [Fact]
    public void TwoPointPathRunsAlongTheChord()
    {
        Vector3 a = new(1, 2, 3), b = new(5, 2, 6);
        var path = Open(a, b);
        foreach (var f in new[] { 0f, 0.25f, 0.5f, 0.9f })
        {
            var frame = path.GetPathPoint(f * path.TotalDistance, true);
            Assert.Equal([0, 0, 1, 1], path.FourIndices.ToArray());
            // Only the line is checked, not the position on it. With both end points doubled the
            // curve does not move evenly: t = 0.25 gives about 0.203 of the chord. Only the ends
            // and the middle match exactly.
            var along = frame.point - a;
            Assert.True(Vector3.Cross(along, b - a).Length() < Eps, "sample leaves the chord");
            Approx.Equal(Vector3.Normalize(b - a), frame.forward);
        }

        Approx.Equal((a + b) / 2, path.GetPathPoint(path.TotalDistance / 2, true).point);
    }

    /// <summary>
    /// Distance 7 is the table entry of point 2. The sample must be the end of segment 1 to 2 with
    /// t = 1, not the start of the next with t = 0.
    /// </summary>
    [Fact]
    public void DistanceAtControlPointChoosesTheSegmentEndingThere()
    {
        var path = Open(Bend);
        var frame = path.GetPathPoint(7f, true);
        Assert.Equal(1f, path.Interpolation);
        Assert.Equal(2, path.FourIndices[2]);
        Approx.Equal(Bend[2], frame.point);
    }

    [Fact]
    public void CircuitWrapsAndClosesBackToTheFirstPoint()
    {
        var path = Make(true, Bend);
        var total = path.TotalDistance;

        // Just short of a full lap lies on the closing segment from point 3 to point 0, so the
        // indices wrap at both ends.
        path.GetPathPoint(total - 0.001f, true);
        Assert.Equal([2, 3, 0, 1], path.FourIndices.ToArray());
        Assert.True(path.Interpolation > 0.99f);

        var wrapped = path.GetPathPoint(-0.5f * total, true);
        var direct = path.GetPathPoint(0.5f * total, true);
        Approx.Equal(direct.point, wrapped.point);
        Approx.Equal(direct.forward, wrapped.forward);

        // One lap is added before the remainder, which keeps its sign in C#. So -1.5 laps becomes
        // -0.5, still below the table, and gives the first point.
        var far = path.GetPathPoint(-1.5f * total, true);
        Approx.Equal(Bend[0], far.point);
        Assert.Equal(0f, path.Interpolation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SegmentFoundIsTheWalksWhateverOrderSamplesComeIn(bool circuit)
    {
        // Repeated points give zero-length segments, where only the first match is the walk's.
        Vector3[] points = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 0), new(2, 0, 0), new(5, 0, 1), new(5, 0, 1), new(6, 1, 3), new(9, 0, 3)];
        var path = Make(circuit, points);
        var table = path.Distances.ToArray();
        var rng = new Random(7);
        var distances = new List<float>();
        // Starts and ends one unit outside the path, so that clamping or wrapping is covered too.
        for (var d = -1f; d <= path.TotalDistance + 1f; d += 0.25f)
        {
            distances.Add(d);
        }

        distances.AddRange(table);
        // Repeats the whole sequence backwards, and random jumps follow. The segment found must
        // depend on the distance alone, not on the sample before it. ToList takes the copy before
        // the list grows.
        distances.AddRange(Enumerable.Reverse(distances).ToList());
        for (var i = 0; i < 200; i++)
        {
            distances.Add(-1f + rng.NextSingle() * (path.TotalDistance + 2f));
        }

        foreach (var dist in distances)
        {
            var d = circuit ? (dist + path.TotalDistance) % path.TotalDistance : Math.Clamp(dist, 0f, path.TotalDistance);
            // The plain linear walk that serves as the reference. It starts at entry 1, so
            // distance 0 belongs to the first segment, and stops at the first entry not below d.
            var p = 1;
            while (table[p] < d)
            {
                p++;
            }

            path.GetPathPoint(dist, true);
            // On a circuit the walk can stop at the extra closing entry, whose end point is point
            // 0.
            Assert.Equal(p == points.Length ? 0 : p, path.FourIndices[2]);
        }
    }

    [Fact]
    public void ZeroLengthSegmentHasZeroInterpolation()
    {
        var path = Open(new(0, 0, 0), new(2, 0, 0), new(2, 0, 0), new(4, 0, 0));
        var frame = path.GetPathPoint(2f, false);
        Approx.Equal(new Vector3(2, 0, 0), frame.point);
        // Just above 2 the walk passes both entries equal to 2 and ends at point 3, so the
        // zero-length segment between them is not chosen.
        path.GetPathPoint(2f + 1e-6f, false);
        Assert.Equal(3, path.FourIndices[2]);

        // The search stops at the first entry that reaches d, so exactly 2 lands on segment 1 with t = 1;
        // the equal entry only decides when the segment itself has zero length.
        var onZero = Open(new(0, 0, 0), new(0, 0, 0), new(3, 0, 0));
        // The table is 0, 0, 3, so the first segment is chosen although it has no length.
        // Interpolation must then be 0 and not the result of 0 divided by 0.
        onZero.GetPathPoint(0f, true);
        Assert.Equal(0f, onZero.Interpolation);
        Assert.Equal(1, onZero.FourIndices[2]);
    }

    [Fact]
    public void StraightModeKeepsForwardConstantPerSegmentAndJumpsAtPoints()
    {
        var path = Open(Bend);
        foreach (var d in new[] { 0.1f, 1.5f, 2.9f })
        {
            var frame = path.GetPathPoint(d, false);
            Approx.Equal(Vector3.UnitX, frame.forward);
            Approx.Equal(new Vector3(d, 0, 0), frame.point);
            Approx.Equal(Vector3.UnitY, frame.up);
            // Right is up cross forward: Y cross X gives minus Z here, and Y cross Z gives X after
            // the corner at distance 3.
            Approx.Equal(-Vector3.UnitZ, frame.right);
        }

        var second = path.GetPathPoint(3.1f, false);
        Approx.Equal(Vector3.UnitZ, second.forward);
        Approx.Equal(Vector3.UnitX, second.right);
    }

    /// <summary>
    /// The frame must stay orthonormal on slopes as well. As every up is world up, right has no
    /// vertical part, even where the path descends.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorldUpGivesOrthonormalFrameWithHorizontalRight(bool smooth)
    {
        var path = Open(new(0, 0, 0), new(4, -2, 1), new(8, -3, -2), new(11, -6, 0), new(14, -6, 3));
        for (var d = 0f; d <= path.TotalDistance; d += 0.37f)
        {
            var f = path.GetPathPoint(d, smooth);
            Assert.Equal(1f, f.forward.Length(), 4);
            Assert.Equal(1f, f.up.Length(), 4);
            Assert.Equal(1f, f.right.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(f.forward, f.up), 4);
            Assert.Equal(0f, Vector3.Dot(f.forward, f.right), 4);
            Assert.Equal(0f, f.right.Y, 4);
            Assert.True(f.up.Y > 0f);
            // up is world up with its forward part removed
            Approx.Equal(Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, f.forward) * f.forward), f.up);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpsBlendAlongEachSegment(bool smooth)
    {
        // The bank turns about X, the direction of the path, so the banked up is already
        // perpendicular to forward and the expected values need no further projection.
        var banked = Vector3.Transform(Vector3.UnitY, MathX.Euler(40f, 0f, 0f));
        var path = new Path();
        path.SetPoints([new(0, 0, 0), new(4, 0, 0), new(8, 0, 0)], [Vector3.UnitY, banked, banked], false);

        Approx.Equal(Vector3.UnitY, path.GetPathPoint(0f, smooth).up);
        Approx.Equal(Vector3.Normalize(Vector3.UnitY + banked), path.GetPathPoint(2f, smooth).up);
        // Distance 1 of a segment of length 4 gives t = 0.25, so the weights are 0.75 and 0.25, or
        // 3 to 1 before normalizing.
        Approx.Equal(Vector3.Normalize(3f * Vector3.UnitY + banked), path.GetPathPoint(1f, smooth).up);
        Approx.Equal(banked, path.GetPathPoint(6f, smooth).up);
        Approx.Equal(Vector3.Cross(banked, Vector3.UnitX), path.GetPathPoint(6f, smooth).right);
    }

    [Fact]
    public void SampleReturnsACopyOfTheScratchFrame()
    {
        var path = Open(Bend);
        var first = path.GetPathPoint(1f, true);
        var keep = first.point;
        // Samples a different segment, so a frame still tied to the path's scratch data would
        // change its point.
        path.GetPathPoint(8f, true);
        Assert.Equal(keep, first.point);
    }
}

/// <summary>
/// Covers the step from scene objects to path: UpdatePath takes the children in order, with their
/// local positions and rotations, and renames them.
/// </summary>
public class PathComponentTests
{
    [Fact]
    public void UpdatePathRenamesChildrenAndReadsLocalPositions()
    {
        using var runtime = new TestRuntime();
        var piece = new SceneObject("piece");
        piece.Transform.Position = new Vector3(100, 50, -20);
        var comp = piece.AddComponent<PathComponent>();
        Vector3[] local = [new(0, 0, 0), new(5, 0, 0), new(10, -1, 2)];
        foreach (var p in local)
        {
            var child = new SceneObject("control");
            // Placed in the world and then parented with keepWorld, so the local position becomes
            // p although the piece stands far from the origin.
            child.Transform.Position = piece.Transform.Position + p;
            child.Transform.SetParent(piece.Transform, keepWorld: true);
        }

        // The last point banks in the piece's frame; the piece itself is turned, which the path does not see.
        var bank = MathX.Euler(0f, 0f, 25f);
        piece.Transform.GetChild(2).LocalRotation = bank;
        piece.Transform.Rotation = MathX.Euler(0f, 70f, 0f);

        comp.UpdatePath();

        Assert.Equal(["point 0", "point 1", "point 2"], piece.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(3, comp.Path.NumPoints);
        var end = comp.GetPathPoint(comp.TotalDistance);
        Approx.Equal(local[2], end.point, 1e-4f);
        // The segments are (5, 0, 0) and (5, -1, 2), with lengths 5 and the square root of 25 + 1
        // + 4.
        Assert.Equal(5f + MathF.Sqrt(30f), comp.TotalDistance, 4);
        var up = Vector3.Transform(Vector3.UnitY, bank);
        // The child's up is not perpendicular to the sloping path, so its forward part is removed
        // and the rest normalized before comparing.
        Approx.Equal(Vector3.Normalize(up - Vector3.Dot(up, end.forward) * end.forward), end.up, 1e-4f);
        var start = comp.GetPathPoint(0f);
        Approx.Equal(Vector3.Normalize(Vector3.UnitY - start.forward.Y * start.forward), start.up, 1e-4f);
    }

    [Fact]
    public void UpdatePathWithOneChildKeepsThePreviousPath()
    {
        using var runtime = new TestRuntime();
        var piece = new SceneObject("piece");
        var comp = piece.AddComponent<PathComponent>();
        var a = new SceneObject("a", piece.Transform);
        var b = new SceneObject("b", piece.Transform);
        b.Transform.LocalPosition = new Vector3(4, 0, 0);
        comp.UpdatePath();
        Assert.Equal(4f, comp.TotalDistance);

        // DestroyNow removes the child at once, so the next update already finds a single child,
        // too few for a segment.
        SceneObject.DestroyNow(b);
        // Moves the remaining child so that a path rebuilt from it could not pass for the old one
        // of length 4.
        a.Transform.LocalPosition = new Vector3(-9, 0, 0);
        comp.UpdatePath();
        Assert.Equal(4f, comp.TotalDistance);
        Assert.Equal(2, comp.Path.NumPoints);
        Assert.Equal("point 0", a.Name);
    }
}
