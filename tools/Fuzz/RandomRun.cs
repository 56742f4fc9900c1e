using System.Diagnostics;

namespace Snapcourse.Fuzz;

/// <summary>What a run found: the input, and what went wrong with it.</summary>
public sealed record Finding(byte[] Input, string Problem);

/// <summary>
/// Runs a target on the seeds and on a fixed number of seeded mutations of them, each input watched for a hang.
/// The same seed gives the same inputs, so any finding can be replayed.
/// </summary>
public static class RandomRun
{
    /// <summary>How long one input may take before it counts as a hang.</summary>
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    private const int MainThreadStack = 8 * 1024 * 1024;

    /// <summary>Every finding of the seeds and <paramref name="count"/> mutated inputs, stopping at the first hang.</summary>
    public static List<Finding> Run(FuzzTarget target, int seed, int count)
    {
        var mutator = new Mutator(target, seed);
        return Watch(target, target.Seeds().Select(s => s.Data).Concat(Enumerable.Range(0, count).Select(_ => mutator.Next())));
    }

    /// <summary>Every finding of <paramref name="inputs"/>, stopping at the first hang.</summary>
    public static List<Finding> Watch(FuzzTarget target, IEnumerable<byte[]> inputs)
    {
        var findings = new List<Finding>();
        byte[] current = [];
        long started = 0;
        using var done = new ManualResetEventSlim();
        // A thread of its own, so that a hang leaves the caller free to report it; the main thread's stack size.
        var worker = new Thread(() =>
        {
            foreach (var input in inputs)
            {
                Volatile.Write(ref current, input);
                Volatile.Write(ref started, Stopwatch.GetTimestamp());
                try { target.Run(input); }
                catch (Exception e) { lock (findings) findings.Add(new Finding(input, e.ToString())); }
            }
            done.Set();
        }, MainThreadStack)
        { IsBackground = true, Name = $"fuzz-{target.Name}" };
        worker.Start();
        while (!done.Wait(100))
        {
            long since = Volatile.Read(ref started);
            if (since != 0 && Stopwatch.GetElapsedTime(since) > HangAfter)
            {
                lock (findings) findings.Add(new Finding(Volatile.Read(ref current), $"no answer after {HangAfter.TotalSeconds:0} s"));
                break;
            }
        }
        lock (findings) return findings.ToList();
    }
}
