using System.Numerics;

public partial class Triangulator
{
    /// <summary>Splits row <paramref name="t"/> into three triangles around <paramref name="p"/>, using rows last + 1 and last + 2.</summary>
    public void InsertPointIntoTriangle(TriangulationPoint p, int t, int triangleCount)
    {
        int r = t * 6;
        int v1 = triangulation[r + V1], v2 = triangulation[r + V2], v3 = triangulation[r + V3];
        int n12 = triangulation[r + E12], n23 = triangulation[r + E23], n31 = triangulation[r + E31];
        int t1 = triangleCount + 1;
        int t2 = triangleCount + 2;
        SetRow(t1, p.index, v2, v3, t2, n23, t);
        SetRow(t2, p.index, v1, v2, t, n12, t1);
        UpdateAdjacency(n12, t, t2);
        UpdateAdjacency(n23, t, t1);
        SetRow(t, p.index, v3, v1, t1, n31, t2);
        RestoreDelauneyTriangulation(p, t, t1, t2);
    }

    /// <summary>Swaps diagonals outward from <paramref name="p"/> until every edge around it passes the swap test.</summary>
    public void RestoreDelauneyTriangulation(TriangulationPoint p, int t1, int t2, int t3)
    {
        var stack = _swapStack;
        stack.Clear();
        stack.Push((t1, Cell(t1, E23)));
        stack.Push((t2, Cell(t2, E23)));
        stack.Push((t3, Cell(t3, E23)));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            if (b == OUT_OF_BOUNDS) continue;
            if (SwapQuadDiagonalIfNeeded(p.index, a, b, out int c, out int d))
            {
                stack.Push((a, c));
                stack.Push((b, d));
            }
        }
    }

    /// <summary>
    /// Replaces the diagonal shared by <paramref name="t1"/> (which has <paramref name="p"/> at V1) and its neighbour
    /// <paramref name="t2"/> when the swap test asks for it; <paramref name="t3"/> and <paramref name="t4"/> are the
    /// triangles beyond the two outer edges of the pair.
    /// </summary>
    public bool SwapQuadDiagonalIfNeeded(int p, int t1, int t2, out int t3, out int t4)
    {
        int r2 = t2 * 6;
        int s1, s2, o;
        if (triangulation[r2 + E12] == t1)
        {
            s1 = triangulation[r2 + V1]; s2 = triangulation[r2 + V2]; o = triangulation[r2 + V3];
            t3 = triangulation[r2 + E23]; t4 = triangulation[r2 + E31];
        }
        else if (triangulation[r2 + E23] == t1)
        {
            s1 = triangulation[r2 + V2]; s2 = triangulation[r2 + V3]; o = triangulation[r2 + V1];
            t3 = triangulation[r2 + E31]; t4 = triangulation[r2 + E12];
        }
        else
        {
            s1 = triangulation[r2 + V3]; s2 = triangulation[r2 + V1]; o = triangulation[r2 + V2];
            t3 = triangulation[r2 + E12]; t4 = triangulation[r2 + E23];
        }

        // (s2, s1, o) is t2 read backwards, so counter-clockwise.
        if (!InCircle(s2, s1, o, p)) return false;

        int r1 = t1 * 6;
        int oldE12 = triangulation[r1 + E12];
        int oldE31 = triangulation[r1 + E31];
        UpdateAdjacency(t3, t2, t1);
        UpdateAdjacency(oldE31, t1, t2);
        SetRow(t1, p, s2, o, oldE12, t3, t2);
        SetRow(t2, p, o, s1, t1, t4, oldE31);
        return true;
    }

    /// <summary>
    /// Whether the quadrilateral with diagonal v1–v2 and opposite corners v3, v4 should swap to diagonal v3–v4: true
    /// when the angles at v3 and v4 sum to more than 180°, that is when v4 lies strictly inside the circle through
    /// v1, v2, v3. Decided exactly, so four cocircular points (two right angles, for instance) never swap.
    /// </summary>
    public static bool SwapTest(Vector2 v1, Vector2 v2, Vector2 v3, Vector2 v4)
    {
        int o = Predicates.Orient(v1, v2, v3);
        if (o != 0) return o * Predicates.InCircle(v1, v2, v3, v4) > 0;
        // v3 on the diagonal's line: its angle is 180° between the diagonal's ends and 0° beyond them.
        return StrictlyBetween(v1, v2, v3) && Predicates.Orient(v1, v2, v4) != 0;
    }

    private static bool StrictlyBetween(Vector2 a, Vector2 b, Vector2 p) =>
        a.X != b.X ? (p.X > a.X) == (p.X < b.X) && p.X != a.X && p.X != b.X
            : a.Y != b.Y && (p.Y > a.Y) == (p.Y < b.Y) && p.Y != a.Y && p.Y != b.Y;

    /// <summary>Whether <paramref name="v"/> is one of row <paramref name="t"/>'s three points.</summary>
    public bool TriangleContainsVertex(int t, int v)
    {
        int r = t * 6;
        return triangulation[r + V1] == v || triangulation[r + V2] == v || triangulation[r + V3] == v;
    }

    /// <summary>In row <paramref name="t"/>, points the edge that led to <paramref name="tOld"/> at <paramref name="tNew"/>.</summary>
    public void UpdateAdjacency(int t, int tOld, int tNew)
    {
        if (t != OUT_OF_BOUNDS && FindSharedEdge(t, tOld, out int e)) triangulation[t * 6 + e] = tNew;
    }

    /// <summary>The first edge column of <paramref name="tOrigin"/> whose neighbour is <paramref name="tAdjacent"/>.</summary>
    public bool FindSharedEdge(int tOrigin, int tAdjacent, out int edgeIndex)
    {
        edgeIndex = 0;
        if (tOrigin == OUT_OF_BOUNDS) return false;
        int r = tOrigin * 6;
        for (int e = E12; e <= E31; e++)
            if (triangulation[r + e] == tAdjacent) { edgeIndex = e; return true; }
        return false;
    }
}
