using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;

namespace Components.Bench;

/// <summary>One invocation per iteration: each cut needs a whole object again, made ready outside the measurement.
/// Enough warm-up runs that every method of a cut is fully compiled before it is measured: a cut's methods run once per
/// cut, so the runtime promotes them to optimised code only after a few hundred cuts (a 10-piece fracture takes 13 ms
/// over its first 60 runs, 6.5 ms over the next 60, and settles near 3 ms from the 300th). No collection is forced
/// between runs, so the heap is in the steady state of a running game.</summary>
public sealed class CutConfig : ManualConfig
{
    public CutConfig()
    {
        AddJob(Job.Default.WithWarmupCount(400).WithIterationCount(60).WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false)
            .WithToolchain(InProcessEmitToolchain.Instance).WithId("Cut"));
        // On a shared machine the fastest run shows the cost itself; the mean adds what other work took from it.
        AddColumn(StatisticColumn.Min, StatisticColumn.Median);
        AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
    }
}

/// <summary>
/// A cut as a player sees it, against the slicer alone on the same mesh: <c>Slice.ComputeSlice</c> of a 5,000-triangle
/// object with two materials, and a 10-piece synchronous fracture of a 2,000-triangle object. "Whole" is the component's
/// call: the mesh read, the cuts, the piece objects made and their convex hulls built in the physics world.
/// </summary>
[Config(typeof(CutConfig))]
public class CutBenchmarks
{
    private const int Seed = 11;

    private HeadlessHost _host = null!;
    private GameObject _sliceSource = null!, _fractureSource = null!;
    private Slice _slice = null!;
    private Fracture _fracture = null!;
    private Mesh _sliceMesh = null!, _fractureMesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Time.FixedStep);
        PhysicsWorld.Install(_host.Scene);
        _sliceMesh = Lathe(rings: 25, segments: 100);        // 5,000 triangles
        _fractureMesh = Lathe(rings: 20, segments: 50);      // 2,000 triangles
        _sliceSource = Source("Globe", _sliceMesh, new Vector3(-3, 2, 0));
        _slice = _sliceSource.AddComponent<Slice>();
        _fractureSource = Source("Vase", _fractureMesh, new Vector3(3, 2, 0));
        _fracture = _fractureSource.AddComponent<Fracture>();
        _fracture.fractureOptions.fragmentCount = 10;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void Whole()
    {
        // The last cut's pieces leave (their bodies and colliders with them) and the objects stand whole again.
        EngineObject.Destroy(_slice.FragmentRoot);
        EngineObject.Destroy(_fracture.FragmentRoot);
        _sliceSource.SetActive(true);
        _fractureSource.SetActive(true);
        _host.Scene.Services.Set(new RandomSource(Seed));
        _host.Step();
    }

    [Benchmark(Description = "ComputeSlice 5k whole")]
    public GameObject SliceWhole()
    {
        _slice.ComputeSlice(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), _sliceSource.Transform.Position);
        return _slice.FragmentRoot!;
    }

    [Benchmark(Description = "slicer alone 5k")]
    public FragmentData SlicerAlone()
    {
        MeshSlicer.Slice(new FragmentData(_sliceMesh), Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), Vector3.Zero,
            Vector2.One, Vector2.Zero, out var top, out _);
        return top;
    }

    [Benchmark(Description = "fracture 10 of 2k whole")]
    public GameObject FractureWhole()
    {
        _fracture.CauseFracture();
        return _fracture.FragmentRoot!;
    }

    /// <summary>The same nine cuts the fracture makes (same random planes, same order), without any object.</summary>
    [Benchmark(Description = "slicer alone, 9 cuts of 2k")]
    public int FractureSlicerAlone()
    {
        var rng = new RandomSource(Seed);
        var queue = new Queue<FragmentData>();
        queue.Enqueue(new FragmentData(_fractureMesh));
        while (queue.Count < 10)
        {
            var piece = queue.Dequeue();
            piece.CalculateBounds();
            var normal = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            MeshSlicer.Slice(piece, normal, piece.Bounds.Center, Vector2.One, Vector2.Zero, out var top, out var bottom);
            queue.Enqueue(top);
            queue.Enqueue(bottom);
        }
        return queue.Count;
    }

    private GameObject Source(string name, Mesh mesh, Vector3 position)
    {
        var go = _host.Scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().Materials = [new Material(Color.White), new Material(Color.Parse("#26A69A"))];
        go.AddComponent<SphereCollider>().Radius = 1f;
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go;
    }

    /// <summary>A closed, smooth egg of <c>2 · rings · segments</c> triangles, its upper half a second sub-mesh.</summary>
    public static Mesh Lathe(int rings, int segments)
    {
        int ring = segments + 1;
        var p = new Vector3[(rings + 1) * ring];
        var n = new Vector3[p.Length];
        var uv = new Vector2[p.Length];
        for (int i = 0; i <= rings; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI * i / rings;
            float r = MathF.Cos(t) * (1f + 0.15f * MathF.Sin(t)), y = 1.2f * MathF.Sin(t);
            for (int j = 0; j <= segments; j++)
            {
                float a = j * MathF.Tau / segments;
                int k = i * ring + j;
                p[k] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                n[k] = Vector3.Normalize(new Vector3(MathF.Cos(t) * MathF.Cos(a), MathF.Sin(t), MathF.Cos(t) * MathF.Sin(a)));
                uv[k] = new Vector2((float)j / segments, (float)i / rings);
            }
        }
        var lower = new List<int>();
        var upper = new List<int>();
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * ring + j, b = a + 1, c = a + ring, d = c + 1;
                var list = i * 2 >= rings ? upper : lower;
                list.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh("Egg") { Vertices = p, Normals = n, Uv = uv, SubMeshCount = 2 };
        mesh.SetIndices(lower.ToArray(), 0, recalculateBounds: false);
        mesh.SetIndices(upper.ToArray(), 1);
        return mesh;
    }
}
