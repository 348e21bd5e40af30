using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The main camera's chase: trails the vehicle on a horizontal leash, holds a height above the
/// vehicle's anchor point, turns smoothly to look just ahead of it, and narrows its view with speed.
/// Does nothing outside play.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    const float TargetSearchDelay = 1f;
    const float MetresPerSecondToKmh = 3.6f;

    public SceneObject? target;
    public SceneObject? targetOffset;
    public float distance = 10f;
    public float targetHeightOffset;
    public float cameraHeightOffset;
    public float rotationOffset = 1f;
    public Vector3 offset;

    /// <summary>Field of view in degrees by vehicle speed in km/h.</summary>
    public FloatCurve fovCurve = new((0f, 60f), (120f, 40f));

    Camera? cameraComponent;
    Vector3 curPos;

    protected override void OnStart()
    {
        cameraComponent = GetComponent<Camera>();
        curPos = Transform.Position;
        // The view play will use from the start, so the first frame of play does not zoom.
        SetFieldOfView();
        Invoke(WaitingPlayerController, TargetSearchDelay);
    }

    void SetFieldOfView()
    {
        if (cameraComponent is not null && GameManager.Instance is { } manager)
        {
            cameraComponent.FieldOfView = fovCurve.Evaluate(manager.PlayerSpeedMove * MetresPerSecondToKmh);
        }
    }

    void WaitingPlayerController() => target = GameManager.Instance?.playerController?.SceneObject;

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (!target.IsAlive() || manager is null || manager.GameState != GameState.Playing)
        {
            return;
        }

        if (!targetOffset.IsAlive())
        {
            var t = target.Transform;
            if (t.ChildCount == 0)
            {
                return;
            }

            targetOffset = t.GetChild(t.ChildCount - 1).SceneObject;
        }

        var anchor = targetOffset.Transform.Position;
        var position = new Vector3(0f, anchor.Y + cameraHeightOffset, 0f);
        var horizontal = Leash(curPos, target.Transform.Position, anchor, distance);
        position.X = horizontal.X;
        position.Z = horizontal.Y;
        Transform.Position = position;

        var car = manager.playerController?.Car;
        var ahead = car.IsAlive() ? car.Transform.Forward : target.Transform.Forward;
        var lookPoint = anchor + ahead;
        lookPoint.Y += targetHeightOffset;
        lookPoint += offset;
        var wanted = MathX.LookRotation(lookPoint - position, Vector3.UnitY);
        Transform.Rotation = MathX.Nlerp(Transform.Rotation, wanted, rotationOffset * Clock.Delta);

        SetFieldOfView();
        curPos = position;
    }

    /// <summary>
    /// The camera's new ground position (x, z) from its last one, the vehicle's and the anchor's,
    /// heights ignored: held while within the leash, else pulled to the leash's length from the anchor.
    /// </summary>
    public static Vector2 Leash(Vector3 camera, Vector3 vehicle, Vector3 anchor, float distance)
    {
        var c = new Vector2(camera.X, camera.Z);
        var o = new Vector2(anchor.X, anchor.Z);
        var v = (c - new Vector2(vehicle.X, vehicle.Z)) + (c - o);
        var length = v.Length();
        return length > distance ? o + v / length * distance : c;
    }
}
