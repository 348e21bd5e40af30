using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Spins its object about the vertical axis at 100 degrees per second of game time.</summary>
public class Spin : Behaviour
{
    /// <summary>Degrees per second added to the yaw.</summary>
    public float degreesPerSecond = 100f;

    System.Numerics.Vector3 angle;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnFrame()
    {
        // Kept in our own vector rather than read back each frame, so the pitch and roll never drift.
        angle.Y += Clock.Delta * degreesPerSecond;
        Transform.EulerAngles = angle;
    }
}
