/*
 * Checks the validator from three sides: the shipped documents give no problems, a deliberately
 * faulty pair gives an exact list, and missing or unreadable files are reported as problems too.
 * The first test also fixes the shipped amounts, so changing the game's balance means changing
 * this test.
 */
using Core;
using Core.Utility;
using Xunit;

namespace Game.Tests.GameData;

public sealed class DocumentValidatorTests
{
    [Fact]
    public void The_bundled_documents_are_valid_and_carry_the_shipped_amounts()
    {
        Assert.Empty(DocumentValidator.ValidateFolder(BundledDocuments.Folder));

        Assert.True(DocumentReader.TryReadMapDocument(BundledDocuments.MapText, out var maps, out _));
        // Ties the number of maps to SAVED_LEVEL_MAX; adding a map without raising the constant
        // fails here.
        Assert.Equal(MapManager.SAVED_LEVEL_MAX + 1, maps.map.Length);
        Assert.All(maps.map, m => Assert.InRange(m.levels.Length, 2, 5));
        Assert.True(DocumentReader.TryReadLevelDocument(BundledDocuments.LevelText, out var levels, out _));
        var tuned = levels.levels.Select(l => l.id).ToHashSet();
        Assert.All(maps.map.SelectMany(m => m.levels), id => Assert.Contains(id, tuned));

        Assert.True(DocumentReader.TryDeserialize(BundledDocuments.LevelText, out global::Config? gold, out _));
        var c = gold!.common!;
        // "?" is the fallback for a failed decryption. It equals none of the amounts, so a wrong
        // key cannot pass unnoticed.
        Assert.Equal(["50", "100", "100", "1", "100", "25"],
            new[] { c.sta, c.gsk, c.gsl, c.gslv, c.gcn, c.ch1 }.Select(t => AESCipher.Decrypt(t, "?")));
    }

    [Fact]
    public void Each_problem_is_reported_with_its_place()
    {
        const string maps = """{ "map": [ { "name": "A", "levels": [1, 2] }, { "name": "B", "levels": [] } ] }""";
        // The doubled dollar sign makes {{ }} the interpolation marks, which leaves JSON's single
        // braces literal. The sta, gslv and gcn amounts are good and must not be reported.
        var levels = $$"""
            { "levels": [ { "id": 1, "obstaclesSpeed": [1, -9999, -9999] }, { "id": 1, "obstaclesSpeed": [] } ],
              "common": { "obstacleSpeed": [1, 2], "sta": "{{AESCipher.Encrypt("50")}}", "gsk": "30", "gsl": "{{AESCipher.Encrypt("x")}}",
                          "gslv": "{{AESCipher.Encrypt("2")}}", "gcn": "{{AESCipher.Encrypt("100")}}" } }
            """;

        var problems = DocumentValidator.Validate(maps, levels);

        // The order counts as well: level entries, then maps, then common amounts. Stage 1 has
        // -9999 at indexes 1 and 2, but the common list has two values, so index 1 resolves to 2
        // and index 2 is reported.
        Assert.Equal(
        [
            "leveldata.json: levels[0] (id 1): obstaclesSpeed[2]: -9999 but common.obstacleSpeed has no value at 2",
            "leveldata.json: levels[1]: id 1 appears again; only the first entry is used",
            "mapdata.json: map[0] (\"A\"): levels[1]: stage 2 has no entry in leveldata.json",
            "mapdata.json: map[1] (\"B\"): levels: lists no stages",
            "leveldata.json: common.gsk: does not decrypt with this build's key",
            "leveldata.json: common.gsl: decrypts to \"x\", which is not a decimal integer",
            "leveldata.json: common.ch1: missing (the game would use its default)",
        ], problems);
    }

    [Fact]
    public void Unparsable_or_missing_documents_are_problems()
    {
        var folder = Directory.CreateTempSubdirectory("validate-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "mapdata.json"), "{ not json");
            // The map file is already broken, yet the missing file is the sole problem: nothing is
            // parsed until both files exist.
            Assert.Equal(["leveldata.json: not found in " + folder], DocumentValidator.ValidateFolder(folder));

            File.WriteAllText(Path.Combine(folder, "leveldata.json"), BundledDocuments.LevelText);
            // Assert.Single shows that an unreadable map document does not set off further
            // messages about its stages.
            Assert.StartsWith("mapdata.json: does not parse", Assert.Single(DocumentValidator.ValidateFolder(folder)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
