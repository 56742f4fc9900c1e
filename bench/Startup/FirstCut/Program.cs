using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench.Shared;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;

// Times cuts as a player gets them in the shipped (precompiled) build: each launch is a fresh process that makes a
// 5,000-triangle object and a 2,000-triangle one, as a stage would, then times its first ComputeSlice and first
// 10-piece fracture and the cuts after them. The first cut of a process is the figure warm-up hides in the cut
// benchmark. Each process first runs one second of frames, as a player's would before any cut can come: the slicing
// components' warm-up runs in them. Usage: FirstCut [launches] [cuts per launch]; FirstCut --child N runs one launch and prints its times.
var c = CultureInfo.InvariantCulture;
if (args is ["--child", var nText, var order])
{
    int n = int.Parse(nText, c);
    var (slices, fractures, start) = Cuts.Run(n, sliceFirst: order == "slice");
    Console.WriteLine(string.Join(' ', slices.Select(t => t.Ms.ToString("0.000", c))));
    Console.WriteLine(string.Join(' ', fractures.Select(t => t.Ms.ToString("0.000", c))));
    Console.WriteLine(start.ToString("0.000", c));
    Console.WriteLine(string.Join(' ', slices.Select(t => $"{t.Bytes}:{t.Collections}")));
    Console.WriteLine(string.Join(' ', fractures.Select(t => $"{t.Bytes}:{t.Collections}")));
    return 0;
}

int launches = args.Length > 0 ? int.Parse(args[0], c) : 7;
int cuts = args.Length > 1 ? int.Parse(args[1], c) : 40;
var firstSlice = new List<double>();
var laterSlice = new List<double>();
var firstFracture = new List<double>();
var laterFracture = new List<double>();
var starts = new List<double>();
// What the slowest later cuts carry: the bytes each cut allocates, and the slowest later cut that ran no collection.
var sliceBytes = new List<double>();
var fractureBytes = new List<double>();
var laterSliceQuiet = new List<double>();
var laterFractureQuiet = new List<double>();
int sliceCollections = 0, fractureCollections = 0;
// Half the launches cut first, half fracture first: each first figure comes from processes where it was the first.
for (int i = 0; i < 2 * launches; i++)
{
    bool sliceFirst = i % 2 == 0;
    var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    if (!Environment.ProcessPath!.EndsWith("FirstCut", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(Cuts).Assembly.Location);
    info.ArgumentList.Add("--child");
    info.ArgumentList.Add(cuts.ToString(c));
    info.ArgumentList.Add(sliceFirst ? "slice" : "fracture");
    using var p = Process.Start(info)!;
    var slice = p.StandardOutput.ReadLine()!.Split(' ').Select(s => double.Parse(s, c)).ToArray();
    var fracture = p.StandardOutput.ReadLine()!.Split(' ').Select(s => double.Parse(s, c)).ToArray();
    starts.Add(double.Parse(p.StandardOutput.ReadLine()!, c));
    var sliceGc = p.StandardOutput.ReadLine()!.Split(' ').Select(Counted).ToArray();
    var fractureGc = p.StandardOutput.ReadLine()!.Split(' ').Select(Counted).ToArray();
    p.WaitForExit();
    if (sliceFirst) firstSlice.Add(slice[0]); else firstFracture.Add(fracture[0]);
    laterSlice.Add(slice.Skip(1).Max());
    laterFracture.Add(fracture.Skip(1).Max());
    sliceBytes.Add(Interleaved.Median(sliceGc.Skip(1).Select(g => (double)g.Bytes).ToArray()));
    fractureBytes.Add(Interleaved.Median(fractureGc.Skip(1).Select(g => (double)g.Bytes).ToArray()));
    laterSliceQuiet.Add(slice.Skip(1).Where((_, k) => sliceGc[k + 1].Collections == 0).DefaultIfEmpty(0).Max());
    laterFractureQuiet.Add(fracture.Skip(1).Where((_, k) => fractureGc[k + 1].Collections == 0).DefaultIfEmpty(0).Max());
    sliceCollections += sliceGc.Skip(1).Count(g => g.Collections > 0);
    fractureCollections += fractureGc.Skip(1).Count(g => g.Collections > 0);
}
static (long Bytes, int Collections) Counted(string s)
{
    var parts = s.Split(':');
    return (long.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
}
static double Median(List<double> v) => Interleaved.Median([.. v]);
Console.WriteLine(string.Create(c, $"first ComputeSlice of 5k per launch: {string.Join(", ", firstSlice.Select(t => t.ToString("0.00", c)))} ms"));
Console.WriteLine(string.Create(c, $"first 10-piece fracture of 2k per launch: {string.Join(", ", firstFracture.Select(t => t.ToString("0.00", c)))} ms"));
Console.WriteLine(string.Create(c, $"the heaviest frame of the first second (the cut warm-up's first round): median {Median(starts):0.0} ms"));
Console.WriteLine(string.Create(c, $"later cuts: a ComputeSlice allocates {Median(sliceBytes) / 1024:0} KB, a fracture {Median(fractureBytes) / 1024:0} KB (medians); {sliceCollections} of {2 * launches * (cuts - 1)} later slices and {fractureCollections} of as many fractures ran a collection"));
Console.WriteLine(string.Create(c, $"slowest later cut without a collection in it: slice {Median(laterSliceQuiet):0.00} ms, fracture {Median(laterFractureQuiet):0.00} ms (medians)"));
Verdict.Report("cuts: every ComputeSlice of 5k triangles < 4.2 ms in the shipped build, the first of a process included",
    string.Create(c, $"first {Median(firstSlice):0.00} ms, slowest of the next {cuts - 1} {Median(laterSlice):0.00} ms (medians of {launches} fresh processes that cut first, {ThreadCpu.Kind})"),
    Median(firstSlice) < 4.2 && Median(laterSlice) < 4.2);
Verdict.Report("cuts: every 10-piece fracture of 2k triangles < 8 ms in the shipped build, from the first",
    string.Create(c, $"first {Median(firstFracture):0.00} ms, slowest of the next {cuts - 1} {Median(laterFracture):0.00} ms (medians of {launches} fresh processes that fracture first, {ThreadCpu.Kind})"),
    Median(firstFracture) < 8 && Median(laterFracture) < 8);
return Verdict.ExitCode;

internal static class Cuts
{
    private const int Seed = 11;

    public static ((double Ms, long Bytes, int Collections)[] Slices, (double Ms, long Bytes, int Collections)[] Fractures, double StartMs) Run(int n, bool sliceFirst)
    {
        using var host = new HeadlessHost(Time.FixedStep);
        PhysicsWorld.Install(host.Scene);
        var sliceSource = Source(host, "Globe", Lathe(25, 100), new Vector3(-3, 2, 0));
        var slice = sliceSource.AddComponent<Slice>();
        var fractureSource = Source(host, "Vase", Lathe(20, 50), new Vector3(3, 2, 0));
        var fracture = fractureSource.AddComponent<Fracture>();
        fracture.fractureOptions.fragmentCount = 10;
        // The first second, as the game has it before any player can cut: the menu, a stage started (the slicing
        // components' warm-up runs in it). Its heaviest frame is reported.
        double start = 0;
        for (int i = 0; i < 60; i++)
        {
            double f = ThreadCpu.NowMs();
            host.Step();
            start = Math.Max(start, ThreadCpu.NowMs() - f);
        }
        var slices = new (double Ms, long Bytes, int Collections)[n];
        var fractures = new (double Ms, long Bytes, int Collections)[n];
        var normal = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
        for (int i = 0; i < n; i++)
        {
            if (!sliceFirst) fractures[i] = Timed(fracture.CauseFracture);
            slices[i] = Timed(() => slice.ComputeSlice(normal, sliceSource.Transform.Position));
            if (sliceFirst) fractures[i] = Timed(fracture.CauseFracture);
            // The pieces leave and the objects stand whole again, as a stage's restart has them.
            EngineObject.Destroy(slice.FragmentRoot);
            EngineObject.Destroy(fracture.FragmentRoot);
            sliceSource.SetActive(true);
            fractureSource.SetActive(true);
            host.Scene.Services.Set(new RandomSource(Seed));
            host.Step();
        }
        return (slices, fractures, start);
    }

    private static (double Ms, long Bytes, int Collections) Timed(Action cut)
    {
        int collections = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double t0 = ThreadCpu.NowMs();
        cut();
        double ms = ThreadCpu.NowMs() - t0;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - bytes, GC.CollectionCount(0) - collections);
    }

    private static GameObject Source(HeadlessHost host, string name, Mesh mesh, Vector3 position)
    {
        var go = host.Scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().Materials = [new Material(Color.White), new Material(Color.Parse("#26A69A"))];
        go.AddComponent<SphereCollider>().Radius = 1f;
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go;
    }

    /// <summary>The cut benchmark's egg: <c>2 · rings · segments</c> triangles, its upper half a second sub-mesh.</summary>
    private static Mesh Lathe(int rings, int segments)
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
                int a = i * ring + j, b = a + 1, cc = a + ring, d = cc + 1;
                var list = i * 2 >= rings ? upper : lower;
                list.AddRange([a, cc, b, b, cc, d]);
            }
        var mesh = new Mesh("Egg") { Vertices = p, Normals = n, Uv = uv, SubMeshCount = 2 };
        mesh.SetIndices(lower.ToArray(), 0, recalculateBounds: false);
        mesh.SetIndices(upper.ToArray(), 1);
        return mesh;
    }
}
