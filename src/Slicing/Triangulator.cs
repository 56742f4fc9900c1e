using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// Delaunay triangulation of coplanar 3D points: projects them onto their plane and inserts them one at a time, in a
/// coarse grid order, into a large enclosing triangle, swapping diagonals after each insertion.
/// </summary>
/// <remarks>
/// Construct, then call <see cref="Triangulate"/> once; afterwards <see cref="points"/> hold the normalised 2D
/// coordinates and <see cref="normalizationScaleFactor"/> the scale that produced them. Result triangles are point
/// numbers (input positions), three per triangle, clockwise in the projected frame, so that
/// (P2 − P1) × (P3 − P1) points along the normal in 3D.
/// </remarks>
public partial class Triangulator
{
    /// <summary>Column of a row's first point.</summary>
    public const int V1 = 0;

    /// <summary>Column of a row's second point.</summary>
    public const int V2 = 1;

    /// <summary>Column of a row's third point.</summary>
    public const int V3 = 2;

    /// <summary>Column of the neighbour across the edge V1–V2.</summary>
    public const int E12 = 3;

    /// <summary>Column of the neighbour across the edge V2–V3.</summary>
    public const int E23 = 4;

    /// <summary>Column of the neighbour across the edge V3–V1.</summary>
    public const int E31 = 5;

    /// <summary>Row of the enclosing triangle.</summary>
    public const int SUPERTRIANGLE = 0;

    /// <summary>A neighbour column's value where there is no neighbour.</summary>
    public const int OUT_OF_BOUNDS = -1;

    private const float NormalizeEpsilon = 9.99999975e-06f;

    /// <summary>Number of input points.</summary>
    protected int N;

    /// <summary>Rows of the table: 2N + 1.</summary>
    protected int triangleCount;

    /// <summary>The triangle table, six columns per row (V1, V2, V3, E12, E23, E31), stored flat.</summary>
    protected int[] triangulation = [];

    /// <summary>Rows created so far; rows past it were reserved for points that could not be located.</summary>
    protected int rowsInUse;

    /// <summary>Input points in input order, then the three corners of the enclosing triangle.</summary>
    public TriangulationPoint[] points = [];

    /// <summary>Rows left out of the result.</summary>
    protected bool[] skipTriangle = [];

    /// <summary>The plane normal as passed in.</summary>
    protected Vector3 normal;

    /// <summary>The scale that brought the points into the unit square; 1 until computed.</summary>
    public float normalizationScaleFactor;

    /// <summary>
    /// The coordinates the predicates see, by point number: the input positions with the normal's dominant axis dropped
    /// (one of the others negated to keep the winding), which loses nothing to rounding. Only when the normal gives no
    /// axis are they the normalised coordinates.
    /// </summary>
    protected Vector2[] xy = [];

    private Vector2[]? _exact;

    private readonly Stack<(int, int)> _swapStack = new();

    /// <summary>
    /// Projects <paramref name="inputPoints"/> onto the plane with <paramref name="normal"/>. Fewer than three points
    /// (or none) leave nothing to triangulate.
    /// </summary>
    public Triangulator(List<MeshVertex>? inputPoints, Vector3 normal)
    {
        normalizationScaleFactor = 1f;
        if (inputPoints is null || inputPoints.Count < 3) return;

        N = inputPoints.Count;
        triangleCount = 2 * N + 1;
        triangulation = new int[triangleCount * 6];
        skipTriangle = new bool[triangleCount];
        points = new TriangulationPoint[N + 3];
        this.normal = normal;

        var n = Normalized(normal);
        if (n == Vector3.Zero) n = ScaleFreeNormalized(normal);
        var (e1, e2) = PlaneAxes(inputPoints, n);
        for (int i = 0; i < N; i++)
        {
            var p = inputPoints[i].position;
            points[i] = new TriangulationPoint(i, new Vector2(Vector3.Dot(e1, p), Vector3.Dot(e2, p)));
        }
        _exact = ExactProjection(inputPoints, n);
    }

    /// <summary>
    /// The positions seen along the normal's dominant axis: (−a, b) or (a, b) for the two other axes in cyclic order,
    /// chosen so that the 2D frame turns the same way as the projection onto the plane's own axes. The triangulation is
    /// then that of the very points given, whatever rounding the plane's axes would bring; null for a zero normal.
    /// </summary>
    private static Vector2[]? ExactProjection(List<MeshVertex> input, Vector3 n)
    {
        if (n == Vector3.Zero) return null;
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        int k = az >= ax && az >= ay ? 2 : ay >= ax ? 1 : 0;
        int i = (k + 1) % 3, j = (k + 2) % 3;
        bool positive = (k == 0 ? n.X : k == 1 ? n.Y : n.Z) > 0;
        var result = new Vector2[input.Count];
        for (int p = 0; p < input.Count; p++)
        {
            var v = input[p].position;
            float a = i == 0 ? v.X : i == 1 ? v.Y : v.Z, b = j == 0 ? v.X : j == 1 ? v.Y : v.Z;
            result[p] = new Vector2(positive ? -a : a, b);
        }
        return result;
    }

    /// <summary>
    /// Point-number triples of the Delaunay triangulation of the points, covering their convex hull, each clockwise in
    /// the projected frame; empty for fewer than three points. Repeated points and points with non-finite coordinates
    /// are left out. Call once.
    /// </summary>
    public virtual int[] Triangulate()
    {
        if (N < 3) return [];
        AddSuperTriangle();
        NormalizeCoordinates();
        ComputeTriangulation();
        DiscardTrianglesWithSuperTriangleVertices();
        return CollectTriangles();
    }

    /// <summary>The unskipped rows' point numbers in row order.</summary>
    protected int[] CollectTriangles()
    {
        int kept = 0;
        for (int t = 0; t < rowsInUse; t++)
            if (!skipTriangle[t]) kept++;
        var result = new int[3 * kept];
        int k = 0;
        for (int t = 0; t < rowsInUse; t++)
        {
            if (skipTriangle[t]) continue;
            int r = t * 6;
            result[k++] = triangulation[r + V1];
            result[k++] = triangulation[r + V2];
            result[k++] = triangulation[r + V3];
        }
        return result;
    }

    /// <summary>Adds the enclosing triangle's corners as points N … N+2 and as row 0.</summary>
    public void AddSuperTriangle()
    {
        points[N] = new TriangulationPoint(N, new Vector2(-100f, -100f));
        points[N + 1] = new TriangulationPoint(N + 1, new Vector2(0f, 100f));
        points[N + 2] = new TriangulationPoint(N + 2, new Vector2(100f, -100f));
        SetRow(SUPERTRIANGLE, N, N + 1, N + 2, OUT_OF_BOUNDS, OUT_OF_BOUNDS, OUT_OF_BOUNDS);
        rowsInUse = 1;
    }

    /// <summary>Scales the input points (not the corners) into the unit square, keeping their aspect ratio.</summary>
    public void NormalizeCoordinates()
    {
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = -float.MaxValue, ymax = -float.MaxValue;
        for (int i = 0; i < N; i++)
        {
            var c = points[i].coords;
            if (c.X < xmin) xmin = c.X;
            if (c.X > xmax) xmax = c.X;
            if (c.Y < ymin) ymin = c.Y;
            if (c.Y > ymax) ymax = c.Y;
        }
        float f = xmax - xmin > ymax - ymin ? xmax - xmin : ymax - ymin;
        normalizationScaleFactor = f;
        for (int i = 0; i < N; i++)
        {
            var c = points[i].coords;
            points[i].coords = new Vector2((c.X - xmin) / f, (c.Y - ymin) / f);
        }
    }

    /// <summary>A reordered copy of <see cref="points"/> in serpentine grid order; <see cref="points"/> keeps input order.</summary>
    public TriangulationPoint[] SortPointsIntoBins()
    {
        int n = (int)MathF.Round(MathF.Pow(N, 0.25f), MidpointRounding.ToEven);
        for (int i = 0; i < N; i++)
        {
            var c = points[i].coords;
            int row = Cell(0.99f * n * c.Y, n);
            int col = Cell(0.99f * n * c.X, n);
            points[i].bin = BinSort.GetBinNumber(row, col, n);
        }
        return BinSort.Sort(points, N, n * n);
    }

    // Saturates non-finite and out-of-range values into the grid so that a bad point cannot index past it.
    private static int Cell(float v, int n)
    {
        int c = (int)v;
        return c < 0 ? 0 : c >= n ? n - 1 : c;
    }

    /// <summary>
    /// Inserts the input points, each found by a walk from the last triangle made: in grid order for small sets,
    /// in a randomised curve order for large ones (see <see cref="InsertionOrder"/>). Both orders give the same
    /// triangles wherever the Delaunay triangulation is unique.
    /// </summary>
    public bool ComputeTriangulation()
    {
        BuildCoordinateCache();
        int[] order;
        if (N >= InsertionOrder.Threshold)
        {
            var unit = new Vector2[N];
            for (int i = 0; i < N; i++) unit[i] = points[i].coords;
            order = InsertionOrder.Brio(unit, N);
        }
        else
        {
            var grid = SortPointsIntoBins();
            order = new int[N];
            for (int k = 0; k < N; k++) order[k] = grid[k].index;
        }
        int t = 0;
        int last = 0;
        for (int k = 0; k < N; k++)
        {
            int p = order[k];
            bool inserted = false;
            int searchCount = 0;
            // The edge the walk came in through has p on its inner side already, so it is not tested again.
            int from = OUT_OF_BOUNDS;
            while (!inserted && searchCount <= last && t != OUT_OF_BOUNDS)
            {
                int r = t * 6;
                int a = triangulation[r + V1], b = triangulation[r + V2], d = triangulation[r + V3];
                int n12 = triangulation[r + E12], n23 = triangulation[r + E23], n31 = triangulation[r + E31];
                int next;
                if ((n12 != from || from == OUT_OF_BOUNDS) && Orient(a, b, p) > 0) next = n12;
                else if ((n23 != from || from == OUT_OF_BOUNDS) && Orient(b, d, p) > 0) next = n23;
                else if ((n31 != from || from == OUT_OF_BOUNDS) && Orient(d, a, p) > 0) next = n31;
                else next = t;
                if (next != t)
                {
                    from = t;
                    t = next;
                }
                else
                {
                    // A point already in the table adds nothing but zero-area triangles.
                    var c = xy[p];
                    if ((a < N && c == xy[a]) || (b < N && c == xy[b]) || (d < N && c == xy[d])) break;
                    InsertPointIntoTriangle(points[p], t, last);
                    last += 2;
                    t = last;
                    inserted = true;
                }
                searchCount++;
            }
            // A point that cannot be located (a NaN coordinate) or that repeats one already in the table is skipped;
            // the next walk starts again from the last triangle made, so that one bad point does not lose all that
            // follow.
            if (!inserted) t = last;
        }
        rowsInUse = last + 1;
        return true;
    }

    /// <summary>Hot-path copy of the coordinates, taken once they are final.</summary>
    protected void BuildCoordinateCache()
    {
        xy = new Vector2[N + 3];
        for (int i = 0; i < N + 3; i++) xy[i] = _exact is not null && i < N ? _exact[i] : points[i].coords;
    }

    /// <summary>Marks every row that uses a corner of the enclosing triangle.</summary>
    public void DiscardTrianglesWithSuperTriangleVertices()
    {
        for (int t = 0; t < rowsInUse; t++)
        {
            int r = t * 6;
            if (triangulation[r + V1] >= N || triangulation[r + V2] >= N || triangulation[r + V3] >= N) skipTriangle[t] = true;
        }
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// The in-plane axes: e1 along position[0] − position[1], e2 = e1 × n. When those two points coincide (or their
    /// difference runs along the normal) the first later point that gives a usable axis stands in for position[1],
    /// so duplicate points at the start do not collapse the projection.
    /// </summary>
    private static (Vector3 e1, Vector3 e2) PlaneAxes(List<MeshVertex> input, Vector3 n)
    {
        var p0 = input[0].position;
        var e1 = Normalized(p0 - input[1].position);
        var e2 = Normalized(Vector3.Cross(e1, n));
        for (int j = 2; j < input.Count && (e1 == Vector3.Zero || e2 == Vector3.Zero); j++)
        {
            var c1 = Normalized(p0 - input[j].position);
            var c2 = Normalized(Vector3.Cross(c1, n));
            if (c1 != Vector3.Zero && c2 != Vector3.Zero) { e1 = c1; e2 = c2; }
        }
        // A face narrower than the cut-off everywhere (a cap a few microns across) still has axes: without them every
        // point projects to 0 and the normalisation divides 0 by 0.
        for (int j = 1; j < input.Count && (e1 == Vector3.Zero || e2 == Vector3.Zero); j++)
        {
            var c1 = ScaleFreeNormalized(p0 - input[j].position);
            var c2 = ScaleFreeNormalized(Vector3.Cross(c1, n));
            if (c1 != Vector3.Zero && c2 != Vector3.Zero) { e1 = c1; e2 = c2; }
        }
        return (e1, e2);
    }

    /// <summary>
    /// The unit vector along <paramref name="v"/> for any finite, non-zero length: scaled by its largest component
    /// first, so that neither a tiny length nor a square that overflows gets in the way; zero otherwise.
    /// </summary>
    internal static Vector3 ScaleFreeNormalized(Vector3 v)
    {
        float m = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (!(m > 0f) || !float.IsFinite(m)) return Vector3.Zero;
        var w = v / m;
        return w / w.Length();
    }

    // The enclosing triangle's corners, as directions at infinity: (−1, −1), (0, 1), (1, −1) scaled without bound.
    private static readonly Predicates.Term[] Corners =
        [Predicates.Term.AtInfinity(-1, -1), Predicates.Term.AtInfinity(0, 1), Predicates.Term.AtInfinity(1, -1)];

    private Predicates.Term TermOf(int i) => i < N ? new Predicates.Term(xy[i]) : Corners[i - N];

    /// <summary>
    /// Exact sign of (b − a) × (c − a) for point numbers, the corners of the enclosing triangle taken at infinity:
    /// +1 counter-clockwise, −1 clockwise, 0 collinear.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected int Orient(int a, int b, int c) =>
        a < N && b < N && c < N ? Predicates.Orient(xy[a], xy[b], xy[c]) : OrientFar(a, b, c);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int OrientFar(int a, int b, int c) => Predicates.Orient(TermOf(a), TermOf(b), TermOf(c));

    /// <summary>
    /// Whether the diagonal v1–v2 of a quadrilateral whose triangle (v1, v2, v3) runs counter-clockwise should give
    /// way to v3–v4: exactly when v4 lies strictly inside the circle through v1, v2, v3, corners at infinity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool InCircle(int v1, int v2, int v3, int v4) =>
        v1 < N && v2 < N && v3 < N && v4 < N ? Predicates.InCircle(xy[v1], xy[v2], xy[v3], xy[v4]) > 0 : InCircleFar(v1, v2, v3, v4);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool InCircleFar(int v1, int v2, int v3, int v4) =>
        Predicates.InCircle(TermOf(v1), TermOf(v2), TermOf(v3), TermOf(v4)) > 0;

    /// <summary>Writes row <paramref name="t"/>: three point numbers and the neighbours across E12, E23, E31.</summary>
    protected void SetRow(int t, int a, int b, int c, int n12, int n23, int n31)
    {
        int r = t * 6;
        triangulation[r] = a;
        triangulation[r + 1] = b;
        triangulation[r + 2] = c;
        triangulation[r + 3] = n12;
        triangulation[r + 4] = n23;
        triangulation[r + 5] = n31;
    }

    /// <summary>One entry of the triangle table.</summary>
    protected int Cell(int t, int column) => triangulation[t * 6 + column];
}
