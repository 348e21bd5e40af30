namespace Switchback.Engine;

/// <summary>Something the UI draws in its object's rectangle: an image or a text.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the last layout put it, in window pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The colour to draw with: <see cref="Color"/> with the groups' opacity and a pressed button's tint.</summary>
    public Color DrawColor { get; internal set; }

    /// <summary>Window pixels per reference pixel in the last layout, scale included.</summary>
    public float DrawScale { get; internal set; } = 1f;
}

/// <summary>A filled rectangle, optionally textured (the texture is stretched over it).</summary>
public sealed class UIImage : UIGraphic
{
    public Texture? Texture { get; set; }
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text drawn inside its rectangle with an alignment; lines break only at '\n'.</summary>
public sealed class UIText : UIGraphic
{
    public string Text { get; set; } = "";

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}
