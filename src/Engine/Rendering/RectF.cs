using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned rectangle by its corner and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge (exclusive).</summary>
    public float XMax => X + Width;
    /// <summary>The bottom edge on screen, where y grows downwards (exclusive).</summary>
    public float YMax => Y + Height;
    /// <summary>The corner at (<see cref="X"/>, <see cref="Y"/>).</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The opposite corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>The width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The rectangle between two corners.</summary>
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones, so touching rectangles never share a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The overlap of the two rectangles; an empty rectangle (zero size) when they do not overlap.</summary>
    public RectF Intersect(RectF o)
    {
        var min = Vector2.Max(Min, o.Min); var max = Vector2.Min(Max, o.Max);
        return max.X <= min.X || max.Y <= min.Y ? new RectF(min.X, min.Y, 0, 0) : FromMinMax(min, max);
    }

    /// <inheritdoc/>
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}
