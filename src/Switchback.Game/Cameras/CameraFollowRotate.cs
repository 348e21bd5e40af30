using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Keeps a camera rig at a fixed world offset from the vehicle, position only. The offset is the
/// rig's own position at start: designers place it as wanted for a vehicle at the origin.
/// </summary>
public sealed class CameraFollowRotate : Behaviour
{
    const float TargetSearchDelay = 0.05f;
    const string MissingTarget = "Missing target ref !";

    SceneObject? target;
    System.Numerics.Vector3 offsetPosition;
    readonly Action<int> changeCharacter;
    readonly Action waitingPlayerController;

    public CameraFollowRotate()
    {
        changeCharacter = ChangeCharacter;
        waitingPlayerController = WaitingPlayerController;
    }

    protected override void OnEnable() => CharacterScroller.CharacterChanged += changeCharacter;

    protected override void OnDisable() => CharacterScroller.CharacterChanged -= changeCharacter;

    protected override void OnStart()
    {
        offsetPosition = Transform.Position;
        Invoke(waitingPlayerController, TargetSearchDelay);
    }

    void WaitingPlayerController() => target = GameManager.Instance?.playerController?.SceneObject;

    void ChangeCharacter(int cur) => Invoke(waitingPlayerController, TargetSearchDelay);

    protected override void OnFrame() => Refresh();

    /// <summary>One follow step.</summary>
    public void Refresh()
    {
        if (!target.IsAlive())
        {
            Log.Warning(MissingTarget, this);
            return;
        }

        Transform.Position = target.Transform.Position + offsetPosition;
    }
}
