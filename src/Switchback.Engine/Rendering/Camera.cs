namespace Switchback.Engine;

/// <summary>A camera: what the window draws the world through.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Marks the camera the game looks through.</summary>
    public bool IsMain { get; set; }

    public Color Background { get; set; } = new(0.5f, 0.7f, 0.9f);
}
