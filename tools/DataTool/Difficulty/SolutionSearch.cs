using System.Globalization;

namespace DataTool.Difficulty;

/// <summary>
/// Finds a solution for a new stage, or centres an authored one: the tap times whose taps each stand as far as can be
/// from the edges of their pass windows. One or two taps are searched on a grid of tenths of a second; more start
/// from the authored times. Then each tap is moved to the middle of its window, the others at theirs, until it settles.
/// </summary>
public static class SolutionSearch
{
    private const double GridStep = 0.1;
    private const double GridReach = 2.5;

    public static string Run(string content, int stageId)
    {
        using var trials = new StageTrials(content, stageId);
        int n = trials.Taps;
        var current = trials.Solution?.TapSeconds.ToArray() ?? new float[n];
        bool Passes(float[] s) => trials.Attempt(s, syncs: true) == Outcome.Passed;

        if (n <= 2)
        {
            double step = n == 1 ? GridStep / 4 : GridStep;
            int cells = (int)(GridReach / step);
            var pass = new bool[cells + 1, n == 2 ? cells + 1 : 1];
            for (int a = 0; a <= cells; a++)
                for (int b = 0; b < pass.GetLength(1); b++)
                    pass[a, b] = Passes(n == 2 ? [(float)(a * step), (float)(b * step)] : [(float)(a * step)]);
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
            if (best == int.MinValue) return "no passing cell on the grid";
        }
        if (!Passes(current)) return "the starting times do not pass";
        for (int round = 0; round < 3; round++)
        {
            for (int tap = 0; tap < n; tap++)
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
                        if (!Passes(s)) break;
                        last = t;
                    }
                    return last;
                }
                current[tap] = (float)Math.Round((Edge(-1) + Edge(+1)) / 2, 3);
            }
        }
        return string.Join(", ", current.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
    }
}
