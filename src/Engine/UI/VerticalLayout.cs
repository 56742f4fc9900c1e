namespace Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down, each with its own height (its size delta's y), and
/// optionally sizes its own height to fit them (for the content of a scroll view).
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Children take the full inner width; otherwise they keep their own width, centred.</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>The object's own height becomes the children's total height plus padding.</summary>
    public bool FitHeight { get; set; }
}
