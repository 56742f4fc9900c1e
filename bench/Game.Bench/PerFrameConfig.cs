using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Game.Bench;

/// <summary>
/// Every iteration is one frame, so the statistics are of frames: the median and the 95th and 99th percentiles are the
/// frame costs a player feels, hitches included. No collection is forced between frames, as none is in the game.
/// </summary>
public sealed class PerFrameConfig : ManualConfig
{
    /// <summary>Frames measured per benchmark: at 60 a second, over a minute of play.</summary>
    public const int Frames = 4000;

    public PerFrameConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(300)
            .WithIterationCount(Frames).WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false).WithId("per frame"));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
    }
}
