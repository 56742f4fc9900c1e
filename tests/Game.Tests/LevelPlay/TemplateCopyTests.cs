using Core;
using Engine;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>
/// Guards the copy rule: however a stage is played, a copy of one of its templates starts exactly as a copy made before
/// any play — nothing play sets on the copies reaches the template through a shared object or a copied field.
/// </summary>
public sealed class TemplateCopyTests
{
    [Fact]
    public async Task After_every_stage_is_played_copies_of_its_templates_start_fresh()
    {
        using var game = new Game.Tests.Flow.GameRig();
        await game.Loaded();
        var stages = game.Host.Scene.FindObjectsOfType<Level>(includeInactive: true);
        var templates = stages.SelectMany(TemplatesOf).Distinct().ToArray();
        var before = templates.Select(Fresh).ToArray();

        foreach (var stage in stages)
        {
            // Once as solved, which releases the ball onto the finished course, and once tapped as fast as possible,
            // which fails most stages: the outcomes touch the ball's body, its fire and the markers. Each is played as
            // the first stage of a map, through the map manager.
            int map = Array.FindIndex(game.Map.MapData!, m => m.levels[0] == stage.ID);
            PlayFirstStage(game, map, () => game.PlaySolution(stage));
            PlayFirstStage(game, map, () => { while (stage.IsStarted) { game.Host.Tap(Game.Tests.Flow.GameRig.TapPoint); game.Host.Step(2); } });
        }

        for (int i = 0; i < templates.Length; i++)
        {
            var after = Fresh(templates[i]);
            Assert.True(before[i] == after, $"A copy of template '{templates[i].Name}' no longer starts fresh: {FirstDifference(before[i], after)}");
        }
    }

    private static void PlayFirstStage(Game.Tests.Flow.GameRig game, int map, Action play)
    {
        game.Ui.OnPlay(map);
        var stage = game.Map.LevelList[0];
        game.Host.Until($"{stage.Name} starts", () => stage.IsStarted, 2);
        play();
        game.Host.Until($"{stage.Name} has an outcome", () => game.Ingame.ResultShown || game.Map.LevelIndex > 0, 15);
    }

    private static string FirstDifference(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] == b[i]) continue;
            int at = 0;
            while (at < a[i].Length && at < b[i].Length && a[i][at] == b[i][at]) at++;
            int from = Math.Max(0, at - 120);
            string Cut(string line) => line[from..Math.Min(line.Length, at + 80)];
            return $"line {i + 1} was\n  …{Cut(a[i])}\nand is now\n  …{Cut(b[i])}";
        }
        return "the trees differ in length";
    }

    private static IEnumerable<GameObject> TemplatesOf(Level stage)
    {
        yield return stage.Get<Contestor>("m_contestorPrefab").GameObject;
        yield return stage.Get<UIInstructionManager>("m_instructionManager").Get<UIStepInstruction>("m_uiInstructionPrefab").GameObject;
    }

    /// <summary>The state of a new detached copy of <paramref name="template"/>.</summary>
    private static string Fresh(GameObject template)
    {
        Assert.Null(template.Scene);
        var copy = EngineObject.Instantiate(template, null);
        var state = StateDump.Of(copy);
        EngineObject.Destroy(copy);
        return state;
    }
}
