/*
 * Checks the three camera behaviours headless, frame by frame: a chase camera on a ground leash, a
 * rig that follows at a fixed offset, and a roadside camera that looks at the vehicle and shakes.
 * Each test builds a small world, sets the game state or speed, steps the runtime and compares the
 * camera's transform with a value worked out by hand. Objects are added between BeginBuild and
 * EndBuild, and nothing moves until the runtime is stepped. The expected numbers rest on a frame
 * of 1/60 s, so rates and frame counts in the tests go together.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

/// <summary>
/// Covers the chase camera's parts one at a time on a bare rig, then together in a vehicle world
/// set up so that the anchor, the root and the model disagree.
/// </summary>
public class ChaseCameraTests
{
    /// <summary>A chase camera on a bare target whose anchor is its last child, 2 units up.</summary>
    sealed class Rig : TestRuntime
    {
        public readonly GameManager Manager;
        public readonly ChaseCamera Chase;
        public readonly Camera Camera;
        public readonly SceneObject Target;

        /// <summary>
        /// The target stands at height 3 with its anchor at 5. One frame runs before the target is
        /// assigned and play begins, so the first chase a test sees is in its own first step,
        /// starting from the given camera position.
        /// </summary>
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

    /// <summary>
    /// The camera's offset counts twice, once from the vehicle and once from the anchor, which are
    /// the same point here. At 3 away the sum is 6, inside the leash of 10, and the camera stays at
    /// 3; at 6 the sum is 12, and it is placed 10 from the anchor.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(6f, 10f)]
    public void TheLeashHoldsWithinItsLengthAndPullsBeyond(float away, float expected)
    {
        var vehicle = new Vector3(0f, 4f, 0f);
        // The 0.6 and 0.8 make a unit direction, so the camera is exactly the given distance away
        // on the ground. The height of 9 against the vehicle's 4 must not count towards the
        // length.
        var camera = new Vector3(away * 0.6f, 9f, -away * 0.8f);
        var ground = ChaseCamera.Leash(camera, vehicle, vehicle, 10f);

        Assert.Equal(expected, ground.Length(), 4);
        Assert.Equal(0.6f, ground.X / ground.Length(), 4);
        // The result is a ground point, so its Y holds the world's Z. With the anchor over the
        // origin, the point is also the offset from it.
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
        // Only the height follows the drop of 23; on the ground the camera is where it began.
        Assert.Equal(-4f, rig.Chase.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The cases fit 60 minus 0.6 per unit of speed: 27.78 gives 60 − 16.67 = 43.33. At 200 that
    /// line would run far below zero, so the last case pins the lower limit of 40. One frame is
    /// enough, so the view is not eased.
    /// </summary>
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

    /// <summary>
    /// The view must not jump on the first frame of play, either from the start screen or after a
    /// restart, so the last view before play is compared with the one a frame later.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameStartsAtTheFieldOfViewItsPlayUses(bool restart)
    {
        using var run = Reliability.GameRun.Start(4, bot: false);
        run.Runtime.Step(3);
        var camera = Camera.Main!;
        var before = camera.FieldOfView;
        UIManager.Instance!.StartPrePlayingGame();
        run.Runtime.StepUntil(() => GameManager.Instance!.GameState == GameState.Playing, 300, "play never began");
        if (restart)
        {
            GameManager.Instance!.GameOver();
            run.Runtime.StepSeconds(1.5f);
            UIManager.Instance!.RestartGame();
            // Read after the restart is asked for, this is still the old scene's manager; a
            // different instance is the sign that the scene has reloaded. The camera must then be
            // fetched again, since the earlier one belongs to the old scene.
            var scene = GameManager.Instance;
            run.Runtime.StepUntil(() => GameManager.Instance != scene, 120, "the scene never reloaded");
            // A restart plays from the end of the new scene's first frame; that frame was drawn.
            camera = Camera.Main!;
            before = camera.FieldOfView;
        }

        run.Runtime.Step();
        Assert.Equal(before, camera.FieldOfView, 3);
        // Without this, a view stuck at 60 before and after would pass the comparison above.
        Assert.True(camera.FieldOfView < 59f, "the view narrows with the speed of play");
    }

    [Fact]
    public void AHighRotationRateTakesTheWantedRotationAtOnce()
    {
        using var rig = new Rig(new Vector3(0f, 0f, -8f));
        // At 100 × 1/60 the step is more than the whole turn, so the camera must stop at the
        // wanted rotation and not swing past it.
        rig.Chase.rotationOffset = 100f;
        rig.Runtime.Step();

        // The look point: the anchor plus the target's forward, since the bare target has no model.
        var look = new Vector3(0f, 5f, 1f);
        var wanted = Vector3.Normalize(look - rig.Chase.Transform.Position);
        Assert.True(Vector3.Dot(wanted, rig.Chase.Transform.Forward) > 0.9999f);
    }

    /// <summary>
    /// A vehicle whose anchor has swung off it to the right and whose model is turned 30° from its
    /// root, and a slow turn rate: here every part of the chase gives its own picture.
    /// </summary>
    static VehicleWorld OffAnchorChase(float rotationOffset)
    {
        var world = new VehicleWorld();
        var chase = world.ChaseCamera;
        chase.distance = 8f;
        chase.cameraHeightOffset = 3f;
        chase.targetHeightOffset = 1.5f;
        chase.offset = new Vector3(0.5f, 0.25f, 0f);
        // This is a turning rate per second, not an angle: each frame covers this value × 1/60 of
        // the remaining turn.
        chase.rotationOffset = rotationOffset;
        world.Anchor.Position = new Vector3(2.5f, 1.5f, 0.5f);
        world.Vehicle.Car!.Transform.LocalRotation = MathX.Euler(0f, 30f, 0f);
        world.Manager.GameState = GameState.Playing;
        return world;
    }

    /// <summary>
    /// Drops the height, because the leash works on the ground while the height is set separately
    /// from the anchor.
    /// </summary>
    static Vector3 Ground(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void TheLeashRunsFromTheAnchorAndFromWhereTheCameraWasLastFrame()
    {
        using var world = OffAnchorChase(rotationOffset: 2f);
        var chase = world.ChaseCamera.Transform;
        var vehicle = world.Vehicle.Transform.Position;
        var anchor = world.Anchor.Position;
        var start = chase.Position;

        world.Runtime.Step();
        var first = chase.Position;
        Assert.True(MathF.Abs(Vector3.Distance(Ground(first), Ground(anchor)) - 8f) < 1e-3f,
            $"the camera stands {Vector3.Distance(Ground(first), Ground(anchor))} from the anchor on the ground, not the leash's 8");
        // Taken from the position before the step. With the anchor swung off the vehicle, this sum
        // points elsewhere than either offset alone, so a leash pulled from just one of them fails
        // the check.
        var pull = Ground(start - vehicle) + Ground(start - anchor);
        Assert.True(Vector3.Dot(Vector3.Normalize(pull), Vector3.Normalize(Ground(first - anchor))) > 0.9999f,
            "the leash does not pull along (camera − vehicle) + (camera − anchor)");
        Assert.True(MathF.Abs(first.Y - (anchor.Y + 3f)) < 1e-4f, $"the camera's height {first.Y} is not the anchor's plus its height offset");

        // Still off the leash's length (the vehicle is not the anchor): pulled again from last frame's spot.
        world.Runtime.Step();
        // The vehicle and anchor positions were read before the first step, so this relies on both
        // staying put for two frames.
        var expected = ChaseCamera.Leash(first, vehicle, anchor, 8f);
        Assert.True(Vector2.Distance(expected, new Vector2(chase.Position.X, chase.Position.Z)) < 1e-3f,
            $"the second frame's leash did not start from the first frame's position: {chase.Position}, expected {expected}");
    }

    [Fact]
    public void TheCameraEasesTowardAPointJustAheadOfTheModelAtItsRotationRate()
    {
        using var world = OffAnchorChase(rotationOffset: 3f);
        var chase = world.ChaseCamera.Transform;
        var from = chase.Rotation;

        world.Runtime.Step();
        var anchor = world.Anchor.Position;
        var ahead = world.Vehicle.Car!.Transform.Forward;
        // Both offsets are added along the world's axes; only the one unit ahead turns with the
        // model.
        var look = anchor + ahead + new Vector3(0f, 1.5f, 0f) + new Vector3(0.5f, 0.25f, 0f);
        // Uses the camera's position after the step, so it holds only if the camera moves first
        // and then turns.
        var wanted = MathX.LookRotation(look - chase.Position, Vector3.UnitY);
        var whole = MathX.Angle(from, wanted);
        var turned = MathX.Angle(from, chase.Rotation);
        var left = MathX.Angle(chase.Rotation, wanted);
        // One frame at 3 × 1/60 of the way: a twentieth of the turn, toward the wanted look.
        Assert.True(whole > 10f, $"the fixture's camera already looks nearly right ({whole}°)");
        Assert.True(MathF.Abs(turned - whole / 20f) < whole / 200f, $"turned {turned}° of the {whole}° toward the point just ahead of the model in a frame, not a twentieth (rate × frame time)");
        // The size of the turn alone would also fit a turn the wrong way. One twentieth done and
        // nineteen twentieths left add up to the whole only on the direct path.
        Assert.True(MathF.Abs(left - whole * 19f / 20f) < whole / 200f, $"{left}° left of {whole}°: the turn is not toward the point just ahead of the model");

        // Now 60 × 1/60 is exactly the whole turn, so a single frame must finish it.
        world.ChaseCamera.rotationOffset = 60f;
        world.Runtime.Step();
        look = world.Anchor.Position + ahead + new Vector3(0.5f, 1.75f, 0f);
        var direction = Vector3.Normalize(look - chase.Position);
        Assert.True(Vector3.Dot(direction, chase.Forward) > 0.99999f,
            $"at a full rate the camera looks along {chase.Forward}, not at the point ahead of the model ({direction})");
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
        // The target jumps 7 up and 5 to the side and forward, so any following in the ten frames
        // would show in the exact comparisons below.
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

/// <summary>
/// Covers the rig's search for its target, the fixed offset it then keeps, and the loss of that
/// target.
/// </summary>
public class FollowRigTests
{
    /// <summary>
    /// Compared for equality with the logged text, so it has to match the component's message to
    /// the letter.
    /// </summary>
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
        // Clears what the build logged, so that the counts below start at the first stepped frame.
        Log.ClearCapture();

        world.Runtime.Step(2);
        Assert.Equal(2, Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Text == Warning && e.Context == follow));
        Assert.Equal(new Vector3(0f, 10f, -8f), rig.Transform.Position);

        world.Runtime.StepSeconds(0.1f);
        // Counted only now because the frame in which the target is found is not fixed by the
        // test; from here on the count must stand still.
        var warnings = Log.Captured.Count(e => e.Text == Warning);
        // The offset is the rig's starting position itself, not its gap to the vehicle: (3, 0, 40)
        // + (0, 10, −8) = (3, 10, 32). The gap would have left the rig where it was.
        Assert.Equal(new Vector3(3f, 10f, 32f), rig.Transform.Position);
        world.Runtime.Step(5);
        Assert.Equal(warnings, Log.Captured.Count(e => e.Text == Warning));
        Assert.Equal(rotation, rig.Transform.Rotation);

        SceneObject.DestroyNow(world.Vehicle.SceneObject);
        world.Runtime.Step(3);
        // With its target destroyed, the rig warns again once a frame, three times in three
        // frames.
        Assert.Equal(warnings + 3, Log.Captured.Count(e => e.Text == Warning));
    }
}

/// <summary>
/// Covers the roadside camera's look at the vehicle, which needs both play and a vehicle already
/// found, and its shake, which works without play.
/// </summary>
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
        // Long enough for the camera to find the vehicle, so the unchanged rotation is owed to the
        // game state and not to a missing target.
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
        // Play is on from the start, so only the search for the vehicle can hold the camera back.
        // It is still searching after two frames and has turned within the next 0.1 s.
        world.Manager.GameState = GameState.Playing;
        var camera = AddRoadCamera(world, new Vector3(10f, 5f, -10f));
        world.Runtime.Step(2);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
        world.Runtime.StepSeconds(0.1f);
        Assert.NotEqual(Quaternion.Identity, camera.Transform.Rotation);
    }

    /// <summary>
    /// A duration of zero or less must leave the camera untouched from the call onwards.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void AShakeJittersThenPutsTheCameraBack(float duration, bool jitters)
    {
        using var world = new VehicleWorld();
        var camera = AddRoadCamera(world, new Vector3(10f, 5f, -10f));
        camera.shakeDuration = duration;
        camera.shakeAmount = 0.05f;
        var home = camera.Transform.Position;

        camera.ShakeCamera();
        // The first displacement happens inside the call, before any frame is stepped.
        Assert.Equal(jitters, camera.Transform.Position != home);
        var farthest = 0f;
        // Eighteen frames are 0.3 s, and the camera is still off its place then, so the shake
        // outlasts the 0.1 set as its duration. It is over within the 0.1 s stepped afterwards,
        // when the camera must be back exactly.
        for (var frame = 0; frame < 18; frame++)
        {
            world.Runtime.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(home, camera.Transform.Position));
        }

        Assert.Equal(jitters, camera.Transform.Position != home);
        // Within the shake's amount of home, and using a fair part of it.
        Assert.True(farthest <= 0.05f + 1e-5f && (!jitters || farthest > 0.02f), $"the shake moved the camera up to {farthest} from home with an amount of 0.05");
        world.Runtime.StepSeconds(0.1f);
        Assert.Equal(home, camera.Transform.Position);
    }

    [Fact]
    public void AReducedShakeKeepsTheCameraStillAndDrawsTheSameNumbers()
    {
        // Runs one shake in a fresh world and returns the next random number, which shows how far
        // the shake moved the shared sequence on.
        float ShakeThenDraw(bool reduced, out float farthest)
        {
            using var world = new VehicleWorld();
            world.Runtime.Preferences.SetInt(GameSettings.ReduceFlashesKey, reduced ? 1 : 0);
            var camera = AddRoadCamera(world, new Vector3(10f, 5f, -10f));
            var home = camera.Transform.Position;
            // Seeded after the world is built, so that draws made while building cannot tell the
            // two runs apart.
            Rng.Seed(11);
            camera.ShakeCamera();
            farthest = 0f;
            for (var frame = 0; frame < 30; frame++)
            {
                world.Runtime.Step();
                farthest = MathF.Max(farthest, Vector3.Distance(home, camera.Transform.Position));
            }

            return Rng.Value;
        }

        var afterFull = ShakeThenDraw(false, out var fullMove);
        var afterReduced = ShakeThenDraw(true, out var reducedMove);
        // Shows that the full shake does move the camera, without which the stillness of the
        // reduced one would prove nothing.
        Assert.True(fullMove > 0.05f, $"a full shake moved {fullMove}");
        Assert.Equal(0f, reducedMove);
        // Equal numbers mean that both shakes drew equally often, so the setting does not change
        // what later random draws give.
        Assert.Equal(afterFull, afterReduced);
    }
}
