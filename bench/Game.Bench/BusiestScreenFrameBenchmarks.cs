using System.Numerics;
using BenchmarkDotNet.Attributes;
using Core.UI;
using Engine;
using Engine.UI;
using Game.Harness;

namespace Game.Bench;

/// <summary>
/// Frames of the busiest screen reachable from the menu (the one whose draw list holds the most triangles: the menu,
/// the map's pages or the shop), with the pointer moving over it and its list scrolled by the wheel now and then, so
/// its scroll view glides: the engine and game side of each frame, without the rasterizer. The allocation column covers
/// one frame; the benchmark prints at its end the bytes allocated over every frame it ran.
/// </summary>
[Config(typeof(PerFrameConfig))]
[MemoryDiagnoser]
public class BusiestScreenFrameBenchmarks
{
    private GameHarness _game = null!;
    private int _frame;
    private FrameTally _tally = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameHarness().Loaded();
        var screens = new (string Name, Action Show)[]
        {
            ("menu", () => _game.Ui.ShowScreen<UIMenu>()),
            ("map pages", () => _game.Ui.GetUIScreen<UIMenu>()!.OnMapButtonPressed()),
            ("shop", () => _game.Ui.OnShop()),
        };
        var ui = UiSystem.For(_game.Scene);
        var busiest = screens.MaxBy(s =>
        {
            _game.Ui.ShowScreen<UIMenu>();
            s.Show();
            _game.Host.Step(90);
            int triangles = ui.DrawList.Indices.Length / 3;
            Console.WriteLine($"// {s.Name}: {triangles} triangles, {ui.DrawList.Commands.Length} draw commands");
            return triangles;
        });
        _game.Ui.ShowScreen<UIMenu>();
        busiest.Show();
        _game.Host.Step(90);
        Console.WriteLine($"// busiest screen: {busiest.Name}");
        _tally = new FrameTally((Engine.Physics.PhysicsWorld)_game.Scene.Physics!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// frames measured: {_tally}");
        _game.Dispose();
    }

    [IterationSetup]
    public void Input()
    {
        _frame++;
        _game.Scene.Input.Push(new InputEvent(InputEventKind.PointerMove, new Vector2(200 + _frame % 600, 1200)));
        if (_frame % 90 == 0) _game.Host.Wheel(_frame % 180 == 0 ? 3 : -3);
    }

    [Benchmark(Description = "busiest screen: every frame")]
    public void ScreenFrame()
    {
        _tally.Begin();
        _game.Host.Step();
        _tally.End();
    }

    [IterationCleanup]
    public void CountFrame() => _tally.Add();
}
