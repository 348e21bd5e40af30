/*
 * Checks what the vehicle does about the surface below it: trails, smoke and wings, the start and
 * end of a fall, death after too long off the road, the chase camera's height and the tilt of the
 * model. The tests shape the ground through road length, spawn height, tag or slope, then step
 * frames after Play. VehicleWorld collects each reported fall state in FallStates and counts
 * deaths, so the lists compared here also prove that a state is reported once per change and not
 * once per frame.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class VehicleSensingTests
{
    [Fact]
    public void OnTheRoadTheTrailsRunAndTheWingsStayFolded()
    {
        using var world = new VehicleWorld();
        world.Play();
        world.Runtime.Step(5);

        Assert.True(world.Vehicle.carTrailEmitter1!.IsActive, "on the road the first trail was not started");
        Assert.True(world.Vehicle.carTrailEmitter2!.IsActive, "on the road the second trail was not started");
        Assert.True(world.Vehicle.particleSystem1!.SceneObject.ActiveSelf && world.Vehicle.particleSystem2!.SceneObject.ActiveSelf,
            "on the road the smoke was not switched on");
        Assert.False(world.Vehicle.wings!.ActiveSelf);
        Assert.Equal([false], world.FallStates);
    }

    [Fact]
    public void DrivingOffTheEndStartsAFallAndKillsOnceAfterTheLimit()
    {
        // This road ends at z = 5, which the vehicle reaches in about half a second at speed 11.
        using var world = new VehicleWorld(roadLength: 10f);
        world.Manager.TimeDieAfterOutRoad = 1f;
        world.Play();
        // Waits for the second report, the start of the fall, so that the times below count from
        // it. The clock check keeps a vehicle that never falls from looping forever.
        while (world.FallStates.Count < 2)
        {
            world.Runtime.Step();
            Assert.True(world.Runtime.Clock.GameTime < 10, "the vehicle never left the road");
        }

        Assert.Equal([false, true], world.FallStates);
        Assert.True(world.Vehicle.wings!.ActiveSelf);
        Assert.False(world.Vehicle.carTrailEmitter1!.IsActive);
        Assert.False(world.Vehicle.carTrailEmitter2!.IsActive);
        Assert.False(world.Vehicle.particleSystem1!.SceneObject.ActiveSelf || world.Vehicle.particleSystem2!.SceneObject.ActiveSelf,
            "the smoke kept going in a fall");

        // The limit of 1 s is bracketed: alive at 0.9 s, dead at 1.05 s. The 3 s afterwards show
        // that a continuing fall does not kill again.
        world.Runtime.StepSeconds(0.9f);
        Assert.Equal(0, world.Deaths);
        world.Runtime.StepSeconds(0.15f);
        Assert.Equal(1, world.Deaths);
        Assert.Equal(GameState.GameOver, world.Manager.GameState);

        world.Runtime.StepSeconds(3f);
        Assert.Equal(1, world.Deaths);
    }

    [Fact]
    public void LandingOnTheRoadEndsTheFall()
    {
        // From y = 7 the ball drops 6.5 units before it touches the road, about 1.15 s, which is
        // inside the 1.5 s limit.
        using var world = new VehicleWorld(vehicleAt: new Vector3(0f, 7f, 0f));
        world.Manager.TimeDieAfterOutRoad = 1.5f;
        world.Play();
        world.Runtime.Step();
        // The list starts with false even though the vehicle begins in the air, so that first
        // report does not depend on touching a road.
        Assert.Equal([false, true], world.FallStates);
        Assert.True(world.Vehicle.isFalling);

        world.Runtime.StepSeconds(1.2f);
        Assert.Equal([false, true, false], world.FallStates);
        Assert.False(world.Vehicle.isFalling);
        Assert.False(world.Vehicle.isCheckedFall);
        Assert.False(world.Vehicle.isOutRoad, "the landing left the out-of-road flag set, so every frame lands again");
        Assert.False(world.Vehicle.wings!.ActiveSelf);

        // By now more than 2 s have passed since the fall began, beyond the 1.5 s limit, so no
        // death means the landing called the pending one off.
        world.Runtime.StepSeconds(1f);
        Assert.Equal(0, world.Deaths);
        Assert.Equal(GameState.Playing, world.Manager.GameState);
    }

    [Fact]
    public void AGapCrossedAtSpeedRaisesAFallAndItsEnd()
    {
        using var world = new VehicleWorld(roadLength: 10f);
        world.Runtime.BeginBuild();
        // The second road starts at z = 5.3 and leaves a gap of 0.3. At speed 11 it is crossed in
        // about 0.027 s, less than two frames, and still has to be noticed.
        world.AddRoad(new Vector3(0f, 0f, 5.3f + 20f), 40f);
        world.Runtime.EndBuild();
        world.Play();
        world.Runtime.StepSeconds(2f);

        Assert.Equal([false, true, false], world.FallStates);
        Assert.Equal(0, world.Deaths);
        Assert.False(world.Vehicle.isFalling);
        Assert.True(world.Vehicle.Transform.Position.Z > 10f);
    }

    [Fact]
    public void TheChaseCameraHeightStaysBetweenFiveAndNine()
    {
        using var world = new VehicleWorld(roadLength: 10f);
        world.ChaseCamera.cameraHeightOffset = 2f;
        // Rising from 5 to 9 at 3 units a second takes 1.33 s, so the limit has to be long enough
        // for the camera to reach its ceiling before the vehicle dies.
        world.Manager.TimeDieAfterOutRoad = 3f;
        world.Play();
        world.Runtime.Step();
        Assert.Equal(5f, world.ChaseCamera.cameraHeightOffset);

        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var frame = 0; frame < 240; frame++)
        {
            world.Runtime.Step();
            lowest = MathF.Min(lowest, world.ChaseCamera.cameraHeightOffset);
            highest = MathF.Max(highest, world.ChaseCamera.cameraHeightOffset);
        }

        // Exact equality is meant: the height has to be clamped to its bounds, not merely come
        // close to them.
        Assert.Equal(5f, lowest);
        Assert.Equal(9f, highest);
    }

    /// <summary>
    /// Six frames are 0.1 s, so 9 - 0.6 = 8.4; ten frames are 1/6 s, so 5 + 0.5 = 5.5. Each world
    /// is disposed before the next is built, because the worlds listen to static events.
    /// </summary>
    [Fact]
    public void TheChaseCameraSinksAtSixAndRisesAtThreeUnitsASecond()
    {
        using (var world = new VehicleWorld())
        {
            world.ChaseCamera.cameraHeightOffset = 9f;
            world.Play();
            world.Runtime.Step(6);
            Assert.True(MathF.Abs(world.ChaseCamera.cameraHeightOffset - 8.4f) < 1e-4f,
                $"on the road the camera's height went 9 → {world.ChaseCamera.cameraHeightOffset} in 0.1 s, not down 6 a second");
        }

        using (var world = new VehicleWorld(vehicleAt: new Vector3(40f, 20f, 0f)))
        {
            world.ChaseCamera.cameraHeightOffset = 5f;
            world.Play();
            world.Runtime.Step(10);
            Assert.True(MathF.Abs(world.ChaseCamera.cameraHeightOffset - 5.5f) < 1e-4f,
                $"with no ground below the camera's height went 5 → {world.ChaseCamera.cameraHeightOffset} in 1/6 s, not up 3 a second");
        }
    }

    /// <summary>
    /// An untagged surface still carries the vehicle and counts as ground, so no fall is reported,
    /// but it triggers none of the effects reserved for tagged road.
    /// </summary>
    [Fact]
    public void OnARoadNotTaggedAsRoadTheModelTrailsAndCameraAreLeftAlone()
    {
        using var world = new VehicleWorld();
        world.Road.Tag = SceneObject.DefaultTag;
        world.ChaseCamera.cameraHeightOffset = 9f;
        world.Play();
        world.Runtime.Step(5);

        Assert.False(world.Vehicle.carTrailEmitter1!.IsActive, "an untagged surface started the trails");
        Assert.Equal(9f, world.ChaseCamera.cameraHeightOffset);
        Assert.Equal([false], world.FallStates);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(0f, -12f)]
    public void TheModelSettlesOntoASlopingRoadsNormal(float roll, float pitch)
    {
        using var world = new VehicleWorld();
        world.Road.Transform.Rotation = MathX.Euler(pitch, 0f, roll);
        world.Play();
        world.Runtime.StepSeconds(1f);

        var normal = world.Road.Transform.Up;
        var up = world.Vehicle.Car!.Transform.Up;
        // The model closes a twelfth of the remaining angle each frame; over 60 frames that would
        // leave about 0.5% of a 12° slope, far below the 1° allowed.
        Assert.True(MathX.Angle(normal, up) < 1f, $"the model's up {up} is {MathX.Angle(normal, up)}° from the road's normal {normal}");
    }
}
