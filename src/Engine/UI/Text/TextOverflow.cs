namespace Engine.UI;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>The text runs past the rectangle.</summary>
    Overflow,
    /// <summary>The last line that fits ends with "…".</summary>
    Ellipsis,
    /// <summary>The font shrinks until the text fits, down to <see cref="TextLabel.MinFontSize"/>, then ends with "…".</summary>
    Shrink,
}
