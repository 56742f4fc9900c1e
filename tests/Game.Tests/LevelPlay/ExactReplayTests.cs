using DataTool.Replays;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>
/// Every stage of the bundled content, a few fixed tap sequences each played eight times through every way an attempt
/// begins (a map start, Replay, Continue, Replay right after a quick failure, the slow-down): the same taps give the
/// same outcome every time, and the same ball path frame for frame on the stages that are exact already.
/// </summary>
public sealed class ExactReplayTests
{
    [Fact]
    public void Every_stage_repeats_its_outcomes_and_its_ball_path_through_every_restart()
    {
        var found = ReplayCheck.Check(StageScene.ContentFolder(), ids: null, sequences: 3);
        var flips = found.Where(s => s.OutcomeFlips).Select(s => s.Describe()).ToArray();
        Assert.True(flips.Length == 0, "outcomes differ:\n" + string.Join("\n", flips));
        var parted = found.Where(s => s.PathDiffers).Select(s => s.Describe()).ToArray();
        Assert.True(parted.Length == 0, "ball paths differ:\n" + string.Join("\n", parted));
    }
}
