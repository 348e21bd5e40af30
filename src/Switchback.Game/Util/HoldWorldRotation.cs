using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Holds its object's world rotation as it was at start, whatever its parent does.</summary>
public class HoldWorldRotation : Behaviour
{
    Quaternion originalRotation;

    protected override void OnStart() => originalRotation = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = originalRotation;
}
