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
    public void After_every_stage_is_played_copies_of_its_templates_start_fresh()
    {
        using var game = new StageScene();
        var templates = game.Runner.Stages.SelectMany(TemplatesOf).Distinct().ToArray();
        var before = templates.Select(Fresh).ToArray();

        for (int i = 0; i < game.Runner.Stages.Count; i++)
        {
            // Once as solved, which releases the ball onto the finished course, and once tapped as fast as possible,
            // which fails most stages: the outcomes touch the ball's body, its fire and the markers.
            var stage = game.Play(i);
            foreach (var delay in game.Runner.TuningOf(i).Solution) { game.Host.StepSeconds(delay); game.Host.Tap(); }
            Assert.NotNull(game.AwaitOutcome());
            stage = game.Play(i);
            while (stage.IsStarted) { game.Host.Tap(); game.Host.Step(2); }
            game.AwaitOutcome();
        }

        for (int i = 0; i < templates.Length; i++)
        {
            var after = Fresh(templates[i]);
            Assert.True(before[i] == after, $"A copy of template '{templates[i].Name}' no longer starts fresh: {FirstDifference(before[i], after)}");
        }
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
