/*
 * Runs a vehicle through real frames of the game loop and checks how it moves: switch-on and stop,
 * steering by screen half, the corrective turn, auto-drive, the turn made on landing, and
 * repeatability. A test builds a VehicleWorld, which has already stepped one frame, then usually
 * calls Play, which returns once the vehicle is active, before it holds, releases or steps.
 * Expected values follow from the 1/60 s frame, the 0.02 s physics tick and the default speed of
 * 11, so changing one of these shifts numbers in several tests. LandingTurnTests borrows MakePiece
 * from AutoDriveTests to give the road its nodes.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class VehicleMotionTests
{
    /// <summary>
    /// The middle of the screen, 1280 / 2 = 640. That pixel belongs to the left half: the steering
    /// cases expect a hold at 640 to turn left and one at 641 to turn right.
    /// </summary>
    const float Half = VehicleWorld.ScreenWidth / 2;

    /// <summary>
    /// The two steps bracket the delay: at 1.45 s the vehicle is still off, at 1.55 s it is on.
    /// Gravity is tied to the same moment, so a vehicle that waits neither drives nor drops.
    /// </summary>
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
        // At speed 11 half a second covers about 5.5 units, so a bound of 4 proves driving without
        // depending on the exact frame of the switch-on.
        Assert.True(world.Vehicle.Transform.Position.Z > start.Z + 4f);
    }

    /// <summary>
    /// Ending the game does not cancel a pending switch-on. The game ends at 0.5 s, yet at 1.6 s,
    /// past the 1.5 s delay counted from the start of play, the vehicle is active.
    /// </summary>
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

        // No frame runs between setting the state and these checks, so the stop has to happen
        // inside the GameState setter and not on the next update.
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

        // Zero decimals compares whole units, which tolerates a physics tick falling on either
        // side of the second. The height of 0.5 is the ball's radius above a road top at y = 0.
        Assert.Equal(world.Manager.PlayerSpeedMove, to.Z - from.Z, 0);
        Assert.Equal(0f, to.X, 3);
        Assert.Equal(0.5f, to.Y, 1);
    }

    // After 30 frames held: the model's lean (its local yaw, signed) and the anchor's sideways slide.
    // Each frame the road alignment pulls the model back a twelfth of the way to the heading, then
    // the lean lerps the model's yaw toward its goal (right: at least 352°, left: at most 7°) by a
    // sixth of the frame time, and the anchor closes the share of its gap that the summed timer says.
    [Theory]
    // Heading 335°: the right goal (model yaw + heading) passes its 352° floor and pulls harder.
    [InlineData(Half + 1, 1f, 0f, 10.6155f, 2.6041f)]
    [InlineData(Half + 1, 1f, 335f, 10.6483f, 2.6041f)]
    [InlineData(Half, -1f, 0f, -10.5768f, -2.6041f)]
    [InlineData(10f, -1f, 0f, -10.5768f, -2.6041f)]
    public void SteersByTheScreenHalfHeld(float x, float side, float heading, float lean30, float anchor30)
    {
        using var world = new VehicleWorld();
        // The heading is set before Play so that the first active frame already steers from it;
        // yaw is later measured relative to it.
        world.Vehicle.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        world.Play();
        world.Hold(x);
        const int frames = 30;
        world.Runtime.Step(frames);

        // Yaw read back as a signed turn from straight ahead.
        var yaw = MathX.DeltaAngle(heading, world.Vehicle.Transform.EulerAngles.Y);
        // The turn rate is constant, so yaw grows linearly with the frames held, unlike the lean
        // and the slide below.
        var expected = side * world.Manager.PlayerSpeedRotate * frames * world.Runtime.VirtualFrameStep;
        Assert.Equal(expected, yaw, 2);
        Assert.Equal(side, MathF.Sign(world.Anchor.LocalPosition.X));
        // The model leans a little into the turn, held back by the road alignment.
        var lean = MathX.DeltaAngle(0f, world.Vehicle.Car!.Transform.LocalEulerAngles.Y);
        // For the right turn from heading 0, each frame keeps 11/12 × 359/360 of the lean and adds
        // 352/360 ≈ 0.978°. That levels out near 11.4° and has reached 10.6155° after 30 frames,
        // so changing either rate means working out these figures again.
        Assert.True(MathF.Abs(lean - lean30) < 0.01f, $"the model leans {lean}° after {frames} frames, not {lean30}°");
        // In frame k the timer stands at k/60 s and a quarter of it is the share closed, k/240 of
        // the remaining gap. The product of (1 - k/240) for k = 1 to 30 is about 0.132, so the
        // anchor has covered 0.868 of the 3 units, or 2.604.
        Assert.True(MathF.Abs(world.Anchor.LocalPosition.X - anchor30) < 1e-3f,
            $"the anchor slid {world.Anchor.LocalPosition.X} sideways after {frames} frames, not {anchor30}");
    }

    /// <summary>
    /// From a lean and slide of zero, one frame shows the bare rates: 352/360 ≈ 0.978° of lean and
    /// 3/240 = 0.0125 units of slide. The pull of the road alignment has nothing to act on yet.
    /// </summary>
    [Fact]
    public void TheFirstFrameOfAPressLeansAndSlidesByTheirRates()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Hold(Half + 100);
        world.Runtime.Step();

        const float dt = 1f / 60f;
        var lean = world.Vehicle.Car!.Transform.LocalEulerAngles.Y;
        Assert.True(MathF.Abs(lean - 352f * dt / 6f) < 1e-4f, $"the first frame's right lean is {lean}°, not 352° × frame time / 6");
        Assert.True(MathF.Abs(world.Anchor.LocalPosition.X - 3f * dt / 4f) < 1e-5f,
            $"the anchor slid {world.Anchor.LocalPosition.X}, not a quarter of the frame time of the 3 to the side point");

        // A new press starts the slide afresh: the timer left by the release does not carry over.
        world.Runtime.StepSeconds(1f);
        world.Release();
        world.Runtime.StepSeconds(0.2f);
        var before = world.Anchor.LocalPosition;
        world.Hold(10f);
        world.Runtime.Step();
        // The new press is on the other side, so the gap is at most 6 and a fresh timer moves the
        // anchor no more than 6/240 = 0.025. A timer still at 0.2 s would close a twentieth of at
        // least 3 units, 0.15, well over the bound.
        var moved = Vector3.Distance(before, world.Anchor.LocalPosition);
        Assert.True(moved < 0.05f, $"the anchor jumped {moved} in the first frame of a new press: its timer was not reset");
    }

    [Fact]
    public void TheBallRollsForwardElevenDegreesAFrameAtTheDefaultSpeed()
    {
        using var world = new VehicleWorld();
        world.Play();
        var sphere = world.Vehicle.sphere!.Transform;
        var from = sphere.Rotation;
        world.Runtime.Step();

        // Speed × frame time × 60 degrees about the vehicle's right axis.
        var expected = world.Manager.PlayerSpeedMove * 60f / 60f;
        Assert.True(MathF.Abs(MathX.Angle(from, sphere.Rotation) - expected) < 1e-3f,
            $"the ball turned {MathX.Angle(from, sphere.Rotation)}° in a frame, not {expected}°");
        // The angle above has no sign, so the direction is checked apart: rolling forward takes
        // the front below the horizontal. This holds while the ball has turned less than 180°
        // since the switch-on, about 16 frames at 11° each.
        Assert.True(sphere.Forward.Y < 0f, $"the ball's front rolls up ({sphere.Forward}): it spins backwards");
    }

    /// <summary>
    /// Ways a press can already be down when the vehicle switches on. The test keeps the same
    /// pointer hold for each and varies just the flags that say where it came from.
    /// </summary>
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
        // This frame consumes the moment of pressing while the vehicle is still off, so later
        // steering has to come from the hold itself and not from a new press.
        world.Runtime.Step();
        // What the UI marks when a press lands on a button; it lasts until the release.
        world.Runtime.Input.PointerCapturedByUI = heldBy == HeldBy.PressOnAButton;
        world.Manager.GameState = GameState.Playing;
        // Stepping stops on the very frame the vehicle becomes active, which lets the next single
        // step be measured as the first steered one. A longer wait would add further turns to the
        // yaw.
        world.Runtime.StepUntil(() => world.Vehicle.isActivePlayer, 120, "the vehicle never switched itself on after play began");

        var before = world.Vehicle.Transform.EulerAngles.Y;
        world.Runtime.Step();
        var yaw = MathX.DeltaAngle(before, world.Vehicle.Transform.EulerAngles.Y);
        Assert.Equal(turns * world.Manager.PlayerSpeedRotate * world.Runtime.VirtualFrameStep, yaw, 3);
    }

    /// <summary>
    /// Press and release both fall between two frames, so no frame sees the pointer held. Compare
    /// the one-frame tap below, which is seen once and turns once.
    /// </summary>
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

    /// <summary>
    /// The return takes time: at 0.25 s the anchor is still measurably away, and at 0.5 s it is
    /// back to within three decimals. The first check fails if the anchor snaps home on release.
    /// </summary>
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

    /// <summary>
    /// The ten frames after the release must add nothing, so the yaw stays at one frame's turn and
    /// the pressed flag is clear.
    /// </summary>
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

    /// <summary>
    /// The turn takes 18 frames, 0.3 s. During it the vehicle stands still and ignores the pointer
    /// while the speed ramps toward 5; some time after it ends the speed becomes 9.
    /// </summary>
    [Fact]
    public void ACorrectWayTurnBlocksSteeringAndMotionThenSetsTheSpeed()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Runtime.Step();
        // A little pitch and roll, as on a sloping road: the turn keeps both.
        world.Vehicle.Transform.Rotation = MathX.Euler(4f, world.Vehicle.Transform.EulerAngles.Y, 3f);
        var start = world.Vehicle.Transform.EulerAngles.Y;
        var position = world.Vehicle.Transform.Position;
        world.Hold(Half + 100);
        // The delegate is null without a subscriber, so this direct call also depends on the
        // active vehicle having subscribed.
        RoadPiece.RotateToCorrectWay!(90f);

        Assert.True(world.Vehicle.isBlockingInput);
        world.Runtime.StepSeconds(0.25f);
        Assert.True(world.Vehicle.isBlockingInput);
        Assert.Equal(position.Z, world.Vehicle.Transform.Position.Z, 3);
        Assert.Equal(position.X, world.Vehicle.Transform.Position.X, 3);
        // The press made before the turn is still held here, so an anchor at zero shows that
        // steering is blocked and not merely idle.
        Assert.Equal(0f, world.Anchor.LocalPosition.X, 3);
        // After about 15 of 18 frames the ramp stands near 5 × 14/18 = 3.89 or 5 × 15/18 = 4.17;
        // the range admits both.
        Assert.InRange(world.Manager.PlayerSpeedMove, 3.5f, 5f);

        // The press has to end before the block does, or the first free frame would steer and
        // spoil the exact 90° checked next.
        world.Release();
        world.Runtime.StepSeconds(0.06f);
        Assert.False(world.Vehicle.isBlockingInput);
        Assert.Equal(start + 90f, world.Vehicle.Transform.EulerAngles.Y, 3);
        var euler = world.Vehicle.Transform.EulerAngles;
        Assert.True(MathF.Abs(euler.X - 4f) < 1e-3f && MathF.Abs(euler.Z - 3f) < 1e-3f, $"the turn did not keep pitch 4° and roll 3°: {euler}");
        // The ramp is set before each step, so its last value is the one before the turn ends: 17/18 of 5.
        var ramped = world.Manager.PlayerSpeedMove;
        Assert.True(MathF.Abs(ramped - 5f * 17f / 18f) < 1e-3f, $"the turn left the speed at {ramped}, not the last ramp value 5 × 17/18");

        // The speed keeps its last ramp value for at least 1.1 s after this point and jumps to 9
        // within the following 0.15 s.
        world.Runtime.StepSeconds(1.1f);
        Assert.Equal(ramped, world.Manager.PlayerSpeedMove);
        world.Runtime.StepSeconds(0.15f);
        Assert.Equal(9f, world.Manager.PlayerSpeedMove);
    }

    /// <summary>
    /// The subscription follows the object's active state: switching it off drops the handler and
    /// switching it on restores it. The null-conditional calls are needed because the delegate may
    /// have no handler left in between.
    /// </summary>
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
        // The road carries the default tag while the component is added and the build ends, so it
        // is not treated as tagged road during that start-up.
        world.Road.Tag = SceneObject.DefaultTag;
        world.Runtime.BeginBuild();
        var piece = world.Road.AddComponent<RoadPiece>();
        world.Runtime.EndBuild();
        // The vehicle recognises road by this tag, so it has to be back before play. The nodes are
        // assigned last and replace whatever list the piece held.
        world.Road.Tag = PlayerController.RoadTag;
        piece.nodeList = [.. nodes];
        return piece;
    }

    /// <summary>
    /// The second node is 28 units ahead, too far to count, and the first is never considered. The
    /// target falls back to (0, 0, 0), so from (2, 0.5, 12) the vehicle travels backward and to the
    /// left.
    /// </summary>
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

    /// <summary>
    /// The node straight ahead is first and so is skipped. The other two are both 1.5 away, left
    /// then right, and moving toward +x shows that the later one in the list wins.
    /// </summary>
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
    public void EachTickLiftsTheVehicleTowardItsNodeKeepsItsFallAndTiltsTheModelNoseUp()
    {
        using var world = new VehicleWorld(vehicleAt: new Vector3(0f, 0.5f, 10f));
        // A node level with the vehicle, 1.5 ahead (the first node is never considered).
        MakePiece(world, new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.5f, 11.5f));
        world.Vehicle.autoDrive = true;
        // The figures below start from the spawn point, so they rely on Play returning before a
        // physics tick has driven the vehicle.
        world.Play();
        var body = world.Vehicle.rigidBody!;
        world.Runtime.Step(); // one physics tick

        // The move: (0, 0, 1) toward the node plus the lift (0, 1.4, 0), at 11 × 0.02; gravity's tick kept.
        var fall = -9.81f * 0.02f;
        // In numbers, gravity's tick is -0.1962, so y becomes 0.5 + (15.4 - 0.1962) × 0.02 ≈ 0.804
        // and z becomes 10.22.
        Approx.Equal(new Vector3(0f, 0.5f + (1.4f * 11f + fall) * 0.02f, 10f + 11f * 0.02f), world.Vehicle.Transform.Position);
        // The lift moves the vehicle but must not stay in its velocity; otherwise it would pile up
        // tick after tick and cancel the fall.
        Assert.True(MathF.Abs(body.Velocity.Y - fall) < 1e-4f, $"the vertical velocity after a tick is {body.Velocity.Y}, not gravity's {fall}");
        // The model turned at once onto (dir.x, dir.y + 3, dir.z), then the road pulled it back a twelfth.
        var up = world.Vehicle.Car!.Transform.Up;
        var tilt = MathF.Atan2(1f, 4.4f) * 180f / MathF.PI * 11f / 12f;
        // The full tilt is atan(1 / 4.4) ≈ 12.8°, and 11/12 of it leaves about 11.74°. The sign of
        // up.Z tells nose up from nose down, which the angle alone cannot.
        Assert.True(MathF.Abs(MathX.Angle(Vector3.UnitY, up) - tilt) < 0.05f && up.Z > 0f,
            $"the model's up {up} is not tilted {tilt}° nose up toward (0, 1.4 + 3, 1)");

        world.Runtime.Step(); // the second tick adds to the fall
        Assert.True(MathF.Abs(body.Velocity.Y - 2f * fall) < 1e-4f, $"the vertical velocity after two ticks is {body.Velocity.Y}, not {2f * fall}");
    }

    /// <summary>
    /// The road spans x from -5 to 5, so at x = 40 nothing lies below. Height is not checked,
    /// because gravity still acts on an active vehicle.
    /// </summary>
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
    /// <summary>
    /// The nodes run along +z, so yaw is also the angle to the road. At 120° and 180° the landing
    /// turns the vehicle to 0°; at 0° and 60° the heading stays as it was.
    /// </summary>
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
            // The block lasts just as long as the turn and may be over by the last frame, so it is
            // collected on each one.
            turned |= world.Vehicle.isBlockingInput;
        }

        Assert.Equal(turns, turned);
        var heading = MathX.DeltaAngle(0f, world.Vehicle.Transform.EulerAngles.Y);
        Assert.Equal(turns ? 0f : MathX.DeltaAngle(0f, yaw), heading, 2);
    }
}

public class VehicleRepeatabilityTests
{
    /// <summary>
    /// Plays a fixed script in a world of its own: six presses, right and left in turn, held for 7
    /// to 12 frames with 3 free frames after each, 75 frames in all. The uneven lengths start each
    /// press from a different lean and slide.
    /// </summary>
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

    /// <summary>
    /// The tuples are compared without a tolerance, so a difference in the last bit of a float
    /// fails the test. Anything random or carried over from the first world would show here.
    /// </summary>
    [Fact]
    public void TheSameInputDrivesTheSamePath() => Assert.Equal(Drive(), Drive());
}
