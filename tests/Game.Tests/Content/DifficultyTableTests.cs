using Core;
using DataTool.Difficulty;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Content;

/// <summary>
/// The difficulty table of the content's README against the bundled content, measured again by the data tool's meter
/// (the windows; the random shares take longer and are only read), and the rules the table is checked by.
/// </summary>
public sealed class DifficultyTableTests
{
    private static readonly string Readme = Path.Combine(StageScene.ContentFolder(), "README.md");

    [Fact]
    public void The_readme_table_is_the_meters_measure_of_the_bundled_stages_and_maps_and_breaks_no_rule()
    {
        var markdown = File.ReadAllText(Readme);
        var rows = DifficultyTable.ReadStageRows(markdown);
        var measured = new DifficultyMeter(StageScene.ContentFolder()).Measure(randomShares: false);
        Assert.True(DocumentReader.TryReadMapDocument(BundledDocuments.MapText, out var maps, out _));

        Assert.Equal(measured.Select(s => s.Id).Order(), rows.Keys.Order());
        foreach (var stage in measured)
            Assert.True(Math.Abs(rows[stage.Id].Window - stage.NarrowestWindow) <= 0.02,
                $"stage {stage.Id}: the table says {rows[stage.Id].Window} s, the meter {stage.NarrowestWindow:F3} s: regenerate the table");
        // From here on each stage is as the table has it, within a frame of the meter (its windows may move by a frame
        // from one run to the next on a busy machine); the shares take too long to measure here.
        var tabled = measured.Select(s => s with
        {
            Windows = [(0.0, rows[s.Id].Window)],
            RandomShare = rows[s.Id].Random,
            SlowShare = rows[s.Id].Slow,
        }).ToArray();
        // The maps' part of the table is what the document holds, in its order.
        string Maps(string text) => text[text.IndexOf("| map |", StringComparison.Ordinal)..text.IndexOf(DifficultyTable.End, StringComparison.Ordinal)];
        Assert.Equal(Maps(DifficultyTable.Markdown(tabled, maps.map, 0)), Maps(markdown));
        var problems = DifficultyTable.Problems(tabled, maps.map);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string, string[][], float[], string?> Introductions => new()
    {
        // name, per stage (ids from 1) the kinds on it, its narrowest window; one map per stage in id order; a problem
        { "one new kind a stage", [["bar"], ["bar", "lift"], ["lift", "spike"]], [0.6f, 0.3f, 0.2f], null },
        { "a prop comes with the obstacle it serves", [["bar"], ["cut and drop", "diamond sword", "sheep hole"]], [0.6f, 0.3f], null },
        { "the lever ball comes with the crate that knocks it", [["bar"], ["bar", "appear slide drop", "lever ball"]], [0.6f, 0.3f], null },
        { "two new kinds on one stage", [["bar"], ["lift", "spike"]], [0.6f, 0.3f], "brings in lift and spike together" },
        { "a kind brought in on a demanding stage", [["bar"], ["bar", "lift"]], [0.6f, 0.1f], "introduces lift with a window of 0.100 s" },
    };

    [Theory]
    [MemberData(nameof(Introductions))]
    public void Each_kind_comes_in_alone_on_a_stage_that_is_not_demanding(string name, string[][] kinds, float[] windows, string? problem)
    {
        var stages = kinds.Select((k, i) => new StageFigures(i + 1, $"Stage {i + 1}", 1, [1f], true, true, [(1.0, 1.0 + windows[i])], 0.1, 0.3, 0, k)).ToArray();
        var maps = stages.Select(s => new MapData { name = $"Map {s.Id}", levels = [s.Id] }).ToArray();
        var found = DifficultyTable.Problems(stages, maps).Where(p => p.Contains("brings in", StringComparison.Ordinal) || p.Contains("introduces", StringComparison.Ordinal)).ToArray();
        if (problem is null) Assert.True(found.Length == 0, $"{name}: {string.Join("; ", found)}");
        else Assert.Contains(found, p => p.Contains(problem, StringComparison.Ordinal));
    }

    public static TheoryData<string, float[][], int[][], string?> Rules => new()
    {
        // name, per stage (ids from 1) its taps' windows in seconds (no solution when empty), the maps' stages, a problem
        { "in order", [[0.6f], [0.2f], [0.1f]], [[1], [1], [1], [1, 2], [2], [2, 3], [3], [3]], null },
        { "a breather within its allowance", [[0.6f], [0.2f], [0.1f]], [[1], [1], [1], [3], [2], [3], [3], [3]], null },
        { "a breather beyond its allowance", [[0.6f], [0.3f], [0.1f]], [[1], [1], [1], [3], [2], [3], [3], [3]], "out of order" },
        { "a stage without a solution", [[0.6f], [], [0.1f]], [[1], [1], [1], [2], [3], [3], [3]], "has no authored solution" },
        { "a first map that is not forgiving", [[0.6f], [0.2f], [0.1f]], [[1], [2], [1], [2], [3], [3], [3]], "among the first" },
        { "a last map that is not demanding", [[0.6f], [0.2f], [0.1f]], [[1], [1], [1], [2], [3], [2], [3]], "among the last" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_rules_catch_a_stage_without_a_solution_and_a_map_out_of_order(string name, float[][] windows, int[][] maps, string? problem)
    {
        var stages = windows.Select((w, i) => new StageFigures(i + 1, $"Stage {i + 1}", Math.Max(w.Length, 1), w.Select(_ => 1f).ToArray(),
            w.Length > 0, true, w.Select(x => (1.0, 1.0 + x)).ToArray(), 0.1, 0.3, 0)).ToArray();
        var mapData = maps.Select((m, i) => new MapData { name = $"Map {i}", levels = m }).ToArray();
        var found = DifficultyTable.Problems(stages, mapData);
        if (problem is null) Assert.True(found.Count == 0, $"{name}: {string.Join("; ", found)}");
        else Assert.Contains(found, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
