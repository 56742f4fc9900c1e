using Engine;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Frame;

/// <summary>At 60 frames a second the 0.02 s steps meet the frames in a pattern of six frames; a restart makes the
/// pattern start over from the next frame, whatever frame of it the scene was in.</summary>
public sealed class FixedStepRestartTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void After_a_restart_the_steps_meet_the_frames_in_the_same_pattern(int framesBefore)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Step(7 + framesBefore);
        host.Scene.Time.RestartFixedSteps();
        var pattern = new List<long>();
        for (int i = 0; i < 12; i++)
        {
            long before = host.Scene.Time.FixedStepCount;
            host.Step();
            pattern.Add(host.Scene.Time.FixedStepCount - before);
        }
        // No time is carried over: the first step comes with the second frame, then five steps every six frames.
        Assert.Equal([0L, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1], pattern);
    }
}
