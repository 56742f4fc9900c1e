/// <summary>
/// An edge between two vertices: a directed boundary edge of a cut face (only <see cref="v1"/> → <see cref="v2"/>
/// matter), or an edge of a triangulator's table together with the triangles on its two sides.
/// </summary>
/// <remarks>Equality and hash ignore the direction and the triangle fields.</remarks>
public sealed class EdgeConstraint : IEquatable<EdgeConstraint>
{
    /// <summary>First vertex: a position in a fragment's cut vertices, or a triangulator's point number.</summary>
    public int v1;

    /// <summary>Second vertex; for a cut-face constraint the cap lies on the side a triangle running v1 → v2 lies on.</summary>
    public int v2;

    /// <summary>Table row on one side of the edge, −1 when not set.</summary>
    public int t1;

    /// <summary>Table row on the other side, −1 when not set or when there is none.</summary>
    public int t2;

    /// <summary>Which edge column of <see cref="t1"/> the edge is: <see cref="Triangulator.E12"/>, E23 or E31.</summary>
    public int t1Edge;

    /// <summary>An edge from <paramref name="v1"/> to <paramref name="v2"/> with no triangles.</summary>
    public EdgeConstraint(int v1, int v2)
    {
        this.v1 = v1;
        this.v2 = v2;
        t1 = -1;
        t2 = -1;
    }

    /// <summary>An edge of a triangulator's table with the rows on its two sides and its column in the first.</summary>
    public EdgeConstraint(int v1, int v2, int triangle1, int triangle2, int edge1)
    {
        this.v1 = v1;
        this.v2 = v2;
        t1 = triangle1;
        t2 = triangle2;
        t1Edge = edge1;
    }

    /// <summary>Whether both name the same two vertices, in either order.</summary>
    public bool Equals(EdgeConstraint? other) =>
        other is not null && ((v1 == other.v1 && v2 == other.v2) || (v1 == other.v2 && v2 == other.v1));

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is EdgeConstraint e && Equals(e);

    /// <inheritdoc/>
    public override int GetHashCode() => unchecked(HashCode.Combine(v1, v2) + HashCode.Combine(v2, v1));

    /// <summary>Whether both name the same two vertices, in either order.</summary>
    public static bool operator ==(EdgeConstraint? a, EdgeConstraint? b) => a is null ? b is null : a.Equals(b);

    /// <summary>Whether the two name different vertex pairs.</summary>
    public static bool operator !=(EdgeConstraint? a, EdgeConstraint? b) => !(a == b);

    /// <inheritdoc/>
    public override string ToString() => $"Edge: T{t1}->T{t2} (V{v1}->V{v2})";
}
