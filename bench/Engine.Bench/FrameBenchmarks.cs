using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>What the loop costs per behaviour per frame: behaviours with an empty Update, each on an object of its own,
/// against an empty scene. The goal line after the table gives the cost per behaviour, (frame − empty frame) / count.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Empty : Behaviour
    {
        /// <summary>
        /// Left empty so that only the call itself is counted.
        /// </summary>
        protected override void Update() { }
    }

    private Loop _loaded = null!, _empty = null!;
    private ManualClock _loadedClock = null!, _emptyClock = null!;

    [Params(1000, 10_000, 100_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        for (int i = 0; i < Behaviours; i++) scene.CreateObject($"o{i}").AddComponent<Empty>();
        _loadedClock = new ManualClock();
        _loaded = new Loop(scene, _loadedClock);
        _emptyClock = new ManualClock();
        _empty = new Loop(new Scene(), _emptyClock);
        // Three unmeasured frames keep work that belongs to the first frames out of the results.
        for (int i = 0; i < 3; i++) { Frame(_loaded, _loadedClock); Frame(_empty, _emptyClock); }
    }

    private static void Frame(Loop loop, ManualClock clock)
    {
        clock.Advance(1.0 / 60);
        loop.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => Frame(_empty, _emptyClock);

    [Benchmark]
    public void FrameWithBehaviours() => Frame(_loaded, _loadedClock);
}
