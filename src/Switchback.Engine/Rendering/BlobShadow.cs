namespace Switchback.Engine;

/// <summary>
/// A soft dark disc on the surface straight under its object: a cheap grounding shadow for a small
/// thing that moves. It fades and widens as the object rises, and is gone past <see cref="MaxHeight"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the disc with the object resting on the surface, in world units.</summary>
    public float Radius { get; set; } = 0.6f;

    /// <summary>Darkness at the disc's centre with the object resting on the surface (0–1).</summary>
    public float Opacity { get; set; } = 0.4f;

    /// <summary>Height above the surface where the shadow has faded out.</summary>
    public float MaxHeight { get; set; } = 6f;

    protected internal override void OnEnable() => Runtime.Rendering.Shadows.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Shadows.Remove(this);
}
