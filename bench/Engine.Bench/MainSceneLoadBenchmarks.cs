using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Core;
using Engine.Content;

namespace Engine.Bench;

/// <summary>
/// Loading the game's own first scene (<c>scenes/main.json</c>, its prefabs and the meshes, materials and colliders
/// they make) as the game does: onto a scene with physics installed, so every collider and body enters the
/// simulation. A fresh loader each time, as at start-up; the teardown is not measured.
/// </summary>
/// <remarks>
/// Two jobs: with a full collection forced between loads (the work of a load alone), and with none (loads one after
/// another, as a designer's reloads or a long session make them, where what a load leaves for the collector to do
/// counts too).
/// </remarks>
[Config(typeof(Jobs))]
[MemoryDiagnoser]
public class MainSceneLoadBenchmarks
{
    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(60).WithGcForce(true).WithId("collected between"));
            AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(60).WithGcForce(false).WithId("one after another"));
        }
    }

    private string _content = "";
    private Scene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        _content = ContentRoot.Find();
        var scene = new Scene();
        StageSceneLoader.Load(scene, new ContentLoader(_content));
        int objects = scene.AllObjects().Count();
        int colliders = scene.FindObjectsOfType<Physics.Collider>(includeInactive: true).Length;
        Console.WriteLine($"// main scene: {objects} objects, {colliders} colliders");
        Dispose(scene);
    }

    [IterationSetup]
    public void FreshScene() => _scene = new Scene();

    [IterationCleanup]
    public void TearDown() => Dispose(_scene!);

    [Benchmark(Description = "main scene with physics")]
    public int LoadMainScene() => StageSceneLoader.Load(_scene!, new ContentLoader(_content)).Count;

    private static void Dispose(Scene scene)
    {
        scene.Clear();
        (scene.Physics as IDisposable)?.Dispose();
        scene.Physics = null;
    }
}
