using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Slicing.Bench;

/// <summary>Short runs in process: the anchors' native library and node process live with the benchmark.</summary>
public sealed class ShortConfig : ManualConfig
{
    public ShortConfig() =>
        AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("Short"));
}

/// <summary>For the quadratic reference forms: one invocation per iteration, few iterations.</summary>
public sealed class SlowConfig : ManualConfig
{
    public SlowConfig() =>
        AddJob(Job.Dry.WithWarmupCount(1).WithIterationCount(2).WithInvocationCount(1).WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance).WithId("Slow"));
}
