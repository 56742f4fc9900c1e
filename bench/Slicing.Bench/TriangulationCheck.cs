using System.Globalization;
using System.Numerics;
using Bench.Shared;

namespace Slicing.Bench;

/// <summary>
/// The triangulation goal with a verdict: ours against CGAL, timed in alternation, on random points and on the two
/// degenerate inputs incremental insertion finds hardest (a 100 × 100 lattice, and a square whose 1,000 boundary
/// vertices lie 250 to a side, plain and as a constrained outline). Before timing, ours must give CGAL's triangle
/// count and every interior edge must be locally Delaunay, which for a triangulation of the hull means no input point
/// lies strictly inside any triangle's circumcircle (the constrained outline's edges are all on its boundary, so the
/// same holds for it).
/// </summary>
internal static class TriangulationCheck
{
    public const double Goal = 1.5;

    public static void Run()
    {
        Delaunay("random 10,000 points", BenchData.RandomPoints(10_000, 17), exact: false);
        Delaunay("lattice 100 x 100", BenchData.Lattice(100), exact: true);
        Delaunay("square, 1,000 collinear boundary vertices", BenchData.SquareOutline(250), exact: true);
        Constrained("square outline, 1,000 collinear vertices", BenchData.SquareOutline(250));
    }

    private static void Delaunay(string what, Vector2[] points, bool exact)
    {
        var ours = BenchData.Vertices(points);
        var xy = BenchData.Interleaved(points);
        var triangles = new Triangulator(ours, Vector3.UnitZ).Triangulate();
        int count = triangles.Length / 3, cgal = Anchors.CgalDelaunay(xy);
        if (count != cgal) { Verdict.Report($"triangulation: Delaunay of {what}", $"ours {count} triangles, CGAL {cgal}", false); return; }
        int bad = NotDelaunay(points, triangles, exact);
        if (bad > 0) { Verdict.Report($"triangulation: Delaunay of {what}", $"{bad} edges fail the empty-circle test", false); return; }
        var r = Interleaved.Ratio(() => new Triangulator(ours, Vector3.UnitZ).Triangulate(), () => Anchors.CgalDelaunay(xy));
        Verdict.Report($"triangulation: Delaunay of {what} <= {Goal}x CGAL (count and empty circles checked)", Interleaved.Describe(r), r.Ratio <= Goal);
    }

    private static void Constrained(string what, Vector2[] outline)
    {
        var ours = BenchData.Vertices(outline);
        var constraints = new List<EdgeConstraint>();
        for (int i = 0; i < outline.Length; i++) constraints.Add(new EdgeConstraint(i, (i + 1) % outline.Length));
        var xy = BenchData.Interleaved(outline);
        var triangles = new ConstrainedTriangulator(ours, constraints, Vector3.UnitZ).Triangulate();
        int count = triangles.Length / 3;
        int cgal = Anchors.CgalConstrained(xy, []);
        if (count != cgal || count != outline.Length - 2)
        {
            Verdict.Report($"triangulation: constrained {what}", $"ours {count} triangles, CGAL {cgal}, the polygon {outline.Length - 2}", false);
            return;
        }
        // Every outline edge is a boundary edge here, so every interior edge must pass the empty-circle test.
        int bad = NotDelaunay(outline, triangles, exact: true);
        if (bad > 0) { Verdict.Report($"triangulation: constrained {what}", $"{bad} interior edges fail the empty-circle test", false); return; }
        var r = Interleaved.Ratio(() => new ConstrainedTriangulator(ours, constraints, Vector3.UnitZ).Triangulate(), () => Anchors.CgalConstrained(xy, []));
        Verdict.Report($"triangulation: constrained {what} <= {Goal}x CGAL (count and empty circles checked)", Interleaved.Describe(r), r.Ratio <= Goal);
    }

    /// <summary>
    /// Counts interior edges whose opposite vertex lies strictly inside the circumcircle of the triangle across. On
    /// integer inputs the in-circle determinant is exact in doubles (the benchmark's lattice and square stay below
    /// 2^10); on random points in the unit square a tolerance relative to the terms' size stands in for exactness.
    /// </summary>
    public static int NotDelaunay(Vector2[] p, int[] t, bool exact)
    {
        var across = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
                across[(t[i + e], t[i + (e + 1) % 3])] = t[i + (e + 2) % 3];
        int bad = 0;
        foreach (var ((a, b), c) in across)
        {
            if (a > b || !across.TryGetValue((b, a), out int d)) continue;
            double det = InCircle(p[a], p[b], p[c], p[d], out double scale);
            // Triangles come clockwise: a positive determinant of a clockwise triangle means outside.
            double orient = Orient(p[a], p[b], p[c]);
            double inside = orient > 0 ? det : -det;
            if (inside > (exact ? 0 : 1e-12 * scale)) bad++;
        }
        return bad;
    }

    private static double Orient(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    /// <summary>Positive when d is inside the circle through a, b, c taken counter-clockwise.</summary>
    private static double InCircle(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out double scale)
    {
        double adx = (double)a.X - d.X, ady = (double)a.Y - d.Y;
        double bdx = (double)b.X - d.X, bdy = (double)b.Y - d.Y;
        double cdx = (double)c.X - d.X, cdy = (double)c.Y - d.Y;
        double al = adx * adx + ady * ady, bl = bdx * bdx + bdy * bdy, cl = cdx * cdx + cdy * cdy;
        scale = (Math.Abs(adx) + Math.Abs(ady)) * (Math.Abs(bdx) + Math.Abs(bdy)) * (Math.Abs(cdx) + Math.Abs(cdy)) * 4;
        return adx * (bdy * cl - bl * cdy) - ady * (bdx * cl - bl * cdx) + al * (bdx * cdy - bdy * cdx);
    }

    public static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}
