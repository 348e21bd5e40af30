using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Base of the cameras that track the vehicle. They take it from the game flow a moment after they
/// start, and again a moment after each pick of another vehicle, once the flow has put the new one in.
/// </summary>
public abstract class VehicleFollower : Behaviour
{
    const float TargetSearchDelay = 0.05f;

    readonly Action<int> changeCharacter;
    readonly Action waitingPlayerController;

    protected VehicleFollower()
    {
        changeCharacter = ChangeCharacter;
        waitingPlayerController = WaitingPlayerController;
    }

    protected override void OnEnable() => CharacterScroller.CharacterChanged += changeCharacter;

    protected override void OnDisable() => CharacterScroller.CharacterChanged -= changeCharacter;

    protected override void OnStart() => Invoke(waitingPlayerController, TargetSearchDelay);

    /// <summary>Takes the vehicle the game flow holds now; null when it holds none.</summary>
    protected abstract void VehicleFound(SceneObject? vehicle);

    void WaitingPlayerController() => VehicleFound(GameManager.Instance?.playerController?.SceneObject);

    void ChangeCharacter(int cur) => Invoke(waitingPlayerController, TargetSearchDelay);
}
