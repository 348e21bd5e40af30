using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Road;

public class SetUpTests
{
    [Fact]
    public void SetUpMovesThePieceWithItsNodesAndSlots()
    {
        using var world = new RoadWorld(8, roadAmount: 1, firstRunLength: 3, configure: m => m.scoreDistance = 3f);
        world.Step(); // the road manager takes the piece and it shapes itself
        var piece = world.LivePieces().Single();
        Assert.NotEmpty(piece.nodeList);
        Assert.NotEmpty(piece.scoreInfoList);

        var nodes = piece.nodeList.ToList();
        var gates = piece.scoreInfoList.ToList();
        var points = piece.Transform.Children.Select(c => c.Position).ToList();
        var length = piece.endPoint - piece.startPoint;
        var mesh = piece.GetComponent<MeshRenderer>()!.Mesh;

        var v = new Vector3(40f, -30f, 7f);
        var target = piece.startPoint + v;
        piece.isCheckPos = false;
        piece.SetUp(target);

        Assert.Equal(target, piece.startPoint);
        Assert.Equal(target, piece.Transform.Position);
        Assert.Equal(Quaternion.Identity, piece.Transform.Rotation);
        Assert.Equal(length, piece.endPoint - piece.startPoint);
        Assert.True(piece.isCheckPos);
        Assert.Same(mesh, piece.GetComponent<MeshRenderer>()!.Mesh);
        for (var i = 0; i < nodes.Count; i++)
        {
            Approx.Equal(nodes[i] + v, piece.nodeList[i]);
        }

        for (var i = 0; i < gates.Count; i++)
        {
            Approx.Equal(gates[i].position + v, piece.scoreInfoList[i].position);
            Assert.Equal(gates[i].rotation, piece.scoreInfoList[i].rotation);
        }

        var moved = piece.Transform.Children.Select(c => c.Position).ToList();
        for (var i = 0; i < points.Count; i++)
        {
            Approx.Equal(points[i] + v, moved[i], 1e-3f);
        }
    }

    [Fact]
    public void SetUpInPlaceOnlyMarksThePieceLive()
    {
        using var world = new RoadWorld(9, roadAmount: 1);
        world.Step();
        var piece = world.LivePieces().Single();
        var nodes = piece.nodeList.ToList();
        var (start, end) = (piece.startPoint, piece.endPoint);
        piece.isCheckPos = false;

        piece.SetUp(piece.startPoint);

        Assert.True(piece.isCheckPos);
        Assert.Equal(start, piece.startPoint);
        Assert.Equal(end, piece.endPoint);
        Assert.Equal(nodes, piece.nodeList);
    }
}

public class HeadingTests : IDisposable
{
    readonly TestRuntime runtime = new();
    readonly RoadPiece piece;
    readonly PlayerController vehicle;
    readonly List<float> raised = [];
    readonly Action<float> record;

    public HeadingTests()
    {
        piece = new SceneObject("piece").AddComponent<RoadPiece>();
        piece.nodeList = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];
        vehicle = new SceneObject("vehicle").AddComponent<PlayerController>();
        record = raised.Add;

        // Only this test's handler: the vehicle's own turn is not under test here.
        RoadPiece.RotateToCorrectWay = record;
    }

    public void Dispose() => runtime.Dispose();

    void Place(float x, float yaw)
    {
        vehicle.Transform.Position = new Vector3(x, 0.3f, 0.2f);
        vehicle.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
    }

    // Yaw 90 faces +x, along the road; yaw 0 faces +z, square to it.
    [Theory]
    [InlineData(1.2f, 90f, null)]      // driving along the road
    [InlineData(1.2f, 0f, null)]       // exactly 90 degrees off: not more than 90
    [InlineData(1.2f, 180f, null)]     // -90
    [InlineData(1.2f, -1f, 91f)]       // just past 90, toward +z
    [InlineData(1.2f, 181f, -91f)]     // just past -90
    [InlineData(2.9f, 270f, 180f)]     // facing back up the road
    [InlineData(4.2f, 90f, null)]      // nearest the last node: direction and heading both reversed
    [InlineData(4.2f, 270f, 180f)]
    public void WrongWayCheckRaisesOnlyPastNinetyDegrees(float x, float yaw, float? expected)
    {
        Place(x, yaw);
        piece.CheckWrongWay(vehicle);
        if (expected is { } angle)
        {
            Assert.Single(raised);
            // At 180 the sign rests on rounding; elsewhere it is the side the vehicle turned to.
            Assert.Equal(angle, MathF.Abs(angle) == 180f ? MathF.Abs(raised[0]) : raised[0], 2);
        }
        else
        {
            Assert.Empty(raised);
        }
    }

    [Fact]
    public void HandlersRunInSubscriptionOrder()
    {
        var order = new List<string>();
        RoadPiece.RotateToCorrectWay += _ => order.Add("first");
        RoadPiece.RotateToCorrectWay += _ => order.Add("second");
        Place(1.2f, 270f);
        piece.CheckWrongWay(vehicle);
        Assert.Equal(["first", "second"], order);
        Assert.Single(raised);
    }

    [Theory]
    [InlineData(2, 1.5f)] // halfway between nodes 1 and 2: a tie, and the earlier node wins
    [InlineData(1, 0.1f)] // nearest node 0, the first node is a candidate too
    public void TheNearestNodeDecidesWhichWayTheRoadIsRead(int bendAt, float x)
    {
        // The road runs along +x to node bendAt, then turns to +z. Read at the nearest node it runs
        // along +x, 30 degrees from the heading; read at the node after it, along +z, 120.
        piece.nodeList = [.. Enumerable.Range(0, 5).Select(i => i <= bendAt ? new Vector3(i, 0, 0) : new Vector3(bendAt, 0, i - bendAt))];
        Place(x, 120f);
        piece.CheckWrongWay(vehicle);
        Assert.Empty(raised);
    }

    [Theory]
    [InlineData(2.5f, 4f)]    // nodes 1 to 4 lie within 2; the last of them wins
    [InlineData(0.9f, 2f)]
    [InlineData(-1.5f, null)] // only node 0 is near, and it is never the target
    [InlineData(9f, null)]
    public void SelfSteeringTargetIsTheLastNearNodeAfterTheFirst(float x, float? expectedX)
    {
        // Off the origin, so node 0 and "no target" differ.
        var offset = new Vector3(0f, 0f, 5f);
        piece.nodeList = [.. piece.nodeList.Select(n => n + offset)];
        vehicle.Transform.Position = new Vector3(x, 0f, 0f) + offset;
        var target = piece.FindCurrentDirection(vehicle);
        Assert.Equal(expectedX is { } e ? new Vector3(e, 0f, 0f) + offset : Vector3.Zero, target);
    }

    [Fact]
    public void SignedAngleFollowsTheCrossProductSign()
    {
        Assert.Equal(90f, RoadPiece.SignedAngle2D(Vector2.UnitX, Vector2.UnitY), 3);
        Assert.Equal(-90f, RoadPiece.SignedAngle2D(Vector2.UnitX, -Vector2.UnitY), 3);
        Assert.Equal(0f, RoadPiece.SignedAngle2D(Vector2.Zero, Vector2.UnitY));
    }
}

public class RoadManagerTests
{
    static void Recycle(RoadWorld world, RoadPiece piece)
    {
        piece.SelfDestroy();
        world.Step(1);
    }

    [Fact]
    public void InitialChainIsThePrebuiltPiecesUnmoved()
    {
        using var world = new RoadWorld(30, roadAmount: 3, roadCountMax: 3);
        var expected = world.Manager.subPoolContainer[0].Transform.Children.Select(c => c.SceneObject.GetComponent<RoadPiece>()!).ToList();
        var starts = expected.Select(p => p.startPoint).ToList();
        world.Step();

        Assert.Equal(3, RoadManager.roadCount);
        Assert.Same(expected[2], world.Roads!.lastRoadPiece);
        Assert.Equal(starts, world.LivePieces().Select(p => p.startPoint));
        Assert.All(world.LivePieces(), p => Assert.NotNull(p.GetComponent<MeshCollider>()));
    }

    [Fact]
    public void ChainIsToppedUpOnePiecePerPlayingFrame()
    {
        using var world = new RoadWorld(31, roadAmount: 3, roadCountMax: 3);
        world.Step();
        world.Manager.GameState = GameState.Playing;
        world.Step(3);
        Assert.Equal(3, RoadManager.roadCount);
        Assert.Equal(3, world.LivePieces().Count);

        var first = world.LivePieces()[0];
        var far = world.Roads!.lastRoadPiece!;
        first.SelfDestroy(); // with no content it goes back to the pool at once
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(first.isCheckPos);
        Assert.Equal(2, RoadManager.roadCount);

        // The recycled piece is the one the pool hands out again, now at the far end.
        world.Step();
        Assert.Equal(3, RoadManager.roadCount);
        Assert.Same(first, world.Roads.lastRoadPiece);
        Assert.Equal(far.endPoint, first.startPoint);
        Assert.True(first.isCheckPos);
        world.Step(5);
        Assert.Equal(3, RoadManager.roadCount);
    }

    [Fact]
    public void LongerPoolStartsLongerAndTopsUpOnlyBelowTheMaximum()
    {
        using var world = new RoadWorld(32, roadAmount: 5, roadCountMax: 3);
        world.Step();
        world.Manager.GameState = GameState.Playing;
        Assert.Equal(5, RoadManager.roadCount);
        var pieces = world.LivePieces();
        Recycle(world, pieces[0]);
        Recycle(world, pieces[1]);
        Assert.Equal(3, RoadManager.roadCount);

        // The frame that recycles the third piece tops up before the recycle lands; the next adds one.
        pieces[2].SelfDestroy();
        Assert.Equal(2, RoadManager.roadCount);
        world.Step();
        Assert.Equal(3, RoadManager.roadCount);
        world.Step(3);
        Assert.Equal(3, RoadManager.roadCount);
        Assert.Equal(pieces[4].endPoint, world.Roads!.lastRoadPiece!.startPoint);
    }

    [Theory]
    [InlineData(GameState.Prepare)]
    [InlineData(GameState.PrePlaying)]
    [InlineData(GameState.GameOver)]
    public void NothingIsAddedOutsidePlay(GameState state)
    {
        using var world = new RoadWorld(33, roadAmount: 3, roadCountMax: 3);
        world.Step();
        world.Manager.GameState = state;
        Recycle(world, world.LivePieces()[0]);
        world.Step(5);
        Assert.Equal(2, RoadManager.roadCount);
    }

    [Fact]
    public void SecondManagerReplacesTheFirst()
    {
        using var world = new RoadWorld(34, roadAmount: 3);
        world.Step();
        world.Roads!.countZRoad = 1;
        var first = world.Roads.SceneObject;

        var second = new SceneObject("RoadManager 2").AddComponent<RoadManager>();

        Assert.True(first.IsDestroyed);
        Assert.Same(second, RoadManager.Instance);
        Assert.Equal(0, RoadManager.roadCount);

        // The first manager's turn toward -z does not hold the second's road back from one.
        var turned = Enumerable.Range(0, 20).Any(_ =>
        {
            world.RoadTemplate.Instantiate();
            return second.countZRoad == 1;
        });
        Assert.True(turned, "no piece under the new manager turned toward -z");
    }

    [Fact]
    public void EmptyPoolListAddsNothingAndDoesNotFail()
    {
        using var world = new RoadWorld(36, roadAmount: 1, configure: m => m.objectDataList.Clear());
        world.Step();
        world.Manager.GameState = GameState.Playing;
        world.Step(3);
        Assert.Equal(0, RoadManager.roadCount);
        Assert.Null(world.Roads!.lastRoadPiece);
    }

    [Fact]
    public void WithoutPrebuiltPiecesTheFirstTakenIsNotMoved()
    {
        using var world = new RoadWorld(35, roadAmount: 0, roadCountMax: 2);
        world.Step();
        Assert.Equal(0, RoadManager.roadCount);
        world.Manager.GameState = GameState.Playing;
        world.Step();
        var first = world.Roads!.lastRoadPiece!;
        Assert.Equal(world.Manager.roadPosBegin, first.startPoint);
        world.Step();
        Assert.Equal(first.endPoint, world.Roads.lastRoadPiece!.startPoint);
        Assert.Equal(2, RoadManager.roadCount);
    }
}
