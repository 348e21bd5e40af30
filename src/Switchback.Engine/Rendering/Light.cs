using System.Numerics;

namespace Switchback.Engine;

/// <summary>A directional light (the sun): it shines along its object's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Runtime.Rendering.Lights.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Lights.Remove(this);
}
