/*
 * Runs Validation.Run in process on real folders and checks its exit code, its output and its
 * error lines. The passing cases use the shipped content as it lies on disk. The failing cases
 * work on a temporary folder, either written by hand or copied from the shipped content and
 * edited, and delete it in a finally block. Expected lines begin with a path relative to the
 * checked folder, so the tests hold wherever the temporary folder is created.
 */
using System.Text.RegularExpressions;
using DataTool;
using Xunit;

namespace Game.Tests.GameData;

/// <summary><c>DataTool validate</c> on a content folder: its documents and every scene and prefab.</summary>
public sealed class ValidationTests
{
    /// <summary>
    /// The parent of the bundled documents' folder, so that scenes and prefabs lie beside the
    /// documents.
    /// </summary>
    private static string ContentFolder => Path.GetFullPath(Path.Combine(BundledDocuments.Folder, ".."));

    private static (int ExitCode, string Output, string Errors) Validate(string folder)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Validation.Run(folder, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void The_shipped_content_folder_is_valid_documents_scenes_and_prefabs()
    {
        // Counted from disk at run time, so adding a scene or prefab needs no change here, while a
        // file the validator skips makes the two totals differ.
        int objectFiles = new[] { "scenes", "prefabs" }
            .Sum(f => Directory.GetFiles(Path.Combine(ContentFolder, f), "*.json", SearchOption.AllDirectories).Length);

        var (code, output, errors) = Validate(ContentFolder);

        // Passing the error text as the assertion message makes a failing run show the validator's
        // own lines.
        Assert.True(code == 0, errors);
        Assert.Contains($"both documents and all {objectFiles} scene and prefab files are valid", output);
    }

    [Fact]
    public void A_broken_prefab_a_broken_scene_and_a_broken_document_are_each_named()
    {
        var folder = Directory.CreateTempSubdirectory("validate-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "remote"));
            Directory.CreateDirectory(Path.Combine(folder, "prefabs"));
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllText(Path.Combine(folder, "remote", "mapdata.json"), BundledDocuments.MapText);
            // 1e39 is valid JSON but exceeds a single-precision float's maximum of about 3.4e38.
            // The count of 1 limits the edit to the first match, which the assertion below expects
            // in the entry with index 3 and id 4.
            File.WriteAllText(Path.Combine(folder, "remote", "leveldata.json"), new Regex("\"playerSpeed\": 4.0").Replace(BundledDocuments.LevelText, "\"playerSpeed\": 1e39", 1));
            File.WriteAllText(Path.Combine(folder, "prefabs", "ball.json"), """{ "format": 1, "name": "Ball", "components": [ { "type": "NoSuchComponent" } ] }""");
            File.WriteAllText(Path.Combine(folder, "prefabs", "old.json"), """{ "name": "Old" }""");
            File.WriteAllText(Path.Combine(folder, "scenes", "main.json"), """{ "format": 1, "name": "Main", "objects": [ { "name": "A", "transform": { "position": "up" } } ] }""");

            var (code, output, errors) = Validate(folder);

            Assert.Equal(1, code);
            Assert.Equal("", output);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Four files are broken and mapdata.json is intact, so one line per broken file gives
            // four. TrimEntries also strips the carriage return that Windows line ends leave after
            // the split.
            Assert.Equal(4, lines.Length);
            // The position is pinned for the document's line alone; the scene and prefab lines may
            // come in any order.
            Assert.StartsWith("remote/leveldata.json: levels[3] (id 4): playerSpeed:", lines[0]);
            Assert.Contains(lines, l => l.StartsWith("prefabs/ball.json", StringComparison.Ordinal) && l.Contains("NoSuchComponent", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("scenes/main.json", StringComparison.Ordinal));
            // On a list of strings Contains compares whole elements, so this message must match to
            // the last character.
            Assert.Contains("prefabs/old.json: object '', field 'format': the file does not state its format; a scene or prefab file begins with \"format\": 1", lines);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>A copy of the shipped content folder with <paramref name="edit"/> made to it.</summary>
    private static string EditedContent(Action<string> edit)
    {
        // The caller owns the returned folder and has to delete it.
        var folder = Directory.CreateTempSubdirectory("validate-edited-").FullName;
        foreach (var file in Directory.GetFiles(ContentFolder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // The edit runs once the copy is complete, so it can rewrite any file in place without
        // touching the shipped content.
        edit(folder);
        return folder;
    }

    [Fact]
    public void A_required_reference_deleted_from_a_prefab_fails_the_check_and_the_games_load()
    {
        var folder = EditedContent(f =>
        {
            var stage = Path.Combine(f, "prefabs", "stage.json");
            // The pattern takes the trailing comma along with the field, which keeps the JSON well
            // formed as long as another member follows.
            File.WriteAllText(stage, Regex.Replace(File.ReadAllText(stage), "\"m_levelGoal\": *\"[^\"]*\",", ""));
        });
        try
        {
            var (code, _, errors) = Validate(folder);

            Assert.Equal(1, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            // The edit is in the prefab, yet the line opens with the scene object that uses it;
            // the prefab's path comes later in the same line.
            Assert.StartsWith("scenes/main.json: object 'World/Stages/Stage 1', field 'm_levelGoal': Core.Level needs this reference", line);
            Assert.Contains("prefabs/stage.json", line);
            var load = Assert.Throws<Engine.Content.ContentException>(() => Core.StageSceneLoader.Read(new Engine.Content.ContentLoader(folder)));
            // The validator must print exactly the message the game's own loader throws, so the
            // two cannot drift apart unnoticed.
            Assert.Equal(line, load.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_map_stage_with_a_level_entry_but_no_stage_object_fails_the_check()
    {
        var folder = EditedContent(f =>
        {
            var maps = Path.Combine(f, "remote", "mapdata.json");
            File.WriteAllText(maps, new Regex("\"levels\": \\[1, 2\\]").Replace(File.ReadAllText(maps), "\"levels\": [1, 999]", 1));
            var levels = Path.Combine(f, "remote", "leveldata.json");
            // Stage 999 gets a level entry at the front of the array, which leaves the absent
            // stage object as the single fault. The inserted text ends in a comma and so relies on
            // an entry following it.
            File.WriteAllText(levels, new Regex("\"levels\": \\[").Replace(File.ReadAllText(levels),
                "\"levels\": [ {\"id\": 999, \"leftHeight\": 0, \"rightHeight\": 0, \"playerSpeed\": 3, \"obstaclesSpeed\": [2]},", 1));
        });
        try
        {
            var (code, _, errors) = Validate(folder);

            Assert.Equal(1, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            // Indexes count from 0: in [1, 999] the stage 999 is levels[1].
            Assert.StartsWith("remote/mapdata.json: map[0] (\"Spinning Bars\"): levels[1]: stage 999 has no stage object in scenes/main.json", line);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_folder_of_documents_alone_is_checked_as_before()
    {
        // This folder holds no scenes or prefabs beneath it, and the success text then mentions
        // the documents alone.
        var (code, output, _) = Validate(BundledDocuments.Folder);

        Assert.Equal(0, code);
        Assert.Contains("both documents are valid", output);
    }
}
