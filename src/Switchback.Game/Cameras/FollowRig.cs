using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Keeps a camera rig at a fixed world offset from the vehicle, position only. The offset is the
/// rig's own position at start: designers place it as wanted for a vehicle at the origin.
/// </summary>
public sealed class FollowRig : VehicleFollower
{
    const string MissingTarget = "Missing target ref !";

    SceneObject? target;
    System.Numerics.Vector3 offsetPosition;

    protected override void OnStart()
    {
        offsetPosition = Transform.Position;
        base.OnStart();
    }

    protected override void VehicleFound(SceneObject? vehicle) => target = vehicle;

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
