using BenchmarkDotNet.Running;
using Game.Bench;
using Game.Harness;

// "soak [attempts]" runs the long soak and prints its figures; anything else goes to the benchmarks.
if (args.Length > 0 && args[0] == "soak")
{
    int attempts = args.Length > 1 && int.TryParse(args[1], out int n) ? n : Soak.FullAttempts;
    var report = Soak.Run(attempts, Console.WriteLine);
    Console.WriteLine(report);
    return report.Clean ? 0 : 1;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
