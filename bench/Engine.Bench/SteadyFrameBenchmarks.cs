using BenchmarkDotNet.Attributes;
using Engine.Harness;

namespace Engine.Bench;

/// <summary>
/// One engine frame of steady play, headless (<see cref="SteadyScene"/> with 6 to 200 balls): contacts and trigger overlaps
/// heard every step, a kinematic tray and a static slider moved by code, the UI routed, tweened, laid out and turned
/// into its draw list, routines at every point of the frame. Its allocation column is the engine's share of a game
/// frame's garbage: it should read 0 B. The goal line after the table compares the cost of a ball low and high in the
/// range: a frame linear in balls has the two alike.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private SteadyScene _steady = null!;
    private Loop _loop = null!;
    private ManualClock _clock = null!;

    [Params(6, 48, 96, 200)]
    public int Balls;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        _steady = new SteadyScene(scene, SteadyScene.FontFolder(), balls: Balls);
        _clock = new ManualClock();
        _loop = new Loop(scene, _clock);
        for (int i = 0; i < SteadyScene.WarmUpFrames; i++) Frame();
    }

    [Benchmark(Description = "steady engine frame: contacts, UI, tweens, routines")]
    public void SteadyFrame() => Frame();

    private void Frame()
    {
        _steady.BeforeFrame();
        _clock.Advance(1.0 / 60);
        _loop.RunFrame();
    }
}
