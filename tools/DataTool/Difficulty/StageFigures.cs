namespace DataTool.Difficulty;

/// <summary>What the difficulty meter measured of one stage.</summary>
/// <param name="Id">The stage's id.</param>
/// <param name="Name">The stage object's name.</param>
/// <param name="Taps">Its obstacles, one tap each.</param>
/// <param name="Solution">Its authored seconds before each tap; empty when it has none.</param>
/// <param name="SolutionPasses">The authored solution passed on every attempt, also after a failed one.</param>
/// <param name="AtOnceFails">Tapping as fast as a player can fails.</param>
/// <param name="Windows">Per tap, the seconds around its solution time within which it passes with the other taps at
/// theirs (from, to: the tap's earliest and latest passing seconds).</param>
/// <param name="RandomShare">The share of random tap sequences that pass.</param>
/// <param name="SlowShare">The same sequences' share with the slow-down on.</param>
/// <param name="NeverEnded">Attempts that had no outcome.</param>
/// <param name="Kinds">What a player meets on it (<see cref="StageKinds"/>).</param>
public sealed record StageFigures(
    int Id,
    string Name,
    int Taps,
    IReadOnlyList<float> Solution,
    bool SolutionPasses,
    bool AtOnceFails,
    IReadOnlyList<(double From, double To)> Windows,
    double RandomShare,
    double SlowShare,
    int NeverEnded,
    IReadOnlyList<string>? Kinds = null)
{
    /// <summary>The narrowest pass window of any tap, in seconds; 0 without a passing solution.</summary>
    public double NarrowestWindow => Windows.Count == 0 || !SolutionPasses ? 0 : Windows.Min(w => w.To - w.From);

    /// <summary>How many times the slow-down multiplies the random share (infinity when it is 0 without it).</summary>
    public double SlowGain => RandomShare == 0 ? (SlowShare > 0 ? double.PositiveInfinity : 1) : SlowShare / RandomShare;
}
