using System.Globalization;

namespace DataTool.Difficulty;

/// <summary>
/// Finds a solution for a new stage, or centres an authored one: the tap times whose taps each stand as far as can be
/// from the edges of their pass windows. One or two taps are searched on a grid of tenths of a second; more start
/// from the authored times. Then each tap is moved to the middle of its window, the others at theirs, until it settles.
/// With the slow-down on, the search starts from the authored times stretched.
/// </summary>
public static class SolutionSearch
{
    private const double GridStep = 0.1;
    private const double GridReach = 2.5;
    private const double SlowedGridReach = 3.0;
    private static readonly float[] Stretches = [1.5f, 1.25f, 2f, 1f, 2.5f, 3f];

    public static string Run(string content, int stageId, bool slow = false)
    {
        using var trials = new StageTrials(content, stageId);
        var found = slow ? Slowed(trials) : Search(trials, slow: false, trials.Solution?.TapSeconds.ToArray() ?? new float[trials.Taps], GridReach);
        return found is null ? "no passing times found" : string.Join(", ", found.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
    }

    /// <summary>The slowed solution of a stage with an authored one: the authored times stretched, each by how much
    /// slower its piece moves, else by one factor; else, each tap swept over its seconds with the others stretched
    /// (or the grid, for one or two taps); then centred. Null when nothing passes.</summary>
    public static float[]? Slowed(StageTrials trials)
    {
        var authored = trials.Solution!.TapSeconds.ToArray();
        trials.Attempt(authored, syncs: true);
        var speeds = trials.Stage.Obstacles.Select(o => o.BaseSpeed).ToArray();
        trials.Attempt(authored, syncs: true, slow: true);
        var slowSpeeds = trials.Stage.Obstacles.Select(o => o.BaseSpeed).ToArray();
        var candidates = new List<float[]>
        {
            authored.Select((t, i) => (float)Math.Round(t * (slowSpeeds[i] > 0 ? Math.Max(speeds[i] / slowSpeeds[i], 1) : 1), 3)).ToArray(),
        };
        candidates.AddRange(Stretches.Select(stretch => authored.Select(t => (float)Math.Round(t * stretch, 3)).ToArray()));
        foreach (var start in candidates)
            if (Passes(trials, start, slow: true)) return Centre(trials, start, slow: true);
        if (trials.Taps <= 2) return Search(trials, slow: true, null, SlowedGridReach);
        foreach (var start in candidates.Take(2))
            for (int tap = 0; tap < start.Length; tap++)
            {
                var s = (float[])start.Clone();
                var passing = new List<float>();
                for (int k = 0; k * StageTrials.FrameSeconds * 3 <= SlowedGridReach; k++)
                {
                    s[tap] = (float)Math.Round(k * StageTrials.FrameSeconds * 3, 3);
                    if (Passes(trials, s, slow: true)) passing.Add(s[tap]);
                }
                if (passing.Count == 0) continue;
                s[tap] = passing[passing.Count / 2];
                if (Passes(trials, s, slow: true)) return Centre(trials, s, slow: true);
            }
        return null;
    }

    private static bool Passes(StageTrials trials, float[] seconds, bool slow) => trials.Attempt(seconds, syncs: true, slow) == Outcome.Passed;

    private static float[]? Search(StageTrials trials, bool slow, float[]? current, double reach)
    {
        int n = trials.Taps;
        if (n <= 2)
        {
            double step = n == 1 ? GridStep / 4 : GridStep;
            int cells = (int)(reach / step);
            var pass = new bool[cells + 1, n == 2 ? cells + 1 : 1];
            for (int a = 0; a <= cells; a++)
                for (int b = 0; b < pass.GetLength(1); b++)
                    pass[a, b] = Passes(trials, n == 2 ? [(float)(a * step), (float)(b * step)] : [(float)(a * step)], slow);
            int best = int.MinValue;
            for (int a = 0; a <= cells; a++)
                for (int b = 0; b < pass.GetLength(1); b++)
                {
                    if (!pass[a, b]) continue;
                    int Run(int da, int db) { int k = 0; while (a + da * (k + 1) is >= 0 && a + da * (k + 1) <= cells && b + db * (k + 1) >= 0 && b + db * (k + 1) < pass.GetLength(1) && pass[a + da * (k + 1), b + db * (k + 1)]) k++; return k; }
                    int score = Math.Min(Run(1, 0), Run(-1, 0));
                    if (n == 2) score = Math.Min(score, Math.Min(Run(0, 1), Run(0, -1)));
                    score = score * 100 - a - b;                        // the earliest of equally safe cells
                    if (score > best) { best = score; current = n == 2 ? [(float)(a * step), (float)(b * step)] : [(float)(a * step)]; }
                }
            if (best == int.MinValue) return null;
        }
        if (current is null || !Passes(trials, current, slow)) return null;
        return Centre(trials, current, slow);
    }

    /// <summary>Moves each tap to the middle of its passing run, the others where they stand, three rounds over.</summary>
    private static float[] Centre(StageTrials trials, float[] start, bool slow)
    {
        var current = (float[])start.Clone();
        for (int round = 0; round < 3; round++)
        {
            for (int tap = 0; tap < current.Length; tap++)
            {
                double Edge(int direction)
                {
                    var s = (float[])current.Clone();
                    double last = current[tap];
                    for (int k = 1; k * StageTrials.FrameSeconds <= DifficultyMeter.WindowReach; k++)
                    {
                        double t = current[tap] + direction * k * StageTrials.FrameSeconds;
                        if (t < 0) break;
                        s[tap] = (float)t;
                        if (!Passes(trials, s, slow)) break;
                        last = t;
                    }
                    return last;
                }
                current[tap] = (float)Math.Round((Edge(-1) + Edge(+1)) / 2, 3);
            }
        }
        return current;
    }
}
