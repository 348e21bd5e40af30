namespace Switchback.Engine;

/// <summary>
/// The root of a UI tree: it covers the whole window and its objects' rectangles are laid out in a
/// reference canvas of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> pixels scaled
/// to the window. Canvases draw in <see cref="SortOrder"/>, then creation order; later is on top.
/// </summary>
public sealed class UICanvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder { get; set; }

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// Scales so the whole reference canvas fits the window, instead of the blend: the canvas is then
    /// never narrower or shorter than the reference, so objects anchored to its edges only move away
    /// from centred ones, and a layout that is clear at the reference size is clear at any shape.
    /// </summary>
    public bool FitsReference { get; set; }

    /// <summary>Window pixels per reference pixel for a window of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (FitsReference)
        {
            return MathF.Min(Math.Max(1, width) / ReferenceWidth, Math.Max(1, height) / ReferenceHeight);
        }

        var w = MathF.Log2(Math.Max(1, width) / ReferenceWidth);
        var h = MathF.Log2(Math.Max(1, height) / ReferenceHeight);
        return MathF.Pow(2f, w + (h - w) * MathX.Clamp01(MatchWidthOrHeight));
    }

    protected internal override void OnEnable() => Runtime.UI.AddCanvas(this);

    protected internal override void OnDisable() => Runtime.UI.RemoveCanvas(this);
}
