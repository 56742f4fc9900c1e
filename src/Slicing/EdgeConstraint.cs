/// <summary>
/// An edge between two vertices: a directed boundary edge of a cut face (only <see cref="v1"/> → <see cref="v2"/>
/// matter), or an edge of a triangulator's table together with the triangles on its two sides.
/// </summary>
/// <remarks>Equality and hash ignore the direction and the triangle fields.</remarks>
public sealed class EdgeConstraint : IEquatable<EdgeConstraint>
{
    public int v1;
    public int v2;
    public int t1;
    public int t2;
    public int t1Edge;

    public EdgeConstraint(int v1, int v2)
    {
        this.v1 = v1;
        this.v2 = v2;
        t1 = -1;
        t2 = -1;
    }

    public EdgeConstraint(int v1, int v2, int triangle1, int triangle2, int edge1)
    {
        this.v1 = v1;
        this.v2 = v2;
        t1 = triangle1;
        t2 = triangle2;
        t1Edge = edge1;
    }

    public bool Equals(EdgeConstraint? other) =>
        other is not null && ((v1 == other.v1 && v2 == other.v2) || (v1 == other.v2 && v2 == other.v1));

    public override bool Equals(object? obj) => obj is EdgeConstraint e && Equals(e);

    public override int GetHashCode() => unchecked(HashCode.Combine(v1, v2) + HashCode.Combine(v2, v1));

    public static bool operator ==(EdgeConstraint? a, EdgeConstraint? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(EdgeConstraint? a, EdgeConstraint? b) => !(a == b);

    public override string ToString() => $"Edge: T{t1}->T{t2} (V{v1}->V{v2})";
}
