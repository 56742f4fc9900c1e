using Bench.Shared;
using BenchmarkDotNet.Running;
using Slicing.Bench;

Anchors.Setup();
if (args is ["check"])
{
    // The goal's verdicts alone, ours and CGAL alternating in one run: what bench/check.sh runs.
    TriangulationCheck.Run();
    return Verdict.ExitCode;
}
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
RatioTable.Print(summaries);
return 0;

public partial class Program { }
