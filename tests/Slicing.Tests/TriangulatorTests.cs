using System.Numerics;
using Slicing.Tests.Support;

namespace Slicing.Tests;

public class TriangulatorTests
{
    private static readonly Vector3 Up = Vector3.UnitZ;

    [Fact]
    public void Three_points_give_one_triangle_wound_along_the_normal()
    {
        var pts = Outlines.Points((0, 0), (2, 0), (0, 1));
        var t = new Triangulator(pts, Up);
        var result = t.Triangulate();

        Assert.Equal(3, result.Length);
        Assert.Equal([0, 1, 2], result.Order());
        Assert.True(Outlines.SignedArea(pts, result, 0) > 0);
        // e1 = (−1, 0, 0), e2 = e1 × n = (0, 1, 0): projected (0, 0), (−2, 0), (0, 1), scale 2.
        Assert.Equal(2f, t.normalizationScaleFactor);
        Assert.Equal([new Vector2(1, 0), new Vector2(0, 0), new Vector2(1, 0.5f)], t.points.Take(3).Select(p => p.coords));
    }

    [Fact]
    public void The_square_keeps_the_diagonal_insertion_made_when_both_angles_are_right()
    {
        Assert.False(Triangulator.SwapTest(new(0, 0), new(1, 1), new(1, 0), new(0, 1)));
        Assert.False(Triangulator.SwapTest(new(1, 0), new(0, 1), new(0, 0), new(1, 1)));

        var pts = Outlines.Points((0, 0), (1, 0), (1, 1), (0, 1));
        var result = new Triangulator(pts, Up).Triangulate();

        Assert.Equal(6, result.Length);
        Assert.Equal(1.0, Outlines.Area(pts, result), 6);
        Assert.All(Enumerable.Range(0, 2), i => Assert.True(Outlines.SignedArea(pts, result, 3 * i) > 0));
        // Points go in in input order (one grid cell): the first three make 0–2 an edge, and the fourth, inserted
        // beyond it, faces it with two right angles, so it stays.
        var edges = Outlines.DirectedEdges(result);
        Assert.True(edges.Contains((0, 2)) || edges.Contains((2, 0)), string.Join(" ", result));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(6, 4)]
    [InlineData(39, 4)]
    [InlineData(40, 9)]
    [InlineData(256, 16)]
    public void The_grid_grows_as_the_fourth_root_of_the_point_count(int n, int cells)
    {
        var rng = new Random(n);
        var pts = Enumerable.Range(0, n).Select(_ => new MeshVertex(new Vector3(rng.NextSingle(), rng.NextSingle(), 0))).ToList();
        var t = new Triangulator(pts, Up);
        t.AddSuperTriangle();
        t.NormalizeCoordinates();
        var order = t.SortPointsIntoBins();

        Assert.All(t.points.Take(n), p => Assert.InRange(p.bin, 0, cells - 1));
        if (cells > 1) Assert.True(t.points.Take(n).Select(p => p.bin).Distinct().Count() > 1);
        if (cells == 1) Assert.Same(t.points, order);
        else
        {
            Assert.Equal(Enumerable.Range(0, n + 3), order.Select(p => p.index).Order());
            Assert.Equal(new[] { n, n + 1, n + 2 }, order.Skip(n).Select(p => p.index));
            // Stable by cell: in bin order, and input order within a cell.
            var sorted = order.Take(n).ToList();
            for (int i = 1; i < n; i++)
                Assert.True(sorted[i - 1].bin < sorted[i].bin || (sorted[i - 1].bin == sorted[i].bin && sorted[i - 1].index < sorted[i].index));
        }
        Assert.Equal(Enumerable.Range(0, n), t.points.Take(n).Select(p => p.index));
    }

    [Fact]
    public void Cells_are_numbered_in_a_serpentine()
    {
        var cells = Enumerable.Range(0, 3).SelectMany(i => Enumerable.Range(0, 3).Select(j => BinSort.GetBinNumber(i, j, 3)));
        Assert.Equal([0, 1, 2, 5, 4, 3, 6, 7, 8], cells);
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(300, 2)]
    [InlineData(2000, 3)]
    public void Random_points_give_a_delaunay_triangulation_of_their_hull(int n, int seed)
    {
        var rng = new Random(seed);
        var pts = Enumerable.Range(0, n).Select(_ => new MeshVertex(new Vector3(rng.NextSingle() * 10, rng.NextSingle() * 3, 0))).ToList();
        var result = new Triangulator(pts, Up).Triangulate();

        Assert.All(Enumerable.Range(0, result.Length / 3), i => Assert.True(Outlines.SignedArea(pts, result, 3 * i) > 0));
        // Every point is used, and no point lies inside any triangle's circumcircle (checked on a sample).
        Assert.Equal(n, result.Distinct().Count());
        for (int i = 0; i < result.Length; i += 3 * Math.Max(1, result.Length / 600))
        {
            var a = pts[result[i]].position; var b = pts[result[i + 1]].position; var c = pts[result[i + 2]].position;
            foreach (var p in pts) Assert.True(InCircle(a, b, c, p.position) <= 1e-6, $"point {p.position} inside circle of {a} {b} {c}");
        }
    }

    private static double InCircle(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        double ax = a.X - d.X, ay = a.Y - d.Y, bx = b.X - d.X, by = b.Y - d.Y, cx = c.X - d.X, cy = c.Y - d.Y;
        return (ax * ax + ay * ay) * (bx * cy - cx * by) - (bx * bx + by * by) * (ax * cy - cx * ay) + (cx * cx + cy * cy) * (ax * by - bx * ay);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Fewer_than_three_points_give_nothing(int n)
    {
        var t = new Triangulator(Outlines.Points((0, 0), (1, 0)).Take(n).ToList(), Up);
        Assert.Empty(t.Triangulate());
        Assert.Equal(1f, t.normalizationScaleFactor);
        Assert.Empty(new Triangulator(null, Up).Triangulate());
    }

    public static TheoryData<string, (float, float)[], int> Degenerate => new()
    {
        { "collinear", [(0, 0), (1, 1), (2, 2), (3, 3)], 0 },
        { "one spot", [(1, 1), (1, 1), (1, 1)], 0 },
        { "duplicates first", [(0, 0), (0, 0), (1, 0), (0, 1)], 1 },
        { "NaN among them", [(0, 0), (1, 0), (float.NaN, 0), (1, 1), (0, 1)], 2 },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_points_give_no_degenerate_triangles(string name, (float, float)[] xy, int triangles)
    {
        var pts = Outlines.Points(xy);
        var result = new Triangulator(pts, Up).Triangulate();
        Assert.True(triangles == result.Length / 3, $"{name}: {string.Join(" ", result)}");
        Assert.All(result, i => Assert.InRange(i, 0, pts.Count - 1));
        for (int i = 0; i < result.Length; i += 3) Assert.True(Outlines.SignedArea(pts, result, i) > 0, name);
    }

    // Point sets on which rounded predicates fold triangles over, drop points or lose the hull's slivers.
    public static TheoryData<string> HardSets => new() { "parabola", "clusters", "random 100000" };

    private static List<MeshVertex> HardSet(string name)
    {
        var rng = new Random(name.Length);
        return name switch
        {
            // 5,000 points in convex position: exactly 4,998 triangles exist.
            "parabola" => Enumerable.Range(0, 5000).Select(i => { float x = i / 4999f; return new MeshVertex(new Vector3(x, x * x, 0)); }).ToList(),
            // Five tight clusters, each a hair wide, far apart from one another.
            "clusters" => Enumerable.Range(0, 2000).Select(i => new MeshVertex(new Vector3(
                i % 5 * 0.25f + rng.NextSingle() * 1e-5f, (i % 5) * (i % 5) * 0.1f + rng.NextSingle() * 1e-5f, 0))).ToList(),
            _ => Enumerable.Range(0, 100_000).Select(_ => new MeshVertex(new Vector3(rng.NextSingle(), rng.NextSingle(), 0))).ToList(),
        };
    }

    [Theory]
    [MemberData(nameof(HardSets))]
    public void Hard_point_sets_give_the_whole_triangulation_of_their_hull(string name)
    {
        var pts = HardSet(name).DistinctBy(p => p.position).ToList();
        var result = new Triangulator(pts, Up).Triangulate();

        int n = pts.Count;
        var hull = Hull(pts);
        Assert.Equal(n, result.Distinct().Count());
        Assert.All(Enumerable.Range(0, result.Length / 3), i => Assert.True(Outlines.SignedArea(pts, result, 3 * i) > 0, $"{name}: fold at {i}"));
        // A triangulation of n points whose hull has h points on its boundary has 2n − 2 − h triangles.
        Assert.Equal(2 * n - 2 - hull.Length, result.Length / 3);
        double hullArea = Outlines.PolygonArea(pts, hull);
        Assert.True(Math.Abs(Outlines.Area(pts, result) - hullArea) <= 1e-9 * hullArea, $"{name}: area {Outlines.Area(pts, result)} of {hullArea}");
    }

    // Integer points on which nearly every in-circle test is a tie: each cell of a lattice is cocircular and each side
    // of a square outline collinear, against the hull and against the enclosing corners. A wrong sign in the exact
    // evaluation shows as a fold, a lost point, or an edge that is not locally Delaunay.
    public static TheoryData<string> TiedSets => new() { "lattice", "square outline", "outline around a sparse lattice" };

    private static List<MeshVertex> TiedSet(string name)
    {
        IEnumerable<(int x, int y)> Lattice(int n, int step, int from) =>
            Enumerable.Range(0, n * n).Select(i => (from + step * (i % n), from + step * (i / n)));
        IEnumerable<(int x, int y)> Outline(int side) => Enumerable.Range(0, side).SelectMany(i =>
            new[] { (i, 0), (side, i), (side - i, side), (0, side - i) });
        var xy = name switch
        {
            "lattice" => Lattice(40, 1, 0),
            "square outline" => Outline(100),
            _ => Outline(60).Concat(Lattice(15, 4, 2)),
        };
        return xy.Select(p => new MeshVertex(new Vector3(p.x, p.y, 0))).ToList();
    }

    [Theory]
    [MemberData(nameof(TiedSets))]
    public void Tied_integer_point_sets_give_an_exact_delaunay_triangulation(string name)
    {
        var pts = TiedSet(name);
        var result = new Triangulator(pts, Up).Triangulate();

        Assert.Equal(pts.Count, result.Distinct().Count());
        Assert.Equal(2 * pts.Count - 2 - Hull(pts).Length, result.Length / 3);
        Assert.All(Enumerable.Range(0, result.Length / 3), i => Assert.True(Outlines.SignedArea(pts, result, 3 * i) > 0, $"{name}: fold at {i}"));
        var across = new Dictionary<(int, int), int>();
        for (int i = 0; i < result.Length; i += 3)
            for (int e = 0; e < 3; e++) across[(result[i + e], result[i + (e + 1) % 3])] = result[i + (e + 2) % 3];
        // Coordinates below 2^7 keep every term of the determinant exact in double.
        foreach (var ((a, b), c) in across)
            if (across.TryGetValue((b, a), out int d))
                Assert.True(InCircle(pts[a].position, pts[b].position, pts[c].position, pts[d].position) <= 0, $"{name}: edge {a}-{b} is not locally Delaunay");
    }

    // Counter-clockwise hull with the points on its edges, by a monotone chain. Float coordinates in the unit square
    // have differences and two-factor products that double holds exactly, so comparing the products decides exactly.
    private static int[] Hull(List<MeshVertex> pts)
    {
        var order = Enumerable.Range(0, pts.Count).OrderBy(i => pts[i].position.X).ThenBy(i => pts[i].position.Y).ToArray();
        int Turn(int o, int a, int b)
        {
            Vector3 p = pts[o].position, q = pts[a].position, r = pts[b].position;
            double left = ((double)q.X - p.X) * ((double)r.Y - p.Y), right = ((double)q.Y - p.Y) * ((double)r.X - p.X);
            return left.CompareTo(right);
        }
        var chain = new List<int>();
        foreach (var pass in new[] { order, order.Reverse().ToArray() })
        {
            int start = chain.Count;
            foreach (int i in pass)
            {
                while (chain.Count >= start + 2 && Turn(chain[^2], chain[^1], i) < 0) chain.RemoveAt(chain.Count - 1);
                chain.Add(i);
            }
            chain.RemoveAt(chain.Count - 1);
        }
        return chain.ToArray();
    }

    [Fact]
    public void The_swap_test_is_exact_for_points_a_rounding_apart()
    {
        // Four points on the unit circle as floats: nearly cocircular. The exact in-circle sign decides, and it
        // agrees with itself from both sides of the quadrilateral.
        var a = new Vector2(1, 0); var b = new Vector2(-1, 0);
        var c = new Vector2(MathF.Cos(2f), MathF.Sin(2f)); var d = new Vector2(MathF.Cos(-1f), MathF.Sin(-1f));
        Assert.NotEqual(Triangulator.SwapTest(a, b, c, d), Triangulator.SwapTest(c, d, a, b));
        // A point on the diagonal's extension gives no swap; one between its ends always does.
        Assert.False(Triangulator.SwapTest(new(0, 0), new(1, 0), new(2, 0), new(0.5f, -1)));
        Assert.True(Triangulator.SwapTest(new(0, 0), new(1, 0), new(0.5f, 0), new(0.5f, -1)));
    }
}
