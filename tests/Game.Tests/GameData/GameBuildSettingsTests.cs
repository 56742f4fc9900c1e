/*
 * Checks how the data address is resolved and that the build's compiled-in settings have a usable
 * form.
 */
using Core.Utility;
using Xunit;

namespace Game.Tests.GameData;

public sealed class GameBuildSettingsTests
{
    /// <summary>
    /// A blank setting falls back to the program's own content/remote folder. Results end in a
    /// slash, because relative addresses would otherwise replace the last segment.
    /// </summary>
    [Theory]
    [InlineData("", "/opt/game/", "file:///opt/game/content/remote/")]
    [InlineData("  ", "/opt/my game", "file:///opt/my%20game/content/remote/")]
    [InlineData("http://127.0.0.1:8080", "/x", "http://127.0.0.1:8080/")]
    [InlineData("https://host.example/data/", "/x", "https://host.example/data/")]
    public void The_data_base_location_resolves_to_a_folder_url(string configured, string programFolder, string expected) =>
        Assert.Equal(expected, GameBuildSettings.ResolveDataBaseUrl(configured, programFolder));

    [Fact]
    public void The_cipher_texts_and_the_store_link_are_compiled_into_the_game()
    {
        // AES takes a 16-byte IV, and 32 bytes make a 256-bit key.
        Assert.Equal(16, GameBuildSettings.CipherIV.Length);
        Assert.Equal(32, GameBuildSettings.CipherKey.Length);
        Assert.StartsWith("https://", GameBuildSettings.StoreLink);
    }
}
