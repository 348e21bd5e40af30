using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class ChaseCameraTests
{
    /// <summary>A chase camera on a bare target whose anchor is its last child, 2 units up.</summary>
    sealed class Rig : TestRuntime
    {
        public readonly GameManager Manager;
        public readonly ChaseCamera Chase;
        public readonly Camera Camera;
        public readonly SceneObject Target;

        public Rig(Vector3 cameraAt)
        {
            Runtime.BeginBuild();
            Manager = new SceneObject("GameManager").AddComponent<GameManager>();
            var camera = new SceneObject("Main Camera");
            camera.Transform.Position = cameraAt;
            Camera = camera.AddComponent<Camera>();
            Camera.IsMain = true;
            Chase = camera.AddComponent<ChaseCamera>();
            Target = new SceneObject("Target");
            Target.Transform.Position = new Vector3(0f, 3f, 0f);
            new SceneObject("Anchor", Target.Transform).Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            Runtime.EndBuild();
            Runtime.Step();
            Chase.target = Target;
            Manager.GameState = GameState.Playing;
        }
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(6f, 10f)]
    public void TheLeashHoldsWithinItsLengthAndPullsBeyond(float away, float expected)
    {
        var vehicle = new Vector3(0f, 4f, 0f);
        var camera = new Vector3(away * 0.6f, 9f, -away * 0.8f);
        var ground = ChaseCamera.Leash(camera, vehicle, vehicle, 10f);

        Assert.Equal(expected, ground.Length(), 4);
        Assert.Equal(0.6f, ground.X / ground.Length(), 4);
        Assert.Equal(-0.8f, ground.Y / ground.Length(), 4);
    }

    [Fact]
    public void StandsAboveTheAnchorWhateverTheVehicleHeight()
    {
        using var rig = new Rig(new Vector3(0f, 0f, -4f));
        rig.Chase.cameraHeightOffset = 5f;
        rig.Runtime.Step();
        Assert.Equal(3f + 2f + 5f, rig.Chase.Transform.Position.Y, 4);

        rig.Target.Transform.Position = new Vector3(0f, -20f, 0f);
        rig.Runtime.Step();
        Assert.Equal(-20f + 2f + 5f, rig.Chase.Transform.Position.Y, 4);
        Assert.Equal(-4f, rig.Chase.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(100f / 3.6f, 43.33f)]
    [InlineData(200f, 40f)]
    public void TheFieldOfViewNarrowsWithSpeed(float speed, float fov)
    {
        using var rig = new Rig(new Vector3(0f, 0f, -8f));
        rig.Manager.PlayerSpeedMove = speed;
        rig.Runtime.Step();
        Assert.Equal(fov, rig.Camera.FieldOfView, 2);
    }

    [Fact]
    public void AHighRotationRateTakesTheWantedRotationAtOnce()
    {
        using var rig = new Rig(new Vector3(0f, 0f, -8f));
        rig.Chase.rotationOffset = 100f;
        rig.Runtime.Step();

        // The look point: the anchor plus the target's forward, since the bare target has no model.
        var look = new Vector3(0f, 5f, 1f);
        var wanted = Vector3.Normalize(look - rig.Chase.Transform.Position);
        Assert.True(Vector3.Dot(wanted, rig.Chase.Transform.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(GameState.PrePlaying)]
    [InlineData(GameState.Paused)]
    [InlineData(GameState.GameOver)]
    public void OutsidePlayItHoldsStill(GameState state)
    {
        using var rig = new Rig(new Vector3(0f, 0f, -30f));
        rig.Manager.GameState = state;
        var position = rig.Chase.Transform.Position;
        var rotation = rig.Chase.Transform.Rotation;
        rig.Target.Transform.Position = new Vector3(5f, 10f, 5f);
        rig.Runtime.Step(10);

        Assert.Equal(position, rig.Chase.Transform.Position);
        Assert.Equal(rotation, rig.Chase.Transform.Rotation);
    }

    [Fact]
    public void TheVehicleSetsItselfAsTheTargetAtStart()
    {
        using var world = new VehicleWorld();
        Assert.Same(world.Vehicle.SceneObject, world.ChaseCamera.target);
        Assert.Same(world.ChaseCamera, world.Vehicle.mainChaseCamera);
    }
}

public class FollowRigTests
{
    const string Warning = "Missing target ref !";

    [Fact]
    public void FollowsAtItsStartingOffsetAndWarnsUntilItHasATarget()
    {
        using var world = new VehicleWorld(vehicleAt: new Vector3(3f, 0f, 40f));
        world.Runtime.BeginBuild();
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(0f, 10f, -8f);
        rig.Transform.Rotation = MathX.Euler(10f, 20f, 0f);
        var follow = rig.AddComponent<FollowRig>();
        world.Runtime.EndBuild();
        var rotation = rig.Transform.Rotation;
        Log.ClearCapture();

        world.Runtime.Step(2);
        Assert.Equal(2, Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Text == Warning && e.Context == follow));
        Assert.Equal(new Vector3(0f, 10f, -8f), rig.Transform.Position);

        world.Runtime.StepSeconds(0.1f);
        var warnings = Log.Captured.Count(e => e.Text == Warning);
        Assert.Equal(new Vector3(3f, 10f, 32f), rig.Transform.Position);
        world.Runtime.Step(5);
        Assert.Equal(warnings, Log.Captured.Count(e => e.Text == Warning));
        Assert.Equal(rotation, rig.Transform.Rotation);

        SceneObject.DestroyNow(world.Vehicle.SceneObject);
        world.Runtime.Step(3);
        Assert.Equal(warnings + 3, Log.Captured.Count(e => e.Text == Warning));
    }
}

public class RoadCameraTests
{
    static RoadCamera AddRoadCamera(VehicleWorld world, Vector3 at)
    {
        world.Runtime.BeginBuild();
        var obj = new SceneObject("Road Camera");
        obj.Transform.Position = at;
        var camera = obj.AddComponent<RoadCamera>();
        world.Runtime.EndBuild();
        return camera;
    }

    [Fact]
    public void LooksAtTheVehicleOnlyDuringPlay()
    {
        using var world = new VehicleWorld();
        var camera = AddRoadCamera(world, new Vector3(10f, 5f, -10f));
        world.Runtime.StepSeconds(0.2f);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);

        world.Manager.GameState = GameState.Playing;
        world.Runtime.Step();
        var look = Vector3.Normalize(world.Vehicle.lookPoint!.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(look, camera.Transform.Forward) > 0.9999f);
        Assert.Equal(new Vector3(10f, 5f, -10f), camera.Transform.Position);
    }

    [Fact]
    public void DoesNotTurnBeforeItHasFoundTheVehicle()
    {
        using var world = new VehicleWorld();
        world.Manager.GameState = GameState.Playing;
        var camera = AddRoadCamera(world, new Vector3(10f, 5f, -10f));
        world.Runtime.Step(2);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
        world.Runtime.StepSeconds(0.1f);
        Assert.NotEqual(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void AShakeJittersThenPutsTheCameraBack(float duration, bool jitters)
    {
        using var world = new VehicleWorld();
        var camera = AddRoadCamera(world, new Vector3(10f, 5f, -10f));
        camera.shakeDuration = duration;
        var home = camera.Transform.Position;

        camera.ShakeCamera();
        Assert.Equal(jitters, camera.Transform.Position != home);
        world.Runtime.StepSeconds(0.3f);
        Assert.Equal(jitters, camera.Transform.Position != home);
        world.Runtime.StepSeconds(0.1f);
        Assert.Equal(home, camera.Transform.Position);
    }
}
