using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A reduced vehicle controller a designer may put on any object: it drives that object forward
/// along its heading, turns it while the pointer is held on a screen half, and turns it onto the
/// road's direction when a road piece asks. No sensing, falling, pickups or events.
/// </summary>
public sealed class TwinVehicle : Behaviour
{
    const float SwitchOnDelay = 1f;
    const float CorrectWayTurnSeconds = 0.3f;

    /// <summary>The vehicle's own ball body; a vehicle built without one just never moves.</summary>
    public PhysicsBody? rigidBody;
    public bool canMove;
    public bool isPressed;
    public bool isBlockingInput;

    readonly Action activePlayer;
    readonly Action<GameState, GameState> onGameStateChanged;
    readonly Action<float> onRotateToCorrectWay;

    public TwinVehicle()
    {
        activePlayer = ActivatePlayer;
        onGameStateChanged = OnGameStateChanged;
        onRotateToCorrectWay = OnRotateToCorrectWay;
    }

    static GameManager Manager => GameManager.Instance!;

    protected override void OnCreate() => rigidBody = VehicleBody.Hold(this);

    protected override void OnEnable()
    {
        // The road request first, then the game state: the other way round from the vehicle.
        RoadPiece.RotateToCorrectWay += onRotateToCorrectWay;
        GameManager.GameStateChanged += onGameStateChanged;
    }

    protected override void OnDisable()
    {
        RoadPiece.RotateToCorrectWay -= onRotateToCorrectWay;
        GameManager.GameStateChanged -= onGameStateChanged;
    }

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.Playing:
                Invoke(activePlayer, SwitchOnDelay);
                break;
            case GameState.GameOver:
                canMove = false;
                VehicleBody.Stop(rigidBody);
                break;
        }
    }

    public void ActivatePlayer()
    {
        Log.Message("ActivePLayer");
        canMove = true;
        isPressed = Steering.HeldAtSwitchOn(Input);
        VehicleBody.SwitchOn(rigidBody);
    }

    protected override void OnFrame()
    {
        if (canMove)
        {
            MoveByMouse_();
        }
    }

    void MoveByMouse_()
    {
        var input = Input;
        if (input.PointerDown && !input.PointerCapturedByUI)
        {
            isPressed = true;
        }

        if (input.PointerUp)
        {
            isPressed = false;
            return;
        }

        if (!isPressed || isBlockingInput || input.PointerCapturedByUI)
        {
            return;
        }

        var turn = Manager.PlayerSpeedRotate * Clock.Delta;
        Transform.Rotate(Vector3.UnitY, Steering.SteersRight(input) ? turn : -turn);
    }

    protected override void OnPhysics()
    {
        if (!canMove || isBlockingInput || rigidBody is null)
        {
            return;
        }

        VehicleBody.DriveForward(rigidBody, Transform, Manager.PlayerSpeedMove * Clock.FixedStep);
        // Gravity alone governs the fall.
        rigidBody.Velocity = new Vector3(0f, rigidBody.Velocity.Y, 0f);
    }

    public void OnRotateToCorrectWay(float angle) =>
        StartSequence(CR_RotateToCorrectDirection(CorrectWayTurnSeconds, angle));

    IEnumerator CR_RotateToCorrectDirection(float second, float angle)
    {
        var turn = new CorrectWayTurn(Transform, second, angle);
        isBlockingInput = true;
        while (!turn.Done)
        {
            turn.Step(Clock.Delta);
            // Each step waits for the next frame; the vehicle's own turn waits only for the end of this one.
            yield return null;
        }

        isBlockingInput = false;
    }
}
