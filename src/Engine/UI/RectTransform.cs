using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The layout rectangle of a widget inside its parent's rectangle, in canvas units (the canvas's reference
/// resolution), y up: anchors (0,0) are the parent's bottom-left corner and (1,1) its top-right.
/// </summary>
/// <remarks>
/// The rectangle's size is the anchors' span of the parent plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits
/// at <see cref="AnchoredPosition"/> from the anchors' reference point. The object's local scale (x, y) scales the
/// widget and its children around the pivot, and its rotation about z turns them about the pivot (drawing and the
/// pointer follow it; the rectangles below are before the turn). The UI lays everything out once per frame, after the
/// late hooks; the computed rectangles are read from <see cref="Rect"/>, <see cref="CanvasRect"/> and
/// <see cref="ScreenRect"/>.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>The lower-left anchor as a fraction of the parent's rectangle, (0,0) its bottom-left corner and (1,1)
    /// its top-right; values outside 0..1 reach beyond the parent. Ignored for a child placed by a layout or a world
    /// anchor.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>The upper-right anchor, as <see cref="AnchorMin"/>; equal anchors pin the rectangle to one point at a
    /// fixed size, apart ones stretch it with the parent along that axis.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle that sits at <see cref="AnchoredPosition"/> (or at a world anchor's point),
    /// as a fraction of its size from its bottom-left corner, (0.5, 0.5) the centre; the object's scale and turn act
    /// about it. A layout places the rectangle itself, but still scales and turns it about this point.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Canvas units from the anchors' reference point (between the anchors, weighted by <see cref="Pivot"/>)
    /// to the pivot, y up; the value tweens and motions move. Ignored for a child placed by a layout or a world
    /// anchor.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Canvas units added to the anchors' span of the parent: the whole size when the anchors meet, and how
    /// much larger (or, negative, smaller) than the span when they are apart. A layout reads a child's size from it,
    /// and a fitting layout writes its own.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>For a child of a letterboxed canvas: anchors refer to the whole window rather than the canvas, so a
    /// background covers the bars beside the letterboxed content.</summary>
    public bool FillsWindow { get; set; }

    /// <summary>The rectangle from the last layout, in the parent's frame (canvas units, unscaled).</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The rectangle from the last layout in canvas units from the canvas's bottom-left corner, scales applied.</summary>
    public RectF CanvasRect { get; internal set; }

    /// <summary>The rectangle from the last layout in window pixels from the top-left corner.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>The size of the parent's rectangle at the last layout.</summary>
    public Vector2 ParentSize { get; internal set; }

    /// <summary>The laid-out size (width, height) in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Fills the parent: anchors at the corners, no size difference, centred.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>Sets the size along one axis for the current anchors and the parent size of the last layout.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var span = (AnchorMax - AnchorMin) * ParentSize;
        var d = SizeDelta;
        if (i == 0) d.X = size - span.X; else d.Y = size - span.Y;
        SizeDelta = d;
    }

    /// <summary>Places the rectangle at one anchor point of the parent with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; Pivot = pivot ?? anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }
}
