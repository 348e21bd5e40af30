using System.Numerics;

namespace Switchback.Engine;

/// <summary>A rectangle on the screen in pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}

/// <summary>
/// Places a UI object inside its parent's rectangle. Anchors and pivot are fractions of the parent
/// with (0, 0) at its top left and (1, 1) at its bottom right. The anchors fix a reference area in
/// the parent; <see cref="SizeDelta"/> is added to its size and the pivot is placed
/// <see cref="AnchoredPosition"/> away from the anchor point, both in reference pixels of the
/// 1280 × 720 canvas. With equal anchors, SizeDelta is simply the size. The object's local scale
/// (x, y) scales the rectangle and everything in it about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels, y down.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' area, in reference pixels.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Where the last layout put the rectangle, in window pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>A fixed-size rectangle whose pivot sits <paramref name="position"/> away from one anchor point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>
    /// This rectangle inside <paramref name="parent"/> (window pixels), with <paramref name="unit"/>
    /// window pixels per reference pixel; scale is applied by the caller.
    /// </summary>
    public ScreenRect Resolve(in ScreenRect parent, Vector2 unit)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var w = maxX - minX + SizeDelta.X * unit.X;
        var h = maxY - minY + SizeDelta.Y * unit.Y;
        var anchorX = minX + (maxX - minX) * Pivot.X;
        var anchorY = minY + (maxY - minY) * Pivot.Y;
        var pivotX = anchorX + AnchoredPosition.X * unit.X;
        var pivotY = anchorY + AnchoredPosition.Y * unit.Y;
        return new ScreenRect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }
}
