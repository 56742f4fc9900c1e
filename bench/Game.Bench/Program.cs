using BenchmarkDotNet.Running;
using Game.Bench;

// "soak [attempts]" runs the long soak and prints its figures; "cuts [stage] [cycles]" cuts and resets one cutting
// stage again and again and prints what the game held; anything else goes to the benchmarks.
if (args.Length > 0 && args[0] == "cuts")
{
    int stage = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 12;
    int cycles = args.Length > 2 && int.TryParse(args[2], out int c) ? c : 500;
    var cuts = CutSoak.Run(stage, cycles);
    Console.WriteLine(cuts);
    return cuts.Clean ? 0 : 1;
}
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
