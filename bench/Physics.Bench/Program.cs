using Bench.Shared;
using BenchmarkDotNet.Running;
using Physics.Bench;

if (args is ["check", ..])
{
    // The goal's verdicts: each side resets the same pile of one world and steps it, the two alternating in one run.
    int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 11;
    foreach (int count in (int[])[300, 1_000])
        foreach (bool listened in (bool[])[false, true])
        {
            var ours = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
            var raw = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
            var result = Interleaved.Ratio(
                () => { ours.SetUpLayer(listened); ours.StepLayer(); },
                () => { raw.SetUpRaw(listened); raw.StepRaw(); },
                rounds, batchMs: 0, warmup: 2);
            ours.CleanUp();
            raw.CleanUp();
            Verdict.Report($"physics: {count} bodies{(listened ? ", every hook heard (raw: like listeners and triggers)" : ", bare")} <= 1.05x raw Jitter2, same shapes",
                Interleaved.Describe(result), result.Ratio <= 1.05);
        }
    return Verdict.ExitCode;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
