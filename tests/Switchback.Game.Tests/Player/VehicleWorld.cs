using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

/// <summary>
/// A small world for the vehicle: a game manager, the main camera with its chase camera, a flat
/// road box tagged "RoadN" whose top is at y = 0, and one vehicle resting on it, heading +z.
/// </summary>
sealed class VehicleWorld : IDisposable
{
    public const int ScreenWidth = 1280;
    public const float RoadLength = 40f;

    public readonly Runtime Runtime;
    public readonly ManualInput Pointer = new();
    public readonly GameManager Manager;
    public readonly ChaseCamera ChaseCamera;
    public readonly SceneObject Road;
    public readonly NullAudioBackend Audio = new();

    /// <summary>Every <see cref="PlayerController.ChangeCharacterState"/> value, in order.</summary>
    public readonly List<bool> FallStates = [];

    public int Deaths;

    public VehicleWorld(Vector3? vehicleAt = null, float roadLength = RoadLength)
    {
        Log.ClearCapture();
        Leftovers.Clear();
        Runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        Runtime.InputSource = Pointer;
        Runtime.Input.ScreenWidth = ScreenWidth;
        Runtime.Audio = Audio;
        PlayerController.ChangeCharacterState += FallStates.Add;
        PlayerController.PlayerDied += () => Deaths++;

        Runtime.BeginBuild();
        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("Tools").AddComponent<DelayedCalls>();
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>().IsMain = true;
        camera.Transform.Position = new Vector3(0f, 6f, -10f);
        ChaseCamera = camera.AddComponent<ChaseCamera>();
        Road = AddRoad(new Vector3(0f, 0f, roadLength / 2f - 5f), roadLength);
        Vehicle = BuildVehicle(vehicleAt ?? new Vector3(0f, 0.5f, 0f));
        Manager.playerController = Vehicle;
        Runtime.EndBuild();
        Runtime.Step();
    }

    public PlayerController Vehicle { get; }

    public Transform Anchor => Vehicle.targetOffset!.Transform;

    /// <summary>A road box 10 wide and 1 thick whose top is at the height of <paramref name="center"/>.</summary>
    public SceneObject AddRoad(Vector3 center, float length)
    {
        var road = new SceneObject("Road") { Tag = PlayerController.RoadTag };
        road.Transform.Position = center;
        var box = road.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(10f, 1f, length);
        return road;
    }

    public SceneObject AddTrigger(string tag, Vector3 position)
    {
        var obj = new SceneObject(tag) { Tag = tag };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 0.5f);
        return obj;
    }

    static PlayerController BuildVehicle(Vector3 position)
    {
        var root = new SceneObject("Vehicle") { Tag = "Player" };
        root.Transform.Position = position;
        BuildVehicle(root);
        return root.GetComponent<PlayerController>()!;
    }

    /// <summary>Fills <paramref name="root"/> as a vehicle: a ball body, the controller and its parts.</summary>
    public static void BuildVehicle(SceneObject root)
    {
        root.AddComponent<SphereCollider>().Radius = 0.5f;
        root.AddComponent<PhysicsBody>();
        var vehicle = root.AddComponent<PlayerController>();

        SceneObject Child(string name, Vector3 local)
        {
            var child = new SceneObject(name, root.Transform);
            child.Transform.LocalPosition = local;
            return child;
        }

        vehicle.Car = Child("Car", Vector3.Zero);
        vehicle.sphere = Child("Sphere", Vector3.Zero);
        vehicle.lookPoint = Child("LookPoint", new Vector3(0f, 0.5f, 1f));
        vehicle.rightTargetOffset = Child("Right", new Vector3(3f, 0f, 0f));
        vehicle.leftTargetOffset = Child("Left", new Vector3(-3f, 0f, 0f));
        vehicle.wings = Child("Wings", Vector3.Zero);
        vehicle.wings.SetActive(false);
        vehicle.carTrailEmitter1 = Trail(Child("Trail1", new Vector3(-0.4f, 0f, -0.5f)));
        vehicle.carTrailEmitter2 = Trail(Child("Trail2", new Vector3(0.4f, 0f, -0.5f)));
        vehicle.particleSystem1 = Child("Smoke1", Vector3.Zero).AddComponent<ParticleEffect>();
        vehicle.particleSystem2 = Child("Smoke2", Vector3.Zero).AddComponent<ParticleEffect>();
        // Off like the trails, as on the real vehicles: the road switches them on.
        vehicle.particleSystem1.SceneObject.SetActive(false);
        vehicle.particleSystem2.SceneObject.SetActive(false);
        // The chase camera takes the vehicle's last child as its anchor.
        vehicle.targetOffset = Child("Anchor", Vector3.Zero);
    }

    static TrailEffect Trail(SceneObject obj)
    {
        // Off, as the roster builds them: the vehicle starts them when it is on the road.
        obj.AddComponent<TrailRenderer>().Emitting = false;
        return obj.AddComponent<TrailEffect>();
    }

    /// <summary>Begins play and steps until the vehicle has switched itself on.</summary>
    public void Play()
    {
        Manager.GameState = GameState.Playing;
        Runtime.StepSeconds(1.5f);
        Runtime.StepUntil(() => Vehicle.isActivePlayer, 120, "the vehicle never switched itself on after play began");
    }

    /// <summary>A second, reduced controller on its own ball, standing on the road beside the vehicle.</summary>
    public TwinVehicle AddTwin(Vector3 position)
    {
        Runtime.BeginBuild();
        var obj = new SceneObject("Twin");
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        obj.AddComponent<PhysicsBody>();
        var twin = obj.AddComponent<TwinVehicle>();
        Runtime.EndBuild();
        return twin;
    }

    public void Hold(float x) => Pointer.Hold(new Vector2(x, 300f));

    public void Release() => Pointer.Release();

    public void Dispose() => Leftovers.Clear(Runtime);
}
