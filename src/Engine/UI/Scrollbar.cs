namespace Engine.UI;

/// <summary>
/// The bar of a scroll view: the view sizes and places <see cref="Handle"/> (a child rectangle of the bar) to show how
/// much of the content is in view and where. Give the handle an image to see it.
/// </summary>
public sealed class Scrollbar : Behaviour
{
    public RectTransform? Handle { get; set; }

    /// <summary>The share of the bar the handle covers at the last layout (0..1).</summary>
    public float Size { get; internal set; } = 1;
}
