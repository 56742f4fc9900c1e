using BenchmarkDotNet.Configs;
using Perfolizer.Horology;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Slicing.Bench;

/// <summary>
/// Runs in process (the anchors' native library and node process live with the benchmark) until the 99.9 %
/// confidence half-width of the mean is within 2 % of it, with at least 15 and at most 150 iterations of a quarter
/// second; the ratio table reports each half-width it got.
/// </summary>
public sealed class MeasuredConfig : ManualConfig
{
    public MeasuredConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(4)
            .WithMinIterationCount(15).WithMaxIterationCount(150)
            .WithIterationTime(TimeInterval.FromMilliseconds(250))
            .WithMaxRelativeError(0.02)
            .WithId("Measured"));
}

/// <summary>For the quadratic reference forms: one invocation per iteration, few iterations.</summary>
public sealed class SlowConfig : ManualConfig
{
    public SlowConfig() =>
        AddJob(Job.Dry.WithWarmupCount(1).WithIterationCount(3).WithInvocationCount(1).WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance).WithId("Slow"));
}
