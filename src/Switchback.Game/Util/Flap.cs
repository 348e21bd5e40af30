using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Swings its object to and fro about its parent's forward axis, on top of the world rotation it
/// had at start: a wing flapping <see cref="Magnitude"/> degrees each way.
/// </summary>
public class Flap : Behaviour
{
    public SceneObject parent = null!;

    /// <summary>Largest swing each way, in degrees.</summary>
    public float Magnitude;

    /// <summary>Scales the phase, in degrees of the sine per unit of phase.</summary>
    public float frequency;

    public float xSpeed;

    /// <summary>The phase; the designer's value is where the swing starts.</summary>
    public float x;

    public float speed;

    /// <summary>+1 or -1: which way the swing starts.</summary>
    public int direction = 1;

    Quaternion originalRotation;

    protected override void OnStart() => originalRotation = Transform.Rotation;

    protected override void OnFrame()
    {
        x += xSpeed * speed * Clock.Delta;
        var a = Magnitude * MathF.Sin(x * frequency * MathX.Deg2Rad);
        Transform.Rotation = MathX.AngleAxis(a, direction * parent.Transform.Forward) * originalRotation;
    }
}
