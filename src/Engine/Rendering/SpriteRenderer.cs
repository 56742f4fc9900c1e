namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat picture in the world, in its object's x-y plane, facing −z (the camera) when unrotated.
/// Sprites are blended and drawn after opaque geometry, far ones first.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    /// <summary>The picture drawn, at its world size, centred on its pivot at the object's position; nothing when null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Higher draws later (on top) among sprites at the same distance.</summary>
    public int SortingOrder { get; set; }
}
