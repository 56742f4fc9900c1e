public partial class ConstrainedTriangulator
{
    /// <summary>
    /// Swaps away the edges the constraint crosses until it is an edge itself, then restores the Delaunay property
    /// around the new edges. An edge whose quadrilateral is not strictly convex is retried after the others have moved;
    /// a full pass without progress ends the loop and leaves the constraint crossed.
    /// </summary>
    private readonly List<EdgeConstraint> _newEdges = [];

    public void RemoveIntersectingEdges(EdgeConstraint constraint, Queue<EdgeConstraint> intersectingEdges)
    {
        var newEdges = _newEdges;
        newEdges.Clear();
        var quad = new Quad();
        int counter = 0;
        while (intersectingEdges.Count > 0 && counter <= intersectingEdges.Count)
        {
            var e = intersectingEdges.Dequeue();
            if (FindQuadFromSharedEdge(e.t1, e.t1Edge, ref quad))
            {
                if (Meet(quad.q4, quad.q3, quad.q1, quad.q2))
                {
                    SwapQuadDiagonal(quad, intersectingEdges, newEdges, _trackedConstraints);
                    var d = new EdgeConstraint(quad.q3, quad.q4, quad.t1, quad.t2, E31);
                    if (Meet(constraint.v1, constraint.v2, quad.q3, quad.q4))
                    {
                        intersectingEdges.Enqueue(d);
                    }
                    else
                    {
                        newEdges.Add(d);
                        counter = 0;
                    }
                }
                else
                {
                    intersectingEdges.Enqueue(e);
                }
            }
            counter++;
        }
        if (newEdges.Count > 0) RestoreConstrainedDelauneyTriangulation(constraint, newEdges);
    }

    /// <summary>
    /// Swaps the new edges that fail the Delaunay test, pass after pass, leaving the constraint itself in place.
    /// </summary>
    /// <remarks>
    /// In exact arithmetic the passes end by themselves; the pass bound only stops rounding from swapping a nearly
    /// cocircular pair back and forth forever.
    /// </remarks>
    public void RestoreConstrainedDelauneyTriangulation(EdgeConstraint constraint, List<EdgeConstraint> newEdges)
    {
        var quad = new Quad();
        int maxPasses = 2 * newEdges.Count + 8;
        bool swapped = true;
        for (int pass = 0; swapped && pass < maxPasses; pass++)
        {
            swapped = false;
            for (int i = 0; i < newEdges.Count; i++)
            {
                var e = newEdges[i];
                if (e.Equals(constraint)) continue;
                if (FindQuadFromSharedEdge(e.t1, e.t1Edge, ref quad)
                    && SwapTest(xy[quad.q1], xy[quad.q2], xy[quad.q3], xy[quad.q4]))
                {
                    SwapQuadDiagonal(quad, newEdges, _trackedConstraints, null);
                    newEdges[i] = new EdgeConstraint(quad.q3, quad.q4, quad.t1, quad.t2, E31);
                    swapped = true;
                }
            }
        }
    }

    /// <summary>The two triangles on edge <paramref name="t1SharedEdge"/> of row <paramref name="t1"/>.</summary>
    public bool FindQuadFromSharedEdge(int t1, int t1SharedEdge, ref Quad quad)
    {
        if (t1 < 0 || t1SharedEdge < E12 || t1SharedEdge > E31)
        {
            quad = default;
            return false;
        }
        int t2 = Cell(t1, t1SharedEdge);
        if (!FindSharedEdge(t2, t1, out int e2))
        {
            quad = default;
            return false;
        }
        int a, b, o;
        if (e2 == E12) { a = Cell(t2, V1); b = Cell(t2, V2); o = Cell(t2, V3); }
        else if (e2 == E23) { a = Cell(t2, V2); b = Cell(t2, V3); o = Cell(t2, V1); }
        else { a = Cell(t2, V3); b = Cell(t2, V1); o = Cell(t2, V2); }
        quad = new Quad(b, a, o, Cell(t1, oppositePoint[t1SharedEdge]), t1, t2,
            Cell(t1, previousEdge[t1SharedEdge]), Cell(t1, nextEdge[t1SharedEdge]),
            Cell(t2, nextEdge[e2]), Cell(t2, previousEdge[e2]));
        return true;
    }

    /// <summary>
    /// Replaces diagonal q1–q2 by q4–q3, keeping both triangles clockwise (the new diagonal is t1's E31 and t2's E12),
    /// and brings the edge records of the given collections up to date.
    /// </summary>
    public void SwapQuadDiagonal(Quad quad, IEnumerable<EdgeConstraint>? edges1, IEnumerable<EdgeConstraint>? edges2,
        IEnumerable<EdgeConstraint>? edges3)
    {
        SetRow(quad.t1, quad.q4, quad.q1, quad.q3, quad.t1L, quad.t2L, quad.t2);
        SetRow(quad.t2, quad.q4, quad.q3, quad.q2, quad.t1, quad.t2R, quad.t1R);
        UpdateAdjacency(quad.t2L, quad.t2, quad.t1);
        UpdateAdjacency(quad.t1R, quad.t1, quad.t2);
        if (edges1 is not null) UpdateEdgesAfterSwap(edges1, quad.t1, quad.t2, quad.t1L, quad.t1R, quad.t2L, quad.t2R);
        if (edges2 is not null) UpdateEdgesAfterSwap(edges2, quad.t1, quad.t2, quad.t1L, quad.t1R, quad.t2L, quad.t2R);
        if (edges3 is not null) UpdateEdgesAfterSwap(edges3, quad.t1, quad.t2, quad.t1L, quad.t1R, quad.t2L, quad.t2R);
        vertexTriangles[quad.q1] = quad.t1;
        vertexTriangles[quad.q2] = quad.t2;
    }

    /// <summary>Re-points edge records at the rows and columns their edges occupy after a swap of t1 and t2.</summary>
    public void UpdateEdgesAfterSwap(IEnumerable<EdgeConstraint> edges, int t1, int t2, int t1L, int t1R, int t2L, int t2R)
    {
        // The collections this class passes are walked without an interface enumerator: this runs after every swap.
        switch (edges)
        {
            case List<EdgeConstraint> list:
                for (int i = 0; i < list.Count; i++) UpdateEdge(list[i], t1, t2, t1L, t1R, t2L, t2R);
                break;
            case Queue<EdgeConstraint> queue:
                foreach (var edge in queue) UpdateEdge(edge, t1, t2, t1L, t1R, t2L, t2R);
                break;
            default:
                foreach (var edge in edges) UpdateEdge(edge, t1, t2, t1L, t1R, t2L, t2R);
                break;
        }
    }

    private static void UpdateEdge(EdgeConstraint edge, int t1, int t2, int t1L, int t1R, int t2L, int t2R)
    {
        int a = edge.t1, b = edge.t2;
        if (a == t1 && b == t1R) { edge.t1 = t2; edge.t1Edge = E31; }
        else if (a == t1 && b == t1L) { edge.t1Edge = E12; }
        else if (a == t1R && b == t1) { edge.t2 = t2; }
        else if (a == t1L && b == t1) { }
        else if (a == t2 && b == t2R) { edge.t1Edge = E23; }
        else if (a == t2 && b == t2L) { edge.t1 = t1; edge.t1Edge = E23; }
        else if (a == t2R && b == t2) { }
        else if (a == t2L && b == t2) { edge.t2 = t1; }
    }

    /// <summary>
    /// Keeps only the triangles reached by a flood from the inner side of a constraint edge that never crosses a
    /// constraint edge; everything outside the outline or inside a hole stays skipped.
    /// </summary>
    public void DiscardTrianglesViolatingConstraints()
    {
        for (int t = 0; t < rowsInUse; t++) skipTriangle[t] = true;

        var boundary = new HashSet<long>(constraints.Count, PairComparer.Instance);
        foreach (var c in constraints) boundary.Add(Key(c.v1, c.v2));

        if (_visitStamp.Length < triangleCount) _visitStamp = new int[triangleCount];
        int stamp = NextStamp();
        var queue = new Queue<int>();
        for (int i = 0; i < rowsInUse; i++)
        {
            if (_visitStamp[i] == stamp) continue;
            int a = Cell(i, V1), b = Cell(i, V2), c = Cell(i, V3);
            bool ab = boundary.Contains(Key(a, b)), bc = boundary.Contains(Key(b, c)), ca = boundary.Contains(Key(c, a));
            if (!(ab || bc || ca)) continue;

            skipTriangle[i] = false;
            queue.Clear();
            if (!ab) queue.Enqueue(Cell(i, E12));
            if (!bc) queue.Enqueue(Cell(i, E23));
            if (!ca) queue.Enqueue(Cell(i, E31));
            while (queue.Count > 0)
            {
                int t = queue.Dequeue();
                if (t == OUT_OF_BOUNDS || _visitStamp[t] == stamp) continue;
                skipTriangle[t] = false;
                _visitStamp[t] = stamp;
                int p = Cell(t, V1), q = Cell(t, V2), r = Cell(t, V3);
                if (!boundary.Contains(Key(p, q))) queue.Enqueue(Cell(t, E12));
                if (!boundary.Contains(Key(q, r))) queue.Enqueue(Cell(t, E23));
                if (!boundary.Contains(Key(r, p))) queue.Enqueue(Cell(t, E31));
            }
        }
    }

    private static long Key(int from, int to) => ((long)from << 32) | (uint)to;

    // The default hash of a long folds its halves together, which for pairs of neighbouring point numbers leaves a
    // handful of distinct values; a multiplicative mix spreads them.
    private sealed class PairComparer : IEqualityComparer<long>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)((ulong)(key * -7046029254386353131L) >> 32);
    }
}
