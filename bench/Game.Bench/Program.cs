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
// "alloc [stage ids...]" plays every stage (or those named) and shows every screen, printing what their frames allocate.
if (args.Length > 0 && args[0] == "alloc")
{
    var ids = args.Skip(1).Select(int.Parse).ToHashSet();
    using var game = new GameHarness().Loaded();
    var all = AllocationSweep.Run(game, r => Console.WriteLine(r), ids.Count == 0 ? null : s => ids.Contains(s.ID));
    long steady = all.Sum(r => r.Steady.Bytes);
    int allocating = all.Count(r => r.Steady.Bytes != 0);
    long maxEvent = all.Max(r => r.EventBytesPerAttempt);
    Console.WriteLine($"goal: steady-frame allocation, every stage and screen (headless) | figure {steady} B in {allocating} of {all.Count} "
                      + $"| events at most {maxEvent:N0} B per attempt | {(steady == 0 ? "PASS" : "FAIL")}");
    return steady == 0 ? 0 : 1;
}
// "alloc-types stage|screen NAME frames" repeats one case and names the types it allocates (sampled).
if (args.Length > 0 && args[0] == "alloc-types")
{
    using var game = new GameHarness().Loaded();
    using var types = new AllocationTypes();
    int times = int.Parse(args[3]);
    if (args[1] == "stage")
    {
        var stage = game.Stages.First(s => s.ID == int.Parse(args[2]));
        AllocationSweep.Stage(game, stage, 2, 1);
        types.Start();
        Console.WriteLine(AllocationSweep.Stage(game, stage, 0, times, types));
    }
    else
    {
        var (name, show) = AllocationSweep.Screens(game).First(s => s.Name == args[2]);
        types.Start();
        Console.WriteLine(AllocationSweep.Screen(game, name, show, times, types));
    }
    Console.WriteLine(types.Stop());
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
