using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A coloured or textured rectangle: stretched, nine-sliced or filled part way, optionally with rounded corners, a
/// vertical or horizontal gradient, a border and a (soft) drop shadow.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, always within 0..1 (other values are clamped; NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for each method's origins.</summary>
    public int FillOrigin { get; set; }

    /// <summary>For a radial fill: where the sweep starts, in degrees clockwise from the top; when set it replaces
    /// <see cref="FillOrigin"/>.</summary>
    public float? FillStartAngle { get; set; }

    /// <summary>Whether a radial fill sweeps clockwise from its origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units; 0 is square. Rounds pictures too.</summary>
    public float CornerRadius { get; set; }

    /// <summary>For a radial fill: the ring's thickness in canvas units; 0 draws a full pie.</summary>
    public float RingThickness { get; set; }

    /// <summary>For a sliced image: canvas units per sprite border pixel are 1 / this.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1;

    /// <summary>The colour at the bottom (or the right, see <see cref="GradientHorizontal"/>), blended from
    /// <see cref="Graphic.Color"/> at the top; null for a flat colour.</summary>
    public Color? GradientColor { get; set; }

    public bool GradientHorizontal { get; set; }

    /// <summary>A border inside the edge, in canvas units; 0 for none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = Color.Black;

    /// <summary>The drop shadow's colour; fully transparent (the default) for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow falls, in canvas units (y up: a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -8);

    /// <summary>How far the shadow's edge fades, in canvas units; 0 for a hard shadow.</summary>
    public float ShadowSoftness { get; set; }
}
