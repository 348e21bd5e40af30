/*
 * Checks how a road piece works out places for gates, coins and obstacles, fills them with pooled
 * objects and hands those back once the vehicle has gone by. The first tests drive the slot
 * accounting by hand along a straight line, so that the expected positions can be worked out on
 * paper. The next run a whole world frame by frame, with the vehicle moved by assignment, to pin
 * the order in which content appears and returns. The last cover a gate's number, its scoring and
 * its delayed return. A world is stepped once before its pieces have slots to read.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

/// <summary>Pool entries for a road's content: gates, coins and a standing block obstacle.</summary>
static class ContentKit
{
    /// <summary>
    /// The pool hands gates out under this template's name, "Score". The number sits on a child
    /// object and is linked through scoreTxt, where a score written to the gate is shown.
    /// </summary>
    public static readonly ObjectTemplate Gate = new("Score", o =>
    {
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4f, 3f, 1f);
        var number = new SceneObject("Number", o.Transform).AddComponent<Text3D>();
        o.AddComponent<ScoreGate>().scoreTxt = number;
    });

    public static readonly ObjectTemplate Coin = new("Coin", o =>
    {
        o.Tag = "Gold";
        o.AddComponent<SphereCollider>().IsTrigger = true;
    });

    /// <summary>
    /// The scale is set on the child that carries the collider, so the root with the Obstacle,
    /// which gets placed on the road, keeps its own scale.
    /// </summary>
    public static ObjectTemplate Block(string name, ObstacleState state) => new(name, o =>
    {
        var part = new SceneObject("Part", o.Transform);
        part.Transform.LocalScale = new Vector3(0.5f, 2f, 0.5f);
        part.AddComponent<BoxCollider>().IsTrigger = true;
        var controller = o.AddComponent<Obstacle>();
        controller.currentState = state;
        controller.totalWidth = 0.4f;
    });

    /// <summary>
    /// Entries are added after the road's own, which is at index 0, so gates have sub pool 1; a
    /// test below reads that index. Without names only gates and coins are pooled.
    /// </summary>
    public static void Configure(GameManager m, params string[] obstacleNames)
    {
        m.objectDataList.Add(new ObjectData(Gate, 6));
        m.objectDataList.Add(new ObjectData(Coin, 6));
        foreach (var name in obstacleNames)
        {
            m.objectDataList.Add(new ObjectData(Block(name, ObstacleState.Stand), 2));
        }

        // These are the same names the templates above were given. A name listed here without a
        // matching entry would have no object to hand out.
        m.obstacleNameList = obstacleNames;
        m.scoreDistance = 6f;
        // Each pair is the lower and upper end of a random draw, so an obstacle distance, for
        // instance, lands between 9 and 12.
        m.obstacleRandomDistance = new Vector2(9f, 12f);
        m.coinRandomDistance = new Vector2(3f, 5f);
        m.coinRandomCount = new Vector2(2f, 3f);
        m.coinSpace = 1f;
        m.roadSize = new Vector3(RoadWorld.RoadWidth, 0.1f, 0f);
    }
}

/// <summary>
/// Calls the accounting directly on a piece made by hand, in a world with no prebuilt pieces, so
/// that only the steps given by Walk add slots.
/// </summary>
public class SlotAccountingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the world has to stay above the piece that is
    /// created in it.
    /// </summary>
    readonly RoadWorld world = new(40, roadAmount: 0);
    readonly RoadPiece piece = new SceneObject("piece").AddComponent<RoadPiece>();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looks along +x with +y up. Sideways is then z alone, so a slot's X is its distance along the
    /// road and its Z is its offset from the centre line.
    /// </summary>
    static RoadShaper.HelpFrame FrameAt(float x) => new(new Vector3(x, 0f, 0f), MathX.LookRotation(Vector3.UnitX, Vector3.UnitY));

    /// <summary>Runs the accounting over <paramref name="steps"/> straight steps of <paramref name="d"/> along +x.</summary>
    void Walk(float w, float d, int steps)
    {
        // Starting anew on each call is what lets a test walk twice over the same piece and see
        // whether distance is carried over.
        piece.StartSlotAccounting(w);
        for (var i = 1; i <= steps; i++)
        {
            // The frame is the one at the end of the step: the first step of 0.8 reports x = 0.8,
            // so a slot lies where its distance was reached, not where the step began.
            piece.SlotAccountingStep(d, FrameAt(i * d));
        }
    }

    [Fact]
    public void GateAtEveryStepWhenTheSpacingIsShorterThanAStep()
    {
        world.Manager.scoreDistance = 0.5f;
        // Far more than the 4 units walked, so no obstacle comes due here.
        world.Manager.obstacleDistance = 1000f;
        Walk(2f, 0.8f, 5);
        Assert.Equal([0.8f, 1.6f, 2.4f, 3.2f, 4f], piece.scoreInfoList.Select(s => MathF.Round(s.position.X, 3)));
        Assert.All(piece.scoreInfoList, s => Approx.Equal(Vector3.UnitY, s.vectorUp, 1e-5f));
    }

    [Fact]
    public void GatesAndObstaclesComeEveryTheirDistanceRoundedUpToSteps()
    {
        world.Manager.scoreDistance = 2f;
        world.Manager.obstacleDistance = 3f;
        Walk(2f, 0.8f, 10);
        // 0.8 steps: a gate once 2 is reached (every third step), an obstacle every fourth.
        Assert.Equal([2.4f, 4.8f, 7.2f], piece.scoreInfoList.Select(s => MathF.Round(s.position.X, 3)));
        // Distance past the mark is dropped, not carried. The first gate is due at 2 and comes at
        // 2.4; with the extra 0.4 carried on, the second would be due at 4.0, but it comes at 4.8,
        // a full three steps later.
        Assert.Equal([3.2f, 6.4f], piece.obstacleInfoList.Select(s => MathF.Round(s.position.X, 3)));
    }

    [Fact]
    public void ShortPieceHasNoGateAndTheNextStartsFromZero()
    {
        world.Manager.scoreDistance = 5f;
        Walk(2f, 0.8f, 6); // 4.8 of road
        Assert.Empty(piece.scoreInfoList);
        // Had the 4.8 from the first walk been kept, the first step here would reach 5.6 and place
        // a gate.
        Walk(2f, 0.8f, 6);
        Assert.Empty(piece.scoreInfoList);
    }

    [Theory]
    // Gap reached at 1.0; coins at 1.0 and 1.5; 2.0 ends the run (no coin) and draws 7 and 100.
    [InlineData(1f, 2, 8, new[] { 1f, 1.5f }, 7, 100f)]
    // The run over at 2.0 draws a gap of 1.5, counted from there: the next run starts at 3.5.
    [InlineData(1f, 2, 10, new[] { 1f, 1.5f, 3.5f, 4f }, 2, 1.5f)]
    // No coin count: the first run ends at once, with no coin, and draws 3 and 1.
    [InlineData(0f, 0, 1, new float[0], 3, 1f)]
    public void CoinRunsAreSpacedAtOneOffsetAndEndWithoutACoin(
        float distance, int count, int steps, float[] expectedX, int nextCount, float nextDistance)
    {
        var m = world.Manager;
        m.coinDistance = distance;
        // Equal to the step, so a run puts down one coin per step.
        m.coinSpace = 0.5f;
        m.coinCount = count;
        // With both ends of a range equal, the draw can give only that value, which makes the next
        // run predictable.
        m.coinRandomCount = new Vector2(nextCount, nextCount);
        m.coinRandomDistance = new Vector2(nextDistance, nextDistance);
        Walk(2f, 0.5f, steps);

        // Exact comparison works because multiples of 0.5 have no rounding error in a float.
        Assert.Equal(expectedX, piece.coinInfoList.Select(s => s.position.X));
        // One sideways offset per run.
        Assert.All(piece.coinInfoList.Chunk(Math.Max(count, 1)), run => Assert.All(run, c => Assert.Equal(run[0].position.Z, c.position.Z)));
        Assert.All(piece.coinInfoList, c => Assert.Equal(0.4f, c.position.Y, 5));
        // Half of the 2 wide road, less 0.3 kept free at the edge, leaves offsets from -0.7 to
        // 0.7.
        Assert.All(piece.coinInfoList, c => Assert.InRange(MathF.Abs(c.position.Z), 0f, 1f - 0.3f));
        Assert.Equal(nextCount, m.CoinCount);
        Assert.Equal(nextDistance, m.CoinDistance);
    }

    [Fact]
    public void NarrowRoadPutsCoinsOnTheCentreLine()
    {
        // Half of the 0.6 width less the 0.3 edge leaves nothing to either side, so zero is the
        // only offset left.
        var m = world.Manager;
        m.coinSpace = 0.4f;
        m.coinCount = 50;
        Walk(0.6f, 0.5f, 6);
        // Needed because the check on the next line would also pass on an empty list.
        Assert.NotEmpty(piece.coinInfoList);
        Assert.All(piece.coinInfoList, c => Assert.Equal(0f, c.position.Z));
    }

    [Fact]
    public void CoinOffsetIsTheFirstDrawOfTheWalk()
    {
        var m = world.Manager;
        m.coinSpace = 0.1f;
        m.coinCount = 5;
        // Seeding twice replays the same sequence: the first draw is taken here with the range for
        // a 2 wide road, then the walk has to make the same draw first. Another draw put ahead of
        // the offset in the accounting would break this.
        Rng.Seed(99);
        var expected = Rng.Range(0.3f - 1f, 1f - 0.3f);
        Rng.Seed(99);
        Walk(2f, 0.5f, 2);
        // The road's right is -z here, so the offset shows with its sign turned.
        Assert.Equal(expected, -piece.coinInfoList[0].position.Z, 5);
    }
}

/// <summary>
/// Runs pieces through the manager and the pool. The usual order is to step once so that the pieces
/// shape themselves, call Approach to start play, then step until the content is out.
/// </summary>
public class ContentPlacingTests
{
    /// <summary>
    /// The maximum equals the starting number, so the manager adds a piece only after one has been
    /// taken back.
    /// </summary>
    static RoadWorld World(int seed, int roadAmount = 2) =>
        new(seed, roadAmount: roadAmount, firstRunLength: 4, roadCountMax: roadAmount, configure: m => ContentKit.Configure(m, "BlockA", "BlockB"));

    static void Approach(RoadWorld world, RoadPiece piece)
    {
        world.Manager.playerController = world.Player;
        world.Manager.GameState = GameState.Playing;
        // One unit above the start is under the height of 3 beyond which nothing is placed.
        world.Player.Transform.Position = piece.startPoint + new Vector3(0f, 1f, 0f);
    }

    [Fact]
    public void GatesComeAtOnceThenOneCoinOrObstaclePerFrame()
    {
        using var world = World(41);
        world.Step();
        var piece = world.LivePieces()[0];
        Assert.NotEmpty(piece.scoreInfoList);
        Assert.NotEmpty(piece.coinInfoList);
        Assert.NotEmpty(piece.obstacleInfoList);
        Assert.False(piece.isCreateObjects);

        Assert.True(piece.coinInfoList.Count >= 2);

        // The first wait ends with the frame it began in, so the first frame also takes the second coin.
        Approach(world, piece);
        world.Step();
        Assert.True(piece.isCreateObjects);
        Assert.Equal(piece.scoreInfoList.Count, piece.scoreList.Count);
        Assert.Equal(2, piece.coinList.Count);

        // The loop starts at 2 because two coins are already out. With 5 coins and 2 obstacles,
        // the content is complete after 1 + 3 + 2 = 6 frames; obstacles wait until the last coin
        // is placed.
        for (var i = 2; i < piece.coinInfoList.Count; i++)
        {
            world.Step();
            Assert.Equal(i + 1, piece.coinList.Count);
            Assert.Empty(piece.obstacleList);
        }

        for (var i = 0; i < piece.obstacleInfoList.Count; i++)
        {
            world.Step();
            Assert.Equal(i + 1, piece.obstacleList.Count);
        }

        // Numbers run on from the manager's count, which starts at zero in a new world, so the
        // first gate shows 1.
        Assert.Equal(Enumerable.Range(1, piece.scoreList.Count), piece.scoreList.Select(g => g.GetComponent<ScoreGate>()!.Score));
        Assert.Equal("1", piece.scoreList[0].GetComponent<ScoreGate>()!.scoreTxt!.Text);
        for (var i = 0; i < piece.scoreList.Count; i++)
        {
            Assert.Same(piece.Transform, piece.scoreList[i].Transform.Parent);
            Approx.Equal(piece.scoreInfoList[i].position, piece.scoreList[i].Transform.Position, 1e-3f);
        }

        for (var i = 0; i < piece.coinList.Count; i++)
        {
            Approx.Equal(piece.coinInfoList[i].position, piece.coinList[i].Transform.Position, 1e-3f);
        }

        Assert.All(piece.obstacleList, o => Assert.Contains(o.Name, new[] { "BlockA", "BlockB" }));
    }

    /// <summary>
    /// Each row breaks one condition alone: too high during play, or low enough but out of play.
    /// </summary>
    [Theory]
    [InlineData(3.5f, GameState.Playing)]
    [InlineData(1f, GameState.Prepare)]
    [InlineData(1f, GameState.GameOver)]
    public void NothingIsPlacedOrRecycledOutOfPlayOrWhileTheVehicleIsHigherThanThree(float above, GameState state)
    {
        using var world = World(42);
        world.Step();
        var piece = world.LivePieces()[0];
        Approach(world, piece);
        world.Manager.GameState = state;
        world.Player.Transform.Position = piece.startPoint + new Vector3(0f, above, 0f);
        world.Step(3);
        Assert.False(piece.isCreateObjects, "content placed");
        Assert.Empty(piece.scoreList);

        // Far past the piece: recycled (gone to the pool, or on from there to the far end) only in play.
        var start = piece.startPoint;
        // The height above the piece no longer matters here, so the first row, which placed
        // nothing, is still recycled.
        world.Player.Transform.Position = piece.Transform.Position + new Vector3(1000f, 0f, 0f);
        world.Step();
        Assert.Equal(state == GameState.Playing, !piece.SceneObject.ActiveSelf || piece.startPoint != start);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void PieceRecyclesOnceTheVehicleIsPastByXOrY(bool pastX, bool belowY)
    {
        using var world = World(43, roadAmount: 1);
        world.Step();
        var piece = world.LivePieces()[0];
        Approach(world, piece);
        // Placing takes one frame less than coins and obstacles together, so this leaves two to
        // spare and everything is out before the list is taken.
        world.Step(piece.coinInfoList.Count + piece.obstacleInfoList.Count + 1);
        // Listed in the order in which objects go back, since the checks below compare prefixes of
        // this list.
        var placed = piece.coinList.Concat(piece.scoreList).Concat(piece.obstacleList).ToList();
        Assert.All(placed, o => Assert.True(o.ActiveSelf));

        var size = piece.GetComponent<MeshRenderer>()!.Bounds.Size;
        // A piece counts as passed when the vehicle is more than one and a half mesh sizes beyond
        // it in x or below it in y; 0.5 goes just over that line. In the x case the height of 5
        // keeps the y rule out of play.
        world.Player.Transform.Position = piece.Transform.Position + new Vector3(
            pastX ? 1.5f * size.X + 0.5f : 0f,
            belowY ? -1.5f * size.Y - 0.5f : 5f,
            0f);
        world.Step();
        Assert.True(piece.isDestroy);
        Assert.Equal(size.X, piece.sizeX, 3);

        // One object back per frame after the first frame's two (the frame tick's and the end of frame's):
        // coins, then gates, then obstacles.
        Assert.Equal(placed.Take(2), placed.Where(o => !o.ActiveSelf));
        for (var back = 3; back <= placed.Count; back++)
        {
            world.Step();
            Assert.Equal(placed.Take(back), placed.Where(o => !o.ActiveSelf));
        }

        Assert.True(piece.SceneObject.ActiveSelf);
        var count = RoadManager.roadCount;

        // The piece itself goes back one frame after its last object. The manager has not topped
        // up again by the end of this frame, so the piece can be seen inactive and the count one
        // lower.
        world.Step();
        Assert.False(piece.SceneObject.ActiveSelf);
        Assert.Equal(count - 1, RoadManager.roadCount);
        Assert.Empty(piece.scoreList);
        Assert.False(piece.isCheckPos);
        Assert.False(piece.isDestroy);
        Assert.False(piece.isCreateObjects);
    }

    /// <summary>
    /// Past by x also holds for a piece still ahead where the road winds far toward -x: it stays
    /// until the vehicle has stood on it, or while the vehicle falls, when the road is left anyway.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void APieceStillAheadIsNotTakenBackWhileTheVehicleDrivesOn(bool reached, bool falling, bool takenBack)
    {
        using var world = World(48, roadAmount: 3);
        world.Step();
        var pieces = world.LivePieces().OrderBy(p => p.place).ToList();
        Assert.Equal([0, 1, 2], pieces.Select(p => p.place));
        var ahead = pieces[2];
        Approach(world, pieces[0]);
        // The manager holds the furthest place the vehicle has got to; a piece with a higher place
        // is still ahead.
        world.Manager.roadPlaceReached = reached ? ahead.place : pieces[0].place;
        world.Player.isFalling = falling;

        var size = ahead.GetComponent<MeshRenderer>()!.Bounds.Size;
        world.Player.Transform.Position = ahead.Transform.Position + new Vector3(1.5f * size.X + 0.5f, 5f, 0f);
        world.Step();

        // Taken back: on its way to the pool, or (with no content to return) already there.
        Assert.Equal(takenBack, ahead.isDestroy || !ahead.isCheckPos);
        Assert.False(pieces[0].isDestroy, "the piece under the vehicle");
    }

    [Fact]
    public void ReusedPieceGetsTheSameSlotsShiftedAndGatesNumberedOn()
    {
        using var world = World(44);
        world.Step();
        var piece = world.LivePieces()[0];
        var gates = piece.scoreInfoList.Select(s => s.position).ToList();
        var coins = piece.coinInfoList.Select(s => s.position).ToList();
        var obstacles = piece.obstacleInfoList.Select(s => s.position).ToList();
        // With no obstacle slots the last loop below would compare nothing.
        Assert.NotEmpty(obstacles);
        Approach(world, piece);
        world.Step(piece.coinInfoList.Count + piece.obstacleInfoList.Count + 1);
        var far = world.Roads!.lastRoadPiece!;
        Assert.NotSame(piece, far);

        piece.SelfDestroy();
        // The two extra frames let the piece itself go to the pool and be taken out again after
        // its objects have returned.
        world.Step(piece.coinList.Count + piece.scoreList.Count + piece.obstacleList.Count + 2);

        // The manager took it back at once and moved it to the far end of the chain.
        var start = piece.startPoint;
        Assert.Equal(far.endPoint, start);
        Assert.True(piece.SceneObject.ActiveSelf);
        Assert.True(piece.isCheckPos);
        // The first piece of the chain starts at roadPosBegin, so this is the whole distance it
        // was moved, and every stored slot has to shift by it.
        var v = start - world.Manager.roadPosBegin;
        for (var i = 0; i < gates.Count; i++)
        {
            Approx.Equal(gates[i] + v, piece.scoreInfoList[i].position, 1e-3f);
        }

        for (var i = 0; i < coins.Count; i++)
        {
            Approx.Equal(coins[i] + v, piece.coinInfoList[i].position, 1e-3f);
        }

        for (var i = 0; i < obstacles.Count; i++)
        {
            Approx.Equal(obstacles[i] + v, piece.obstacleInfoList[i].position, 1e-3f);
        }

        // Holds the last number given out, so it is read just before the step that places the next
        // gates.
        var numbered = world.Manager.scorePoint;
        world.Player.Transform.Position = start + new Vector3(0f, 1f, 0f);
        world.Step();
        Assert.Equal(numbered + 1, piece.scoreList[0].GetComponent<ScoreGate>()!.Score);
    }

    [Fact]
    public void EachObstacleIsOfAnyKindAndRedrawsTheDistanceToTheNext()
    {
        using var world = new RoadWorld(47, roadAmount: 1, firstRunLength: 4, roadCountMax: 1,
            configure: m => ContentKit.Configure(m, "BlockA", "BlockB", "BlockC"));
        world.Step();
        var piece = world.LivePieces()[0];
        var kinds = new Dictionary<string, int>();
        var distances = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            // Calls the placing directly and reuses one slot, which gives 60 draws without waiting
            // a frame for each.
            piece.CreateObstacle(piece.obstacleInfoList[0]);
            var name = piece.obstacleList[^1].Name;
            kinds[name] = kinds.GetValueOrDefault(name) + 1;
            Assert.InRange(world.Manager.ObstacleDistance, 9f, 12f);
            distances.Add(world.Manager.ObstacleDistance);
        }

        // An even choice among three kinds gives about 20 each. The bounds are wide, and the fixed
        // seed makes the result repeat from run to run.
        Assert.All(new[] { "BlockA", "BlockB", "BlockC" }, k => Assert.InRange(kinds.GetValueOrDefault(k), 10, 30));
        Assert.True(distances.Count > 50, "the distance to the next obstacle is not drawn again after each");
    }

    [Fact]
    public void RecyclingLeavesAGateThatAnotherPieceNowUses()
    {
        using var world = World(45);
        world.Step();
        var piece = world.LivePieces()[0];
        Approach(world, piece);
        world.Step(piece.coinInfoList.Count + piece.obstacleInfoList.Count + 1);

        // The gate was passed and went back to the pool by itself; a newer piece has taken it since.
        var gate = piece.scoreList[0];
        gate.GetComponent<ScoreGate>()!.BackToPool();
        var newer = new SceneObject("newer piece");
        var taken = world.Manager.GetObjectFromPool("Score")!;
        taken.Transform.SetParent(newer.Transform, keepWorld: true);
        // The test depends on getting this very gate: the old piece still has it in scoreList
        // while it hangs under the newer one.
        Assert.Same(gate, taken);

        piece.SelfDestroy();
        world.Step(piece.coinList.Count + piece.scoreList.Count + piece.obstacleList.Count + 2);

        Assert.True(gate.ActiveSelf);
        Assert.Same(newer.Transform, gate.Transform.Parent);
    }

    [Fact]
    public void SameSeedPlacesTheSameRoad()
    {
        // Each run disposes its world before the next begins, as the road manager keeps its
        // instance and count in static members. The positions are copied into a list first and
        // compared exactly, without tolerance.
        List<(string, Vector3)> Run()
        {
            using var world = World(46);
            world.Step();
            var piece = world.LivePieces()[0];
            Approach(world, piece);
            world.Step(piece.coinInfoList.Count + piece.obstacleInfoList.Count + 1);
            return [.. piece.Transform.Children.Select(c => (c.SceneObject.Name, c.Position))];
        }

        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Tests the gate by itself, first without a world and then with a score keeper and moving bodies.
/// </summary>
public class ScoreGateTests
{
    [Fact]
    public void WritingTheScoreShowsIt()
    {
        using var runtime = new TestRuntime();
        var gate = ContentKit.Gate.Instantiate().GetComponent<ScoreGate>()!;
        gate.Score = 12;
        Assert.Equal("12", gate.scoreTxt!.Text);
        Assert.Equal(12, gate.Score);
    }

    /// <summary>
    /// Gravity is off so that a body stays where it is put and moves only when told to.
    /// </summary>
    static SceneObject Body(string tag, Vector3 at)
    {
        var body = new SceneObject("body") { Tag = tag };
        body.Transform.Position = at;
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        body.AddComponent<PhysicsBody>().UseGravity = false;
        return body;
    }

    [Fact]
    public void EachEntryByTheVehicleScoresAndTheGateParksOnce()
    {
        using var world = new RoadWorld(50, roadAmount: 0, configure: m => ContentKit.Configure(m));
        var keeper = new SceneObject("ScoreManager").AddComponent<ScoreManager>();
        world.Step();
        var gate = world.Manager.GetObjectFromPool("Score")!;
        gate.Transform.Position = new Vector3(0f, 0f, 10f);
        // Stands inside the gate from the start, yet the score stays 0: only the body tagged as
        // the vehicle counts.
        var other = Body("Gold", new Vector3(0f, 0f, 10f));
        // The gate is 1 deep around z = 10, so its near face is at 9.5; a sphere of radius 0.3 at
        // 7 is well outside.
        var vehicle = Body("Player", new Vector3(0f, 0f, 7f));
        world.Step(2);
        Assert.Equal(0, keeper.Score);

        var body = vehicle.GetComponent<PhysicsBody>()!;
        // In, out and in again, with two frames after each move so that the exit is noticed before
        // the next entry. Both entries score, because the gate stays active for a short while
        // after the first.
        body.MovePosition(new Vector3(0f, 0f, 10f));
        world.Step(2);
        body.MovePosition(new Vector3(0f, 0f, 7f));
        world.Step(2);
        body.MovePosition(new Vector3(0f, 0f, 10f));
        world.Step(2);
        Assert.Equal(2, keeper.Score);
        Assert.True(gate.ActiveSelf);

        world.Test.Runtime.StepSeconds(0.35f);
        Assert.False(gate.ActiveSelf);
        // Sub pool 1 belongs to the gates. Two entries must still leave the gate there just once.
        Assert.Equal(1, world.Manager.subPoolContainer[1].Transform.Children.Count(c => c.SceneObject == gate));
        Assert.True(other.ActiveSelf);
    }
}
