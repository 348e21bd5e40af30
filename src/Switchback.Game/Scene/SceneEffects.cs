using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>The effect objects the scene hangs on its parts: each caller only gives its numbers.</summary>
static class SceneEffects
{
    /// <summary>An empty child of <paramref name="parent"/> at <paramref name="at"/>, in the parent's runtime.</summary>
    internal static SceneObject ChildAt(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(parent.Runtime, name, parent.Transform);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// A steady stream of particles on a child of <paramref name="parent"/>, switched off until the
    /// game turns it on.
    /// </summary>
    internal static ParticleEffect Stream(
        SceneObject parent, string name, Vector3 at, Vector3 direction, float spread, float speed, float rate,
        float lifetime, float startSize, float endSize, Color startColor, Color endColor, bool additive = false)
    {
        var o = ChildAt(parent, name, at);
        var fx = o.AddComponent<ParticleEffect>();
        fx.Direction = direction;
        fx.Spread = spread;
        fx.Speed = speed;
        fx.EmissionRate = rate;
        fx.Lifetime = lifetime;
        fx.StartSize = startSize;
        fx.EndSize = endSize;
        fx.StartColor = startColor;
        fx.EndColor = endColor;
        fx.Additive = additive;
        o.SetActive(false);
        return fx;
    }
}
