/*
 * Checks that ConstrainedTriangulator keeps an outline's edges and just the area inside it, from
 * hand-made shapes to stars with thousands of corners. The tests build points and index loops,
 * turn the loops into directed constraints and pass both through Run, which returns a flat array
 * of vertex indices, three to a triangle. The result is judged by its area, winding and edges, or
 * compared with the plain Triangulator. Star and AssertOutlineTriangulated do this for random
 * outlines, with a CaptureSink to show whether anything was logged.
 */
using System.Numerics;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests;

public class ConstrainedTriangulatorTests
{
    private static readonly Vector3 Up = Vector3.UnitZ;

    /// <summary>
    /// Builds a new triangulator for the call, so an exception from the constructor or from
    /// Triangulate reaches the caller alike. Log entries can be inspected only when a sink is
    /// passed.
    /// </summary>
    private static int[] Run(List<MeshVertex> pts, List<EdgeConstraint> constraints, CaptureSink? sink = null)
    {
        var t = new ConstrainedTriangulator(pts, constraints, Up) { Log = sink is null ? new Log() : new Log(sink) };
        return t.Triangulate();
    }

    /// <summary>
    /// Outer loops run counter-clockwise and the hole clockwise, which puts the inside on the left
    /// of the edges. The ring is 3 × 3 less a 1 × 1 hole, 8; the comb is a 5 × 0.5 base with three
    /// teeth 1 wide and 2.5 high, 10.
    /// </summary>
    public static TheoryData<string, (float, float)[], int[][], double> Outlined => new()
    {
        { "square", [(0, 0), (1, 0), (1, 1), (0, 1)], [[0, 1, 2, 3]], 1 },
        { "L", [(0, 0), (2, 0), (2, 1), (1, 1), (1, 2), (0, 2)], [[0, 1, 2, 3, 4, 5]], 3 },
        { "ring", [(0, 0), (3, 0), (3, 3), (0, 3), (1, 1), (1, 2), (2, 2), (2, 1)], [[0, 1, 2, 3], [4, 5, 6, 7]], 8 },
        { "comb", [(0, 0), (5, 0), (5, 3), (4, 3), (4, 0.5f), (3, 0.5f), (3, 3), (2, 3), (2, 0.5f), (1, 0.5f), (1, 3), (0, 3)],
            [[0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]], 5 * 0.5 + 3 * 2.5 },
    };

    [Theory]
    [MemberData(nameof(Outlined))]
    public void Only_the_inside_of_a_directed_outline_is_kept(string name, (float, float)[] xy, int[][] loops, double area)
    {
        var pts = Outlines.Points(xy);
        var constraints = Outlines.Loops(loops);
        var result = Run(pts, constraints);

        Assert.True(Math.Abs(Outlines.Area(pts, result) - area) < 1e-5, $"{name}: area {Outlines.Area(pts, result)}");
        for (int i = 0; i < result.Length; i += 3) Assert.True(Outlines.SignedArea(pts, result, i) > 0, name);
        var edges = Outlines.DirectedEdges(result);
        // Direction counts: an edge found only as (v2, v1) would mean that the triangle lies on
        // its outer side.
        Assert.All(constraints, c => Assert.Contains((c.v1, c.v2), edges));

        // The same outline reversed encloses nothing: inside it the nesting depth is negative, and the notches and the
        // hole, outside it, are not flooded either.
        var reversed = constraints.Select(c => new EdgeConstraint(c.v2, c.v1)).ToList();
        Assert.Empty(Run(pts, reversed));
    }

    /// <summary>
    /// The five corners form a convex hull around point 5, so the outline removes nothing and the
    /// index arrays must match in content and order. An empty constraint list must likewise keep
    /// the whole triangulation.
    /// </summary>
    [Fact]
    public void A_convex_outline_gives_the_plain_delaunay_result()
    {
        var pts = Outlines.Points((0, 0), (2, 0), (3, 1), (2, 2.5f), (0.5f, 2), (1, 1));
        var plain = new Triangulator(pts, Up).Triangulate();
        Assert.Equal(plain, Run(pts, Outlines.Loops([0, 1, 2, 3, 4])));
        Assert.Equal(plain, Run(pts, []));
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(1000, 2)]
    public void A_star_with_a_hole_keeps_every_outline_edge_and_the_delaunay_property_elsewhere(int m, int seed)
    {
        var (pts, constraints) = Outlines.StarWithHole(m, seed);
        var sink = new CaptureSink();
        var result = Run(pts, constraints, sink);

        var edges = Outlines.DirectedEdges(result);
        Assert.All(constraints, c => Assert.Contains((c.v1, c.v2), edges));
        // The hole takes the indices after the outline, 100 to 124 when m is 100. Its area is
        // added because a clockwise loop counts as negative.
        double expected = Outlines.PolygonArea(pts, Enumerable.Range(0, m).ToArray()) + Outlines.PolygonArea(pts, Enumerable.Range(m, m / 4).ToArray());
        Assert.Equal(expected, Outlines.Area(pts, result), 4);
        Assert.Empty(sink.Entries);

        // Interior edges that are not constraints pass the swap test from both sides.
        var tris = Enumerable.Range(0, result.Length / 3).Select(i => (result[3 * i], result[3 * i + 1], result[3 * i + 2])).ToList();
        // Maps a directed edge to the corner opposite it: triangle (4, 7, 9) stores (4, 7) → 9,
        // (7, 9) → 4 and (9, 4) → 7. The neighbour across an edge is found by looking the edge up
        // backwards.
        var byEdge = new Dictionary<(int, int), int>();
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            byEdge[(a, b)] = c; byEdge[(b, c)] = a; byEdge[(c, a)] = b;
        }
        var isConstraint = constraints.Select(c => (Math.Min(c.v1, c.v2), Math.Max(c.v1, c.v2))).ToHashSet();
        foreach (var ((a, b), far) in byEdge)
        {
            // Constraint edges are exempt because they must stay whatever the circle test says; a
            // border edge has no neighbour to test.
            if (isConstraint.Contains((Math.Min(a, b), Math.Max(a, b))) || !byEdge.TryGetValue((b, a), out int other)) continue;
            Assert.True(InCircle(pts[a].position, pts[b].position, pts[far].position, pts[other].position) <= 1e-9);
        }
    }

    /// <summary>
    /// In-circle determinant relative to d: for counter-clockwise a, b, c it is positive when d
    /// lies inside their circle, zero on it and negative outside. For (1, 0), (0, 1), (−1, 0) it
    /// gives 2 with d at (0, 0) and 0 with d at (0, −1).
    /// </summary>
    private static double InCircle(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        double ax = a.X - d.X, ay = a.Y - d.Y, bx = b.X - d.X, by = b.Y - d.Y, cx = c.X - d.X, cy = c.Y - d.Y;
        return (ax * ax + ay * ay) * (bx * cy - cx * by) - (bx * bx + by * by) * (ax * cy - cx * ay) + (cx * cx + cy * cy) * (ax * by - bx * ay);
    }

    [Fact]
    public void A_constraint_whose_walk_cannot_reach_its_end_is_given_up_with_a_warning()
    {
        // All points on one line: the constraint runs through the two between its ends, and no triangle of the
        // points themselves exists for the walk to end in.
        var pts = Outlines.Points((0, 1), (3, 1), (2, 1), (1, 1));
        var sink = new CaptureSink();

        var result = Run(pts, [new EdgeConstraint(0, 1)], sink);

        Assert.Empty(result);
        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("Failed to find final triangle, exiting early.", entry.Text);
    }

    [Fact]
    public void Welded_constraints_are_skipped_and_bad_ones_are_refused()
    {
        var pts = Outlines.Points((0, 0), (1, 0), (1, 1), (0, 1));
        var constraints = Outlines.Loops([0, 1, 2, 3]);
        constraints.Add(new EdgeConstraint(2, 2));
        Assert.Equal(1.0, Outlines.Area(pts, Run(pts, constraints)), 6);

        // Index 9 is beyond the four points. The null list below must be refused by the
        // constructor itself, as Triangulate is not called there.
        Assert.Throws<ArgumentOutOfRangeException>(() => Run(pts, [new EdgeConstraint(0, 9)]));
        Assert.Throws<ArgumentNullException>(() => new ConstrainedTriangulator(pts, null!, Up));
    }

    // Long and spiky outlines: the crossed-edge removal runs long chains of swaps on these.
    public static TheoryData<string, int, int> LongOutlines => new()
    {
        { "spiky star", 400, 1 }, { "spiky star", 800, 2 }, { "spiky star", 1600, 3 },
        { "jittered star with hole", 10_000, 4 },
    };

    [Theory]
    [MemberData(nameof(LongOutlines))]
    public void Long_outlines_keep_every_edge_and_exactly_their_area(string kind, int m, int seed)
    {
        var (pts, loops) = kind == "spiky star" ? Star(new Random(seed), m, 0) : Star(new Random(seed), m, m / 4, jitterOnly: true);
        AssertOutlineTriangulated(pts, loops, $"{kind} {m}");
    }

    [Fact]
    public void Random_stars_with_and_without_holes_are_triangulated_exactly()
    {
        var rng = new Random(7);
        for (int round = 0; round < 60; round++)
        {
            // The first 40 rounds use 3 to 202 corners, the other 20 up to 2002. About a third
            // have no hole; the rest give it at least 3 points, since Star makes no loop from
            // fewer. All rounds share one generator, so an extra draw shifts the shapes of later
            // rounds.
            int m = 3 + rng.Next(round < 40 ? 200 : 2000);
            int hole = rng.Next(3) == 0 ? 0 : 3 + rng.Next(Math.Max(1, m / 2));
            var (pts, loops) = Star(rng, m, hole);
            AssertOutlineTriangulated(pts, loops, $"round {round}: star {m}, hole {hole}");
        }
    }

    /// <summary>
    /// A star-shaped outline of m points at equal angles, counter-clockwise, and inside it a clockwise star-shaped hole
    /// of h points (none when h is 0). Random radii make it spiky: outer in [0.5, 1], hole in [0.05, 0.2], so the hole
    /// never reaches the outline (no outer edge comes closer than 0.25 to the centre). With jitterOnly the outer radii alternate 1 and 0.6 within 5 % and the hole is a circle.
    /// </summary>
    private static (List<MeshVertex>, int[][]) Star(Random rng, int m, int h, bool jitterOnly = false)
    {
        var pts = new List<MeshVertex>();
        for (int i = 0; i < m; i++)
        {
            float a = 2f * MathF.PI * i / m;
            float r = jitterOnly ? (i % 2 == 0 ? 1f : 0.6f) * (1f + 0.05f * rng.NextSingle()) : 0.5f + 0.5f * rng.NextSingle();
            pts.Add(new MeshVertex(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0)));
        }
        for (int i = 0; i < h; i++)
        {
            float a = -2f * MathF.PI * i / h;
            float r = jitterOnly ? 0.3f : 0.05f + 0.15f * rng.NextSingle();
            pts.Add(new MeshVertex(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0)));
        }
        // Loops name points by their position in pts, so the outline must be added before the
        // hole: m = 6 and h = 3 give 0 to 5 and 6 to 8.
        var loops = new List<int[]> { Enumerable.Range(0, m).ToArray() };
        if (h >= 3) loops.Add(Enumerable.Range(m, h).ToArray());
        return (pts, loops.ToArray());
    }

    /// <summary>
    /// Expects the outer border as the first loop, holes as the others, and no point off the loops,
    /// because the triangle count is worked out from pts.Count. A square with a triangular hole has
    /// 7 points and needs 7 + 2 − 2 = 7 triangles.
    /// </summary>
    private static void AssertOutlineTriangulated(List<MeshVertex> pts, int[][] loops, string context)
    {
        var constraints = Outlines.Loops(loops);
        var sink = new CaptureSink();
        var result = Run(pts, constraints, sink);

        var edges = Outlines.DirectedEdges(result);
        var missing = constraints.Where(c => !edges.Contains((c.v1, c.v2))).Take(3).ToList();
        Assert.True(missing.Count == 0, $"{context}: outline edges missing, e.g. {string.Join(", ", missing)}");
        for (int i = 0; i < result.Length; i += 3) Assert.True(Outlines.SignedArea(pts, result, i) > 0, $"{context}: fold");
        double area = loops.Sum(l => Outlines.PolygonArea(pts, l));
        Assert.True(Math.Abs(Outlines.Area(pts, result) - area) <= 1e-9 * area, $"{context}: area {Outlines.Area(pts, result)} of {area}");
        // Any triangulation of a polygon with n corners and k holes has n + 2k − 2 triangles.
        Assert.Equal(pts.Count + 2 * (loops.Length - 1) - 2, result.Length / 3);
        Assert.Empty(sink.Entries);
    }
}
