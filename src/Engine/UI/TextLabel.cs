using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text drawn inside its rectangle, crisp at any size; lines longer than the rectangle wrap at spaces. Optionally
/// outlined and with a (soft) shadow; a character the label's font lacks comes from the fallback fonts.
/// </summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Size of a line (descender to ascender) in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>Takes the bold default font when <see cref="Font"/> is not set.</summary>
    public bool Bold { get; set; }

    /// <summary>A font file in the fonts folder (e.g. "Comfortaa-Bold.ttf"); the default font when empty.</summary>
    public string? Font { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>The smallest size <see cref="TextOverflow.Shrink"/> goes down to, in canvas units.</summary>
    public float MinFontSize { get; set; } = 14;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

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
