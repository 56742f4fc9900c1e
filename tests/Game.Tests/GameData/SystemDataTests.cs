/*
 * Tests the static store for player data, which works on the preferences of whichever scene is
 * current. A restart is played by disposing the scene and opening another on the same folder, so
 * values pass through the file. The other tests cover the defaults for absent or unusable values,
 * the error when there is no store, and scenes that run at the same time without seeing each
 * other's data.
 */
using Core;
using Core.Utility;
using Engine.Hosting;
using Xunit;

namespace Game.Tests.GameData;

public sealed class SystemDataTests : IDisposable
{
    private readonly DataTestScene _scene = new();

    /// <summary>
    /// Some tests have already disposed the scene when this runs, so it is disposed a second time.
    /// The folder goes last, since a restarted scene shares it.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        _scene.DeleteFolder();
    }

    [Fact]
    public void Absent_keys_read_as_their_defaults()
    {
        // An absent whole number reads as -1 and an absent text as null, but an absent encrypted
        // number reads as 0.
        Assert.Equal(-1, SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));
        Assert.False(SystemData.TryGetPlayerData(SystemData.PLAYER_LEVEL, out int level));
        Assert.Equal(-1, level);
        Assert.False(SystemData.TryGetPlayerData(SystemData.M1, out string? text));
        Assert.Null(text);
        Assert.Equal(0, SystemData.GetEncryptedInt(SystemData.M1));
    }

    [Fact]
    public void Saves_are_flushed_at_once_and_survive_a_restart()
    {
        SystemData.SavePlayerData(SystemData.PLAYER_LEVEL, 3);
        SystemData.SavePlayerData(SystemData.M1, AESCipher.Encrypt("3"));

        var folder = _scene.Folder;
        // The test makes no explicit save call before this; the values have to reach the folder
        // without one.
        _scene.Dispose();
        using var restarted = new DataTestScene(folder);

        Assert.Equal(3, SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));
        Assert.Equal(3, SystemData.GetEncryptedInt(SystemData.M1));
        SystemData.ClearData(SystemData.PLAYER_LEVEL);
        Assert.Equal(-1, SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));
    }

    [Fact]
    public void A_value_and_its_encrypted_copy_are_saved_together()
    {
        var cipher = SystemData.SaveWithEncryptedCopy(SystemData.HIGHEST_LEVEL, SystemData.C1, 12);

        var folder = _scene.Folder;
        _scene.Dispose();
        using var restarted = new DataTestScene(folder);
        Assert.Equal(12, SystemData.GetPlayerData(SystemData.HIGHEST_LEVEL));
        Assert.Equal(12, SystemData.GetEncryptedInt(SystemData.C1));
        Assert.True(SystemData.TryGetPlayerData(SystemData.C1, out string? stored));
        // The returned cipher text is the very one stored, not the result of a second encryption.
        Assert.Equal(cipher, stored);
    }

    /// <summary>
    /// A key that exists with the wrong type differs from an absent one: "five" or 2.5 under
    /// PLAYER_LEVEL is reported as found and reads as 0, not -1. An M1 that is no cipher text, or
    /// is a number, also reads as 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "text": { "PLAYER_LEVEL": "five", "M1": "not a cipher text" } }""", 0, 0)]
    [InlineData("""{ "int": { "PLAYER_LEVEL": 7, "M1": 7 } }""", 7, 0)]
    [InlineData("""{ "float": { "PLAYER_LEVEL": 2.5 }, "text": { "M1": "" } }""", 0, 0)]
    public void Hand_edited_values_read_as_the_defaults(string file, int plain, int encrypted)
    {
        var folder = _scene.Folder;
        _scene.Dispose();
        // Written between the two scenes, so that the second one loads the edited file when it
        // opens.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), file);
        using var edited = new DataTestScene(folder);

        Assert.True(SystemData.TryGetPlayerData(SystemData.PLAYER_LEVEL, out int level));
        Assert.Equal(plain, level);
        Assert.Equal(encrypted, SystemData.GetEncryptedInt(SystemData.M1));
    }

    [Fact]
    public void Without_a_store_the_call_says_what_is_missing()
    {
        // This host has a running scene but no preferences, so the message must differ from the
        // case without a scene below.
        using (new HeadlessHost())
        {
            var e = Assert.Throws<InvalidOperationException>(() => SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));
            Assert.Contains("the running scene has none", e.Message);
        }

        // Code that no scene runs, such as a thread of its own, has no store to reach.
        Exception? outside = null;
        // The exception is recorded inside the thread, since one that escaped from it would end
        // the whole test process.
        var thread = new Thread(() => outside = Record.Exception(() => SystemData.GetPlayerData(SystemData.PLAYER_LEVEL)));
        // UnsafeStart does not pass on the caller's execution context, so the thread does not
        // inherit this test's current scene.
        thread.UnsafeStart();
        thread.Join();
        Assert.Contains("no scene is running this code", Assert.IsType<InvalidOperationException>(outside).Message);
    }

    [Fact]
    public async Task Scenes_side_by_side_each_keep_their_own_store()
    {
        async Task<int> Saved(int value)
        {
            using var own = new DataTestScene();
            SystemData.SavePlayerData(SystemData.PLAYER_LEVEL, value);
            // Gives the other seven flows time to save their own values, and the code after it may
            // resume on another thread. The scene has to follow the flow, not the thread.
            await Task.Delay(20, TestContext.Current.CancellationToken);
            own.Host.Step();
            int read = SystemData.GetPlayerData(SystemData.PLAYER_LEVEL);
            // Disposed by hand so that the folder can be deleted afterwards; the using statement
            // then disposes it once more.
            own.Dispose();
            own.DeleteFolder();
            return read;
        }

        var reads = await Task.WhenAll(Enumerable.Range(1, 8).Select(v => Task.Run(() => Saved(v), TestContext.Current.CancellationToken)));

        // WhenAll keeps the order of the tasks, so each flow must have read back its own number, 1
        // to 8.
        Assert.Equal(Enumerable.Range(1, 8), reads);
        Assert.Equal(-1, SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));   // this test's own scene saw none of it
    }
}
