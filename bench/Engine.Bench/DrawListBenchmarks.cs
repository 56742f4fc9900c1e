using BenchmarkDotNet.Attributes;
using Core;
using Engine.Content;
using Engine.Harness;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// The drawing layer's own work in a frame, before anything reaches the GPU, headless: the world draw list (walking
/// the scene, culling by the view, sorting what is see-through, listing what stays on the GPU) and the UI draw list
/// (every widget and label as triangles, batched by texture and clip), for the desktop benchmark's scene of 200 boxes
/// and 30 widgets, and the world list of the game's own scene (seven stages in a row, one in view).
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private const float Aspect = DrawBenchScene.Width / (float)DrawBenchScene.Height;

    private Scene _scene = null!, _main = null!;
    private Camera _camera = null!, _mainCamera = null!;
    private UiSystem _ui = null!;
    private GameScene _game = null!;
    private string _folder = "";
    private readonly WorldDrawList _list = new(), _mainList = new();

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Input.SetScreenSize(new System.Numerics.Vector2(DrawBenchScene.Width, DrawBenchScene.Height));
        _ui = UiSystem.For(_scene);
        _ui.Fonts.Folder = SteadyScene.FontFolder();
        _ui.Fonts.Atlas.Synchronous = true;
        _camera = DrawBenchScene.Build(_scene);
        var clock = new ManualClock();
        var loop = new Loop(_scene, clock);
        for (int i = 0; i < 3; i++) { clock.Advance(1 / 60.0); loop.RunFrame(); }

        _folder = Directory.CreateTempSubdirectory("draw-list-").FullName;
        _game = new GameScene(_folder);
        _main = _game.Scene;
        StageSceneLoader.Load(_main, new ContentLoader(ContentRoot.Find()));
        if (_game.Errors.Count > 0) throw new InvalidOperationException($"The main scene logged errors as it loaded: {string.Join("; ", _game.Errors)}");
        _mainCamera = Camera.Main(_main)!;

        _list.Build(_scene, _camera, Aspect);
        _mainList.Build(_main, _mainCamera, Aspect);
        Console.WriteLine($"// 200 boxes: {_list.Opaque.Length} drawn, {_list.Culled} culled; UI: {_ui.DrawList.Commands.Length} commands, "
                          + $"{_ui.DrawList.Indices.Length / 3} triangles; main scene: {_mainList.Opaque.Length} sub-meshes drawn, {_mainList.Culled} renderers culled");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "world list: 200 boxes")]
    public int WorldList()
    {
        _list.Build(_scene, _camera, Aspect);
        return _list.Opaque.Length;
    }

    [Benchmark(Description = "UI list: 30 widgets, 60 labels")]
    public int UiList()
    {
        _ui.DrawList.Build(_ui.Elements);
        return _ui.DrawList.Commands.Length;
    }

    [Benchmark(Description = "UI layout and list")]
    public int UiLayoutAndList()
    {
        _ui.Layout();
        return _ui.DrawList.Commands.Length;
    }

    [Benchmark(Description = "world list: main scene")]
    public int MainSceneWorldList()
    {
        _mainList.Build(_main, _mainCamera, Aspect);
        return _mainList.Opaque.Length;
    }
}
