namespace Engine.UI;

/// <summary>
/// Places the active children of its object side by side from the left, each with its own width (its size delta's x),
/// and optionally sizes its own width to fit them (for the content of a horizontal scroll view).
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Children take the full inner height; otherwise they keep their own height, centred.</summary>
    public bool ControlChildHeight { get; set; } = true;

    /// <summary>The object's own width becomes the children's total width plus padding.</summary>
    public bool FitWidth { get; set; }
}
