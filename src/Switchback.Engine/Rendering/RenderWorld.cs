namespace Switchback.Engine;

/// <summary>
/// The enabled render data of one runtime, kept in lists as components are enabled and disabled,
/// so the window and <see cref="Camera.Main"/> never have to walk the scene.
/// </summary>
public sealed class RenderWorld
{
    public ComponentList<MeshRenderer> Renderers { get; } = new();

    /// <summary>Enabled cameras in creation order.</summary>
    public ComponentList<Camera> Cameras { get; } = new(ordered: true);

    public ComponentList<Light> Lights { get; } = new(ordered: true);

    public ComponentList<ParticleEffect> Particles { get; } = new();

    public ComponentList<TrailRenderer> Trails { get; } = new();

    public ComponentList<Text3D> Texts { get; } = new();

    public ComponentList<BlobShadow> Shadows { get; } = new();

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    public bool Fog { get; set; } = true;

    /// <summary>Distance from the camera where fog begins, and where it is complete.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 220f;

    /// <summary>The fog's colour; null fogs toward the camera's background (the sky).</summary>
    public Color? FogColor { get; set; }

    /// <summary>The first enabled camera marked main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < Cameras.Count; i++)
            {
                if (Cameras[i].IsMain)
                {
                    return Cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>The first enabled light, or null.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[0] : null;
}

/// <summary>
/// The enabled components of one kind. Unordered lists swap-remove; ordered ones keep creation
/// order (cameras and lights, where "the first" matters).
/// </summary>
public sealed class ComponentList<T>(bool ordered = false) where T : Component
{
    // Room up front, so switching a pooled object on at a new high never grows the list mid-game.
    readonly List<T> items = new(256);

    public int Count => items.Count;

    public T this[int index] => items[index];

    internal void Add(T item)
    {
        if (!ordered)
        {
            items.Add(item);
            return;
        }

        var i = items.Count;
        while (i > 0 && items[i - 1].Order > item.Order)
        {
            i--;
        }

        items.Insert(i, item);
    }

    internal void Remove(T item)
    {
        var i = items.IndexOf(item);
        if (i < 0)
        {
            return;
        }

        if (ordered)
        {
            items.RemoveAt(i);
        }
        else
        {
            items[i] = items[^1];
            items.RemoveAt(items.Count - 1);
        }
    }
}
