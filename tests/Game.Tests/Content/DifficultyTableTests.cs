using Core;
using DataTool.Difficulty;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Content;

/// <summary>
/// The difficulty table of the content's README against the bundled content, measured again by the data tool's meter
/// (the solution's part: windows, relevance, fast taps; a person's and the random shares take minutes and are read from
/// the table), and the rules the table is checked by.
/// </summary>
public sealed class DifficultyTableTests
{
    private static readonly string Readme = Path.Combine(StageScene.ContentFolder(), "README.md");

    [Fact]
    public void The_readme_table_is_the_meters_measure_of_the_bundled_stages_and_maps_and_breaks_no_rule()
    {
        var markdown = File.ReadAllText(Readme);
        var rows = DifficultyTable.ReadStageRows(markdown);
        var measured = new DifficultyMeter(StageScene.ContentFolder()).Measure(people: false);
        Assert.True(DocumentReader.TryReadMapDocument(BundledDocuments.MapText, out var maps, out _));

        Assert.Equal(measured.Select(s => s.Id).Order(), rows.Keys.Order());
        // The meter repeats itself exactly: what it measures again is what the table says, to the last digit.
        foreach (var stage in measured)
            Assert.True(DifficultyTable.SolutionCells(stage).SequenceEqual(DifficultyTable.SolutionCells(rows[stage.Id])),
                $"stage {stage.Id}: the table says [{string.Join(" | ", DifficultyTable.SolutionCells(rows[stage.Id]))}], the meter [{string.Join(" | ", DifficultyTable.SolutionCells(stage))}]: regenerate the table");

        // Attempts without an outcome are counted over every part, so the table's count stands.
        var tabled = measured.Select(s => rows[s.Id] with { Name = s.Name, Kinds = s.Kinds }).ToArray();
        var problems = DifficultyTable.Problems(tabled, maps.map);
        // The maps, what each stage brings in and the rules broken are what the table's own figures give.
        string Generated(string text) => text[text.IndexOf(DifficultyTable.Begin, StringComparison.Ordinal)..(text.IndexOf(DifficultyTable.End, StringComparison.Ordinal) + DifficultyTable.End.Length)];
        Assert.Equal(DifficultyTable.Markdown(tabled, maps.map, DifficultyMeter.DefaultTries, DifficultyMeter.DefaultSequences, problems), Generated(markdown));

        Assert.True(problems.Count == 0, "rules broken:\n" + string.Join("\n", problems.Select(p => p.Key + ": " + p.Text)));
    }

    private static StageFigures Stage(int id, double person05, double person08, double slowed08 = 1, string[]? kinds = null,
        double[]? relevance = null, string? fast = null) => new()
        {
            Id = id, Name = $"Stage {id}", Taps = 1, Solution = [1f], SolutionPasses = true, Windows = [(0.9, 1.1)],
            Relevance = relevance ?? [0.2], FastPass = fast, Person = [person05, person08], PersonSlowed = [1, slowed08],
            Kinds = kinds ?? ["ball"],
        };

    /// <summary>41 maps of one stage each, a stage per map, passing at the curve's rates (σ 0.05; σ 0.08 a little more).</summary>
    private static (StageFigures[] Stages, MapData[] Maps) Curve(Func<int, double, double>? change = null)
    {
        var stages = Enumerable.Range(0, DifficultyTable.MapCount).Select(i =>
        {
            double rate = 1 - 0.0175 * i;                        // from 100% down to 30% in steps of under two points
            rate = change?.Invoke(i, rate) ?? rate;
            return Stage(i + 1, rate, Math.Min(1, rate + 0.05));
        }).ToArray();
        return (stages, stages.Select(s => new MapData { name = $"Map {s.Id - 1}", levels = [s.Id] }).ToArray());
    }

    public static TheoryData<string, Func<int, double, double>?, string?> Curves => new()
    {
        // name, the change to a gentle curve (map index, its rate → the new rate), the rule broken ("rule: subject")
        { "a gentle curve", null, null },
        { "a breather, and another four maps on", (i, r) => r + Bump(i, 10) + Bump(i, 14), null },
        { "a map much harder than the one before", (i, r) => i >= 20 ? r - 0.16 : r, "gentle curve: map 20" },
        { "two breathers three maps apart", (i, r) => r + Bump(i, 10) + Bump(i, 13), "breathers: map 13" },
        { "a last map too easy", (i, r) => i == 40 ? 0.41 : r, "last maps: map 40" },
        { "a last map too hard", (i, r) => i == 39 ? 0.14 : i == 40 ? 0.15 : r, "last maps: map 39" },
        { "an earlier map below the last", (i, r) => i == 25 ? 0.29 : r, "below the last: map 25" },
        { "a first map that is not forgiving", (i, r) => i == 2 ? 0.85 : r, "first maps: map 2" },
    };

    /// <summary>A breather at map <paramref name="at"/>: 12 points easier, then back to the curve over two maps.</summary>
    private static double Bump(int i, int at) => i == at ? 0.12 : i == at + 1 ? 0.06 : 0;

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_map_curve_falls_gently_with_spaced_breathers_to_demanding_last_maps(string name, Func<int, double, double>? change, string? broken)
    {
        var (stages, maps) = Curve(change);
        var found = DifficultyTable.Problems(stages, maps).Select(p => p.Key).ToArray();
        if (broken is null) Assert.True(found.Length == 0, $"{name}: {string.Join("; ", found)}");
        else Assert.Contains(broken, found);
    }

    public static TheoryData<string, StageFigures, string?> StageRules => new()
    {
        // name, stage 21 (map 20) of a gentle curve replaced by this one, the rule broken
        { "a tap that matters", Stage(21, 0.65, 0.99, relevance: [0.6]), null },
        { "a tap that does not matter", Stage(21, 0.65, 0.99, relevance: [0.3, 0.61]), "relevance: stage 21 tap 2" },
        { "fast taps pass", Stage(21, 0.65, 0.99, fast: "0.050 s apart from 0.05 s, attempt 3"), "fast taps: stage 21" },
        { "the slow-down gains 1.5×", Stage(21, 0.65, 0.5, slowed08: 0.75), null },
        { "the slow-down gains less", Stage(21, 0.65, 0.5, slowed08: 0.74), "slow-down: stage 21" },
        { "a slowed stage passing 90%", Stage(21, 0.65, 0.89, slowed08: 0.9), null },
        { "a new thing on an easy stage", Stage(21, 0.65, 0.85, kinds: ["lift"]), null },
        { "a new thing on a hard stage", Stage(21, 0.65, 0.84, kinds: ["lift"]), "introduction: stage 21" },
        { "two new things at once", Stage(21, 0.65, 0.99, kinds: ["lift", "spike"]), "one new thing: stage 21" },
        { "a prop with what it serves", Stage(21, 0.65, 0.99, kinds: ["cut and drop", "diamond sword", "sheep hole"]), null },
        { "the lever ball with its crate", Stage(21, 0.65, 0.99, kinds: ["appear slide drop", "lever ball"]), null },
        { "no solution", Stage(21, 0.65, 0.99) with { Solution = [], SolutionPasses = false }, "solution: stage 21" },
    };

    [Theory]
    [MemberData(nameof(StageRules))]
    public void Each_stage_needs_its_taps_resists_fast_taps_gains_by_the_slow_down_and_brings_in_one_easy_thing(string name, StageFigures stage, string? broken)
    {
        var (stages, maps) = Curve();
        stages[20] = stage with { Taps = Math.Max(stage.Relevance.Count, 1) };
        var found = DifficultyTable.Problems(stages, maps).Select(p => p.Key).ToArray();
        if (broken is null) Assert.True(found.Length == 0, $"{name}: {string.Join("; ", found)}");
        else Assert.Contains(broken, found);
    }

    [Fact]
    public void The_last_maps_each_bring_a_stage_not_met_before_and_the_maps_and_stages_are_counted()
    {
        var (stages, maps) = Curve();
        maps[35] = new MapData { name = "Again", levels = [3, 4] };
        var found = DifficultyTable.Problems(stages[..39], maps[..40]).Select(p => p.Key).ToArray();
        Assert.Contains("fresh stages: map 35", found);
        Assert.DoesNotContain("fresh stages: map 36", found);
        Assert.Contains("maps: count", found);
        Assert.Contains("stages: count", found);
    }

    [Fact]
    public void A_table_reads_back_as_the_figures_it_was_written_from()
    {
        var stage = Stage(7, 0.912, 0.5, slowed08: 0.8, relevance: [0.25, 0.5], fast: "0.033 s apart from 0.50 s, attempt 2") with
        {
            Taps = 2,
            Solution = [0.4f, 0.25f],
            Windows = [(0.3, 0.55), (0.1, 0.4)],
            SlowedSolution = [0.6f, 0.4f],
            Random = [0.1, 0.2],
            RandomSlowed = [0.3, 0.4],
            NeverEnded = 2,
        };
        var row = DifficultyTable.ReadStageRows(DifficultyTable.Markdown([stage], [], 10, 10))[7];
        Assert.Equal(DifficultyTable.SolutionCells(stage), DifficultyTable.SolutionCells(row));
        double[] Figures(StageFigures s) => [.. s.Person, .. s.PersonSlowed, .. s.SlowedSolution.Select(t => (double)t), .. s.Random, .. s.RandomSlowed];
        Assert.Equal(Figures(stage), Figures(row), (a, b) => Math.Abs(a - b) < 1e-6);
        Assert.Equal(2, row.NeverEnded);
    }
}
