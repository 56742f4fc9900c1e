namespace Engine.UI;

/// <summary>
/// Places the active children of its object side by side from the left, each with its own width (its size delta's x),
/// and optionally sizes its own width to fit them (for the content of a horizontal scroll view).
/// </summary>
public sealed class HorizontalLayout : Component
{
    /// <summary>Canvas units between one child and the next; negative values overlap them.</summary>
    public float Spacing { get; set; }
    /// <summary>Canvas units kept free above the children: their band is the object's height less both vertical
    /// paddings.</summary>
    public float PaddingTop { get; set; }
    /// <summary>Canvas units between the object's bottom edge and the children's band.</summary>
    public float PaddingBottom { get; set; }
    /// <summary>Canvas units between the object's left edge and the first child.</summary>
    public float PaddingLeft { get; set; }
    /// <summary>Canvas units after the last child; only counts when <see cref="FitWidth"/> sizes the object (otherwise
    /// children that do not fit run past the right edge).</summary>
    public float PaddingRight { get; set; }

    /// <summary>Children take the full inner height; otherwise they keep their own height, centred.</summary>
    public bool ControlChildHeight { get; set; } = true;

    /// <summary>The object's own width becomes the children's total width plus padding.</summary>
    public bool FitWidth { get; set; }
}
