namespace Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down, each with its own height (its size delta's y), and
/// optionally sizes its own height to fit them (for the content of a scroll view).
/// </summary>
public sealed class VerticalLayout : Component
{
    /// <summary>Canvas units between one child and the next; negative values overlap them.</summary>
    public float Spacing { get; set; }
    /// <summary>Canvas units between the object's top edge and the first child.</summary>
    public float PaddingTop { get; set; }
    /// <summary>Canvas units below the last child; only counts when <see cref="FitHeight"/> sizes the object (otherwise
    /// children that do not fit run past the bottom edge).</summary>
    public float PaddingBottom { get; set; }
    /// <summary>Canvas units kept free at the left: the children's column is the object's width less both horizontal
    /// paddings.</summary>
    public float PaddingLeft { get; set; }
    /// <summary>Canvas units kept free at the right of the children's column.</summary>
    public float PaddingRight { get; set; }

    /// <summary>Children take the full inner width; otherwise they keep their own width, centred.</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>The object's own height becomes the children's total height plus padding.</summary>
    public bool FitHeight { get; set; }
}
