/// <summary>
/// Two triangles sharing an edge: <see cref="t1"/> runs the edge <see cref="q1"/> → <see cref="q2"/>, <see cref="q3"/>
/// is <see cref="t2"/>'s far point and <see cref="q4"/> is <see cref="t1"/>'s, with the four outer neighbours.
/// </summary>
public struct Quad
{
    /// <summary>Start of the shared edge, walking <see cref="t1"/> in stored order.</summary>
    public int q1;

    /// <summary>End of the shared edge.</summary>
    public int q2;

    /// <summary><see cref="t2"/>'s point opposite the shared edge.</summary>
    public int q3;

    /// <summary><see cref="t1"/>'s point opposite the shared edge.</summary>
    public int q4;

    /// <summary>The first triangle row.</summary>
    public int t1;

    /// <summary>The second triangle row, across the shared edge.</summary>
    public int t2;

    /// <summary>Neighbour of t1 across q4 → q1.</summary>
    public int t1L;

    /// <summary>Neighbour of t1 across q2 → q4.</summary>
    public int t1R;

    /// <summary>Neighbour of t2 across q1 → q3.</summary>
    public int t2L;

    /// <summary>Neighbour of t2 across q3 → q2.</summary>
    public int t2R;

    /// <summary>A quadrilateral from its four points, two rows and four outer neighbours.</summary>
    public Quad(int q1, int q2, int q3, int q4, int t1, int t2, int t1L, int t1R, int t2L, int t2R)
    {
        this.q1 = q1; this.q2 = q2; this.q3 = q3; this.q4 = q4;
        this.t1 = t1; this.t2 = t2;
        this.t1L = t1L; this.t1R = t1R; this.t2L = t2L; this.t2R = t2R;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => $"T{t1}/T{t2} (V{q1},V{q2},V{q3},V{q4})";
}
