/*
 * Times the hashed and the pairwise way of welding near points and of splitting a mesh into
 * islands. Both sides of a comparison get equal input, built once per size in the setup and reused
 * by each call. The pairwise forms have classes of their own because the config applies to a whole
 * class. RatioTable finds the results by class name, method name and size, so a rename here must
 * be made there too.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;

namespace Slicing.Bench;

/// <summary>Cut-face vertices as a slice leaves them: each point of a long outline twice, a hair apart.</summary>
internal static class WeldInput
{
    public static List<MeshVertex> Make(int count)
    {
        var rng = new Random(3);
        var list = new List<MeshVertex>(count);
        int distinct = count / 2;
        for (int i = 0; i < count; i++)
        {
            // Gives 0, 1, 1, 2, 2 and so on; with an even count the last vertex wraps round to 0
            // and pairs with the first. A count of 1 would divide by zero.
            int k = (i + 1) / 2 % distinct;
            float a = 2f * MathF.PI * k / distinct;
            // At 100,000 vertices neighbouring outline points are about 1.3e-3 apart, over ten
            // thousand times the random offset.
            var p = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 10f + new Vector3(rng.NextSingle(), 0f, rng.NextSingle()) * 1e-7f;
            list.Add(new MeshVertex(p, Vector3.UnitY, Vector2.Zero));
        }
        return list;
    }
}

[Config(typeof(MeasuredConfig))]
public class WeldBenchmarks
{
    private List<MeshVertex> _vertices = [];

    [Params(2_000, 100_000)]
    public int Vertices;

    [GlobalSetup]
    public void Setup() => _vertices = WeldInput.Make(Vertices);

    [Benchmark]
    public int Hashed() => PointGrid.WeldMap(_vertices, out var kept).Length + kept.Count;
}

[Config(typeof(SlowConfig))]
public class WeldPairwiseBenchmarks
{
    private List<MeshVertex> _vertices = [];

    [Params(2_000, 100_000)]
    public int Vertices;

    [GlobalSetup]
    public void Setup() => _vertices = WeldInput.Make(Vertices);

    [Benchmark]
    public int Pairwise() => PointGrid.WeldMapPairwise(_vertices, out var kept).Length + kept.Count;
}

[Config(typeof(MeasuredConfig))]
public class IslandBenchmarks
{
    private Mesh? _mesh;

    [Params(2_000, 100_000)]
    public int Vertices;

    [GlobalSetup]
    public void Setup() => _mesh = MeshMaker.Boxes(Vertices);

    [Benchmark]
    public int Hashed() => MeshUtils.FindDisconnectedMeshes(_mesh!).Length;
}

[Config(typeof(SlowConfig))]
public class IslandPairwiseBenchmarks
{
    private Mesh? _mesh;

    [Params(2_000, 100_000)]
    public int Vertices;

    [GlobalSetup]
    public void Setup() => _mesh = MeshMaker.Boxes(Vertices);

    [Benchmark]
    public int Pairwise() => MeshUtils.FindDisconnectedMeshes(_mesh!, pairwise: true).Length;
}
