using System.Numerics;
using BenchmarkDotNet.Attributes;
using NetTopologySuite.Geometries;
using NtsConstrained = NetTopologySuite.Triangulate.Polygon.ConstrainedDelaunayTriangulator;

namespace Slicing.Bench;

/// <summary>
/// A star-shaped outline of M points around a circular hole of M / 4, exact or jittered, triangulated keeping the
/// inside. Before timing: ours must keep every outline edge and exactly the outline's area, and every anchor must give
/// the same number of triangles (n + 2 holes − 2 for any triangulation of the polygon).
/// </summary>
[Config(typeof(MeasuredConfig))]
public class ConstrainedBenchmarks
{
    private List<MeshVertex> _ours = [];
    private List<EdgeConstraint> _constraints = [];
    private Polygon? _polygon;
    private double[] _outer = [];
    private double[] _hole = [];

    [Params(100, 1_000, 10_000)]
    public int M;

    [Params(false, true)]
    public bool Jitter;

    [GlobalSetup]
    public void Setup()
    {
        var (outer, hole) = BenchData.StarWithHole(M, Jitter);
        _ours = BenchData.Vertices(outer.Concat(hole));
        _constraints = [];
        for (int i = 0; i < outer.Length; i++) _constraints.Add(new EdgeConstraint(i, (i + 1) % outer.Length));
        for (int i = 0; i < hole.Length; i++) _constraints.Add(new EdgeConstraint(outer.Length + i, outer.Length + (i + 1) % hole.Length));
        var factory = new GeometryFactory();
        _polygon = factory.CreatePolygon(BenchData.Ring(factory, outer), [BenchData.Ring(factory, hole)]);
        _outer = BenchData.Interleaved(outer);
        _hole = BenchData.Interleaved(hole);
        Verified.Once($"Constrained {M}/{Jitter}", () => Verify(outer, hole));
    }

    private void Verify(Vector2[] outer, Vector2[] hole)
    {
        string what = $"Constrained star of {M}{(Jitter ? ", jittered" : "")}";
        var triangles = new ConstrainedTriangulator(_ours, _constraints, Vector3.UnitZ).Triangulate();
        var edges = new HashSet<(int, int)>();
        double area = 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            edges.Add((a, b)); edges.Add((b, c)); edges.Add((c, a));
            Vector3 p = _ours[a].position, q = _ours[b].position, r = _ours[c].position;
            area += 0.5 * (((double)q.X - p.X) * ((double)r.Y - p.Y) - ((double)q.Y - p.Y) * ((double)r.X - p.X));
        }
        int missing = _constraints.Count(c => !edges.Contains((c.v1, c.v2)));
        if (missing > 0) throw new InvalidOperationException($"{what}: ours misses {missing} outline edges.");
        double expected = PolygonArea(outer) + PolygonArea(hole);
        if (Math.Abs(area - expected) > 1e-9 * expected)
            throw new InvalidOperationException($"{what}: ours covers {area}, the outline {expected}.");
        int ours = triangles.Length / 3;
        Verified.Equal(what, ours, outer.Length + hole.Length, "the polygon's own count");
        Verified.Equal(what, ours, Cgal(), "CGAL");
        Verified.Equal(what, ours, NetTopologySuite(), "NetTopologySuite");
    }

    private static double PolygonArea(Vector2[] loop)
    {
        double a = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            var p = loop[i]; var q = loop[(i + 1) % loop.Length];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    // The constraint records carry no triangles, so the triangulator leaves them as they are and they can be reused.
    [Benchmark(Baseline = true)]
    public int Ours() => new ConstrainedTriangulator(_ours, _constraints, Vector3.UnitZ).Triangulate().Length;

    [Benchmark]
    public int NetTopologySuite() => NtsConstrained.Triangulate(_polygon!).NumGeometries;

    [Benchmark]
    public int Cgal() => Anchors.CgalConstrained(_outer, _hole);
}
