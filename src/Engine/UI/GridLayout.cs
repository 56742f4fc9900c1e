using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object in cells of one size, left to right and then top to bottom, and optionally
/// sizes its own height to fit the rows.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>The size of every cell, in canvas units; each child is placed in a cell of exactly this size, whatever
    /// its own size delta.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Space between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Canvas units between the object's top edge and the first row.</summary>
    public float PaddingTop { get; set; }
    /// <summary>Canvas units below the last row; only counts when <see cref="FitHeight"/> sizes the object.</summary>
    public float PaddingBottom { get; set; }
    /// <summary>Canvas units between the object's left edge and the first column.</summary>
    public float PaddingLeft { get; set; }
    /// <summary>Canvas units kept free at the right edge when <see cref="Columns"/> is 0 and the width decides how many
    /// cells fit in a row; the rows stay aligned to the left.</summary>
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
