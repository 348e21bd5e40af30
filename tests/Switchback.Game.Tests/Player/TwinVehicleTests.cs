using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class TwinVehicleTests
{
    static int SwitchOnLines() => Log.Captured.Count(e => e.Text == "ActivePLayer");

    [Fact]
    public void SwitchesOnOneSecondAfterPlayBeginsAndSaysSo()
    {
        using var world = new VehicleWorld();
        var twin = world.AddTwin(new Vector3(3f, 0.5f, 0f));
        world.Manager.GameState = GameState.Playing;

        world.Runtime.StepSeconds(0.95f);
        Assert.False(twin.canMove);
        Assert.Equal(0, SwitchOnLines());
        world.Runtime.StepSeconds(0.1f);
        Assert.True(twin.canMove);
        Assert.True(twin.rigidBody!.UseGravity);
        Assert.Equal(1, SwitchOnLines());
        // The vehicle, half a second behind, is still waiting.
        Assert.False(world.Vehicle.isActivePlayer);
    }

    [Fact]
    public void AnEarlyGameOverIsFollowedByTheScheduledSwitchOn()
    {
        using var world = new VehicleWorld();
        var twin = world.AddTwin(new Vector3(3f, 0.5f, 0f));
        world.Manager.GameState = GameState.Playing;
        world.Runtime.StepSeconds(0.3f);
        world.Manager.GameState = GameState.GameOver;
        Assert.Equal(Vector3.Zero, twin.rigidBody!.Velocity);

        world.Runtime.StepSeconds(0.8f);
        Assert.True(twin.canMove);
    }

    [Theory]
    [InlineData(VehicleWorld.ScreenWidth / 2 + 1, 1f)]
    [InlineData(VehicleWorld.ScreenWidth / 2, -1f)]
    public void TurnsByTheScreenHalfHeld(float x, float side)
    {
        using var world = new VehicleWorld();
        var twin = world.AddTwin(new Vector3(3f, 0.5f, 0f));
        world.Play();
        world.Hold(x);
        world.Runtime.Step(12);

        var yaw = MathX.DeltaAngle(0f, twin.Transform.EulerAngles.Y);
        Assert.Equal(side * world.Manager.PlayerSpeedRotate * 12 * world.Runtime.VirtualFrameStep, yaw, 2);
    }

    [Fact]
    public void WithNothingBelowItFallsFreelyWhileDrivingOn()
    {
        using var world = new VehicleWorld();
        var twin = world.AddTwin(new Vector3(30f, 20f, 0f));
        world.Manager.GameState = GameState.Playing;
        world.Runtime.StepUntil(() => twin.canMove, 120, "the twin never switched itself on after play began");

        var from = twin.Transform.Position;
        world.Runtime.StepSeconds(1f);
        var to = twin.Transform.Position;

        Assert.Equal(world.Manager.PlayerSpeedMove, to.Z - from.Z, 0);
        // Gravity alone: no pressing down at a set rate as the vehicle does.
        Assert.InRange(from.Y - to.Y, 4.5f, 5.5f);
        Assert.True(twin.rigidBody!.Velocity.Y < -5f);
    }

    [Fact]
    public void OneRoadRequestTurnsTheTwinAlongsideTheVehicle()
    {
        using var world = new VehicleWorld();
        var twin = world.AddTwin(new Vector3(3f, 0.5f, 0f));
        world.Play();
        world.Runtime.Step();
        var twinFrom = twin.Transform.Position;
        RoadPiece.RotateToCorrectWay!(-90f);

        Assert.True(twin.isBlockingInput);
        Assert.True(world.Vehicle.isBlockingInput);
        world.Runtime.StepSeconds(0.2f);
        Assert.Equal(twinFrom.Z, twin.Transform.Position.Z, 3);

        world.Runtime.StepSeconds(0.2f);
        Assert.False(twin.isBlockingInput);
        Assert.False(world.Vehicle.isBlockingInput);
        Assert.Equal(270f, twin.Transform.EulerAngles.Y, 3);
        Assert.Equal(270f, world.Vehicle.Transform.EulerAngles.Y, 3);
    }
}
