using Bench.Shared;
using BenchmarkDotNet.Running;
using Game.Bench;
using Game.Harness;

// "check [frames to rank] [frames measured]" prints the frame budget's verdicts (bench/check.sh runs it).
if (args.Length > 0 && args[0] == "check")
{
    int rank = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 300;
    int measured = args.Length > 2 && int.TryParse(args[2], out int m) ? m : 3000;
    FrameBudgetCheck.Run(rank, measured);
    return Verdict.ExitCode;
}

// "cuts [stage] [cycles]" cuts and resets one cutting stage again and again and prints what the game held.
if (args.Length > 0 && args[0] == "cuts")
{
    int stage = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 12;
    int cycles = args.Length > 2 && int.TryParse(args[2], out int c) ? c : 500;
    var cuts = CutSoak.Run(stage, cycles);
    Console.WriteLine(cuts);
    return cuts.Clean ? 0 : 1;
}

// "soak [attempts] [--window] [--pause-at A,B,...]" runs the long soak and prints its figures (with --window, through the
// window's renderer, whose GPU holdings it then counts); --pause-at stops at the menu after those samples (attempts
// 50, 60, ... and the last) until a line comes on standard input, for a heap dump of what the session keeps
// (dotnet-gcdump collect -p PID). Anything else goes to the benchmarks.
if (args.Length > 0 && args[0] == "soak")
{
    int attempts = args.Length > 1 && int.TryParse(args[1], out int n) ? n : Soak.FullAttempts;
    bool window = args.Contains("--window");
    int pauseArg = Array.IndexOf(args, "--pause-at");
    var pauses = pauseArg >= 0 && pauseArg + 1 < args.Length ? args[pauseArg + 1].Split(',').Select(int.Parse).ToHashSet() : [];
    Action<int>? sampled = pauses.Count == 0 ? null : i =>
    {
        if (!pauses.Contains(i)) return;
        Console.WriteLine($"paused after {i} attempts (pid {Environment.ProcessId}); a line on standard input goes on");
        Console.In.ReadLine();
    };
    var report = window ? SoakWindow.Run(attempts, Console.WriteLine) : Soak.Run(attempts, Console.WriteLine, sampled: sampled);
    Console.WriteLine(report);
    var c = System.Globalization.CultureInfo.InvariantCulture;
    Verdict.Report($"soak: {attempts} attempts{(window ? " in a window" : "")}, no growth per attempt (managed <= {SoakReport.ManagedSlopeLimit} B, resident <= {SoakReport.ResidentSlopeLimit} B, GPU <= {SoakReport.GpuSlopeLimit}), no error, bodies back",
        string.Create(c, $"managed {report.ManagedSlope:0.0} B, resident {report.ResidentSlope:0} B, GPU meshes {report.GpuMeshSlope:0.0000}, textures {report.GpuTextureSlope:0.0000} per attempt over {report.FittedSamples.Count} samples; {report.Errors.Count + report.MoreErrors} errors{(report.Exception is null ? "" : ", an exception")}"),
        report.Clean && report.Judged);
    return Verdict.ExitCode;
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
    Verdict.Report("allocation: 0 B in steady frames on every stage and screen, headless",
        $"{steady:N0} B in {allocating} of {all.Count}; events at most {maxEvent:N0} B per attempt", steady == 0);
    return Verdict.ExitCode;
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
