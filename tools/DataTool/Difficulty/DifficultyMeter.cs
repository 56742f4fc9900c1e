using System.Collections.Concurrent;

namespace DataTool.Difficulty;

/// <summary>
/// Plays every stage of the game's scene headless and measures how hard it is: whether its authored solution passes
/// (three times in a row, and again after a failed attempt), whether fast taps fail, the pass window of each tap and how
/// much each tap matters, how often a person who watches the pieces passes it (tapping each at its solution time with a
/// Gaussian error), with and without the slow-down, and the share of random tap sequences that pass.
/// </summary>
/// <remarks>
/// Stages are measured in parallel, each part of a stage on a host of its own, and every part draws from a generator
/// seeded by the stage and the part: the same content gives the same table on every run, whether every stage is
/// measured or one.
/// </remarks>
public sealed class DifficultyMeter
{
    /// <summary>A person's timing errors, in seconds (one standard deviation).</summary>
    public static readonly double[] Sigmas = [0.05, 0.08];

    /// <summary>Enough tries that a pass rate stands within about a point and a half of its true value.</summary>
    public const int DefaultTries = 1000;

    /// <summary>A random player waits a time drawn evenly from one of these ranges before each tap, the first counted
    /// from the start.</summary>
    public static readonly (double From, double To)[] RandomRanges = [(0, 1.5), (0.15, 3)];

    public const int DefaultSequences = 500;

    /// <summary>The shortest wait between two taps of a player tapping as fast as possible: a press and its release.</summary>
    public const double AtOnce = 2 * StageTrials.FrameSeconds;

    /// <summary>Taps that all come within this of each other are fast taps, which never pass.</summary>
    public const double FastReach = 0.2;

    /// <summary>A fast sequence must fail this many attempts in a row: what a stage carries from one attempt to the next
    /// (a spike's strokes) takes every phase it can over them.</summary>
    public const int FastRepeats = 8;

    /// <summary>The first fast tap comes this long after the start (besides the spacing itself, the start counting as a
    /// tap); on a one-tap stage only the spacing counts.</summary>
    public static readonly double[] FastLeads = [0.5, 1.0, 1.5];

    /// <summary>A tap's relevance sweeps its seconds from 0 to this, a step every <see cref="RelevanceStep"/>.</summary>
    public const double RelevanceReach = 4.0;
    public const double RelevanceStep = 2 * StageTrials.FrameSeconds;

    /// <summary>A window is not searched further than this from its solution time.</summary>
    public const double WindowReach = 1.5;

    private enum Part { Slowed0, Slowed1, Person0, Person1, Solution, Random0, Random0Slowed, Random1, Random1Slowed }

    private readonly string _content;

    public DifficultyMeter(string content, int tries = DefaultTries, int randomSequences = DefaultSequences)
    {
        _content = content;
        Tries = tries;
        RandomSequences = randomSequences;
    }

    public int Tries { get; }

    public int RandomSequences { get; }

    /// <summary>The ids of the scene's stages, in the scene's order.</summary>
    public IReadOnlyList<int> StageIds()
    {
        using var trials = new StageTrials(_content, 0);
        return trials.AllStageIds;
    }

    /// <summary>Measures the given stages (every stage when null), in parallel; the figures come in the given order.</summary>
    /// <param name="people">Whether to play the person and the random sequences too (the slow part); without, only the
    /// solution, its windows, the fast taps and the relevance are measured.</param>
    public IReadOnlyList<StageFigures> Measure(IReadOnlyList<int>? ids = null, bool people = true, Action<string>? progress = null)
    {
        ids ??= StageIds();
        var parts = people ? Enum.GetValues<Part>() : [Part.Solution];
        var results = new ConcurrentDictionary<(int, Part), object>();
        // The longest parts first, one job at a time to each thread, so that no thread is left with a long tail.
        var jobs = parts.SelectMany(p => Enumerable.Range(0, ids.Count).Select(i => (Stage: i, Part: p))).ToArray();
        Parallel.ForEach(Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
            {
                using var trials = new StageTrials(_content, ids[job.Stage]);
                results[(job.Stage, job.Part)] = Play(trials, job.Part);
                progress?.Invoke($"stage {ids[job.Stage]}: {job.Part} done");
            });

        var stages = new StageFigures[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            var s = (StageFigures)results[(i, Part.Solution)];
            T? Of<T>(Part p) where T : class => results.TryGetValue((i, p), out var r) ? (T)r : null;
            if (people)
            {
                var person = new[] { Of<Rate>(Part.Person0)!, Of<Rate>(Part.Person1)! };
                var slowed = new[] { Of<Slowed>(Part.Slowed0)!, Of<Slowed>(Part.Slowed1)! };
                var random = new[] { Of<Rate>(Part.Random0)!, Of<Rate>(Part.Random1)! };
                var randomSlowed = new[] { Of<Rate>(Part.Random0Slowed)!, Of<Rate>(Part.Random1Slowed)! };
                s = s with
                {
                    Person = person.Select(r => r.Share).ToArray(),
                    SlowedSolution = slowed[0].Solution,
                    PersonSlowed = slowed.Select(r => r.Rate.Share).ToArray(),
                    Random = random.Select(r => r.Share).ToArray(),
                    RandomSlowed = randomSlowed.Select(r => r.Share).ToArray(),
                    NeverEnded = s.NeverEnded + person.Concat(random).Concat(randomSlowed).Sum(r => r.NeverEnded) + slowed.Sum(r => r.Rate.NeverEnded),
                };
            }
            stages[i] = s;
        }
        return stages;
    }

    private sealed record Rate(double Share, int NeverEnded);

    private sealed record Slowed(float[] Solution, Rate Rate);

    private object Play(StageTrials trials, Part part)
    {
        var random = new Random(trials.StageId * 7919 + (int)part * 104_729);
        switch (part)
        {
            case Part.Solution: return MeasureSolution(trials);
            case Part.Person0 or Part.Person1:
            {
                var solution = trials.Solution?.TapSeconds.ToArray();
                return solution is null ? new Rate(0, 0) : Person(trials, solution, Sigmas[part == Part.Person0 ? 0 : 1], slow: false, random);
            }
            case Part.Slowed0 or Part.Slowed1:
            {
                // Both parts find the slowed solution the same way on a fresh host, so they tap at the same times.
                var solution = trials.Solution is null ? null : SolutionSearch.Slowed(trials);
                return solution is null ? new Slowed([], new Rate(0, 0))
                    : new Slowed(solution, Person(trials, solution, Sigmas[part == Part.Slowed0 ? 0 : 1], slow: true, random));
            }
            default:
            {
                var (from, to) = RandomRanges[part is Part.Random0 or Part.Random0Slowed ? 0 : 1];
                bool slow = part is Part.Random0Slowed or Part.Random1Slowed;
                int passed = 0, never = 0;
                var seconds = new float[trials.Taps];
                for (int n = 0; n < RandomSequences; n++)
                {
                    for (int i = 0; i < seconds.Length; i++) seconds[i] = (float)(from + random.NextDouble() * (to - from));
                    Count(trials.Attempt(seconds, syncs: false, slow), ref passed, ref never);
                }
                return new Rate((double)passed / RandomSequences, never);
            }
        }
    }

    /// <summary>A person who watches each piece and taps it when it reaches its solution pose, off by a Gaussian error:
    /// each wait (from the tap before, or from the piece's arrival where the solution syncs it) is the solution's plus
    /// the error, never below nothing.</summary>
    private Rate Person(StageTrials trials, float[] solution, double sigma, bool slow, Random random)
    {
        int passed = 0, never = 0;
        var seconds = new float[solution.Length];
        for (int n = 0; n < Tries; n++)
        {
            for (int i = 0; i < seconds.Length; i++) seconds[i] = (float)Math.Max(0, solution[i] + sigma * Gaussian(random));
            Count(trials.Attempt(seconds, syncs: true, slow), ref passed, ref never);
        }
        return new Rate((double)passed / Tries, never);
    }

    private static double Gaussian(Random random)
    {
        double u = 1 - random.NextDouble(), v = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    private static void Count(Outcome outcome, ref int passed, ref int never)
    {
        if (outcome == Outcome.Passed) passed++;
        else if (outcome == Outcome.NeverEnded) never++;
    }

    private static StageFigures MeasureSolution(StageTrials trials)
    {
        var kinds = StageKinds.Of(trials.Stage);
        int never = 0;
        bool Passes(IReadOnlyList<float> seconds, bool syncs)
        {
            var outcome = trials.Attempt(seconds, syncs);
            if (outcome == Outcome.NeverEnded) never++;
            return outcome == Outcome.Passed;
        }

        var figures = new StageFigures { Id = trials.StageId, Name = trials.Stage.Name, Taps = trials.Taps, Kinds = kinds };
        string? fast = FastPass(trials.Taps, seconds => Passes(seconds, false));
        if (trials.Solution is null) return figures with { FastPass = fast, NeverEnded = never };
        var solution = trials.Solution.TapSeconds.ToArray();
        // Three in a row, then after a failure: a stage passes its solution on every attempt, not every other one.
        bool passes = Passes(solution, true) && Passes(solution, true) && Passes(solution, true);
        _ = Passes(Enumerable.Repeat((float)AtOnce, trials.Taps).ToArray(), false);     // fails, as fast taps do
        passes &= Passes(solution, true);
        var windows = new (double, double)[solution.Length];
        var relevance = new double[solution.Length];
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
            for (int tap = 0; tap < solution.Length; tap++)
            {
                var seconds = (float[])solution.Clone();
                int passed = 0, swept = 0;
                for (int k = 0; k * RelevanceStep <= RelevanceReach + 1e-9; k++, swept++)
                {
                    seconds[tap] = (float)(k * RelevanceStep);
                    if (Passes(seconds, true)) passed++;
                }
                relevance[tap] = (double)passed / swept;
            }
        }
        return figures with
        {
            Solution = solution,
            SolutionPasses = passes,
            Windows = windows,
            Relevance = relevance,
            FastPass = fast,
            NeverEnded = never,
        };
    }

    /// <summary>Fast taps: every spacing from a press and release to <see cref="FastReach"/>, the first tap that
    /// spacing after the start or after each of <see cref="FastLeads"/>, each sequence <see cref="FastRepeats"/>
    /// times in a row. The first that passes, or null.</summary>
    private static string? FastPass(int taps, Func<float[], bool> passes)
    {
        for (int frames = 2; frames * StageTrials.FrameSeconds <= FastReach + 1e-9; frames++)
        {
            float spacing = (float)(frames * StageTrials.FrameSeconds);
            foreach (double lead in taps > 1 ? FastLeads.Prepend(spacing) : [spacing])
            {
                var seconds = Enumerable.Repeat(spacing, taps).ToArray();
                seconds[0] = (float)lead;
                for (int attempt = 1; attempt <= FastRepeats; attempt++)
                    if (passes(seconds))
                        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"{spacing:F3} s apart from {lead:F2} s, attempt {attempt}");
            }
        }
        return null;
    }
}
