using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>How much of the road ahead the scripted player takes itself to know, from what the camera shows.</summary>
public sealed class ScriptedPlayerRoadTests : TestRuntime
{
    readonly ScriptedPlayer player;
    readonly SceneObject camera;
    readonly ScriptedPlayer.NodeBoxes piece = new();

    public ScriptedPlayerRoadTests()
    {
        Runtime.BeginBuild();
        camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 4f, -8f);
        var view = camera.AddComponent<Camera>();
        view.IsMain = true;
        Runtime.EndBuild();
        player = ScriptedPlayer.Attach(Runtime);
        Look(Vector3.UnitZ);
    }

    void Look(Vector3 direction) => camera.Transform.Rotation = MathX.LookRotation(direction, Vector3.UnitY);

    /// <summary>
    /// One piece's nodes a metre apart from the origin along +z; those from <paramref name="hiddenFrom"/>
    /// to <paramref name="hiddenTo"/> lifted far above the view, off the screen (seen from above, the road is the same).
    /// </summary>
    void Road(int nodes, int hiddenFrom = -1, int hiddenTo = -1)
    {
        player.ahead.Clear();
        player.aheadFrom.Clear();
        for (var i = 0; i < nodes; i++)
        {
            var lift = i >= hiddenFrom && i <= hiddenTo ? 500f : 0f;
            player.ahead.Add(new Vector3(0f, lift, i));
            player.aheadFrom.Add((piece, i));
        }
    }

    float Known()
    {
        player.FlattenRoad();
        return player.roadS[player.roadCount - 1];
    }

    [Fact]
    public void TheRoadOnTheScreenIsKnownToItsEnd()
    {
        Road(40);
        Assert.Equal(39f, Known(), 1);
    }

    [Theory]
    // A short stretch out of view between two in view is taken as the same road.
    [InlineData(20, 25, true)]
    // Too long a stretch out of view: what it sees beyond may be another road.
    [InlineData(12, 34, false)]
    public void AStretchABendHidesJoinsTheRoadSeenBeyond(int hiddenFrom, int hiddenTo, bool joined)
    {
        Road(45, hiddenFrom, hiddenTo);
        var known = Known();
        if (joined)
        {
            Assert.True(known > 40f, $"the road seen beyond the hidden stretch is not known ({known:F1} m)");
        }
        else
        {
            Assert.True(known < hiddenFrom, $"a road beyond {hiddenTo - hiddenFrom} hidden nodes is taken as known ({known:F1} m)");
        }
    }

    [Fact]
    public void TheRoadItSawIsRememberedWhenTheCameraLooksAway()
    {
        Road(40);
        Assert.Equal(39f, Known(), 1);

        // The camera swings round, as it does trailing the vehicle through a hairpin.
        Look(-Vector3.UnitZ);
        Road(40);
        Assert.Equal(39f, Known(), 1);

        // A piece moved on to the end of the road is a stretch it has not seen.
        var fresh = new ScriptedPlayer.NodeBoxes();
        for (var i = 0; i < player.aheadFrom.Count; i++)
        {
            player.aheadFrom[i] = (fresh, i);
        }

        Assert.True(Known() < 10f, "a stretch never seen is taken as known");
    }
}
