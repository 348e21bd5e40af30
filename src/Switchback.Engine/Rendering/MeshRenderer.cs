namespace Switchback.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The material, shared by reference with every renderer that was given it.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the surface takes light from the scene's probes (the window lights it from the sun and ambient alone).</summary>
    public bool ReceiveProbes { get; set; } = true;

    /// <summary>Set by the window: true when a camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; set; }

    /// <summary>The world-space box around the mesh under the object's transform; a point at the object without a mesh.</summary>
    public Bounds Bounds =>
        Mesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, default);

    protected internal override void OnEnable() => Runtime.Rendering.Renderers.Add(this);

    protected internal override void OnDisable()
    {
        Runtime.Rendering.Renderers.Remove(this);
        IsVisible = false;
    }
}
