/*
 * Checks how the values of one stage are resolved against the common ones. A field that holds the
 * marker -9999 takes the common value, while anything else stays as written. The theory feeds
 * ready-made entries to the resolver and compares the flattened result; the last test starts from
 * JSON text instead, so that the document reader's handling of an absent member is covered too.
 */
using Core;
using Xunit;

namespace Game.Tests.GameData;

using LevelData = Core.LevelData;

public sealed class LevelDataResolverTests
{
    private const float C = LevelData.COMMON_VALUE;

    private static readonly CommonData Common = new()
    {
        leftHeight = 0.5f, rightHeight = 0f, playerSpeed = 2.5f, obstacleSpeed = [1f, 1.25f, 1.5f],
    };

    public static TheoryData<string, LevelData[], int, float[]?> Cases => new()
    {
        // expected: left, right, speed, then the obstacle speeds; null = no result
        { "common values where -9999", [new(3, C, 1.5f, C, [2f, C, 4f])], 3, [0.5f, 1.5f, 2.5f, 2f, 1.25f, 4f] },
        { "0 and other negatives are kept", [new(3, 0f, -1f, -9998.5f, [0f, -2f])], 3, [0f, -1f, -9998.5f, 0f, -2f] },
        { "first of two equal ids", [new(3, 1f, 1f, 3f, []), new(3, C, C, C, [C])], 3, [1f, 1f, 3f] },
        { "no entry", [new(1, 1f, 1f, 1f, [])], 3, null },
        { "missing speeds resolve as none", [new(3, 1f, 1f, 1f, null)], 3, [1f, 1f, 1f] },
        { "-9999 beyond the common speeds stays", [new(3, 1f, 1f, 1f, [C, C, C, C])], 3, [1f, 1f, 1f, 1f, 1.25f, 1.5f, C] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stage_values_resolve_against_the_common_ones(string what, LevelData[] levels, int id, float[]? expected)
    {
        // Copies the speed arrays before the call; comparing with the arrays themselves would miss
        // a resolver that writes into them.
        var before = levels.Select(l => l.obstaclesSpeed?.ToArray()).ToArray();

        var r = LevelDataResolver.GetLevelData(levels, Common, id);

        if (expected == null) { Assert.Null(r); return; }
        Assert.NotNull(r);
        Assert.Equal(id, r.id);
        // In the first case left and speed fall back to 0.5 and 2.5, and the marker at speed index
        // 1 takes the common speed at the same index, 1.25.
        Assert.Equal(expected, new[] { r.leftHeight, r.rightHeight, r.playerSpeed }.Concat(r.obstaclesSpeed).ToArray());
        Assert.DoesNotContain(levels, l => ReferenceEquals(l, r));
        Assert.Equal(before, levels.Select(l => l.obstaclesSpeed?.ToArray()).ToArray());
        _ = what;
    }

    [Fact]
    public void A_member_left_out_of_the_document_is_0_not_the_common_value()
    {
        Assert.True(DocumentReader.TryReadLevelDocument(
            """{ "levels": [ { "id": 3, "rightHeight": -9999, "obstaclesSpeed": [] } ], "common": { "leftHeight": 0.5, "rightHeight": 0.7 } }""",
            out var config, out var error), error);

        var r = config.GetLevelData(3)!;

        // The absent leftHeight gives 0 although the common value is 0.5; the -9999 in rightHeight
        // gives 0.7.
        Assert.Equal((0f, 0.7f), (r.leftHeight, r.rightHeight));
    }
}
