using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Holds its object's world rotation as it was at start, whatever its parent does.</summary>
public class FrizeChildRotation : Behaviour
{
    Quaternion origenalRotation;

    protected override void OnStart() => origenalRotation = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = origenalRotation;
}
