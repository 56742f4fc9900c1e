using System.Numerics;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests;

public class ConstrainedTriangulatorTests
{
    private static readonly Vector3 Up = Vector3.UnitZ;

    private static int[] Run(List<MeshVertex> pts, List<EdgeConstraint> constraints, CaptureSink? sink = null)
    {
        var t = new ConstrainedTriangulator(pts, constraints, Up) { Log = sink is null ? new Log() : new Log(sink) };
        return t.Triangulate();
    }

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
        Assert.All(constraints, c => Assert.Contains((c.v1, c.v2), edges));

        // The same outline reversed encloses nothing: inside it the nesting depth is negative, and the notches and the
        // hole, outside it, are not flooded either.
        var reversed = constraints.Select(c => new EdgeConstraint(c.v2, c.v1)).ToList();
        Assert.Empty(Run(pts, reversed));
    }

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
        double expected = Outlines.PolygonArea(pts, Enumerable.Range(0, m).ToArray()) + Outlines.PolygonArea(pts, Enumerable.Range(m, m / 4).ToArray());
        Assert.Equal(expected, Outlines.Area(pts, result), 4);
        Assert.Empty(sink.Entries);

        // Interior edges that are not constraints pass the swap test from both sides.
        var tris = Enumerable.Range(0, result.Length / 3).Select(i => (result[3 * i], result[3 * i + 1], result[3 * i + 2])).ToList();
        var byEdge = new Dictionary<(int, int), int>();
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            byEdge[(a, b)] = c; byEdge[(b, c)] = a; byEdge[(c, a)] = b;
        }
        var isConstraint = constraints.Select(c => (Math.Min(c.v1, c.v2), Math.Max(c.v1, c.v2))).ToHashSet();
        foreach (var ((a, b), far) in byEdge)
        {
            if (isConstraint.Contains((Math.Min(a, b), Math.Max(a, b))) || !byEdge.TryGetValue((b, a), out int other)) continue;
            Assert.True(InCircle(pts[a].position, pts[b].position, pts[far].position, pts[other].position) <= 1e-9);
        }
    }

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

        Assert.Throws<ArgumentOutOfRangeException>(() => Run(pts, [new EdgeConstraint(0, 9)]));
        Assert.Throws<ArgumentNullException>(() => new ConstrainedTriangulator(pts, null!, Up));
    }
}
