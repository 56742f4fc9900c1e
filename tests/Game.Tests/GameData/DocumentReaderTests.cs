/*
 * Fixes the contract of the document readers: a text yields either usable records or false with an
 * error, and bad input does not throw. Hand-written cases cover lenient matching, defaults and
 * known kinds of damage. A seeded mutation run then feeds damaged copies of the shipped documents
 * to the readers and checks the records of those they accept.
 */
using Core;
using Xunit;

namespace Game.Tests.GameData;

public sealed class DocumentReaderTests
{
    [Fact]
    public void Members_match_without_regard_to_case_unknown_ones_are_ignored_and_missing_ones_default()
    {
        Assert.True(DocumentReader.TryReadMapDocument(
            """{ "MAP": [ { "Name": "A", "BACKGROUNDHEIGHT": 1.5, "levels": [3, 1], "extra": { "x": [1] } }, { "levels": [] }, { "name": null, "levels": [] } ], "more": 1 }""",
            out var data, out var error), error);
        // A missing name and an explicit null both become an empty string, so code that uses the
        // name needs no null check. Missing numbers become 0.
        Assert.Equal(("A", 1.5f), (data.map[0].name, data.map[0].backgroundHeight));
        Assert.Equal([3, 1], data.map[0].levels);
        Assert.Equal(("", 0f), (data.map[1].name, data.map[1].backgroundHeight));
        Assert.Equal("", data.map[2].name);

        Assert.True(DocumentReader.TryReadLevelDocument(
            """{ "levels": [ { "ID": 4, "playerspeed": 2, "obstaclesSpeed": [1.5, -9999] } ], "common": { "obstacleSpeed": [9, 8], "sta": "x" } }""",
            out var config, out error), error);
        var l = config.levels[0];
        Assert.Equal((4, 0f, 0f, 2f), (l.id, l.leftHeight, l.rightHeight, l.playerSpeed));
        // The reader hands on -9999 as written, although common.obstacleSpeed has 8 at that index.
        // Filling in common values is not part of reading.
        Assert.Equal(new[] { 1.5f, -9999f }, l.obstaclesSpeed);
        Assert.Equal(new[] { 9f, 8f }, config.common.obstacleSpeed!);
    }

    [Fact]
    public void One_common_object_serves_both_readers()
    {
        // The stage reader and the wallet's Config use different members of the same common
        // object. Each must ignore the other's, or adding a member for one would break the other.
        const string doc = """{ "levels": [], "common": { "leftHeight": 0.5, "obstacleSpeed": [1], "sta": "s", "gsk": "k", "ch1": "c" } }""";

        Assert.True(DocumentReader.TryReadLevelDocument(doc, out var stages, out _));
        Assert.True(DocumentReader.TryDeserialize(doc, out global::Config? gold, out _));

        Assert.Equal(0.5f, stages.common.leftHeight);
        // A missing amount stays null, unlike a missing map name, so a caller can tell that it is
        // absent.
        Assert.Equal(("s", "k", "c", (string?)null), (gold!.common!.sta, gold.common.gsk, gold.common.ch1, gold.common.gcn));
    }

    /// <summary>
    /// Several cases are valid apart from one limit: 99999999999 exceeds the int maximum of
    /// 2147483647, the 5000 nested arrays sit in a member that would otherwise be ignored, and the
    /// last name alone holds 4,194,304 characters.
    /// </summary>
    public static TheoryData<string, string?> BrokenMapDocuments => new()
    {
        { "absent", null },
        { "empty", "" },
        { "blank", " \n " },
        { "not JSON", "<html>404</html>" },
        { "null", "null" },
        { "array root", "[]" },
        { "no map", "{}" },
        { "no maps", """{ "map": [] }""" },
        { "null map", """{ "map": [null] }""" },
        { "map without stages", """{ "map": [ { "name": "A" } ] }""" },
        { "wrong member type", """{ "map": [ { "levels": "1,2" } ] }""" },
        { "fractional id", """{ "map": [ { "levels": [1.5] } ] }""" },
        { "id out of range", """{ "map": [ { "levels": [99999999999] } ] }""" },
        { "truncated", """{ "map": [ { "levels": [1""" },
        { "comments", """{ "map": [ { "levels": [1] } ] /* c */ }""" },
        { "absurdly deep", """{ "map": [ { "levels": [1], "x": """ + new string('[', 5000) + new string(']', 5000) + " } ] }" },
        { "over 4 MB", """{ "map": [ { "levels": [1], "name": " """ + new string('a', 4 * 1024 * 1024) + "\" } ] }" },
    };

    [Theory]
    [MemberData(nameof(BrokenMapDocuments))]
    public void Broken_map_documents_are_reported_not_thrown(string what, string? text)
    {
        Assert.False(DocumentReader.TryReadMapDocument(text, out _, out var error), what);
        // The error text must be filled in even for null input, since callers show it as the
        // reason.
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// In order: no levels, no common, an entry without speeds, a -9999 with no common value at its
    /// index, an id of the wrong type, and a speed too large for a float.
    /// </summary>
    [Theory]
    [InlineData("""{ "common": {} }""")]
    [InlineData("""{ "levels": [] }""")]
    [InlineData("""{ "levels": [ { "id": 1 } ], "common": {} }""")]
    [InlineData("""{ "levels": [ { "id": 1, "obstaclesSpeed": [-9999] } ], "common": { "obstacleSpeed": [] } }""")]
    [InlineData("""{ "levels": [ { "id": "one", "obstaclesSpeed": [] } ], "common": {} }""")]
    [InlineData("""{ "levels": [ { "id": 1, "obstaclesSpeed": [1e39] } ], "common": {} }""")]
    public void Level_documents_the_stages_cannot_use_are_broken(string text) =>
        Assert.False(DocumentReader.TryReadLevelDocument(text, out _, out _));

    [Fact]
    public void Random_mutations_of_the_bundled_documents_give_records_or_a_broken_result()
    {
        // The fixed seed repeats the same mutations on every run, so a failure can be reproduced.
        var random = new Random(20261222);
        string[] sources = [BundledDocuments.MapText, BundledDocuments.LevelText];
        // JSON punctuation, digits and letters of its literals make edits that often stay close to
        // valid; the accented letter and the NUL test unusual characters.
        const string alphabet = "{}[],:\"-+.0123456789eE ntrufalsNaI\\/\u00e9\u0000";
        int accepted = 0;

        for (int i = 0; i < 10_000; i++)
        {
            var text = Mutate(sources[i % 2], random, alphabet);

            bool map = DocumentReader.TryReadMapDocument(text, out var data, out _);
            bool level = DocumentReader.TryReadLevelDocument(text, out var config, out _);
            // The result is ignored: this call checks that no mutation makes the generic reader
            // throw.
            DocumentReader.TryDeserialize(text, out global::Config? _, out _);
            // Accepting a text is a promise to the game, so accepted maps must have a stage list
            // and accepted level entries must be found by their id.
            if (map) Assert.All(data.map, m => Assert.NotNull(m.levels));
            if (level)
                foreach (var entry in config.levels)
                    Assert.NotNull(config.GetLevelData(entry.id));
            if (map || level) accepted++;
        }

        // The mutations must exercise both outcomes, or the test proves nothing about the accepting path.
        Assert.InRange(accepted, 100, 9_900);
    }

    /// <summary>
    /// Applies one to three random edits. The loop stops once the text is empty, because there is
    /// no position left to index.
    /// </summary>
    private static string Mutate(string source, Random random, string alphabet)
    {
        var chars = source.ToList();
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && chars.Count > 0; e++)
        {
            int at = random.Next(chars.Count);
            switch (random.Next(5))
            {
                // Removes 1 to 8 characters, cut off at the end: with 2 left after the position,
                // at most 2 go.
                case 0: chars.RemoveRange(at, Math.Min(1 + random.Next(8), chars.Count - at)); break;
                case 1: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                case 2: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                // Repeats up to 39 characters in place, which can produce duplicate members or
                // array items.
                case 3: chars.InsertRange(at, chars.GetRange(at, Math.Min(random.Next(40), chars.Count - at))); break;
                // Cuts off the rest of the text, like a broken download; position 0 leaves
                // nothing.
                default: chars.RemoveRange(at, chars.Count - at); break;
            }
        }
        return string.Concat(chars);
    }
}
