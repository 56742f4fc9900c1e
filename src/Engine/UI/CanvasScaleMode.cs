namespace Engine.UI;

/// <summary>How a canvas fits its reference resolution into a window of another shape.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scales with the window's width, its height, or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>);
    /// the canvas takes the window's shape.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference fits, centred, and the canvas keeps the reference's shape: a portrait screen in a
    /// landscape window is letterboxed. Widgets marked <see cref="RectTransform.FillsWindow"/> (a background) still
    /// cover the whole window.</summary>
    Fit,

    /// <summary>The whole reference fits, and the canvas grows to the window's shape in the direction it has to spare,
    /// so widgets anchored to the edges move out with them.</summary>
    Expand,
}
