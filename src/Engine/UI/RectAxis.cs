namespace Engine.UI;

/// <summary>An axis of a <see cref="RectTransform"/>, for the calls that size along one of them.</summary>
public enum RectAxis
{
    /// <summary>The x axis: widths.</summary>
    Horizontal = 0,
    /// <summary>The y axis (up): heights.</summary>
    Vertical = 1,
}
