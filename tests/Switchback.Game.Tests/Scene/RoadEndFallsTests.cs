using Switchback.Engine;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Scene;

/// <summary>A fall counts as the road's only where the road stops: at the end of a live piece that no live piece goes on from.</summary>
public sealed class RoadEndFallsTests
{
    [Fact]
    public void OnlyTheEndOfAPieceWithNoneAfterItIsWhereTheRoadStops()
    {
        using var run = GameRun.Start(7, bot: false);
        run.Runtime.Step(5);
        var pieces = new List<RoadPiece>();
        run.Runtime.FindObjectsOfType(pieces);
        var live = pieces.Where(p => p.isCheckPos && p.SceneObject.ActiveInHierarchy).ToList();
        var last = RoadManager.Instance!.lastRoadPiece!;
        var first = live.Single(p => !live.Any(q => q != p && System.Numerics.Vector3.DistanceSquared(q.endPoint, p.startPoint) < 0.01f));
        var second = live.Single(p => System.Numerics.Vector3.DistanceSquared(p.startPoint, first.endPoint) < 0.01f);
        var buffer = new List<RoadPiece>();

        Assert.True(RoadEndFalls.AtEnd(run.Runtime, last.nodeList[^1], buffer), "the far end of the road laid so far");
        Assert.False(RoadEndFalls.AtEnd(run.Runtime, first.nodeList[^1], buffer), "the road goes on from the first piece");
        Assert.False(RoadEndFalls.AtEnd(run.Runtime, first.nodeList[first.nodeList.Count / 2], buffer), "the middle of a piece");

        // The piece after the first taken back, as the road takes back one still ahead where it winds toward −x.
        second.SceneObject.SetActive(false);
        Assert.True(RoadEndFalls.AtEnd(run.Runtime, first.nodeList[^1], buffer), "the road now stops after the first piece");
    }
}
