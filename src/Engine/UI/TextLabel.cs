namespace Engine.UI;

/// <summary>Text drawn inside its rectangle with the bundled font; lines longer than the rectangle wrap at spaces.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Size of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool WordWrap { get; set; } = true;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;
}
