using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Slicing.Bench;

/// <summary>
/// Runs in process (the anchors' native library and node process live with the benchmark) until the 99.9 %
/// confidence half-width of the mean is within 2 % of it, with at least 15 and at most 100 iterations of a quarter
/// second; the ratio table reports each half-width it got.
/// </summary>
public sealed class MeasuredConfig : ManualConfig
{
    public MeasuredConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(4)
            .WithMinIterationCount(15).WithMaxIterationCount(100)
            .WithIterationTime(TimeInterval.FromMilliseconds(250))
            .WithMaxRelativeError(0.02)
            .WithId("Measured"));
}

/// <summary>
/// For the quadratic reference forms, which take seconds a call at 100,000 points: a short warm-up and ten iterations,
/// each of as many calls as fill a quarter second (one, at that size).
/// </summary>
public sealed class SlowConfig : ManualConfig
{
    public SlowConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(1).WithIterationCount(10)
            .WithIterationTime(TimeInterval.FromMilliseconds(250))
            .WithId("Slow"));
}
