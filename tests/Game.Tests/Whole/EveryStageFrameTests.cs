using Game.Harness;
using Xunit;

namespace Game.Tests.Whole;

/// <summary>Runs alone, as the soak does: beside other tests on a loaded machine a frame has counted bytes that were
/// not its own.</summary>
[Collection(nameof(SoakCollection))]
public sealed class EveryStageFrameTests(ITestOutputHelper output)
{
    /// <summary>
    /// Steady frames of every stage, played by its authored solution, and of every screen a player reaches from the menu
    /// with the pointer moving over it, allocate nothing on the managed heap (the physics library's own growth told
    /// apart). A frame with the player's event in it (a tap, a cut landing and its pieces' first frame, an outcome, the
    /// pointer coming onto a button, a wheel notch) may allocate; what those cost is printed, not held to zero.
    /// </summary>
    [Fact]
    public void Steady_frames_of_every_stage_and_screen_allocate_nothing()
    {
        using var game = new GameHarness().Loaded();
        var all = AllocationSweep.Run(game, r => output.WriteLine(r.ToString()));

        Assert.Equal(game.Stages.Length + AllocationSweep.Screens(game).Count, all.Count);
        Assert.All(all, r =>
        {
            Assert.Empty(r.Errors);
            // The frames counted did the work they claim: stages were played through, screens were looked at.
            Assert.True(r.Steady.Frames >= 40, $"{r.Name}: only {r.Steady.Frames} steady frames");
            if (r.Name.StartsWith("stage", StringComparison.Ordinal))
                Assert.True(r.Passes >= AllocationSweep.CountedAttempts - 1, $"{r.Name}: {r.Passes} of {r.Attempts} attempts passed");
        });
        var allocating = all.Where(r => r.Steady.Bytes != 0).Select(r => r.ToString()).ToList();
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }
}
