using BenchmarkDotNet.Attributes;
using Core;
using Engine;
using Game.Harness;

namespace Game.Bench;

/// <summary>
/// Frames of the busiest stage of the bundled content (the one whose course holds the most colliders and bodies), played
/// by its authored solution over and over through the menu's play path: the engine and game side of each frame (input,
/// physics with every contact heard, the stage and its obstacles, the in-game screen laid out into its draw list, the
/// world's draw list), without the rasterizer.
/// </summary>
/// <remarks>
/// "every frame" measures all of them, taps, the ball's outcome and the restart of the map included: its median and
/// percentiles are what a player feels. "steady frame" measures only frames of steady play (obstacles moving, the ball
/// running, nothing tapped, started or ended), the rest run between measurements. The allocation column covers one
/// frame; each benchmark prints at its end the bytes allocated over every frame it ran, and how many of them had the
/// ball running: for "steady frame" that sum should be nothing.
/// </remarks>
[Config(typeof(PerFrameConfig))]
[MemoryDiagnoser]
public class BusiestStageFrameBenchmarks
{
    private GameHarness _game = null!;
    private StagePlay _play = null!;
    private FrameTally _tally = null!;
    private long _callbacks;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameHarness().Loaded();
        var stage = _game.BusiestStage();
        _play = new StagePlay(_game, stage);
        // A few attempts first: the pools of the event path grow to what the stage needs, the code is compiled, and
        // the ball's shortest run is known.
        while (_play.Attempts <= 3)
        {
            _play.BeforeFrame();
            _game.Host.Step();
        }
        // Half a second short of the shortest run keeps an outcome out of the steady frames; a stage whose chain
        // throws the ball has runs shorter than that, and would then have no steady frame of the ball running at all,
        // so its first half counts.
        _play.SteadyRunSeconds = Math.Max(_play.ShortestRun - 0.5, _play.ShortestRun / 2);
        _tally = new FrameTally((Engine.Physics.PhysicsWorld)_game.Scene.Physics!);
        var (physical, objects) = GameHarness.Weight(stage);
        Console.WriteLine($"// busiest stage: {stage.Name} (id {stage.ID}, {physical} colliders and bodies, {objects} objects), "
                          + $"map {_play.MapIndex + 1} place {_play.Place + 1}; {_play.Passes} of {_play.Attempts - 1} warm-up attempts passed, "
                          + $"ball's shortest run {_play.ShortestRun:0.00} s");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_play.Attempts} attempts, {_play.Passes} passed, {_play.Errors.Count} errors logged");
        Console.WriteLine($"// frames measured: {_tally}");
        _game.Dispose();
    }

    [IterationSetup(Target = nameof(EveryFrame))]
    public void Input() => _play.BeforeFrame();

    [Benchmark(Description = "busiest stage: every frame")]
    public void EveryFrame()
    {
        _tally.Begin();
        _game.Host.Step();
        _tally.End();
    }

    [IterationCleanup(Target = nameof(EveryFrame))]
    public void CountFrame() => _tally.Add(ballRunning: BallRunning());

    /// <summary>A platform callback (the ad side answers on its own thread) runs at the start of the frame after it
    /// arrives: that frame is an event of the flow, like a tap, not steady play.</summary>
    [IterationSetup(Target = nameof(SteadyFrame))]
    public void ToSteadyPlay()
    {
        while (!(_play.BeforeFrame() && _game.Scene.MainThread.Count == 0)) _game.Host.Step();
        _callbacks = _game.Scene.MainThread.RunCount;
    }

    [Benchmark(Description = "busiest stage: steady frame")]
    public void SteadyFrame()
    {
        _tally.Begin();
        _game.Host.Step();
        _tally.End();
    }

    [IterationCleanup(Target = nameof(SteadyFrame))]
    public void CountSteadyFrame() => _tally.Add(_play.StillSteady() && _game.Scene.MainThread.RunCount == _callbacks, BallRunning());

    private bool BallRunning() => _play.Stage is { IsStarted: false, Contestor: { } ball } && ball.Exists() && ball.IsActivated;
}
