using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The player's vehicle: drives along its own heading every physics tick, turns while the pointer
/// is held on a screen half, and turns itself round when it lands facing the wrong way. Ground
/// sensing, falling, pickups and death are in the other half of this class.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>Lower bound of the model's yaw goal while steering left.</summary>
    public const float minLeftTilt = -1024f;

    /// <summary>Upper bound of the model's yaw goal while steering right.</summary>
    public const float maxRightTilt = 1024f;

    const float SwitchOnDelay = 1.5f;
    const float CorrectWayTurnSeconds = 0.3f;
    const float TurnRampTopSpeed = 5f;
    const float SpeedAfterTurn = 9f;
    const float SpeedAfterTurnDelay = 1.2f;
    const float PressDownSpeed = -9f;
    const float ReleaseDriftRate = 2f;
    const float LeanRateDivisor = 6f;
    const float SphereSpinPerSpeed = 60f;

    static readonly Vector3 AutoDriveLift = new(0f, 1.4f, 0f);
    const float AutoDriveTilt = 3f;
    const float AutoDriveTurnRate = 100f;

    /// <summary>Raised when the vehicle dies during play.</summary>
    public static event Action? PlayerDied;

    /// <summary>Raised with the falling flag: false at start and on landing, true when a fall begins.</summary>
    public static event Action<bool>? ChangeCharacterState;

    // The parts. A template may leave them unset: they are then found among the vehicle's
    // children by these same names (see FindParts). A part that is missing altogether only
    // switches off what it is for.
    public SceneObject? Car;
    public SceneObject? sphere;
    public SceneObject? lookPoint;
    public SceneObject? targetOffset;
    public SceneObject? rightTargetOffset;
    public SceneObject? leftTargetOffset;
    public float speedScaler = 4f;
    public float timer;
    public SceneObject? wings;
    public TrailEffect? carTrailEmitter1;
    public TrailEffect? carTrailEmitter2;
    public ParticleEffect? particleSystem1;
    public ParticleEffect? particleSystem2;
    public bool autoDrive;
    public float maxLeftTilt = 7f;
    public float minRightTilt = 352f;

    /// <summary>The vehicle's own ball body; a vehicle built without one just never moves.</summary>
    public PhysicsBody? rigidBody;
    public bool isActivePlayer;
    public bool isPressed;
    public bool isBlockingInput;
    public ChaseCamera? mainChaseCamera;

    readonly Action activePlayer;
    readonly Action<GameState, GameState> onGameStateChanged;
    readonly Action<float> onRotateToCorrectWay;
    readonly Action dieAfterOutRoad;

    public PlayerController()
    {
        activePlayer = ActivatePlayer;
        dieAfterOutRoad = Die;
        onGameStateChanged = OnGameStateChanged;
        onRotateToCorrectWay = OnRotateToCorrectWay;
    }

    static GameManager Manager => GameManager.Instance!;

    protected override void OnCreate()
    {
        FindParts();
        rigidBody = VehicleBody.Hold(this);
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += onGameStateChanged;
        // A plain field, not an event: combined and stored back.
        RoadPiece.RotateToCorrectWay += onRotateToCorrectWay;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= onGameStateChanged;
        RoadPiece.RotateToCorrectWay -= onRotateToCorrectWay;
    }

    protected override void OnStart()
    {
        lengthRay = GroundRayLength;
        rotationRayLength = GroundRayLength;
        ChangeCharacterState?.Invoke(false);
        lossyScaleY = (Car ?? SceneObject).Transform.LossyScale.Y * 0.5f + 0.025f;

        mainChaseCamera = Camera.Main?.GetComponent<ChaseCamera>();
        if (mainChaseCamera is not null)
        {
            mainChaseCamera.target = SceneObject;
        }
    }

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.Playing:
                // Not cancelled by a later state: a quick game over is followed by the switch-on.
                Invoke(activePlayer, SwitchOnDelay);
                break;
            case GameState.GameOver:
                isActivePlayer = false;
                VehicleBody.Stop(rigidBody);
                break;
        }
    }

    public void ActivatePlayer()
    {
        isActivePlayer = true;
        isPressed = Steering.HeldAtSwitchOn(Input);
        timer = 0f;
        VehicleBody.SwitchOn(rigidBody);
    }

    protected override void OnFrame()
    {
        if (!isActivePlayer)
        {
            return;
        }

        var dt = Clock.Delta;
        if (sphere is not null)
        {
            var spin = Manager.PlayerSpeedMove * dt * SphereSpinPerSpeed;
            sphere.Transform.RotateAround(sphere.Transform.Position, Transform.Right, spin);
        }

        Sensor();
        MoveByMouse_();
    }

    void MoveByMouse_()
    {
        var input = Input;
        var dt = Clock.Delta;
        if (input.PointerDown && !input.PointerCapturedByUI)
        {
            isPressed = true;
            timer = 0f;
        }

        if (input.PointerUp)
        {
            isPressed = false;
            timer = 0f;
            DriftBack(dt);
            return;
        }

        // A press the UI took (a button) does not steer.
        if (!isPressed || input.PointerCapturedByUI)
        {
            DriftBack(dt);
            return;
        }

        if (isBlockingInput)
        {
            return;
        }

        var carYaw = Car is null ? 0f : Car.Transform.LocalEulerAngles.Y;
        var ownYaw = Transform.LocalEulerAngles.Y;
        var steerRight = Steering.SteersRight(input);
        float goal, turn;
        SceneObject? side;
        if (steerRight)
        {
            goal = Math.Clamp(carYaw + ownYaw, minRightTilt, maxRightTilt);
            turn = Manager.PlayerSpeedRotate * dt;
            side = rightTargetOffset;
        }
        else
        {
            goal = Math.Clamp(carYaw - ownYaw, minLeftTilt, maxLeftTilt);
            turn = -Manager.PlayerSpeedRotate * dt;
            side = leftTargetOffset;
        }

        if (Car is not null)
        {
            var carEuler = Car.Transform.LocalEulerAngles;
            // A plain lerp of the numbers, no wrap at 360: the lean is a small drift, not a turn.
            Car.Transform.LocalEulerAngles = new Vector3(carEuler.X, MathX.Lerp(carYaw, goal, dt / LeanRateDivisor), carEuler.Z);
        }

        Transform.Rotate(Vector3.UnitY, turn);
        timer += dt / speedScaler;
        if (targetOffset is not null && side is not null)
        {
            var anchor = targetOffset.Transform;
            anchor.Position = MathX.Lerp(anchor.Position, side.Transform.Position, timer);
        }
    }

    void DriftBack(float dt)
    {
        timer += ReleaseDriftRate * dt;
        if (targetOffset is not null)
        {
            var anchor = targetOffset.Transform;
            anchor.Position = MathX.Lerp(anchor.Position, Transform.Position, timer);
        }
    }

    void FindParts()
    {
        Car ??= Part(nameof(Car));
        sphere ??= Part(nameof(sphere));
        lookPoint ??= Part(nameof(lookPoint));
        targetOffset ??= Part(nameof(targetOffset));
        rightTargetOffset ??= Part(nameof(rightTargetOffset));
        leftTargetOffset ??= Part(nameof(leftTargetOffset));
        wings ??= Part(nameof(wings));

        // Trails and particle effects: the first two of each kind among the children.
        if (carTrailEmitter1 is null && carTrailEmitter2 is null)
        {
            var found = 0;
            foreach (var child in Transform.Children)
            {
                if (found == 2 || child.SceneObject.GetComponent<TrailRenderer>() is null)
                {
                    continue;
                }

                var trail = child.SceneObject.GetComponent<TrailEffect>() ?? child.SceneObject.AddComponent<TrailEffect>();
                if (found++ == 0)
                {
                    carTrailEmitter1 = trail;
                }
                else
                {
                    carTrailEmitter2 = trail;
                }
            }
        }

        if (particleSystem1 is null && particleSystem2 is null)
        {
            var found = 0;
            foreach (var child in Transform.Children)
            {
                if (found < 2 && child.SceneObject.GetComponent<ParticleEffect>() is { } effect)
                {
                    if (found++ == 0)
                    {
                        particleSystem1 = effect;
                    }
                    else
                    {
                        particleSystem2 = effect;
                    }
                }
            }
        }
    }

    SceneObject? Part(string name) => Transform.Find(name)?.SceneObject;

    protected override void OnPhysics()
    {
        if (!isActivePlayer || isBlockingInput || rigidBody is null)
        {
            return;
        }

        var step = Clock.FixedStep;
        var position = Transform.Position;
        if (!autoDrive)
        {
            VehicleBody.DriveForward(rigidBody, Transform, Manager.PlayerSpeedMove * step);
            rigidBody.Velocity = new Vector3(0f, PressDownSpeed, 0f);
            return;
        }

        if (!Runtime.Physics.Raycast(position, -Vector3.UnitY, rotationRayLength, out var hit)
            || !hit.SceneObject.CompareTag(RoadTag)
            || hit.SceneObject.GetComponent<RoadPiece>() is not { } road)
        {
            return;
        }

        var target = road.FindCurrentDirection(this);
        var dir = MathX.Normalized(target - position) + AutoDriveLift;
        if (Car is not null)
        {
            var tilt = MathX.FromToRotation(Vector3.UnitY, new Vector3(dir.X, dir.Y + AutoDriveTilt, dir.Z));
            Car.Transform.Rotation = MathX.Slerp(Car.Transform.Rotation, tilt * Transform.Rotation, Clock.Delta * AutoDriveTurnRate);
        }

        rigidBody.MovePosition(position + dir * (Manager.PlayerSpeedMove * step));
        rigidBody.Velocity = new Vector3(0f, rigidBody.Velocity.Y, 0f);
    }

    public void OnRotateToCorrectWay(float angle) =>
        StartSequence(CR_RotateToCorrectDirection(CorrectWayTurnSeconds, angle));

    IEnumerator CR_RotateToCorrectDirection(float second, float angle)
    {
        var turn = new CorrectWayTurn(Transform, second, angle);
        isBlockingInput = true;
        // Only the manager that was playing gets the new speeds: a reloaded scene keeps its own.
        var manager = GameManager.Instance;
        while (!turn.Done)
        {
            // The speed ramps with the turn's progress before this frame's step.
            if (manager.IsAlive())
            {
                manager.PlayerSpeedMove = turn.Value * TurnRampTopSpeed;
            }

            turn.Step(Clock.Delta);
            yield return Wait.EndOfFrame;
        }

        if (manager.IsAlive())
        {
            void SpeedUp()
            {
                if (manager.IsAlive())
                {
                    manager.PlayerSpeedMove = SpeedAfterTurn;
                }
            }

            // The tools outlive this vehicle; without them the vehicle keeps the call itself.
            if (!DelayedCalls.TryDelayedCall(SpeedUp, SpeedAfterTurnDelay, out _))
            {
                Invoke(SpeedUp, SpeedAfterTurnDelay);
            }
        }

        isBlockingInput = false;
    }
}
