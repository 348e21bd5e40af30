using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A timed yaw turn onto the road's direction, shared by both vehicle controllers: the object's
/// world yaw is lerped from where it was at the start to that plus the angle, pitch and roll held.
/// Each controller drives the steps from its own sequence and decides what else happens around them.
/// </summary>
sealed class CorrectWayTurn
{
    readonly Transform transform;
    readonly float speed;
    readonly Vector3 start;
    readonly float endEulerY;

    /// <summary>Notes the object's world rotation now; nothing moves until the first step.</summary>
    public CorrectWayTurn(Transform transform, float second, float angle)
    {
        this.transform = transform;
        speed = 1f / second;
        start = transform.EulerAngles;
        endEulerY = start.Y + angle;
    }

    /// <summary>How far through the turn, 0 at the start; 1 or more once it is done.</summary>
    public float Value { get; private set; }

    public bool Done => Value >= 1f;

    /// <summary>Advances by one frame of <paramref name="dt"/> seconds and sets the rotation.</summary>
    public void Step(float dt)
    {
        Value += speed * dt;
        transform.EulerAngles = new Vector3(start.X, MathX.Lerp(start.Y, endEulerY, Value), start.Z);
    }
}
