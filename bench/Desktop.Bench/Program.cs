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
        var cpu = ProcessCpu.Ratio(() => WindowThread.Instance.Run(bench.EngineOnWindow), () => WindowThread.Instance.Run(bench.RawOnWindow), rounds, frames: 20);
        Console.WriteLine(System.FormattableString.Invariant(
            $"// {window}: process CPU per frame (every thread, the rasterizer's included), alternated: ours {cpu.Ours:0.000} ms, raw {cpu.Raw:0.000} ms, {cpu.Ratio:0.000}x (quartiles {cpu.Low:0.000}-{cpu.High:0.000})"));
        var parts = Interleaved.Ratio(bench.EngineWithoutRenderer, () => WindowThread.Instance.Run(bench.EngineOnWindow), 5, batchMs: 30, warmup: 3);
        Console.WriteLine(System.FormattableString.Invariant($"// {window}: our frame without its renderer {parts.OursMs:0.000} ms of {parts.TheirsMs:0.000} ms"));
        bench.Cleanup();
    }
    return Verdict.ExitCode;
}
if (args is ["profile", var size, var side, ..])
{
    // One side alone for a while, for a sampling profiler to attach to: profile 18x32 engine|raw [seconds].
    double seconds = args.Length > 3 && double.TryParse(args[3], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 20;
    var bench = new FrameBench { Window = size };
    bench.Setup();
    var frame = side == "raw" ? bench.RawOnWindow : bench.EngineOnWindow;
    for (int i = 0; i < 30; i++) WindowThread.Instance.Run(frame);
    var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    int frames = 0;
    while (clock.Elapsed.TotalSeconds < seconds) { WindowThread.Instance.Run(frame); frames++; }
    var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    Console.WriteLine(System.FormattableString.Invariant($"// {side} {size}: {frames} frames, {clock.Elapsed.TotalMilliseconds / frames:0.000} ms each, process CPU {cpu.TotalMilliseconds / frames:0.000} ms a frame"));
    bench.Cleanup();
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }

/// <summary>
/// The same alternation as the wall-clock ratio, timed by the process's CPU clock: what a frame cost every thread of
/// the process (the software rasterizer's workers included), without the time a loaded machine kept them off a core.
/// Shown beside the goal's figure, which stays the wall clock.
/// </summary>
internal static class ProcessCpu
{
    public static (double Ratio, double Low, double High, double Ours, double Raw) Ratio(Action ours, Action raw, int rounds, int frames)
    {
        var process = System.Diagnostics.Process.GetCurrentProcess();
        double Time(Action work)
        {
            process.Refresh();
            var start = process.TotalProcessorTime;
            for (int i = 0; i < frames; i++) work();
            process.Refresh();
            return (process.TotalProcessorTime - start).TotalMilliseconds / frames;
        }
        var ratios = new double[rounds];
        var oursMs = new double[rounds];
        var rawMs = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { oursMs[r] = Time(ours); rawMs[r] = Time(raw); }
            else { rawMs[r] = Time(raw); oursMs[r] = Time(ours); }
            ratios[r] = oursMs[r] / rawMs[r];
        }
        Array.Sort(ratios);
        return (Interleaved.Percentile(ratios, 0.5), Interleaved.Percentile(ratios, 0.25), Interleaved.Percentile(ratios, 0.75),
            Interleaved.Median(oursMs), Interleaved.Median(rawMs));
    }
}
