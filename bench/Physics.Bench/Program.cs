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
if (args is ["cpu", ..])
{
    // The check's alternation timed by the thread's CPU time instead of the wall clock: on a crowded machine the
    // waits for a core drop out, which makes small changes to either side visible. Not the goal's figure.
    int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 15;
    foreach (int count in (int[])[300, 1_000])
        foreach (bool listened in (bool[])[false, true])
        {
            var ours = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
            var raw = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
            var ratios = new double[rounds];
            for (int i = -2; i < rounds; i++)
            {
                double o = 0, t = 0;
                for (int k = 0; k < 2; k++)
                {
                    bool oursFirst = (i + k) % 2 == 0;
                    if (!oursFirst) t += Cpu(() => { raw.SetUpRaw(listened); raw.StepRaw(); });
                    o += Cpu(() => { ours.SetUpLayer(listened); ours.StepLayer(); });
                    if (oursFirst) t += Cpu(() => { raw.SetUpRaw(listened); raw.StepRaw(); });
                }
                if (i >= 0) ratios[i] = o / t;
            }
            Array.Sort(ratios);
            Console.WriteLine($"cpu {count} {(listened ? "hooks" : "bare ")} {Interleaved.Percentile(ratios, 0.5):0.000}x (quartiles {Interleaved.Percentile(ratios, 0.25):0.000}-{Interleaved.Percentile(ratios, 0.75):0.000}) load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            ours.CleanUp();
            raw.CleanUp();
        }
    return 0;
}
static double Cpu(Action work)
{
    double start = ThreadCpu.NowMs();
    work();
    return ThreadCpu.NowMs() - start;
}
if (args is ["fingerprint", ..])
{
    // What the layer's simulation and hooks come to, to tell a change of the layer's cost from a change of its outcome.
    foreach (int count in (int[])[300, 1_000])
        foreach (bool listened in (bool[])[false, true])
        {
            var ours = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
            for (int i = 0; i < 3; i++) { ours.SetUpLayer(listened); ours.StepLayer(); }
            Console.WriteLine($"{count} {(listened ? "hooks" : "bare ")} {ours.Fingerprint()}");
            ours.CleanUp();
        }
    return 0;
}
if (args is ["profile", ..])
{
    // For a sampling profiler: both sides alternate for a while at one size, so a trace shows where each spends.
    int count = args.Length > 1 ? int.Parse(args[1]) : 1_000;
    bool listened = args.Length > 2 && args[2] == "hooks";
    int rounds = args.Length > 3 ? int.Parse(args[3]) : 40;
    bool timed = args.Length > 4 && args[4] == "timed";   // thread CPU time per phase
    var ours = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
    var raw = new MixedPileBench { Start = MixedPileBench.PileStart.Reused, Count = count, StepsPerCall = 120 };
    for (int i = 0; i < rounds; i++)
    {
        // The order flips every round, as in the check, so neither side always runs on the other's caches.
        if (i % 2 == 1) { raw.SetUpRaw(listened); if (timed) raw.StepRawTimed(); else raw.StepRaw(); }
        ours.SetUpLayer(listened); if (timed) ours.StepLayerTimed(); else ours.StepLayer();
        if (i % 2 == 0) { raw.SetUpRaw(listened); if (timed) raw.StepRawTimed(); else raw.StepRaw(); }
        if (i == 1) { Array.Clear(ours.PhaseTicks); Array.Clear(raw.PhaseTicks); }
    }
    if (timed)
    {
        double perStep = 1e-3 / ((rounds - 2) * 120.0);
        for (int k = 0; k < MixedPileBench.LayerPhases.Length; k++) Console.WriteLine($"ours {MixedPileBench.LayerPhases[k],-14} {ours.PhaseTicks[k] * perStep,9:0.0} us/step");
        for (int k = 0; k < MixedPileBench.RawPhases.Length; k++) Console.WriteLine($"raw  {MixedPileBench.RawPhases[k],-14} {raw.PhaseTicks[k] * perStep,9:0.0} us/step");
        Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    }
    ours.CountingWork = raw.CountingWork = true;
    ours.SetUpLayer(listened); ours.StepLayer();
    raw.SetUpRaw(listened); raw.StepRaw();
    Console.WriteLine($"work: ours {ours.Work()}, raw {raw.Work()}");
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
