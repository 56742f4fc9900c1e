using System.Numerics;
using Engine.Services;

/// <summary>
/// Triangulates a cut face's outline: the Delaunay triangulation of the points, with every directed constraint edge
/// forced in and only the triangles inside the outline kept. The inside of an edge v1 → v2 is the side a result
/// triangle traversing it in that direction lies on, so outer loops and holes run in opposite directions.
/// </summary>
public partial class ConstrainedTriangulator : Triangulator
{
    /// <summary>By edge column: the column of the edge's start point, in the row's stored order.</summary>
    protected static readonly int[] edgeVertex1 = [0, 0, 0, V1, V2, V3];

    /// <summary>By edge column: the column of the edge's end point.</summary>
    protected static readonly int[] edgeVertex2 = [0, 0, 0, V2, V3, V1];

    /// <summary>By edge column: the column of the point opposite the edge.</summary>
    protected static readonly int[] oppositePoint = [0, 0, 0, V3, V1, V2];

    /// <summary>By edge column: the edge that follows it going round the triangle.</summary>
    protected static readonly int[] nextEdge = [0, 0, 0, E23, E31, E12];

    /// <summary>By edge column: the edge that precedes it.</summary>
    protected static readonly int[] previousEdge = [0, 0, 0, E31, E12, E23];

    /// <summary>The caller's directed constraint edges, in point numbers; the list itself, not a copy.</summary>
    protected List<EdgeConstraint> constraints;

    /// <summary>For each point, one row that contains it (−1 for a point that is in no row).</summary>
    protected int[] vertexTriangles = [];

    // Visit marks as stamps, so that clearing them for each search costs nothing.
    private int[] _visitStamp = [];
    private int _stamp;

    // The constraint records that can ever match an edge-update rule: those naming a triangle. The slicer's records
    // name none, so updating them after each swap would be wasted work.
    private List<EdgeConstraint> _trackedConstraints = [];

    /// <exception cref="ArgumentNullException"><paramref name="constraints"/> is absent.</exception>
    public ConstrainedTriangulator(List<MeshVertex>? inputPoints, List<EdgeConstraint> constraints, Vector3 normal)
        : base(inputPoints, normal)
    {
        this.constraints = constraints ?? throw new ArgumentNullException(nameof(constraints));
    }

    /// <summary>Where the warning about a constraint that could not be followed to its end goes.</summary>
    public Log Log { get; set; } = Log.Shared;

    /// <summary>
    /// Point-number triples of the constrained Delaunay triangulation inside the directed outline: every constraint
    /// edge is an edge of the result (where the outline does not cross itself), and only the triangles of positive
    /// nesting depth are returned. An empty constraint list gives the plain Delaunay triangulation. Call once.
    /// </summary>
    public override int[] Triangulate()
    {
        if (N < 3) return [];
        AddSuperTriangle();
        NormalizeCoordinates();
        ComputeTriangulation();
        if (constraints.Count > 0)
        {
            ApplyConstraints();
            DiscardTrianglesViolatingConstraints();
        }
        DiscardTrianglesWithSuperTriangleVertices();
        return CollectTriangles();
    }

    /// <summary>Forces every constraint edge into the triangulation, in list order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A constraint names a point that is not an input point.</exception>
    public void ApplyConstraints()
    {
        _visitStamp = new int[triangleCount];
        _stamp = 0;
        vertexTriangles = new int[N + 3];
        Array.Fill(vertexTriangles, -1);
        for (int r = 0; r < rowsInUse; r++)
        {
            vertexTriangles[Cell(r, V1)] = r;
            vertexTriangles[Cell(r, V2)] = r;
            vertexTriangles[Cell(r, V3)] = r;
        }

        _trackedConstraints = [];
        foreach (var c in constraints)
        {
            if ((uint)c.v1 >= (uint)N || (uint)c.v2 >= (uint)N)
                throw new ArgumentOutOfRangeException(nameof(constraints), $"The constraint {c} names a point outside 0 … {N - 1}.");
            if (c.t1 >= 0 || c.t2 >= 0) _trackedConstraints.Add(c);
        }

        foreach (var c in constraints)
        {
            if (c.v1 == c.v2) continue;
            RemoveIntersectingEdges(c, FindIntersectingEdges(c, vertexTriangles));
        }
    }

    /// <summary>The table edges the constraint crosses, in order from its start point towards its end.</summary>
    public Queue<EdgeConstraint> FindIntersectingEdges(EdgeConstraint constraint, int[] vertexTriangles)
    {
        var queue = new Queue<EdgeConstraint>();
        var startingEdge = new EdgeConstraint(-1, -1);
        if (!FindStartingEdge(vertexTriangles, constraint, ref startingEdge)) return queue;

        queue.Enqueue(startingEdge);
        var current = startingEdge;
        // A proper walk enters each row at most once; the bound only stops a walk that degenerate input sends round.
        for (int steps = 0; steps <= rowsInUse; steps++)
        {
            int prev = current.t1;
            int t = Cell(prev, current.t1Edge);
            if (t == OUT_OF_BOUNDS) break;
            if (TriangleContainsVertex(t, constraint.v2)) return queue;

            EdgeConstraint? next = null;
            for (int e = E12; e <= E31; e++)
            {
                int neighbour = Cell(t, e);
                if (neighbour == prev) continue;
                int a = Cell(t, edgeVertex1[e]), b = Cell(t, edgeVertex2[e]);
                if (Meet(constraint.v1, constraint.v2, a, b))
                {
                    next = new EdgeConstraint(a, b, t, neighbour, e);
                    break;
                }
            }
            if (next is null) break;
            queue.Enqueue(next);
            current = next;
        }
        Log.Warning("Failed to find final triangle, exiting early.");
        return queue;
    }

    /// <summary>
    /// Turns around the constraint's start point for the first triangle whose far edge the constraint crosses. False
    /// when the constraint already is an edge, or when no such triangle is found.
    /// </summary>
    public bool FindStartingEdge(int[] vertexTriangles, EdgeConstraint constraint, ref EdgeConstraint startingEdge)
    {
        startingEdge = new EdgeConstraint(-1, -1);
        int v = constraint.v1;
        int t = vertexTriangles[v];
        if (t < 0) return false;
        int stamp = NextStamp();
        while (true)
        {
            _visitStamp[t] = stamp;
            if (TriangleContainsConstraint(t, constraint)) return false;
            if (EdgeConstraintIntersectsTriangle(t, constraint, out int e))
            {
                startingEdge = new EdgeConstraint(Cell(t, edgeVertex1[e]), Cell(t, edgeVertex2[e]), t, Cell(t, e), e);
                return true;
            }
            int next = OUT_OF_BOUNDS;
            for (int k = E12; k <= E31; k++)
            {
                int n = Cell(t, k);
                if (n != OUT_OF_BOUNDS && _visitStamp[n] != stamp && TriangleContainsVertex(n, v)) { next = n; break; }
            }
            if (next == OUT_OF_BOUNDS) return false;
            t = next;
        }
    }

    /// <summary>Whether both end points of the constraint are points of row <paramref name="t"/>.</summary>
    public bool TriangleContainsConstraint(int t, EdgeConstraint constraint) =>
        TriangleContainsVertex(t, constraint.v1) && TriangleContainsVertex(t, constraint.v2);

    /// <summary>The first edge of row <paramref name="t"/> (V1–V2, V2–V3, V3–V1) the constraint crosses, shared end points excluded.</summary>
    public bool EdgeConstraintIntersectsTriangle(int t, EdgeConstraint constraint, out int intersectingEdgeIndex)
    {
        int c1 = constraint.v1, c2 = constraint.v2;
        int p1 = Cell(t, V1), p2 = Cell(t, V2), p3 = Cell(t, V3);
        if (Meet(c1, c2, p1, p2)) intersectingEdgeIndex = E12;
        else if (Meet(c1, c2, p2, p3)) intersectingEdgeIndex = E23;
        else if (Meet(c1, c2, p3, p1)) intersectingEdgeIndex = E31;
        else { intersectingEdgeIndex = -1; return false; }
        return true;
    }

    /// <summary>
    /// Whether segments a1a2 and b1b2 of points meet, touching and collinear overlaps included, segments sharing an end
    /// point excluded: the test of <see cref="MathUtils.LinesIntersect"/>, decided exactly, with shared end points
    /// being the same point numbers rather than points within 1e-5 of each other in the normalised frame (which on a
    /// cap a few units wide are distinct vertices the weld kept apart).
    /// </summary>
    protected bool Meet(int a1, int a2, int b1, int b2)
    {
        if (a1 == b1 || a1 == b2 || a2 == b1 || a2 == b2) return false;
        if (Orient(b1, b2, a1) * Orient(b1, b2, a2) > 0) return false;
        return Orient(a1, a2, b1) * Orient(a1, a2, b2) <= 0;
    }

    /// <summary>Whether segments a1a2 and b1b2 cross at a point inside both: the diagonals of a strictly convex quadrilateral.</summary>
    protected bool CrossStrictly(int a1, int a2, int b1, int b2) =>
        Orient(b1, b2, a1) * Orient(b1, b2, a2) < 0 && Orient(a1, a2, b1) * Orient(a1, a2, b2) < 0;

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_visitStamp); _stamp = 1; }
        return _stamp;
    }
}
