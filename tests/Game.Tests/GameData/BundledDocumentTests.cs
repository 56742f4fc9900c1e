/*
 * Cross-checks the shipped map and level documents against the real game scene. The scene is
 * loaded headlessly and its stages are indexed by id; then each map's stage list is followed to
 * the stage object and to its level entry, whose speeds must fit that stage's obstacles.
 */
using Core;
using Core.Utility;
using Engine.Content;
using Engine.Hosting;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.GameData;

public sealed class BundledDocumentTests
{
    [Fact]
    public void Every_map_plays_stages_of_the_game_scene_with_a_speed_for_each_obstacle_and_slow_down_is_slower()
    {
        using var host = new HeadlessHost();
        // The GUID in the name keeps parallel runs from sharing one preferences file.
        var prefs = Path.Combine(Path.GetTempPath(), $"bundled-documents-{Guid.NewGuid():N}.json");
        GameBoot.Prepare(host.Scene, new Engine.Services.Preferences(prefs, host.Scene.Log));   // the scene's managers read them
        using var cleanup = new TempFile(prefs);
        StageSceneLoader.Load(host.Scene, new ContentLoader(StageScene.ContentFolder()));
        // Inactive stages are included, or their ids would look missing. ToDictionary throws on a
        // repeated key, so two stages with the same id fail the test here.
        var stages = host.Scene.FindObjectsOfType<Level>(includeInactive: true).ToDictionary(s => s.ID);
        Assert.True(DocumentReader.TryReadMapDocument(BundledDocuments.MapText, out var data, out var error), error);
        Assert.True(DocumentReader.TryReadLevelDocument(BundledDocuments.LevelText, out var config, out error), error);
        Assert.True(DocumentReader.TryDeserialize(BundledDocuments.LevelText, out global::Config? gold, out error), error);
        // The amount is stored encrypted and parsed culture-independently, so a decimal comma on
        // the machine cannot change it. The comparison below lets an obstacle be exactly as slow
        // as this speed.
        float slow = float.Parse(AESCipher.Decrypt(gold!.common!.gslv, WalletManager.GAME_DELAY_VAL_DEFAULT), System.Globalization.CultureInfo.InvariantCulture);

        foreach (var map in data.map)
        {
            Assert.True(map.levels.Distinct().Count() == map.levels.Length, $"\"{map.name}\" lists a stage twice");
            foreach (var id in map.levels)
            {
                Assert.True(stages.TryGetValue(id, out var stage), $"\"{map.name}\": no stage object has the id {id}");
                var values = config.GetLevelData(id);
                Assert.True(values != null, $"\"{map.name}\": stage {id} has no level entry");
                Assert.True(values.obstaclesSpeed.Length == stage.Obstacles.Length, $"stage {id}: {values.obstaclesSpeed.Length} speeds for {stage.Obstacles.Length} obstacles");
                Assert.True(values.obstaclesSpeed.All(v => slow <= v), $"stage {id}: the slow-down speed {slow} is faster than one of its obstacles");
                // A COMMON_VALUE left in the result would mean the stage runs with the marker as a
                // real height or speed.
                Assert.DoesNotContain(Core.LevelData.COMMON_VALUE, new[] { values.leftHeight, values.rightHeight, values.playerSpeed }.Concat(values.obstaclesSpeed));
            }
        }
    }

    /// <summary>
    /// Inside the record, Path is the file's name and hides System.IO.Path. File.Delete accepts a
    /// file that was not created.
    /// </summary>
    private sealed record TempFile(string Path) : IDisposable
    {
        public void Dispose() => File.Delete(Path);
    }
}
