using System.Numerics;

/// <summary>A point of a triangulation: its projected (later normalised) 2D coordinates, grid cell and point number.</summary>
public sealed class TriangulationPoint : IBinSortable
{
    public Vector2 coords;

    /// <summary>Grid cell number.</summary>
    public int bin { get; set; }

    /// <summary>The point number: position in the input list, or N … N+2 for the enclosing triangle's corners.</summary>
    public int index;

    public TriangulationPoint(int index, Vector2 coords)
    {
        this.index = index;
        this.coords = coords;
    }

    public override string ToString() => $"{coords} -> {bin}";
}
