namespace Switchback.Engine;

/// <summary>
/// A ribbon through the positions its object passed in the last <see cref="Time"/> seconds. The
/// window keeps the positions; this holds the switches and looks.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>While true, new positions join the ribbon; old ones still fade out when false.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>How long a position stays in the ribbon, in seconds.</summary>
    public float Time { get; set; } = 0.5f;

    public float Width { get; set; } = 0.3f;

    /// <summary>Width at the old end, as a fraction of <see cref="Width"/>.</summary>
    public float EndWidthScale { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>A new position joins only once the object moved at least this far.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Grows on every <see cref="Clear"/>, so the window drops the positions it kept.</summary>
    public int ClearCount { get; private set; }

    /// <summary>Removes every position now.</summary>
    public void Clear() => ClearCount++;

    protected internal override void OnEnable() => Runtime.Rendering.Trails.Add(this);

    protected internal override void OnDisable()
    {
        Runtime.Rendering.Trails.Remove(this);
        Clear();
    }
}
