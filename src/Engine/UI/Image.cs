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

    /// <summary>The picture drawn in the rectangle as <see cref="Type"/> says, tinted by <see cref="Graphic.Color"/>;
    /// null (or a sprite without a texture) draws a plain rectangle of that colour. Its aspect is not kept: size the
    /// rectangle to match.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Stretched, nine-sliced or filled; a sliced image whose sprite has no texture or no borders draws
    /// stretched.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>How a <see cref="ImageType.Filled"/> image shows <see cref="FillAmount"/>: as a bar along one axis or a
    /// radial sweep; ignored by the other types.</summary>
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

    /// <summary>Runs <see cref="GradientColor"/> from left (<see cref="Graphic.Color"/>) to right instead of from top
    /// to bottom.</summary>
    public bool GradientHorizontal { get; set; }

    /// <summary>A border inside the edge, in canvas units; 0 for none.</summary>
    public float BorderWidth { get; set; }

    /// <summary>The colour of the border drawn over the edge when <see cref="BorderWidth"/> is above 0; as it stands,
    /// not tinted by <see cref="Graphic.Color"/> or a button's state, faded only by the canvas groups above.</summary>
    public Color BorderColor { get; set; } = Color.Black;

    /// <summary>The drop shadow's colour; fully transparent (the default) for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow falls, in canvas units (y up: a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -8);

    /// <summary>How far the shadow's edge fades, in canvas units; 0 for a hard shadow.</summary>
    public float ShadowSoftness { get; set; }
}
