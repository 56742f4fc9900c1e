using System.Numerics;

/// <summary>A point of a triangulation: its projected (later normalised) 2D coordinates, grid cell and point number.</summary>
public sealed class TriangulationPoint : IBinSortable
{
    /// <summary>Projected 2D coordinates; normalised into the unit square once the triangulation has run.</summary>
    public Vector2 coords;

    /// <summary>Grid cell number.</summary>
    public int bin { get; set; }

    /// <summary>The point number: position in the input list, or N … N+2 for the enclosing triangle's corners.</summary>
    public int index;

    /// <summary>A point with its point number and coordinates.</summary>
    public TriangulationPoint(int index, Vector2 coords)
    {
        this.index = index;
        this.coords = coords;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{coords} -> {bin}";
}
