using System.Numerics;
using Switchback.Engine;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Scene;

/// <summary>When no line it can steer along the road gets past what surely stands, the scripted player throws the vehicle across.</summary>
public sealed class ScriptedPlayerThrowTests : TestRuntime
{
    readonly ScriptedPlayer player;
    readonly ITestOutputHelper output;

    public ScriptedPlayerThrowTests(ITestOutputHelper output)
    {
        this.output = output;
        Runtime.BeginBuild();
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 4f, -8f);
        camera.Transform.Rotation = MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        camera.AddComponent<Camera>().IsMain = true;
        Runtime.EndBuild();
        player = ScriptedPlayer.Attach(Runtime);
        var piece = new ScriptedPlayer.NodeBoxes();
        for (var i = 0; i < 60; i++)
        {
            player.ahead.Add(new Vector3(0f, 0f, i));
            player.aheadFrom.Add((piece, i));
        }

        player.FlattenRoad();
    }

    void Wall(float along, float from, float to)
    {
        player.partCount = 1;
        player.partAlong[0] = along;
        player.partHalfWidth[0] = 0.5f * (to - from);
        player.partHalfDepth[0] = 0.25f;
        for (var k = 0; k < ScriptedPlayer.PlanSteps; k++)
        {
            player.partLo[k] = player.partHi[k] = 0.5f * (from + to);
            player.partStands[k] = 1f;
        }
    }

    /// <summary>
    /// A part that surely stands across the road but for a gap at one side. Near, no line steered
    /// along the road reaches the gap, and it throws the vehicle toward it (holds that side a while);
    /// further on, steering for a lane gets there, and it throws nothing.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 7f, -4f, 1.2f, 1)]
    [InlineData(1.5f, 7f, -1.2f, 4f, -1)]
    [InlineData(-1f, 10f, -4f, 2f, 0)]
    [InlineData(1f, 10f, -2f, 4f, 0)]
    public void ItThrowsTheVehicleTowardAGapOnlyWhenNoLineAlongTheRoadReachesIt(float from, float along, float wallFrom, float wallTo, int throws)
    {
        const double start = 10;
        player.lane = from;
        Wall(along, wallFrom, wallTo);
        player.Plan(start, new Vector2(from, 0f), 0f, 0, SceneData.PlayerSpeedMove, SceneData.PlayerSpeedRotate * MathF.PI / 180f);

        var held = player.holdUntil - start;
        output.WriteLine($"lane {player.lane}, holds {player.holdTurn} for {held:F2} s");
        if (throws == 0)
        {
            Assert.True(held <= 0, $"it throws {player.holdTurn} for {held:F2} s where a lane gets by");
            Assert.True(MathF.Sign(player.lane - from) == MathF.Sign(wallFrom + wallTo) * -1, $"it makes for lane {player.lane}, not the gap");
        }
        else
        {
            Assert.Equal(throws, player.holdTurn);
            Assert.True(held >= 0.2, $"it holds {player.holdTurn} for only {held:F2} s");
        }
    }
}
