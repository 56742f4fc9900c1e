using Game.Harness;
using Xunit;

namespace Game.Tests.Whole;

/// <summary>Beside the other tests on a loaded machine, one steady frame in a few runs counted some kilobytes it never
/// counts alone; whose they were is not known yet. It runs alone, as the soak does.</summary>
[Collection(nameof(SoakCollection))]
public sealed class BusiestStageFrameTests
{
    /// <summary>
    /// Steady play of the busiest bundled stage allocates nothing on the managed heap: obstacles moving and snapping
    /// into place, the ball running the course with every contact heard, the in-game screen laid out into its draw list,
    /// the world's draw list built. A byte count, not a time: garbage made every frame is what brings collections into
    /// play. Frames with a tap, a start or an outcome in them are the player's events, not steady play.
    /// </summary>
    /// <remarks>
    /// The physics library grows collections of its own now and then inside its step; those bytes are told apart
    /// (and reported) rather than counted against the game and the engine.
    /// </remarks>
    [Fact]
    public void Steady_frames_of_the_busiest_stage_allocate_nothing()
    {
        using var game = new GameHarness().Loaded();
        var stage = game.BusiestStage();
        var play = new StagePlay(game, stage);
        Assert.All(game.Stages, s => Assert.True(GameHarness.Weight(s).CompareTo(GameHarness.Weight(stage)) <= 0));
        while (play.Attempts <= 2) Frame(game, play);           // warm-up: pools grow, the code is compiled

        var tally = new FrameTally((Engine.Physics.PhysicsWorld)game.Scene.Physics!);
        int passesBefore = play.Passes;
        var allocating = new List<string>();
        while (play.Attempts <= 6)
        {
            // A platform callback (the ad side answers on its own thread, later on a loaded machine) runs at the start
            // of the frame after it arrives: that frame is an event of the flow, like a tap, not steady play.
            bool calm = play.BeforeFrame() && game.Scene.MainThread.Count == 0;
            long callbacks = game.Scene.MainThread.RunCount;
            tally.Begin();
            game.Host.Step();
            tally.End();
            bool steady = calm && play.StillSteady() && game.Scene.MainThread.RunCount == callbacks;
            tally.Add(steady, ballRunning: !stage.IsStarted);
            if (steady && tally.LastBytes != 0 && allocating.Count < 10)
                allocating.Add($"{tally.LastBytes} B at {game.Now:0.00} s ({(stage.IsStarted ? "taking taps" : "ball running")})");
        }

        // The frames measured did the work they claim.
        Assert.Empty(play.Errors);
        Assert.True(play.Passes - passesBefore >= 3, $"{play.Passes - passesBefore} of 4 attempts passed");
        // A stage whose chain throws the ball has short runs: a few dozen frames over four attempts.
        Assert.True(tally.RunningFrames >= 20, $"{tally.RunningFrames} steady frames of the ball running");
        Assert.True(tally.Frames - tally.RunningFrames > 100, $"{tally.Frames - tally.RunningFrames} steady frames of obstacles moving");
        Assert.True(tally.Bytes == 0, $"{tally}: {string.Join(", ", allocating)}");
    }

    private static void Frame(GameHarness game, StagePlay play)
    {
        play.BeforeFrame();
        game.Host.Step();
    }
}
