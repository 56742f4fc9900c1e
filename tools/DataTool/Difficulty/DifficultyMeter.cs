namespace DataTool.Difficulty;

/// <summary>
/// Plays every stage of the game's scene headless and measures how hard it is: whether its authored solution passes
/// (three times in a row, and again after a failed attempt), whether tapping at once fails, the pass window of each tap
/// with the others at their solution times, and the share of random tap sequences that pass with and without the
/// slow-down. Stages are measured in parallel, each on hosts of its own.
/// </summary>
public sealed class DifficultyMeter
{
    /// <summary>A random player waits up to this long before each tap (uniformly), the first counted from the start.</summary>
    public const double RandomRange = 1.5;

    /// <summary>The shortest wait between two taps of a player tapping as fast as possible: a press and its release.</summary>
    public const double AtOnce = 2 * StageTrials.FrameSeconds;

    /// <summary>A window is not searched further than this from its solution time.</summary>
    public const double WindowReach = 1.5;

    /// <summary>Enough sequences that a share of a few percent, and its doubling, stand above the draw's noise.</summary>
    public const int DefaultSequences = 500;

    private readonly string _content;

    public DifficultyMeter(string content, int randomSequences = DefaultSequences)
    {
        _content = content;
        RandomSequences = randomSequences;
    }

    public int RandomSequences { get; }

    /// <summary>The ids of the scene's stages, in the scene's order.</summary>
    public IReadOnlyList<int> StageIds()
    {
        using var trials = new StageTrials(_content, 0);
        return trials.AllStageIds;
    }

    /// <summary>Measures the given stages (every stage when null), in parallel; the figures come in the given order.</summary>
    /// <param name="randomShares">Whether to play the random sequences too (the slow part).</param>
    public IReadOnlyList<StageFigures> Measure(IReadOnlyList<int>? ids = null, bool randomShares = true, Action<string>? progress = null)
    {
        ids ??= StageIds();
        var stages = new StageFigures[ids.Count];
        var windows = new (bool Passes, bool AtOnceFails, (double, double)[] Windows, int NeverEnded, string Name, int Taps, float[] Solution, string[] Kinds)[ids.Count];
        var shares = new double[ids.Count, 2];
        var neverEnded = new int[ids.Count, 2];
        var jobs = new List<(int Stage, int Part)>();
        for (int i = 0; i < ids.Count; i++)
        {
            jobs.Add((i, 0));
            if (randomShares) { jobs.Add((i, 1)); jobs.Add((i, 2)); }
        }
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            using var trials = new StageTrials(_content, ids[job.Stage]);
            if (job.Part == 0) windows[job.Stage] = MeasureSolution(trials);
            else
            {
                var (share, never) = MeasureRandom(trials, slow: job.Part == 2);
                shares[job.Stage, job.Part - 1] = share;
                neverEnded[job.Stage, job.Part - 1] = never;
            }
            progress?.Invoke($"stage {ids[job.Stage]} {(job.Part == 0 ? "solution" : job.Part == 1 ? "random" : "random slowed")} done");
        });
        for (int i = 0; i < ids.Count; i++)
        {
            var w = windows[i];
            stages[i] = new StageFigures(ids[i], w.Name, w.Taps, w.Solution, w.Passes, w.AtOnceFails, w.Windows,
                shares[i, 0], shares[i, 1], w.NeverEnded + neverEnded[i, 0] + neverEnded[i, 1], w.Kinds);
        }
        return stages;
    }

    private static (bool, bool, (double, double)[], int, string, int, float[], string[]) MeasureSolution(StageTrials trials)
    {
        var kinds = StageKinds.Of(trials.Stage);
        int never = 0;
        bool Passes(IReadOnlyList<float> seconds, bool syncs)
        {
            var outcome = trials.Attempt(seconds, syncs);
            if (outcome == Outcome.NeverEnded) never++;
            return outcome == Outcome.Passed;
        }

        var atOnce = Enumerable.Repeat((float)AtOnce, trials.Taps).ToArray();
        if (trials.Solution is null)
            return (false, !Passes(atOnce, false), [], never, trials.Stage.Name, trials.Taps, [], kinds);
        var solution = trials.Solution.TapSeconds.ToArray();
        // Three in a row, then after a failure: a stage passes its solution on every attempt, not every other one.
        bool passes = Passes(solution, true) && Passes(solution, true) && Passes(solution, true);
        bool atOnceFails = !Passes(atOnce, false);
        passes &= Passes(solution, true);
        var windows = new (double, double)[solution.Length];
        if (passes)
        {
            for (int tap = 0; tap < solution.Length; tap++)
            {
                double Edge(int direction)
                {
                    var seconds = (float[])solution.Clone();
                    double last = solution[tap];
                    for (int k = 1; k * StageTrials.FrameSeconds <= WindowReach; k++)
                    {
                        double s = solution[tap] + direction * k * StageTrials.FrameSeconds;
                        if (s < 0) break;
                        seconds[tap] = (float)s;
                        if (!Passes(seconds, true)) break;
                        last = s;
                    }
                    return last;
                }
                // The window runs from the earliest to the latest passing frame, plus the frame the latest stands for.
                windows[tap] = (Edge(-1), Edge(+1) + StageTrials.FrameSeconds);
            }
        }
        return (passes, atOnceFails, windows, never, trials.Stage.Name, trials.Taps, solution, kinds);
    }

    private (double Share, int NeverEnded) MeasureRandom(StageTrials trials, bool slow)
    {
        var random = new Random(trials.StageId * 7919);
        int passed = 0, never = 0;
        var seconds = new float[trials.Taps];
        for (int n = 0; n < RandomSequences; n++)
        {
            for (int i = 0; i < seconds.Length; i++) seconds[i] = (float)(random.NextDouble() * RandomRange);
            var outcome = trials.Attempt(seconds, syncs: false, slow);
            if (outcome == Outcome.Passed) passed++;
            if (outcome == Outcome.NeverEnded) never++;
        }
        return ((double)passed / RandomSequences, never);
    }
}
