using BenchmarkDotNet.Running;
using Engine.Bench;

// "steady-alloc [balls...]" counts what the steady scene's frames allocate (a count, steady under load) and prints
// the verdict; anything else goes to the benchmarks, whose goal lines follow their tables.
if (args.Length > 0 && args[0] == "steady-alloc")
{
    var counts = args.Length > 1 ? args.Skip(1).Select(int.Parse) : [6, 32, 48, 96, 200];
    return SteadyCounts.Report(counts) ? 0 : 1;
}
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return Goals.Report(summaries) ? 0 : 1;

public partial class Program { }
