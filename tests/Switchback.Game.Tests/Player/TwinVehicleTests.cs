/*
 * Checks how the twin vehicle comes to life, steers, falls and turns beside the main one in a
 * small test world. Tests about the delay set the game state to Playing themselves and step
 * through the wait, while the steering and turning tests call Play first. Turns are asked for
 * through the one RoadPiece delegate, which reaches both vehicles and blocks their steering until
 * the turn is done.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class TwinVehicleTests
{
    /// <summary>
    /// The text has to match the logged line letter for letter, odd capitals included.
    /// </summary>
    static int SwitchOnLines() => Log.Captured.Count(e => e.Text == "ActivePLayer");

    [Fact]
    public void SwitchesOnOneSecondAfterPlayBeginsAndSaysSo()
    {
        using var world = new VehicleWorld();
        var twin = world.AddTwin(new Vector3(3f, 0.5f, 0f));
        world.Manager.GameState = GameState.Playing;

        // The two steps lie on either side of the one second mark: still off at 0.95 s, on at 1.05
        // s.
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

        // 0.3 s and 0.8 s make 1.1 s since play began, so the switch-on has come due although the
        // game is already over.
        world.Runtime.StepSeconds(0.8f);
        Assert.True(twin.canMove);

        // Switched on, then a game over: stopped dead and held up, not left falling.
        world.Manager.GameState = GameState.Playing;
        world.Manager.GameState = GameState.GameOver;
        Assert.False(twin.rigidBody.UseGravity, "a game over left the twin's gravity on");
        var stopped = twin.Transform.Position;
        world.Runtime.StepSeconds(0.5f);
        Approx.Equal(stopped, twin.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The middle of the screen itself belongs to the left half; the right half begins one pixel
    /// further on.
    /// </summary>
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

        // The signed difference keeps a left turn negative, where the raw angle would read just
        // under 360.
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
        // Starting from rest, a body under ordinary gravity of about 9.8 falls half of that, some
        // 4.9 units, in the first second, which is the middle of the range allowed below.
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
        // Held through the turn: it steers neither of them.
        world.Hold(VehicleWorld.ScreenWidth - 10);
        // A turn takes 0.3 s, so at 0.2 s it is still going on and the twin must not have driven
        // forward; the second 0.2 s takes it past the end.
        world.Runtime.StepSeconds(0.2f);
        Assert.Equal(twinFrom.Z, twin.Transform.Position.Z, 3);
        // Let go before the turn ends, since a finger still down would steer again once the block
        // lifts and spoil the final 270°.
        world.Release();

        world.Runtime.StepSeconds(0.2f);
        Assert.False(twin.isBlockingInput);
        Assert.False(world.Vehicle.isBlockingInput);
        Assert.True(MathF.Abs(twin.Transform.EulerAngles.Y - 270f) < 1e-3f, $"the twin ended its turn at {twin.Transform.EulerAngles.Y}°, not 270°: it steered during the turn");
        Assert.Equal(270f, world.Vehicle.Transform.EulerAngles.Y, 3);
    }

    /// <summary>Asks for a correct-way turn from its frame tick, as a road piece does when the vehicle lands.</summary>
    sealed class TurnRequester : Behaviour
    {
        public float? Angle;

        protected override void OnFrame()
        {
            if (Angle is { } angle)
            {
                // Cleared before the call, so that one request gives one turn and is not repeated
                // on the next frame.
                Angle = null;
                RoadPiece.RotateToCorrectWay!(angle);
            }
        }
    }

    [Fact]
    public void ATurnAskedForEarlierInTheFrameIsNotSteeredByTheTwinsOwnTick()
    {
        using var world = new VehicleWorld();
        // Made before the twin, so that its tick comes first and the turn begins before the twin's
        // own tick in that frame.
        var requester = new SceneObject(world.Runtime, "Requester").AddComponent<TurnRequester>();
        var twin = world.AddTwin(new Vector3(3f, 0.5f, 0f));
        world.Play();
        world.Hold(VehicleWorld.ScreenWidth - 10);
        world.Runtime.Step();
        // Measured after a frame of ordinary steering, so only what the next frame adds is judged.
        var from = twin.Transform.EulerAngles.Y;

        requester.Angle = 90f;
        world.Runtime.Step();

        // The turn's first step: 90° × (1/60 s ÷ 0.3 s), and no steering on top.
        var turned = MathX.DeltaAngle(from, twin.Transform.EulerAngles.Y);
        Assert.True(MathF.Abs(turned - 5f) < 1e-3f, $"in the frame its turn began the twin turned {turned}°, not the turn's 5°: it steered while blocked");
    }
}
