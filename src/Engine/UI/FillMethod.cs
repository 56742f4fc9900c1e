namespace Engine.UI;

/// <summary>How a filled image shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A bar growing from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>A bar growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A pie or ring sweeping from its origin: 0 bottom, 1 right, 2 top, 3 left, or any
    /// <see cref="Image.FillStartAngle"/>.</summary>
    Radial360,
}
