using Core;
using Core.UI;
using Engine;
using Engine.Content;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// The scripted player plays the game's bundled maps as a player would, through the map manager and the in-game screen,
/// with taps on the headless host and real, deterministic physics: every stage passes by its authored solution at every
/// place the bundled maps put it, and tapping as fast as possible fails every one of them.
/// </summary>
public sealed class ScriptedPlayerTests
{
    [Fact]
    public async Task Every_bundled_map_passes_with_its_stages_authored_solutions_and_the_next_map_starts_by_itself()
    {
        using var game = new GameRig();
        await game.Loaded();
        var maps = game.Map.MapData!;
        var failures = new List<string>();

        game.Ui.OnPlay(0);
        for (int i = 0; i < maps.Length; i++)
        {
            var failure = PlayMap(game, stage => game.PlaySolution(stage));
            if (failure is null)
            {
                if (i + 1 < maps.Length)
                    game.Host.Until($"map {i + 2} starts by itself", () => game.Map.CurrentMapIndex == i + 1, UIIngame.NEXT_LEVEL_DELAY + 1);
                continue;
            }
            failures.Add($"map {i + 1} \"{maps[i].name}\": {failure}");
            if (i + 1 < maps.Length) game.Ui.OnPlay(i + 1);
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(maps.Length, game.Map.HighestLevel);
    }

    [Fact]
    public async Task Tapping_as_fast_as_possible_fails_every_stage_and_every_stage_opens_a_map()
    {
        using var game = new GameRig();
        await game.Loaded();
        var firsts = new Dictionary<int, int>();              // a map that starts with each stage
        for (int i = game.Map.MapData!.Length - 1; i >= 0; i--) firsts[game.Map.MapData[i].levels[0]] = i;
        var stages = game.Host.Scene.FindObjectsOfType<Level>(includeInactive: true).Select(s => s.ID).ToArray();
        Assert.All(stages, id => Assert.True(firsts.ContainsKey(id), $"no map opens with stage {id}"));
        var passed = new List<int>();
        foreach (var (id, map) in firsts)
        {
            game.Ui.OnPlay(map);
            var outcome = PlayMap(game, stage =>
            {
                while (stage.IsStarted)
                {
                    game.Host.Tap(GameRig.TapPoint);
                    game.Host.Step(2);                        // a press and its release, then the next press
                }
            }, firstStageOnly: true);
            if (outcome is null) passed.Add(id);
        }
        Assert.True(passed.Count == 0, $"tapped as fast as possible, these stages passed: {string.Join(", ", passed)}");
    }

    [Fact]
    public async Task Every_stage_has_a_speed_and_a_solution_tap_for_each_obstacle_and_markers_for_every_tap()
    {
        using var game = new GameRig();
        await game.Loaded();
        var stages = game.Host.Scene.FindObjectsOfType<Level>(includeInactive: true);
        Assert.True(stages.Length >= 6);
        foreach (var stage in stages)
        {
            var solution = stage.GetComponent<StageSolution>();
            Assert.True(solution is not null, $"{stage.Name} has no authored solution");
            Assert.Equal(stage.Obstacles.Length, game.Map.GetLevelData(stage.ID)!.obstaclesSpeed.Length);
            Assert.Equal(stage.Obstacles.Length, solution.TapSeconds.Count);
            Assert.All(solution.Syncs, s => Assert.InRange(s.m_obstacle, 0, stage.Obstacles.Length - 1));
            Assert.True(stage.Get<InstructionData[]>("m_instructionDatas").Sum(r => r.Step) >= stage.Obstacles.Length, stage.Name);
        }
    }

    [Fact]
    public void The_game_scene_and_every_prefab_load()
    {
        Assert.Empty(ContentValidator.ValidateFolder(StageScene.ContentFolder()));
    }

    /// <summary>Plays the map being entered (or its first stage), each stage by <paramref name="play"/>; null when it
    /// passed, otherwise which stage failed and how.</summary>
    private static string? PlayMap(GameRig game, Action<Level> play, bool firstStageOnly = false)
    {
        var map = game.Map;
        for (int k = 0; k < map.LevelList.Count; k++)
        {
            var stage = map.LevelList[k];
            if (!game.Host.RunUntil(() => stage.IsStarted, 4)) return $"stage {stage.ID} (place {k + 1}) never started";
            play(stage);
            bool ended = game.Host.RunUntil(() => game.Ingame.ResultShown || map.LevelIndex != k, 15);
            if (!ended) return $"stage {stage.ID} (place {k + 1}) had no outcome";
            if (game.Ingame.ResultShown && !game.Ingame.ResultPassed)
                return $"stage {stage.ID} (place {k + 1}) failed with the ball at {stage.Contestor?.Transform.LocalPosition}";
            if (firstStageOnly) return null;
        }
        return null;
    }
}
