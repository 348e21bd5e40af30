using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// A trail drawn behind a moving object: one trail is started, drawn while the object moves, and
/// ended; a new one starts clean rather than joining the old one across the gap.
/// </summary>
public sealed class TrailEffect : Component
{
    /// <summary>The renderer that draws the trail; found on this object when not set.</summary>
    public TrailRenderer? trailRenderer;

    /// <summary>True between <see cref="StartTrail"/> and <see cref="EndTrail"/>.</summary>
    public bool IsActive => Renderer is { Emitting: true };

    TrailRenderer? Renderer => trailRenderer ??= GetComponent<TrailRenderer>();

    public void StartTrail()
    {
        if (Renderer is not { } renderer)
        {
            return;
        }

        renderer.Clear();
        renderer.Emitting = true;
    }

    public void EndTrail()
    {
        if (Renderer is { } renderer)
        {
            renderer.Emitting = false;
        }
    }
}
