/*
 * Checks how a road piece lays out its control points and how RoadWorld chains the pieces.
 * RoadWorld builds its pieces from a seed while it is constructed, and First and Points then read
 * the finished layout from the first pool container. The strictest tests reseed the shared Rng and
 * run Replay, which repeats the layout draw by draw, so the number, order and ranges of its Rng
 * calls must match the generator's exactly. The remaining tests check properties over seeds: run
 * lengths, step limits, the single turn toward minus Z, and the joins between pieces.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

public class GenerationTests
{
    /// <summary>
    /// Reads world positions in child order. The piece's endPoint is not a child, so tests that
    /// need it append it themselves.
    /// </summary>
    static List<Vector3> Points(RoadPiece piece) =>
        piece.Transform.Children.Select(c => c.Position).ToList();

    /// <summary>
    /// Needs a world built with a roadAmount of at least 1, because it takes the first child of the
    /// first pool container.
    /// </summary>
    static RoadPiece First(RoadWorld world) =>
        world.Manager.subPoolContainer[0].Transform.GetChild(0).SceneObject.GetComponent<RoadPiece>()!;

    /// <summary>The same layout, written out draw by draw, from a generator seeded like the world's.</summary>
    static List<Vector3> Replay(Vector3 start, int firstRunLength, bool mayTurnNegative)
    {
        // The full height range applies to the first run. The second run halves only minY, so it
        // moves between -3 and 2 per point.
        const float minY = -6f, maxY = 2f, minZ = -3f, maxZ = 3f;
        var points = new List<Vector3>();
        var p = start;
        for (var i = 0; i < firstRunLength; i++)
        {
            points.Add(p);
            // The first two steps draw once and change only X, while later steps draw three times.
            // With a run of 2 or more, points 0, 1 and 2 therefore share one height.
            if (i < 2)
            {
                p.X += Rng.Range(4.5f, 5.5f);
            }
            else
            {
                p.X += Rng.Range(6.5f, 7.5f);
                p.Y += Rng.Range(minY, maxY);
                p.Z += Rng.Range(minZ, maxZ);
            }
        }

        // The && skips the draw when a negative turn is ruled out. That shifts each later value by
        // one draw, so the flag changes the whole layout and not just the sign.
        var s = mayTurnNegative && Rng.Range(-1.5f, 1.5f) <= 0f ? -1f : 1f;
        var a = s * Rng.Range(5f, 9f);
        // The turn point lies a beyond the first run and the second run starts further along the
        // same way. With a = 6 and a factor of 1.5, the turn is at Z + 6 and the next point at Z +
        // 15, 5 back in X.
        p.Z += a;
        points.Add(p);
        p.Z += a * Rng.Range(1.4f, 2f);
        p.X -= 5f;

        // The integer Range excludes its upper bound, so this gives 2 or 3. The float ranges use a
        // different overload, and an integer literal in place of a float one would change the
        // draw.
        var count = Rng.Range(2, 4);
        var step = Rng.Range(3.5f, 5f);
        var positive = a > 0f;
        var k = 0;
        var j = 0;
        // The bound is drawn again at every test, including the one that ends the loop. Drawing it
        // once before the loop would shift all the values that follow.
        while (j < firstRunLength + Rng.Range(2, 9))
        {
            k++;
            // A new bend restarts with k = 0, so its first point moves by the full step, while the
            // first bend starts at k = 1. With step 4 and count 2, the sideways moves are 2.5 and
            // 1, then the redrawn step in full.
            if (k > count)
            {
                positive = Rng.Range(-1, 1) >= 0;
                count = Rng.Range(2, 4);
                step = Rng.Range(3.5f, 5f);
                k = 0;
            }

            points.Add(p);
            p.X -= Rng.Range(4f, 5.01f);
            p.Y += Rng.Range(minY * 0.5f, maxY);
            p.Z += positive ? step - 1.5f * k : -(step - 1.5f * k);
            j++;
        }

        // These three points form the closing hook: down 5 and 10 toward minus Z, another 10 the
        // same way, then 10 back along plus X. The last of them is also where the next piece
        // begins.
        p.X -= Rng.Range(5, 9);
        p.Y -= 5f;
        p.Z -= 10f;
        points.Add(p);
        p.Z -= 10f;
        p.X += Rng.Range(2, 5);
        points.Add(p);
        p.X += 10f;
        points.Add(p);
        points.Add(p); // the end point, for comparison with endPoint
        return points;
    }

    /// <summary>
    /// Compares a whole generated piece with the replay. Run lengths 0, 2 and 5 cover no first run,
    /// level steps only, and both kinds of step.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 2)]
    [InlineData(13, 5)]
    public void DrawsHappenInTheirOrder(int seed, int firstRunLength)
    {
        using var world = new RoadWorld(seed, roadAmount: 1, firstRunLength: firstRunLength);
        var piece = First(world);

        // Must come after the world is built: it rewinds the shared generator to the state the
        // world started from, so Replay sees the same numbers.
        Rng.Seed(seed);
        var expected = Replay(new Vector3(0f, 100f, 0f), firstRunLength, mayTurnNegative: true);

        var actual = Points(piece);
        // Replay ends with the end point repeated, so the actual list needs it too before the
        // counts can match.
        actual.Add(piece.endPoint);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }

        Assert.Equal(Enumerable.Range(0, expected.Count - 1).Select(i => $"point {i}"), piece.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(piece.isCheckPos);
        Assert.Equal(piece.startPoint, piece.Transform.Position);
    }

    /// <summary>
    /// With no first run, the turn is point 0: it keeps the start's X and Y and differs by 5 to 9
    /// in Z, in either direction. The count is one turn point, 2 to 8 points of second run and 3 of
    /// hook, so 6 to 12.
    /// </summary>
    [Fact]
    public void EmptyFirstRunStartsWithTheTurn()
    {
        using var world = new RoadWorld(5, roadAmount: 1, firstRunLength: 0);
        var points = Points(First(world));
        var start = new Vector3(0f, 100f, 0f);
        Assert.Equal(start.X, points[0].X);
        Assert.Equal(start.Y, points[0].Y);
        Assert.InRange(MathF.Abs(points[0].Z - start.Z), 5f, 9f);
        Assert.InRange(points.Count, 1 + 2 + 3, 1 + 8 + 3);
    }

    /// <summary>
    /// Point 2 is already the turn. It still has the level height and a short X step, because both
    /// steps leading to it come from the level branch.
    /// </summary>
    [Fact]
    public void FirstRunOfTwoIsLevel()
    {
        using var world = new RoadWorld(6, roadAmount: 1, firstRunLength: 2);
        var points = Points(First(world));
        Assert.Equal(points[0].Y, points[1].Y);
        Assert.Equal(points[0].Z, points[1].Z);
        Assert.InRange(points[1].X - points[0].X, 4.5f, 5.5f);
        Assert.InRange(points[2].X - points[1].X, 4.5f, 5.5f);
        Assert.Equal(points[1].Y, points[2].Y);
    }

    [Fact]
    public void SecondRunLengthStaysWithinItsBounds()
    {
        // A fresh bound at every test: never fewer than firstRunLength + 2 points nor more than firstRunLength + 8, and the
        // shortest run is common (a draw of 2 at the first test that can end it).
        const int firstRunLength = 3;
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 150; seed++)
        {
            using var world = new RoadWorld(seed, roadAmount: 1, firstRunLength: firstRunLength);
            // Removes the first run, the one turn point and the three hook points, leaving the
            // length of the second run.
            var second = Points(First(world)).Count - firstRunLength - 1 - 3;
            Assert.InRange(second, firstRunLength + 2, firstRunLength + 8);
            seen.Add(second);
        }

        Assert.Contains(firstRunLength + 2, seen);
        // Seven lengths are possible, from 5 to 11. Asking for five of them shows that the length
        // really varies without relying on a rare one.
        Assert.True(seen.Count >= 5, $"only lengths {string.Join(", ", seen)}");
    }

    [Fact]
    public void OnlyOnePiecePerGameTurnsTowardMinusZ()
    {
        var turnedSomewhere = false;
        for (var seed = 0; seed < 20; seed++)
        {
            using var world = new RoadWorld(seed, roadAmount: 8, firstRunLength: 3);
            // Point 2 ends the first run and point 3 is the turn. The step between them adds a
            // drift of at most 3 to a turn of at least 5, so its sign is the turn's: a drift of 3
            // with a turn of -5 still gives -2.
            var signs = world.Manager.subPoolContainer[0].Transform.Children
                .Select(c => c.SceneObject.GetComponent<RoadPiece>()!)
                .Select(p => MathF.Sign(Points(p)[3].Z - Points(p)[2].Z))
                .ToList();
            var negatives = signs.Count(s => s < 0);
            Assert.InRange(negatives, 0, 1);
            Assert.Equal(negatives, world.Roads!.countZRoad);
            turnedSomewhere |= negatives == 1;
        }

        // Without this the test would also pass if no piece ever turned toward minus Z.
        Assert.True(turnedSomewhere);
    }

    [Fact]
    public void AfterAMinusZTurnNoDrawIsMade()
    {
        // With the count already raised, the piece skips the r draw: its layout is the replay without it.
        using var world = new RoadWorld(21, roadAmount: 0, firstRunLength: 4);
        world.Roads!.countZRoad = 1;
        // Seeding comes after the world is built and just before Instantiate, which lays the piece
        // out, so the first draw of the piece is the first after the seed.
        Rng.Seed(77);
        var piece = world.RoadTemplate.Instantiate().GetComponent<RoadPiece>()!;

        Rng.Seed(77);
        var expected = Replay(world.Manager.roadPosBegin, 4, mayTurnNegative: false);
        // The end point sums up all the moves before it, so a single extra or missing draw would
        // show here.
        Assert.Equal(expected[^1], piece.endPoint);
        Assert.Equal(1, world.Roads.countZRoad);
    }

    [Fact]
    public void PiecesJoinEndToEndAndPointsCountOn()
    {
        using var world = new RoadWorld(3, roadAmount: 3, firstRunLength: 3);
        var pieces = world.Manager.subPoolContainer[0].Transform.Children.Select(c => c.SceneObject.GetComponent<RoadPiece>()!).ToList();
        Assert.Equal(world.Manager.roadPosBegin, pieces[0].startPoint);
        Assert.Equal(pieces[0].endPoint, pieces[1].startPoint);
        Assert.Equal(pieces[1].endPoint, pieces[2].startPoint);
        Assert.Equal(pieces[2].endPoint, world.Manager.posNextRoad);

        // Collects the control points of all pieces in road order; their order values must run on
        // across the joins instead of restarting at 0 in each piece.
        var orders = pieces.SelectMany(p => p.Transform.Children.Select(c => c.SceneObject.GetComponent<RoadControlPoint>()!)).ToList();
        Assert.Equal(Enumerable.Range(0, orders.Count), orders.Select(o => o.order));
        // Parking under the far-away pool container costs the positions a little float precision.
        Assert.All(orders, o => Approx.Equal(o.posPoint, o.Transform.Position, 1e-3f));
    }

    [Fact]
    public void UntaggedPieceLaysOutNothingAndIsNotShaped()
    {
        using var world = new RoadWorld(4, roadAmount: 0);
        var template = new ObjectTemplate("Plain", o =>
        {
            o.AddComponent<PathComponent>();
            o.AddComponent<RoadShaper>();
            o.AddComponent<RoadPiece>().point = world.PointTemplate;
        });
        var plain = template.Instantiate();
        // Runs one step before checking, so that a collider built during a step would be noticed
        // as well.
        world.Step();
        Assert.Equal(0, plain.Transform.ChildCount);
        Assert.Null(plain.GetComponent<MeshCollider>());
        Assert.Empty(plain.GetComponent<RoadPiece>()!.nodeList);
    }

    /// <summary>
    /// A single piece may climb, since each step can rise by up to 2, so only the mean over 200
    /// pieces is expected to descend. The step limits are checked for every point.
    /// </summary>
    [Fact]
    public void ManySeedsDescendOnAverageAndStayInBounds()
    {
        const int firstRunLength = 4;
        var drops = new List<float>();
        for (var seed = 100; seed < 140; seed++)
        {
            using var world = new RoadWorld(seed, roadAmount: 5, firstRunLength: firstRunLength);
            var pieces = world.Manager.subPoolContainer[0].Transform.Children.Select(c => c.SceneObject.GetComponent<RoadPiece>()!).ToList();
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (i > 0)
                {
                    Assert.Equal(pieces[i - 1].endPoint, piece.startPoint);
                }

                var points = Points(piece);
                points.Add(piece.endPoint);
                // For a first run of 4 this means 14 to 20 children: 4, the turn, 6 to 12 in the
                // second run, and 3 in the hook. The 1 taken off is the end point appended above.
                Assert.InRange(points.Count - 1, firstRunLength + 1 + (firstRunLength + 2) + 3, firstRunLength + 1 + (firstRunLength + 8) + 3);
                for (var k = 1; k < points.Count; k++)
                {
                    // No single step leaves what its draws allow: forward at most 7.5 (the hook's 10 back to +x),
                    // back at most 5.01 + 8 into the hook; a rise of 2, a drop of 8 (3 + 5 into the hook);
                    // sideways at most the turn's 9·2 swing.
                    var step = points[k] - points[k - 1];
                    const float slack = 1e-3f; // parked positions lose a little precision
                    Assert.InRange(step.X, -13.01f - slack, 10f + slack);
                    Assert.InRange(step.Y, -8f - slack, 2f + slack);
                    Assert.InRange(step.Z, -18f - slack, 18f + slack);
                }

                drops.Add(piece.startPoint.Y - piece.endPoint.Y);
            }
        }

        Assert.True(drops.Average() > 0f, $"mean drop {drops.Average()}");
    }
}
