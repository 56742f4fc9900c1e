using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text drawn inside its rectangle, crisp at any size; lines longer than the rectangle wrap at spaces. Optionally
/// outlined and with a (soft) shadow; a character the label's font lacks comes from the fallback fonts.
/// </summary>
public sealed class TextLabel : Graphic
{
    /// <summary>An empty label that lets the pointer through to what lies beneath (<see cref="Graphic.RaycastTarget"/>
    /// off), so text on a button does not keep the press from it.</summary>
    public TextLabel() => RaycastTarget = false;

    /// <summary>The text drawn; "\n" starts a new line and an empty text draws nothing. A change shows at the next
    /// layout, after the late hooks.</summary>
    public string Text { get; set; } = "";

    /// <summary>Size of a line (descender to ascender) in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>Takes the bold default font when <see cref="Font"/> is not set.</summary>
    public bool Bold { get; set; }

    /// <summary>A font file in the fonts folder (e.g. "Comfortaa-Bold.ttf"); the default font when empty.</summary>
    public string? Font { get; set; }

    /// <summary>Where the lines sit in the rectangle: each line to the left, centre or right, and the block of lines at
    /// the top, middle or bottom.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Whether lines longer than the rectangle break at spaces; when off, only "\n" breaks a line and
    /// <see cref="Overflow"/> decides what a long one does.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>What happens to text that does not fit the rectangle: it runs past it, ends with "…", or shrinks
    /// first.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>The smallest size <see cref="TextOverflow.Shrink"/> goes down to, in canvas units.</summary>
    public float MinFontSize { get; set; } = 14;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    /// <summary>The outline's colour when <see cref="OutlineWidth"/> is above 0; not tinted by
    /// <see cref="Graphic.Color"/>, but faded with the text's alpha.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 for none. At most about an eighth of the font size shows.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The shadow's colour; fully transparent (the default) for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow falls, in canvas units (y up: a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -4);

    /// <summary>How far the shadow's edge fades, in canvas units; 0 for a hard shadow.</summary>
    public float ShadowSoftness { get; set; }

    /// <summary>The lines as last laid out; laid out again only when the text, size, font or rectangle change.</summary>
    internal TextBlock? Block;
}
