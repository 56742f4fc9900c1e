using Bench.Shared;
using BenchmarkDotNet.Reports;

namespace Engine.Bench;

/// <summary>
/// The goals the engine's scaling benchmarks are held to, read from their results and printed one verdict line each
/// (<see cref="Verdict"/>). A benchmark that did not run prints nothing.
/// </summary>
public static class Goals
{
    /// <summary>Loop cost per behaviour per frame at the largest count, nanoseconds at most.</summary>
    public const double LoopNanosecondsPerBehaviour = 4.0;

    /// <summary>How much dearer a ball may be at the top of the range than at its bottom and still count as linear.</summary>
    public const double LinearSlack = 1.5;

    /// <summary>Prints every goal whose benchmarks ran; false when any failed.</summary>
    public static bool Report(IEnumerable<Summary> summaries)
    {
        var reports = summaries.SelectMany(s => s.Reports).Where(r => r.ResultStatistics is not null).ToList();
        bool pass = true;

        var loop = reports.Where(r => r.BenchmarkCase.Descriptor.Type == typeof(FrameBenchmarks)).ToList();
        var perBehaviour = loop.Where(r => Method(r) == nameof(FrameBenchmarks.FrameWithBehaviours))
            .Select(r => (N: Param(r, nameof(FrameBenchmarks.Behaviours)), Ns: r.ResultStatistics!.Mean,
                Empty: loop.FirstOrDefault(e => Method(e) == nameof(FrameBenchmarks.EmptySceneFrame)
                                                && Param(e, nameof(FrameBenchmarks.Behaviours)) == Param(r, nameof(FrameBenchmarks.Behaviours)))))
            .Where(x => x.Empty is not null)
            .Select(x => (x.N, PerBehaviour: (x.Ns - x.Empty!.ResultStatistics!.Mean) / x.N))
            .OrderBy(x => x.N).ToList();
        if (perBehaviour.Count > 0)
        {
            var top = perBehaviour[^1];
            pass &= Verdict.Report($"loop: <= {LoopNanosecondsPerBehaviour} ns per behaviour at {top.N:N0} behaviours",
                string.Join(", ", perBehaviour.Select(x => $"{x.PerBehaviour:0.00} ns at {x.N:N0}")) + " (frame minus empty frame, means)",
                top.PerBehaviour <= LoopNanosecondsPerBehaviour);
        }

        var steady = reports.Where(r => r.BenchmarkCase.Descriptor.Type == typeof(SteadyFrameBenchmarks))
            .Select(r => (Balls: Param(r, nameof(SteadyFrameBenchmarks.Balls)), Ns: r.ResultStatistics!.Median,
                Bytes: r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? 0))
            .OrderBy(x => x.Balls).ToList();
        if (steady.Count >= 4)
        {
            // The cost of a ball low in the range against its cost high in the range: a frame linear in balls has the two alike.
            double low = (steady[1].Ns - steady[0].Ns) / (steady[1].Balls - steady[0].Balls);
            double high = (steady[^1].Ns - steady[^2].Ns) / (steady[^1].Balls - steady[^2].Balls);
            pass &= Verdict.Report($"scaling: the steady engine frame linear in balls up to {steady[^1].Balls}",
                $"{low / 1000:0.0} us per ball from {steady[0].Balls} to {steady[1].Balls}, {high / 1000:0.0} us per ball from {steady[^2].Balls} to {steady[^1].Balls} "
                + $"(ratio {high / low:0.00}, at most {LinearSlack}); "
                + string.Join(", ", steady.Select(x => $"{x.Ns / 1e6:0.000} ms {x.Bytes} B at {x.Balls}")),
                high <= LinearSlack * low && steady.All(x => x.Bytes == 0));
        }
        return pass;
    }

    private static string Method(BenchmarkReport r) => r.BenchmarkCase.Descriptor.WorkloadMethod.Name;

    private static int Param(BenchmarkReport r, string name) => Convert.ToInt32(r.BenchmarkCase.Parameters[name]);
}
