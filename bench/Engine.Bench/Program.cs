using Bench.Shared;
using BenchmarkDotNet.Running;
using Engine.Bench;

// "check" prints the verdicts of the allocation and scaling goals (bench/check.sh runs it): every stage and screen
// headless, the real window, the steady scene's bytes up to 200 balls, the loop per behaviour, the steady frame's growth.
if (args.Length > 0 && args[0] == "check")
{
    Check.Run();
    return Verdict.ExitCode;
}
// "steady-alloc [balls...]" counts what the steady scene's frames allocate (a count, steady under load) and prints
// the verdict; anything else goes to the benchmarks, whose verdicts follow their tables.
if (args.Length > 0 && args[0] == "steady-alloc")
{
    SteadyCounts.Report(args.Length > 1 ? args.Skip(1).Select(int.Parse) : SteadyCounts.BallCounts);
    return Verdict.ExitCode;
}
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
Goals.Report(summaries);
return Verdict.ExitCode;

public partial class Program { }
