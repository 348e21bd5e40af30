using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class VehicleMotionTests
{
    const float Half = VehicleWorld.ScreenWidth / 2;

    [Fact]
    public void SwitchesOnOneAndAHalfSecondsAfterPlayBegins()
    {
        using var world = new VehicleWorld();
        var start = world.Vehicle.Transform.Position;
        world.Manager.GameState = GameState.Playing;

        world.Runtime.StepSeconds(1.45f);
        Assert.False(world.Vehicle.isActivePlayer);
        Assert.False(world.Vehicle.rigidBody!.UseGravity);
        Assert.Equal(start.Z, world.Vehicle.Transform.Position.Z, 4);

        world.Runtime.StepSeconds(0.1f);
        Assert.True(world.Vehicle.isActivePlayer);
        Assert.True(world.Vehicle.rigidBody!.UseGravity);
        world.Runtime.StepSeconds(0.5f);
        Assert.True(world.Vehicle.Transform.Position.Z > start.Z + 4f);
    }

    [Fact]
    public void AnEarlyGameOverIsFollowedByTheScheduledSwitchOn()
    {
        using var world = new VehicleWorld();
        world.Manager.GameState = GameState.Playing;
        world.Runtime.StepSeconds(0.5f);
        world.Manager.GameState = GameState.GameOver;
        Assert.False(world.Vehicle.isActivePlayer);

        world.Runtime.StepSeconds(1.1f);
        Assert.True(world.Vehicle.isActivePlayer);
    }

    [Fact]
    public void GameOverStopsTheVehicle()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Runtime.StepSeconds(0.5f);
        world.Manager.GameState = GameState.GameOver;

        Assert.False(world.Vehicle.isActivePlayer);
        Assert.False(world.Vehicle.rigidBody!.UseGravity);
        Assert.Equal(Vector3.Zero, world.Vehicle.rigidBody!.Velocity);
        var stopped = world.Vehicle.Transform.Position;
        world.Runtime.StepSeconds(0.5f);
        Assert.Equal(stopped.Z, world.Vehicle.Transform.Position.Z, 3);
    }

    [Fact]
    public void DrivesAlongItsHeadingAtTheGameSpeedPressedOntoTheRoad()
    {
        using var world = new VehicleWorld();
        world.Play();
        var from = world.Vehicle.Transform.Position;
        world.Runtime.StepSeconds(1f);
        var to = world.Vehicle.Transform.Position;

        Assert.Equal(world.Manager.PlayerSpeedMove, to.Z - from.Z, 0);
        Assert.Equal(0f, to.X, 3);
        Assert.Equal(0.5f, to.Y, 1);
    }

    [Theory]
    [InlineData(Half + 1, 1f)]
    [InlineData(Half, -1f)]
    [InlineData(10f, -1f)]
    public void SteersByTheScreenHalfHeld(float x, float side)
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Hold(x);
        const int frames = 30;
        world.Runtime.Step(frames);

        // Yaw read back as a signed turn from straight ahead.
        var yaw = MathX.DeltaAngle(0f, world.Vehicle.Transform.EulerAngles.Y);
        var expected = side * world.Manager.PlayerSpeedRotate * frames * world.Runtime.VirtualFrameStep;
        Assert.Equal(expected, yaw, 2);
        Assert.Equal(side, MathF.Sign(world.Anchor.LocalPosition.X));
        // The model leans a little into the turn, held back by the road alignment.
        var lean = MathX.DeltaAngle(0f, world.Vehicle.Car!.Transform.LocalEulerAngles.Y);
        Assert.Equal(side, MathF.Sign(lean));
        Assert.InRange(MathF.Abs(lean), 0.01f, 45f);
    }

    public enum HeldBy
    {
        Pointer,
        SteeringKeys,
        PressOnAButton,
    }

    [Theory]
    [InlineData(HeldBy.Pointer, 1f)]
    [InlineData(HeldBy.SteeringKeys, 1f)]
    [InlineData(HeldBy.PressOnAButton, 0f)]
    public void AHoldFromBeforeTheSwitchOnSteersOnTheFirstActiveFrame(HeldBy heldBy, float turns)
    {
        using var world = new VehicleWorld();
        world.Hold(Half + 100);
        world.Pointer.State.PointerFromKeys = heldBy == HeldBy.SteeringKeys;
        world.Runtime.Step();
        // What the UI marks when a press lands on a button; it lasts until the release.
        world.Runtime.Input.PointerCapturedByUI = heldBy == HeldBy.PressOnAButton;
        world.Manager.GameState = GameState.Playing;
        while (!world.Vehicle.isActivePlayer)
        {
            world.Runtime.Step();
        }

        var before = world.Vehicle.Transform.EulerAngles.Y;
        world.Runtime.Step();
        var yaw = MathX.DeltaAngle(before, world.Vehicle.Transform.EulerAngles.Y);
        Assert.Equal(turns * world.Manager.PlayerSpeedRotate * world.Runtime.VirtualFrameStep, yaw, 3);
    }

    [Fact]
    public void AClickShorterThanAFrameGivesNoSteering()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Pointer.Click(new Vector2(Half + 100, 300f));
        world.Runtime.Step(5);

        Assert.Equal(0f, MathX.DeltaAngle(0f, world.Vehicle.Transform.EulerAngles.Y), 4);
        Assert.False(world.Vehicle.isPressed);
    }

    [Fact]
    public void TheAnchorReturnsToTheVehicleHalfASecondAfterRelease()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Hold(Half + 100);
        world.Runtime.StepSeconds(1f);
        Assert.True(Vector3.Distance(world.Anchor.Position, world.Vehicle.Transform.Position) > 0.5f);

        world.Release();
        world.Runtime.StepSeconds(0.25f);
        Assert.True(Vector3.Distance(world.Anchor.Position, world.Vehicle.Transform.Position) > 0.01f);
        world.Runtime.StepSeconds(0.25f);
        Assert.Equal(0f, Vector3.Distance(world.Anchor.Position, world.Vehicle.Transform.Position), 3);
    }

    [Fact]
    public void AOneFrameTapSteersForThatFrameOnly()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Hold(Half + 100);
        world.Runtime.Step();
        world.Release();
        world.Runtime.Step(10);

        var yaw = MathX.DeltaAngle(0f, world.Vehicle.Transform.EulerAngles.Y);
        Assert.Equal(world.Manager.PlayerSpeedRotate * world.Runtime.VirtualFrameStep, yaw, 3);
        Assert.False(world.Vehicle.isPressed);
    }

    [Fact]
    public void ACorrectWayTurnBlocksSteeringAndMotionThenSetsTheSpeed()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Runtime.Step();
        var start = world.Vehicle.Transform.EulerAngles.Y;
        var position = world.Vehicle.Transform.Position;
        world.Hold(Half + 100);
        RoadPiece.RotateToCorrectWay!(90f);

        Assert.True(world.Vehicle.isBlockingInput);
        world.Runtime.StepSeconds(0.25f);
        Assert.True(world.Vehicle.isBlockingInput);
        Assert.Equal(position.Z, world.Vehicle.Transform.Position.Z, 3);
        Assert.Equal(position.X, world.Vehicle.Transform.Position.X, 3);
        Assert.Equal(0f, world.Anchor.LocalPosition.X, 3);
        Assert.InRange(world.Manager.PlayerSpeedMove, 3.5f, 5f);

        world.Release();
        world.Runtime.StepSeconds(0.06f);
        Assert.False(world.Vehicle.isBlockingInput);
        Assert.Equal(start + 90f, world.Vehicle.Transform.EulerAngles.Y, 3);
        var ramped = world.Manager.PlayerSpeedMove;
        Assert.InRange(ramped, 4.5f, 5f);

        world.Runtime.StepSeconds(1.1f);
        Assert.Equal(ramped, world.Manager.PlayerSpeedMove);
        world.Runtime.StepSeconds(0.15f);
        Assert.Equal(9f, world.Manager.PlayerSpeedMove);
    }

    [Fact]
    public void TurnRequestsStopReachingADisabledVehicle()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Vehicle.SceneObject.SetActive(false);
        RoadPiece.RotateToCorrectWay?.Invoke(90f);
        Assert.False(world.Vehicle.isBlockingInput);

        world.Vehicle.SceneObject.SetActive(true);
        RoadPiece.RotateToCorrectWay?.Invoke(90f);
        Assert.True(world.Vehicle.isBlockingInput);
    }
}

public class AutoDriveTests
{
    /// <summary>Gives the fixture's road a piece controller with these nodes, without laying out a path.</summary>
    internal static RoadPiece MakePiece(VehicleWorld world, params Vector3[] nodes)
    {
        world.Road.Tag = SceneObject.DefaultTag;
        world.Runtime.BeginBuild();
        var piece = world.Road.AddComponent<RoadPiece>();
        world.Runtime.EndBuild();
        world.Road.Tag = PlayerController.RoadTag;
        piece.nodeList = [.. nodes];
        return piece;
    }

    [Fact]
    public void WithNoNodeNearItHeadsForTheWorldOrigin()
    {
        using var world = new VehicleWorld(vehicleAt: new Vector3(2f, 0.5f, 12f));
        MakePiece(world, new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 40f));
        world.Vehicle.autoDrive = true;
        world.Play();
        var from = world.Vehicle.Transform.Position;
        world.Runtime.StepSeconds(0.3f);
        var to = world.Vehicle.Transform.Position;

        Assert.True(to.Z < from.Z - 1f, $"moved from {from} to {to}");
        Assert.True(to.X < from.X);
        // The heading is left alone: only the path of travel bends toward the target.
        Assert.Equal(0f, world.Vehicle.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void SteersForTheLastNearNodeOfThePiece()
    {
        using var world = new VehicleWorld(vehicleAt: new Vector3(0f, 0.5f, 10f));
        MakePiece(world, new Vector3(0f, 0.5f, 10.5f), new Vector3(-1.5f, 0.5f, 10f), new Vector3(1.5f, 0.5f, 10f));
        world.Vehicle.autoDrive = true;
        world.Play();
        var from = world.Vehicle.Transform.Position;
        world.Runtime.StepSeconds(0.05f);

        Assert.True(world.Vehicle.Transform.Position.X > from.X);
    }

    [Fact]
    public void WithNoRoadBelowItStopsDrivingOn()
    {
        using var world = new VehicleWorld(vehicleAt: new Vector3(40f, 0.5f, 0f));
        world.Vehicle.autoDrive = true;
        world.Play();
        world.Runtime.StepSeconds(0.5f);

        Assert.Equal(0f, world.Vehicle.Transform.Position.Z, 3);
        Assert.Equal(40f, world.Vehicle.Transform.Position.X, 3);
    }
}

public class LandingTurnTests
{
    [Theory]
    [InlineData(180f, true)]
    [InlineData(120f, true)]
    [InlineData(60f, false)]
    [InlineData(0f, false)]
    public void LandingFacingAwayFromTheRoadTurnsTheVehicleOntoIt(float yaw, bool turns)
    {
        using var world = new VehicleWorld(vehicleAt: new Vector3(0f, 3f, 5f));
        AutoDriveTests.MakePiece(world, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 20f));
        world.Vehicle.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        world.Play();
        var turned = false;
        for (var frame = 0; frame < 60; frame++)
        {
            world.Runtime.Step();
            turned |= world.Vehicle.isBlockingInput;
        }

        Assert.Equal(turns, turned);
        var heading = MathX.DeltaAngle(0f, world.Vehicle.Transform.EulerAngles.Y);
        Assert.Equal(turns ? 0f : MathX.DeltaAngle(0f, yaw), heading, 2);
    }
}

public class VehicleRepeatabilityTests
{
    static (Vector3 Position, Quaternion Rotation, Vector3 Anchor) Drive()
    {
        using var world = new VehicleWorld(roadLength: 200f);
        world.Play();
        for (var i = 0; i < 6; i++)
        {
            world.Hold(i % 2 == 0 ? 900f : 200f);
            world.Runtime.Step(7 + i);
            world.Release();
            world.Runtime.Step(3);
        }

        return (world.Vehicle.Transform.Position, world.Vehicle.Transform.Rotation, world.Anchor.Position);
    }

    [Fact]
    public void TheSameInputDrivesTheSamePath() => Assert.Equal(Drive(), Drive());
}
