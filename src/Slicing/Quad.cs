/// <summary>
/// Two triangles sharing an edge: <see cref="t1"/> runs the edge <see cref="q1"/> → <see cref="q2"/>, <see cref="q3"/>
/// is <see cref="t2"/>'s far point and <see cref="q4"/> is <see cref="t1"/>'s, with the four outer neighbours.
/// </summary>
public struct Quad
{
    public int q1, q2, q3, q4;
    public int t1, t2;

    /// <summary>Neighbour of t1 across q4 → q1.</summary>
    public int t1L;

    /// <summary>Neighbour of t1 across q2 → q4.</summary>
    public int t1R;

    /// <summary>Neighbour of t2 across q1 → q3.</summary>
    public int t2L;

    /// <summary>Neighbour of t2 across q3 → q2.</summary>
    public int t2R;

    public Quad(int q1, int q2, int q3, int q4, int t1, int t2, int t1L, int t1R, int t2L, int t2R)
    {
        this.q1 = q1; this.q2 = q2; this.q3 = q3; this.q4 = q4;
        this.t1 = t1; this.t2 = t2;
        this.t1L = t1L; this.t1R = t1R; this.t2L = t2L; this.t2R = t2R;
    }

    public override readonly string ToString() => $"T{t1}/T{t2} (V{q1},V{q2},V{q3},V{q4})";
}
