public partial class ConstrainedTriangulator
{
    private readonly List<EdgeConstraint> _newEdges = [];

    /// <summary>
    /// Swaps away the edges the constraint crosses until it is an edge itself, then restores the Delaunay property
    /// around the new edges. An edge whose quadrilateral is not strictly convex is retried after the others have
    /// moved; the loop ends when a whole pass through the queue goes by without a swap, which leaves the constraint
    /// crossed, and in any case after a number of steps quadratic in the edges it first crossed.
    /// </summary>
    public void RemoveIntersectingEdges(EdgeConstraint constraint, Queue<EdgeConstraint> intersectingEdges)
    {
        var newEdges = _newEdges;
        newEdges.Clear();
        var quad = new Quad();
        long crossed = intersectingEdges.Count;
        // Each swap removes a crossing or moves one towards the constraint's end; only degenerate input (points on
        // the constraint) can keep the queue going, and the bound stops it there.
        long budget = 4 * crossed * crossed + 16 * crossed + 64;
        int counter = 0;
        while (intersectingEdges.Count > 0 && counter <= intersectingEdges.Count && budget-- > 0)
        {
            var e = intersectingEdges.Dequeue();
            if (FindQuadFromSharedEdge(e.t1, e.t1Edge, ref quad))
            {
                if (CrossStrictly(quad.q4, quad.q3, quad.q1, quad.q2))
                {
                    SwapQuadDiagonal(quad, intersectingEdges, newEdges, _trackedConstraints);
                    var d = new EdgeConstraint(quad.q3, quad.q4, quad.t1, quad.t2, E31);
                    if (Meet(constraint.v1, constraint.v2, quad.q3, quad.q4)) intersectingEdges.Enqueue(d);
                    else newEdges.Add(d);
                    counter = 0;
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
    /// With exact predicates the passes end by themselves; the pass bound is a guard only.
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
                    && InCircle(quad.q1, quad.q2, quad.q3, quad.q4))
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
    /// Keeps the triangles inside the directed outline: their nesting depth, counted from the outside of the hull,
    /// goes up by one across a constraint edge from its outer to its inner side and down by one the other way, and
    /// the triangles of positive depth stay. Opposite edges a → b and b → a cancel, so an outline that only touches
    /// itself (a plane through an edge or a vertex) encloses nothing; triangles outside every outline, inside holes or
    /// inside a reversed outline stay skipped.
    /// </summary>
    public void DiscardTrianglesViolatingConstraints()
    {
        for (int t = 0; t < rowsInUse; t++) skipTriangle[t] = true;

        // Net direction count per edge, keyed by its lower point number first: + for low → high.
        var net = new Dictionary<long, int>(constraints.Count, PairComparer.Instance);
        foreach (var c in constraints)
        {
            if (c.v1 == c.v2) continue;
            bool up = c.v1 < c.v2;
            long key = up ? Key(c.v1, c.v2) : Key(c.v2, c.v1);
            net[key] = net.GetValueOrDefault(key) + (up ? 1 : -1);
        }

        var depth = new int[rowsInUse];
        if (_visitStamp.Length < triangleCount) _visitStamp = new int[triangleCount];
        int stamp = NextStamp();
        var queue = new Queue<int>();
        for (int t = 0; t < rowsInUse; t++)
        {
            if (Cell(t, V1) < N && Cell(t, V2) < N && Cell(t, V3) < N) continue;
            _visitStamp[t] = stamp;
            queue.Enqueue(t);
        }
        while (queue.Count > 0)
        {
            int t = queue.Dequeue();
            int d = depth[t];
            if (d > 0) skipTriangle[t] = false;
            for (int e = E12; e <= E31; e++)
            {
                int n = Cell(t, e);
                if (n == OUT_OF_BOUNDS || _visitStamp[n] == stamp) continue;
                _visitStamp[n] = stamp;
                // t runs the edge a → b; a constraint a → b has t on its inner side, so crossing it leaves.
                int a = Cell(t, edgeVertex1[e]), b = Cell(t, edgeVertex2[e]);
                int along = a < b ? net.GetValueOrDefault(Key(a, b)) : -net.GetValueOrDefault(Key(b, a));
                depth[n] = d - along;
                queue.Enqueue(n);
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
