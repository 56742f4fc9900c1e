namespace Engine.UI;

/// <summary>How an image fills its rectangle with its picture.</summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the edges stretch along one axis, the middle along both.</summary>
    Sliced,
    /// <summary>Part of the picture shows, as <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/> say.</summary>
    Filled,
}
