using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Copies another object's world rotation every frame.</summary>
public class FolowOtherRotation : Behaviour
{
    public SceneObject OtherOpjbect = null!;

    protected override void OnFrame() => Transform.Rotation = OtherOpjbect.Transform.Rotation;
}
