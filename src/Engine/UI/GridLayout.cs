using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object in cells of one size, left to right and then top to bottom, and optionally
/// sizes its own height to fit the rows.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Space between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Cells per row; 0 puts as many in a row as the width holds (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>The object's own height becomes the rows' total height plus padding.</summary>
    public bool FitHeight { get; set; }

    internal int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - PaddingLeft - PaddingRight + Spacing.X;
        return Math.Max(1, (int)MathF.Floor(inner / MathF.Max(CellSize.X + Spacing.X, 1e-3f)));
    }
}
