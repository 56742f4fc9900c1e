using Bench.Shared;
using BenchmarkDotNet.Running;
using Desktop.Bench;

if (args is ["check", ..])
{
    // The drawing goal's verdicts: our frame and the raw one alternate in one run, at full size and in the tiny window.
    int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 21;
    foreach (var window in (string[])["540x960", "18x32"])
    {
        var bench = new FrameBench { Window = window };
        bench.Setup();
        var result = Interleaved.Ratio(() => WindowThread.Instance.Run(bench.EngineOnWindow), () => WindowThread.Instance.Run(bench.RawOnWindow),
            rounds, batchMs: 60, warmup: 10);
        Verdict.Report($"drawing: our layer <= 1.05x raw Raylib, window {window} (shadow pass, PCF, edge light, 4x MSAA on both; raw draws the {bench.RawBoxes} boxes we keep)",
            Interleaved.Describe(result), result.Ratio <= 1.05);
        var parts = Interleaved.Ratio(bench.EngineWithoutRenderer, () => WindowThread.Instance.Run(bench.EngineOnWindow), 5, batchMs: 30, warmup: 3);
        Console.WriteLine(System.FormattableString.Invariant($"// {window}: our frame without its renderer {parts.OursMs:0.000} ms of {parts.TheirsMs:0.000} ms"));
        bench.Cleanup();
    }
    return Verdict.ExitCode;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
