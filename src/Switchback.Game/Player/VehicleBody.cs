using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The ball body under both vehicle controllers: held without gravity until play switches the
/// vehicle on, and stopped dead at game over. A vehicle built without one just never moves.
/// </summary>
static class VehicleBody
{
    /// <summary>The body on <paramref name="vehicle"/>'s object, held without gravity; null when it has none.</summary>
    public static PhysicsBody? Hold(Component vehicle)
    {
        var body = vehicle.GetComponent<PhysicsBody>();
        if (body is not null)
        {
            body.UseGravity = false;
        }

        return body;
    }

    public static void SwitchOn(PhysicsBody? body)
    {
        if (body is not null)
        {
            body.UseGravity = true;
        }
    }

    /// <summary>Moves the body along <paramref name="heading"/>'s forward by <paramref name="distance"/>.</summary>
    public static void DriveForward(PhysicsBody body, Transform heading, float distance) =>
        body.MovePosition(heading.Position + heading.Forward * distance);

    public static void Stop(PhysicsBody? body)
    {
        if (body is not null)
        {
            body.UseGravity = false;
            body.Velocity = Vector3.Zero;
        }
    }
}
