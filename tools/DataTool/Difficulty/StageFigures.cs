namespace DataTool.Difficulty;

/// <summary>What the difficulty meter measured of one stage.</summary>
public sealed record StageFigures
{
    /// <summary>The stage's id.</summary>
    public required int Id { get; init; }

    /// <summary>The stage object's name.</summary>
    public string Name { get; init; } = "";

    /// <summary>Its obstacles, one tap each.</summary>
    public required int Taps { get; init; }

    /// <summary>Its authored seconds before each tap; empty when it has none.</summary>
    public IReadOnlyList<float> Solution { get; init; } = [];

    /// <summary>The authored solution passed on every attempt, also after a failed one.</summary>
    public bool SolutionPasses { get; init; }

    /// <summary>Per tap, the seconds within which it passes with the other taps at their solution times (from, to).</summary>
    public IReadOnlyList<(double From, double To)> Windows { get; init; } = [];

    /// <summary>Per tap, the share of a sweep of its seconds over <see cref="DifficultyMeter.RelevanceReach"/> (the
    /// others at their solution) that passes: near 1, the tap does not matter.</summary>
    public IReadOnlyList<double> Relevance { get; init; } = [];

    /// <summary>The first fast sequence that passed (taps all within <see cref="DifficultyMeter.FastReach"/> of each
    /// other); null when every one failed on every attempt.</summary>
    public string? FastPass { get; init; }

    /// <summary>The seconds before each tap that pass best with the slow-down on (found by the meter); empty when
    /// none was found.</summary>
    public IReadOnlyList<float> SlowedSolution { get; init; } = [];

    /// <summary>A person's pass rate, per <see cref="DifficultyMeter.Sigmas"/>: each tap at its solution time with a
    /// Gaussian error.</summary>
    public IReadOnlyList<double> Person { get; init; } = [];

    /// <summary>The same person with the slow-down on, tapping at the slowed solution.</summary>
    public IReadOnlyList<double> PersonSlowed { get; init; } = [];

    /// <summary>The share of random sequences that pass, per <see cref="DifficultyMeter.RandomRanges"/>.</summary>
    public IReadOnlyList<double> Random { get; init; } = [];

    /// <summary>The same sequences' shares with the slow-down on.</summary>
    public IReadOnlyList<double> RandomSlowed { get; init; } = [];

    /// <summary>Attempts that had no outcome.</summary>
    public int NeverEnded { get; init; }

    /// <summary>What a player meets on it (<see cref="StageKinds"/>).</summary>
    public IReadOnlyList<string>? Kinds { get; init; }

    /// <summary>The narrowest pass window of any tap, in seconds; 0 without a passing solution.</summary>
    public double NarrowestWindow => Windows.Count == 0 || !SolutionPasses ? 0 : Windows.Min(w => w.To - w.From);

    /// <summary>The person's pass rate at σ index <paramref name="sigma"/>; 0 when not measured.</summary>
    public double PersonAt(int sigma) => sigma < Person.Count ? Person[sigma] : 0;

    public double PersonSlowedAt(int sigma) => sigma < PersonSlowed.Count ? PersonSlowed[sigma] : 0;
}
