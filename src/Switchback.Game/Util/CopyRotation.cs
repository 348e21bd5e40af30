using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Copies another object's world rotation every frame.</summary>
public class CopyRotation : Behaviour
{
    public SceneObject OtherObject = null!;

    protected override void OnFrame() => Transform.Rotation = OtherObject.Transform.Rotation;
}
