using System.Numerics;
using BenchmarkDotNet.Attributes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate;

namespace Slicing.Bench;

/// <summary>
/// Plain Delaunay triangulation of the same random points by each triangulator; before timing, every one of them must
/// give the same number of triangles (for points in general position the triangulation is unique, so the count pins it
/// down to the hull: 2n − 2 − h).
/// </summary>
[Config(typeof(MeasuredConfig))]
public class DelaunayBenchmarks
{
    /// <summary>Runs per call of the node anchor, so the pipe's round trip is spread thin.</summary>
    public const int NodeRepetitions = 10;

    private List<MeshVertex> _ours = [];
    private Coordinate[] _coordinates = [];
    private double[] _xy = [];
    private Anchors.Delaunator? _delaunator;

    [Params(1_000, 10_000, 100_000)]
    public int Points;

    [GlobalSetup]
    public void Setup()
    {
        var pts = BenchData.RandomPoints(Points, 17);
        _ours = BenchData.Vertices(pts);
        _coordinates = BenchData.Coordinates(pts);
        _xy = BenchData.Interleaved(pts);
        Verified.Once($"Delaunay {Points}", () =>
        {
            int ours = Ours() / 3;
            Verified.Equal($"Delaunay of {Points}", ours, Anchors.CgalDelaunay(_xy), "CGAL");
            var builder = new DelaunayTriangulationBuilder();
            builder.SetSites(_coordinates);
            Verified.Equal($"Delaunay of {Points}", ours, builder.GetTriangles(new GeometryFactory()).NumGeometries, "NetTopologySuite");
            using var node = new Anchors.Delaunator(_xy);
            Verified.Equal($"Delaunay of {Points}", ours, node.Run(1), "delaunator");
        });
    }

    [GlobalSetup(Target = nameof(Delaunator))]
    public void SetupDelaunator()
    {
        Setup();
        _delaunator = new Anchors.Delaunator(_xy);
    }

    [GlobalCleanup]
    public void Cleanup() => _delaunator?.Dispose();

    [Benchmark(Baseline = true)]
    public int Ours() => new Triangulator(_ours, Vector3.UnitZ).Triangulate().Length;

    [Benchmark]
    public int NetTopologySuite()
    {
        var builder = new DelaunayTriangulationBuilder();
        builder.SetSites(_coordinates);
        return builder.GetSubdivision().GetEdges().Count;
    }

    [Benchmark]
    public int Cgal() => Anchors.CgalDelaunay(_xy);

    [Benchmark(OperationsPerInvoke = NodeRepetitions)]
    public int Delaunator() => _delaunator!.Run(NodeRepetitions);
}
