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

        Assert.True(world.Vehicle.carTrailEmitter1!.IsActive);
        Assert.True(world.Vehicle.carTrailEmitter2!.IsActive);
        Assert.True(world.Vehicle.particleSystem1!.SceneObject.ActiveSelf);
        Assert.False(world.Vehicle.wings!.ActiveSelf);
        Assert.Equal([false], world.FallStates);
    }

    [Fact]
    public void DrivingOffTheEndStartsAFallAndKillsOnceAfterTheLimit()
    {
        using var world = new VehicleWorld(roadLength: 10f);
        world.Manager.TimeDieAfterOutRoad = 1f;
        world.Play();
        while (world.FallStates.Count < 2)
        {
            world.Runtime.Step();
            Assert.True(world.Runtime.Clock.GameTime < 10, "the vehicle never left the road");
        }

        Assert.Equal([false, true], world.FallStates);
        Assert.True(world.Vehicle.wings!.ActiveSelf);
        Assert.False(world.Vehicle.carTrailEmitter1!.IsActive);
        Assert.False(world.Vehicle.carTrailEmitter2!.IsActive);
        Assert.False(world.Vehicle.particleSystem2!.SceneObject.ActiveSelf);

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
        using var world = new VehicleWorld(vehicleAt: new Vector3(0f, 7f, 0f));
        world.Manager.TimeDieAfterOutRoad = 1.5f;
        world.Play();
        world.Runtime.Step();
        Assert.Equal([false, true], world.FallStates);
        Assert.True(world.Vehicle.isFalling);

        world.Runtime.StepSeconds(1.2f);
        Assert.Equal([false, true, false], world.FallStates);
        Assert.False(world.Vehicle.isFalling);
        Assert.False(world.Vehicle.isCheckedFall);
        Assert.False(world.Vehicle.wings!.ActiveSelf);

        world.Runtime.StepSeconds(1f);
        Assert.Equal(0, world.Deaths);
        Assert.Equal(GameState.Playing, world.Manager.GameState);
    }

    [Fact]
    public void AGapCrossedAtSpeedRaisesAFallAndItsEnd()
    {
        using var world = new VehicleWorld(roadLength: 10f);
        world.Runtime.BeginBuild();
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

        Assert.Equal(5f, lowest);
        Assert.Equal(9f, highest);
    }
}
