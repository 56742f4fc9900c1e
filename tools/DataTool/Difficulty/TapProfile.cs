using System.Text;

namespace DataTool.Difficulty;

/// <summary>
/// A designer's view of one stage: for each tap, a line of outcomes over the seconds before it (the other taps at their
/// solution times), with and without the slow-down, so the pass regions of a new stage and their reach can be seen.
/// </summary>
public static class TapProfile
{
    public const double Step = 0.05;
    public const double Reach = DifficultyMeter.RelevanceReach;

    /// <summary>One line per tap and mode: '#' passes, '.' fails, '?' never ends; a mark every half second.</summary>
    /// <param name="slowSeconds">The other taps' seconds for the slowed lines (a slowed stage passes at other times
    /// than its solution); the meter's slowed solution when null (the authored one when none is found).</param>
    public static string Of(string content, int stageId, IReadOnlyList<float>? slowSeconds = null)
    {
        using var trials = new StageTrials(content, stageId);
        var solution = trials.Solution?.TapSeconds.ToArray() ?? new float[trials.Taps];
        if (slowSeconds is not null && slowSeconds.Count != trials.Taps)
            throw new ArgumentException($"stage {stageId} has {trials.Taps} taps, not {slowSeconds.Count}", nameof(slowSeconds));
        slowSeconds ??= trials.Solution is null ? null : SolutionSearch.Slowed(trials);
        var text = new StringBuilder();
        text.Append("seconds ").AppendLine(Ruler());
        foreach (bool slow in new[] { false, true })
        {
            for (int tap = 0; tap < trials.Taps; tap++)
            {
                var line = new StringBuilder();
                for (int k = 0; k * Step <= Reach + 1e-9; k++)
                {
                    var seconds = slow && slowSeconds is not null ? slowSeconds.ToArray() : (float[])solution.Clone();
                    seconds[tap] = (float)(k * Step);
                    line.Append(trials.Attempt(seconds, syncs: true, slow) switch { Outcome.Passed => '#', Outcome.Failed => '.', _ => '?' });
                }
                text.Append(slow ? "slow " : "tap  ").Append(tap).Append("  ").AppendLine(line.ToString());
            }
        }
        return text.ToString();
    }

    private static string Ruler()
    {
        var ruler = new StringBuilder();
        for (int k = 0; k * Step <= Reach + 1e-9; k++) ruler.Append(k % 20 == 0 ? (char)('0' + k / 20) : k % 10 == 0 ? '|' : k % 5 == 0 ? '\'' : ' ');
        return ruler.ToString();
    }
}
