namespace Engine.UI;

/// <summary>
/// The bar of a scroll view: the view sizes and places <see cref="Handle"/> (a child rectangle of the bar) to show how
/// much of the content is in view and where. Give the handle an image to see it.
/// </summary>
public sealed class Scrollbar : Behaviour
{
    /// <summary>The child rectangle the view anchors inside the bar each frame, before the layout (its anchored
    /// position and size delta are reset to zero); null shows nothing.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>The share of the bar the handle covers at the last layout (0..1).</summary>
    public float Size { get; internal set; } = 1;
}
