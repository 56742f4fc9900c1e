using Core;
using Core.Utility;
using Game.Tests.GameData;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The map manager's start-up check: it fills in the encrypted copies of saved levels that lack them.</summary>
public sealed class StartupCheckTests
{
    public static TheoryData<int?, string?, int?, string?, int, int, int?, int?, int> Cases => new()
    {
        // PLAYER_LEVEL, M1, HIGHEST_LEVEL, C1 → PLAYER_LEVEL, PlayerLevel, M1 (decrypted; null: absent), C1, HighestLevel
        { null, null, null, null, 0, 0, null, null, 0 },          // fresh install: the plain key only
        { 57, null, null, null, 40, 40, 40, null, 0 },            // clamped to 0..40 and encrypted
        { -3, null, 12, null, 0, 0, 0, 12, 12 },
        { 5, "2", 44, null, 5, 2, 2, 40, 40 },                     // both present: left alone, even when they disagree
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Missing_encrypted_copies_are_filled_in_from_the_plain_values_clamped_to_0_40(int? player, string? m1, int? highest, string? c1,
        int playerAfter, int playerLevel, int? m1After, int? c1After, int highestLevel)
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1)], beforeStart: f =>
        {
            if (player is int p) f.Prefs.SetInt(SystemData.PLAYER_LEVEL, p);
            if (m1 is not null) f.Prefs.SetString(SystemData.M1, AESCipher.Encrypt(m1));
            if (highest is int h) f.Prefs.SetInt(SystemData.HIGHEST_LEVEL, h);
            if (c1 is not null) f.Prefs.SetString(SystemData.C1, AESCipher.Encrypt(c1));
        });

        Assert.Equal(playerAfter, flow.Prefs.GetInt(SystemData.PLAYER_LEVEL));
        Assert.Equal(playerLevel, flow.Map.PlayerLevel);
        Assert.Equal(m1After?.ToString(), flow.Prefs.HasKey(SystemData.M1) ? AESCipher.Decrypt(flow.Prefs.GetString(SystemData.M1), "?") : null);
        Assert.Equal(c1After?.ToString(), flow.Prefs.HasKey(SystemData.C1) ? AESCipher.Decrypt(flow.Prefs.GetString(SystemData.C1), "?") : null);
        Assert.Equal(highestLevel, flow.Map.HighestLevel);
        if (highest is null) Assert.False(flow.Prefs.HasKey(SystemData.HIGHEST_LEVEL));
    }

    [Fact]
    public void A_fresh_install_stores_the_authored_start_index_plain_only()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1)], startIndex: 3);

        Assert.Equal(3, flow.Prefs.GetInt(SystemData.PLAYER_LEVEL));
        Assert.False(flow.Prefs.HasKey(SystemData.M1));
        Assert.Equal(0, flow.Map.PlayerLevel);
    }
}
