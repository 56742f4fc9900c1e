namespace Engine.UI;

/// <summary>Where a label's lines sit in its rectangle: the row names the block's place (top, middle, bottom), the
/// column each line's (left, centre, right).</summary>
public enum TextAlignment
{
    /// <summary>Lines from the top, each to the left.</summary>
    TopLeft,
    /// <summary>Lines from the top, each centred.</summary>
    Top,
    /// <summary>Lines from the top, each to the right.</summary>
    TopRight,
    /// <summary>The block centred vertically, each line to the left.</summary>
    Left,
    /// <summary>The block centred vertically, each line centred.</summary>
    Center,
    /// <summary>The block centred vertically, each line to the right.</summary>
    Right,
    /// <summary>Lines ending at the bottom, each to the left.</summary>
    BottomLeft,
    /// <summary>Lines ending at the bottom, each centred.</summary>
    Bottom,
    /// <summary>Lines ending at the bottom, each to the right.</summary>
    BottomRight,
}
