using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Slicing.Bench;

/// <summary>One cut through the middle of a sphere, against copying the sphere's vertex and index lists once.</summary>
[Config(typeof(MeasuredConfig))]
public class SliceBenchmarks
{
    private FragmentData? _data;

    [Params(1_000, 10_000, 100_000)]
    public int Triangles;

    [GlobalSetup]
    public void Setup()
    {
        // A latitude-longitude sphere of rings × 2 rings segments has about 4 rings² triangles.
        int rings = Math.Max(4, (int)Math.Round(Math.Sqrt(Triangles / 4.0)));
        _data = new FragmentData(MeshMaker.Sphere(rings, 2 * rings));
    }

    [Benchmark(Baseline = true)]
    public int CopyFloor()
    {
        var vertices = new List<MeshVertex>(_data!.Vertices);
        var indices = new List<int>(_data.Triangles[0]);
        var cut = new List<int>(_data.Triangles[1]);
        return vertices.Count + indices.Count + cut.Count;
    }

    [Benchmark]
    public int Slice()
    {
        MeshSlicer.Slice(_data!, new Vector3(0.3f, 1f, 0.2f), new Vector3(0.01f, 0.02f, 0.03f), Vector2.One, Vector2.Zero,
            out var top, out var bottom);
        return top.triangleCount + bottom.triangleCount;
    }
}
