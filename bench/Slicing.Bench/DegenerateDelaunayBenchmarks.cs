using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Slicing.Bench;

/// <summary>
/// Plain Delaunay triangulation of the inputs where nearly every predicate is a tie: a 100 × 100 integer lattice (every
/// cell cocircular) and a square with 1,000 boundary vertices (every side collinear), ours against CGAL. Before timing,
/// ours must give CGAL's triangle count and pass the empty-circle test on every interior edge; the triangulation of
/// such input is not unique, so the count alone does not pin it down.
/// </summary>
[Config(typeof(MeasuredConfig))]
public class DegenerateDelaunayBenchmarks
{
    private List<MeshVertex> _ours = [];
    private double[] _xy = [];

    [Params("lattice", "square")]
    public string Input = "lattice";

    [GlobalSetup]
    public void Setup()
    {
        var pts = Input == "lattice" ? BenchData.Lattice(100) : BenchData.SquareOutline(250);
        _ours = BenchData.Vertices(pts);
        _xy = BenchData.Interleaved(pts);
        Verified.Once($"Degenerate Delaunay {Input}", () =>
        {
            var triangles = new Triangulator(_ours, Vector3.UnitZ).Triangulate();
            Verified.Equal($"Delaunay of the {Input}", triangles.Length / 3, Anchors.CgalDelaunay(_xy), "CGAL");
            int bad = TriangulationCheck.NotDelaunay(pts, triangles, exact: true);
            if (bad > 0) throw new InvalidOperationException($"Delaunay of the {Input}: {bad} edges fail the empty-circle test; not timing it.");
        });
    }

    [Benchmark(Baseline = true)]
    public int Ours() => new Triangulator(_ours, Vector3.UnitZ).Triangulate().Length;

    [Benchmark]
    public int Cgal() => Anchors.CgalDelaunay(_xy);
}
