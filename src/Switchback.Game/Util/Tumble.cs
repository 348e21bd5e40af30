using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Tumbles its object in place about one random world axis, drawn once at start.</summary>
public class Tumble : Behaviour
{
    /// <summary>Each axis component is drawn from [-axisRange, axisRange].</summary>
    public float axisRange = 1.1f;

    /// <summary>Degrees per second of game time.</summary>
    public float degreesPerSecond = 600f;

    protected override void OnStart() => StartSequence(CR_Rotate());

    IEnumerator CR_Rotate()
    {
        var axis = new Vector3(
            Rng.Range(-axisRange, axisRange),
            Rng.Range(-axisRange, axisRange),
            Rng.Range(-axisRange, axisRange));
        while (true)
        {
            Transform.RotateAround(Transform.Position, axis, Clock.Delta * degreesPerSecond);
            yield return null;
        }
    }
}
