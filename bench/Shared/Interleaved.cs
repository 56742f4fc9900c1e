using System.Diagnostics;
using System.Globalization;

namespace Bench.Shared;

/// <summary>
/// Two sides of a comparison timed in alternation within one run: a round times a batch of ours, then a batch of the
/// other side (the order flips every round), and the figure is the median of the rounds' ratios. Load that drifts
/// during the run lands on both sides of a round alike, where timing one side after the other would charge it to one.
/// </summary>
public static class Interleaved
{
    public readonly record struct Result(double Ratio, double Low, double High, double OursMs, double TheirsMs, int Rounds);

    /// <summary>
    /// Warms both sides, sizes a batch to about <paramref name="batchMs"/>, then times <paramref name="rounds"/> rounds.
    /// Low and High are the 25th and 75th percentiles of the rounds' ratios.
    /// </summary>
    public static Result Ratio(Action ours, Action theirs, int rounds = 21, double batchMs = 40, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) { ours(); theirs(); }
        int batch = 1;
        for (double ms = Time(ours, 1); ms * batch < batchMs && batch < 1 << 20;) batch *= 2;
        var ratios = new double[rounds];
        var oursMs = new double[rounds];
        var theirsMs = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0)
            {
                oursMs[r] = Time(ours, batch);
                theirsMs[r] = Time(theirs, batch);
            }
            else
            {
                theirsMs[r] = Time(theirs, batch);
                oursMs[r] = Time(ours, batch);
            }
            ratios[r] = oursMs[r] / theirsMs[r];
        }
        Array.Sort(ratios);
        return new Result(Percentile(ratios, 0.5), Percentile(ratios, 0.25), Percentile(ratios, 0.75),
            Median(oursMs) / batch, Median(theirsMs) / batch, rounds);
    }

    private static double Time(Action work, int times)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) work();
        return clock.Elapsed.TotalMilliseconds;
    }

    public static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return Percentile(v, 0.5);
    }

    /// <summary>Linear interpolation between the closest ranks of an ascending array.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static string Describe(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Ratio:0.000}x (quartiles {r.Low:0.000}-{r.High:0.000}; ours {r.OursMs:0.000} ms, raw {r.TheirsMs:0.000} ms, {r.Rounds} rounds)");
}

/// <summary>
/// One line per goal in a form bench/check.sh collects: "VERDICT | goal | figure | PASS" (or FAIL). A program that
/// printed a FAIL exits non-zero through <see cref="ExitCode"/>.
/// </summary>
public static class Verdict
{
    private static bool s_failed;

    public static int ExitCode => s_failed ? 1 : 0;

    public static bool Report(string goal, string figure, bool pass)
    {
        if (!pass) s_failed = true;
        Console.WriteLine($"VERDICT | {goal} | {figure} | {(pass ? "PASS" : "FAIL")} | load {Load()}");
        Console.Out.Flush();
        return pass;
    }

    /// <summary>The one-minute load average, so every figure carries the machine's state when it was taken.</summary>
    public static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}

/// <summary>
/// The calling thread's own CPU time: what a frame cost the process, without the time a loaded machine kept the thread
/// off a core. On systems without the thread clock it falls back to wall time.
/// </summary>
public static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;
    private static readonly bool s_available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of CPU time this thread has used (wall milliseconds where the clock is missing).</summary>
    public static double NowMs()
    {
        if (!s_available) return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    public static string Kind => s_available ? "thread CPU time" : "wall time";
}
