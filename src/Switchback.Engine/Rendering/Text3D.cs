namespace Switchback.Engine;

/// <summary>A line of text in the world, centred on its object and always facing the camera.</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 1f;

    protected internal override void OnEnable() => Runtime.Rendering.Texts.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Texts.Remove(this);
}
