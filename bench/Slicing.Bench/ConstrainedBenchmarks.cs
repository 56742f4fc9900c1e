using System.Numerics;
using BenchmarkDotNet.Attributes;
using NetTopologySuite.Geometries;
using NtsConstrained = NetTopologySuite.Triangulate.Polygon.ConstrainedDelaunayTriangulator;

namespace Slicing.Bench;

/// <summary>A star-shaped outline of M points around a circular hole of M / 4, exact or jittered, triangulated keeping the inside.</summary>
[Config(typeof(ShortConfig))]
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
    }

    // The constraint records carry no triangles, so the triangulator leaves them as they are and they can be reused.
    [Benchmark(Baseline = true)]
    public int Ours() => new ConstrainedTriangulator(_ours, _constraints, Vector3.UnitZ).Triangulate().Length;

    [Benchmark]
    public int NetTopologySuite() => NtsConstrained.Triangulate(_polygon!).NumGeometries;

    [Benchmark]
    public int Cgal() => Anchors.CgalConstrained(_outer, _hole);
}
