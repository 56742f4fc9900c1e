using System.Numerics;

namespace Engine.Rendering;

/// <summary>A region of a texture used as a picture: by sprite renderers in the world and by UI images.</summary>
/// <remarks>A sprite without a texture is a plain white rectangle, tinted by whoever draws it.</remarks>
public sealed class Sprite
{
    /// <summary>The whole of <paramref name="texture"/> as a sprite, named after it unless <paramref name="name"/> is given.</summary>
    public Sprite(Texture? texture = null, string? name = null)
    {
        Texture = texture;
        Name = name ?? texture?.Name ?? "Sprite";
    }

    /// <summary>A name for logs and the debugger.</summary>
    public string Name { get; set; }

    /// <summary>The texture it shows a region of; null for a plain rectangle.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The region in texture coordinates (0..1, origin at the top left).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>For nine-slice drawing: the borders in texture pixels (left, bottom, right, top) that keep their size
    /// while the middle stretches.</summary>
    public Vector4 Border { get; set; }

    /// <summary>How many texture pixels make one world unit when drawn in the world.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>The point of the picture placed at the object's position, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size in world units when drawn at scale 1; a sprite without texture (or unread) is one unit square.</summary>
    public Vector2 WorldSize
    {
        get
        {
            if (Texture is null || Texture.Width == 0) return Vector2.One;
            return new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height) / MathF.Max(PixelsPerUnit, 1e-6f);
        }
    }
}
