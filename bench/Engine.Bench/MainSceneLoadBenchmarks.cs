using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Core;
using Engine.Content;

namespace Engine.Bench;

/// <summary>
/// Loading the game's own first scene (<c>scenes/main.json</c>, its prefabs and the meshes, materials and colliders
/// they make) as the game does: onto a scene prepared for the game, with physics installed, so every manager is made
/// and every collider and body enters the simulation. A fresh loader and fresh preferences each time, as at start-up;
/// the teardown is not measured.
/// </summary>
/// <remarks>
/// Three jobs: the steady cost, with a full collection forced between loads (the work of a load alone) and with none
/// (loads one after another, as a designer's reloads or a long session make them, where what a load leaves for the
/// collector to do counts too); and the first load in a fresh process, the one a player waits for, code compiled
/// as it runs (the shipped game has most of it precompiled, so its load lies between the two).
/// </remarks>
[Config(typeof(Jobs))]
[MemoryDiagnoser]
public class MainSceneLoadBenchmarks
{
    private sealed class Jobs : ManualConfig
    {
        /// <summary>Tiered compilation is still recompiling the load's code after a hundred loads; by 250 it is done.</summary>
        private const int SteadyWarmups = 300;

        public Jobs()
        {
            AddJob(Job.Default.WithWarmupCount(SteadyWarmups).WithIterationCount(60).WithGcForce(true).WithId("collected between"));
            AddJob(Job.Default.WithWarmupCount(SteadyWarmups).WithIterationCount(60).WithGcForce(false).WithId("one after another"));
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(5).WithWarmupCount(0).WithIterationCount(1)
                .WithId("first in a process"));
        }
    }

    private string _content = "", _folder = "";
    private GameScene? _scene;
    private int _loads, _errors;
    private string? _firstError, _counted;

    [GlobalSetup]
    public void Setup()
    {
        // Nothing is loaded here: a load before the measured ones would compile the first load's code.
        _content = ContentRoot.Find();
        _folder = Directory.CreateTempSubdirectory("main-scene-load-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// main scene: {_counted}; {_loads} loads, {_errors} errors logged{(_firstError is null ? "" : $", the first: {_firstError}")}");
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        if (_errors > 0) throw new InvalidOperationException($"The main scene's loads logged {_errors} errors: the figures are not of a working load.");
    }

    [IterationSetup]
    public void FreshScene() => _scene = new GameScene(_folder);

    [IterationCleanup]
    public void TearDown()
    {
        var scene = _scene!;
        _loads++;
        var errors = scene.Errors;
        _errors += errors.Count;
        _firstError ??= errors.FirstOrDefault();
        _counted ??= $"{scene.Scene.AllObjects().Count()} objects, {scene.Scene.FindObjectsOfType<Physics.Collider>(includeInactive: true).Length} colliders";
        scene.Dispose();
    }

    [Benchmark(Description = "main scene with physics")]
    public int LoadMainScene() => StageSceneLoader.Load(_scene!.Scene, new ContentLoader(_content)).Count;
}
