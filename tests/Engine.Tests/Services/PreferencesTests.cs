/*
 * Checks the key-value store that keeps a game's settings and progress in one JSON file. Most
 * tests write through one store or place a file by hand, then open a new store on the same path,
 * which stands for the next launch. Between them they cover ordinary saves, crashes before the
 * rename, damaged or partly readable files, newer versions, batches and folders that cannot be
 * written. The log sink is shared by the stores a test opens, so its warnings and errors add up
 * over the whole test.
 */
using System.Text;
using Engine.Services;
using Xunit;

namespace Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with an empty
    /// folder that Dispose removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly CaptureSink _log = new();

    private string FilePath => Path.Combine(_folder, "prefs.json");
    /// <summary>
    /// A new store reads what is on disk, so comparing it with an older one tells saved state from
    /// state held in memory.
    /// </summary>
    private Preferences Open() => new(FilePath, new Log(_log));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_keep_their_kind_across_launches()
    {
        var p = Open();
        p.SetInt("level", 7);
        p.SetFloat("volume", 0.25f);
        // Standard JSON has no number for NaN, so this value shows that the store can carry floats
        // a plain JSON number cannot hold.
        p.SetFloat("odd", float.NaN);
        p.SetString("token", "abc=");
        p.SetString("empty", "");
        p.Save();

        var q = Open();
        Assert.Equal(7, q.GetInt("level"));
        Assert.Equal(0.25f, q.GetFloat("volume"));
        Assert.True(float.IsNaN(q.GetFloat("odd")));
        Assert.Equal("abc=", q.GetString("token"));
        Assert.True(q.HasKey("empty"));
        // The wrong kind reads as the caller's default, like a missing key.
        Assert.Equal(-1, q.GetInt("volume", -1));
        Assert.Equal(-1f, q.GetFloat("level", -1f));
        Assert.Equal("d", q.GetString("level", "d"));
        Assert.Equal(5, q.GetInt("absent", 5));
    }

    [Fact]
    public void Deletes_take_effect_in_memory_at_once_and_on_disk_at_save()
    {
        var p = Open();
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.Save();

        p.DeleteKey("a");
        Assert.False(p.HasKey("a"));
        // The second store still finds "a", because the delete has reached only the memory of the
        // first one.
        Assert.True(Open().HasKey("a"));
        p.Save();
        Assert.False(Open().HasKey("a"));

        p.DeleteAll();
        p.Save();
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void A_crash_between_flush_and_rename_leaves_the_old_state_readable()
    {
        var p = Open();
        p.SetInt("gold", 50);
        p.Save();

        p.SetInt("gold", 999);
        p.SetString("extra", "x");
        // The hook runs when the temporary file is already written but has not yet replaced the
        // real one. Throwing here leaves the state a crash at that moment would leave.
        p.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(p.Save);
        Assert.NotEmpty(Directory.GetFiles(_folder, "prefs.json.tmp-*"));

        var after = Open();
        Assert.Equal(50, after.GetInt("gold"));
        Assert.False(after.HasKey("extra"));
        // Opening the store has cleared away the temporary file of the interrupted save, and the
        // next assertion shows that this is not reported as an error.
        Assert.Empty(Directory.GetFiles(_folder, "prefs.json.tmp-*"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Contents that cannot be used at all. The array is valid JSON but has the wrong root, the
    /// deep one must not exhaust the stack, and the last holds MaxFileBytes letters plus the JSON
    /// around them, so it is just over the cap.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not json", Encoding.UTF8.GetBytes("{ \"int\": { \"a\": 1 ") },
        { "empty", [] },
        { "array root", Encoding.UTF8.GetBytes("[1, 2]") },
        { "absurdly deep", Encoding.UTF8.GetBytes(new string('[', 10000) + new string(']', 10000)) },
        { "invalid utf-8", [0x7B, 0xFF, 0xFE, 0x7D] },
        { "larger than the cap", Encoding.UTF8.GetBytes($"{{ \"text\": {{ \"a\": \"{new string('x', Preferences.MaxFileBytes)}\" }} }}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_reported_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var p = Open();

        Assert.False(p.HasKey("a"), what);
        var aside = Assert.Single(Directory.GetFiles(_folder, "prefs.json.damaged-*"));
        // The file set aside must match byte for byte, so that nothing of the player's data is
        // lost by the fresh start.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(_log.Errors, e => e.Contains("damaged", StringComparison.Ordinal));

        // After the damaged file is moved away, the same store must still save, and the next
        // launch must read the new file normally.
        p.SetInt("a", 1);
        p.Save();
        Assert.Equal(1, Open().GetInt("a"));
    }

    // A saved game with progress, level pairs and gold, as the game writes it; each case damages or dresses it.
    private const string Saved = """
        "int": { "HIGHEST_LEVEL": 5, "PLAYER_LEVEL": 4, "PLAYER_GOLD": 777 },
        "text": { "C1": "c", "M1": "m", "TOKEN_ID": "t" }
        """;

    /// <summary>
    /// These are the six keys in Saved. The expected counts come from the length of this array, so
    /// a key added to one must be added to the other.
    /// </summary>
    private static readonly string[] SavedKeys = ["HIGHEST_LEVEL", "PLAYER_LEVEL", "PLAYER_GOLD", "C1", "M1", "TOKEN_ID"];

    /// <summary>
    /// In the second case the Replace turns the text section into the number 5 and moves its old
    /// content under "x". C1, M1 and TOKEN_ID are lost, so 6 - 3 = 3 keys remain.
    /// </summary>
    public static TheoryData<string, byte[], int, int> PartlyReadableFiles => new()
    {
        // what, file, warnings, keys lost
        { "a section of the wrong shape", Encoding.UTF8.GetBytes($$"""{ "version": 1, "float": [], {{Saved}} }"""), 1, 0 },
        { "a text section that is a number", Encoding.UTF8.GetBytes($$"""{ "version": 1, {{Saved.Replace("\"text\": {", "\"text\": 5, \"x\": {")}} }"""), 2, 3 },
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes($$"""{ "version": 1, {{Saved}} }""")], 0, 0 },
        { "no version", Encoding.UTF8.GetBytes($$"""{ {{Saved}} }"""), 0, 0 },
        { "a version that is no number", Encoding.UTF8.GetBytes($$"""{ "version": "one", {{Saved}} }"""), 1, 0 },
    };

    [Theory]
    [MemberData(nameof(PartlyReadableFiles))]
    public void Every_readable_section_and_value_of_a_file_is_kept(string what, byte[] content, int warnings, int lost)
    {
        File.WriteAllBytes(FilePath, content);

        var p = Open();

        Assert.Equal(SavedKeys.Length - lost, SavedKeys.Count(p.HasKey));
        // No case touches the int section, so its values must survive whatever happens to the
        // sections beside it.
        Assert.Equal((777, 5), (p.GetInt("PLAYER_GOLD"), p.GetInt("HIGHEST_LEVEL")));
        Assert.Empty(Directory.GetFiles(_folder, "prefs.json.damaged-*"));
        Assert.Empty(_log.Errors);
        // Assert.True is used instead of Assert.Equal because it takes a message, which here lists
        // the warnings that were really logged.
        Assert.True(warnings == _log.Warnings.Count(), $"{what}: {string.Join(" | ", _log.Warnings)}");
    }

    [Fact]
    public void A_file_of_a_newer_version_is_read_for_what_this_version_knows_and_kept_aside_before_a_save()
    {
        // The "bool" section belongs to no kind this version stores, so a plain save would drop
        // it. The copy set aside is what preserves it.
        var newer = $$"""{ "version": 7, "bool": { "sound": true }, {{Saved}} }""";
        File.WriteAllText(FilePath, newer);

        var p = Open();
        p.SetInt("PLAYER_GOLD", 800);
        p.Save();

        Assert.Equal(SavedKeys.Length, SavedKeys.Count(p.HasKey));
        var kept = Assert.Single(Directory.GetFiles(_folder, "prefs.json.version-7-*"));
        Assert.Equal(newer, File.ReadAllText(kept));
        Assert.Contains(_log.Warnings, w => w.Contains("newer version", StringComparison.Ordinal));
        // The save writes the file in this version's own form, while the untouched version 7 text
        // lives on in the copy.
        Assert.Contains("\"version\": 1", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Equal(800, Open().GetInt("PLAYER_GOLD"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_a_warning_at_load_and_the_game_goes_on()
    {
        Directory.CreateDirectory(FilePath);

        var p = Open();
        p.SetInt("gold", 5);
        // Saving over a folder must not throw. The value stays unsaved, and the folder is left in
        // place.
        p.Save();

        Assert.False(Open().HasKey("gold"));
        Assert.Contains(_log.Warnings, w => w.Contains("is a folder", StringComparison.Ordinal));
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void A_hand_edited_value_of_the_wrong_kind_is_dropped_and_the_rest_kept()
    {
        // Three values do not fit their section: "seven" is no number, 1e40 is far beyond the
        // range of an int, and 3 is no string. Each costs one warning, and "b" and "u" beside them
        // are kept.
        File.WriteAllText(FilePath, """{ "int": { "a": "seven", "b": 2, "c": 1e40 }, "text": { "t": 3, "u": "ok" } }""");

        var p = Open();

        Assert.Equal((false, 2, false), (p.HasKey("a"), p.GetInt("b"), p.HasKey("c")));
        Assert.Equal((false, "ok"), (p.HasKey("t"), p.GetString("u")));
        Assert.Empty(Directory.GetFiles(_folder, "prefs.json.damaged-*"));
        Assert.Equal(3, _log.Warnings.Count());
    }

    [Fact]
    public void A_batch_changes_nothing_until_its_commit_then_saves_all_of_it_at_once()
    {
        var p = Open();
        p.SetInt("gold", 50);
        p.SetString("gone", "x");
        p.Save();

        var batch = p.Batch().SetInt("gold", 40).SetString("copy", "forty").DeleteKey("gone");
        // The batch holds its changes to itself until the commit, so the store still shows the old
        // gold, no copy and the key about to be deleted.
        Assert.Equal((50, false, true), (p.GetInt("gold"), p.HasKey("copy"), p.HasKey("gone")));

        Assert.True(batch.Commit());

        var q = Open();
        Assert.Equal((40, "forty", false), (q.GetInt("gold"), q.GetString("copy"), q.HasKey("gone")));
        // A batch is good for one commit. Afterwards both a second commit and a further change
        // throw, so a late edit cannot be lost silently.
        Assert.Throws<InvalidOperationException>(() => batch.Commit());
        Assert.Throws<InvalidOperationException>(() => batch.SetInt("gold", 1));
    }

    [Fact]
    public void A_crash_during_a_commit_leaves_none_of_the_batch_on_disk()
    {
        var p = Open();
        p.Batch().SetInt("gold", 50).SetString("copy", "fifty").Commit();

        // The hook is set after the first commit, so that one reaches the disk and only the second
        // is interrupted.
        p.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => p.Batch().SetInt("gold", 40).SetString("copy", "forty").Commit());

        var after = Open();
        Assert.Equal((50, "fifty"), (after.GetInt("gold"), after.GetString("copy")));
    }

    [Fact]
    public void A_commit_that_cannot_write_keeps_the_batch_pending_together()
    {
        // A plain file stands where the store's folder should be. No folder can be created there,
        // even by root, which permissions alone would not stop.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var p = new Preferences(Path.Combine(blocker, "prefs.json"), new Log(_log));

        // Commit reports the failed write by returning false, but its values are already in memory
        // and go out with the next save that succeeds.
        Assert.False(p.Batch().SetInt("gold", 40).SetString("copy", "forty").Commit());
        p.SetInt("level", 2);
        p.Save();

        Assert.Equal((40, "forty", 2), (p.GetInt("gold"), p.GetString("copy"), p.GetInt("level")));
        // Every save fails alike until the folder takes them again: one warning, not one per change.
        Assert.Single(_log.Warnings, w => w.Contains("Could not save"));
        Assert.Empty(_log.Errors);
        // With the blocker gone the path can become a folder, so the next save writes the batch
        // and the later change together.
        File.Delete(blocker);
        p.Save();
        Assert.Contains(_log.Messages, m => m.Contains("saved again"));
        var reopened = new Preferences(Path.Combine(blocker, "prefs.json"), new Log(_log));
        Assert.Equal((40, 2), (reopened.GetInt("gold"), reopened.GetInt("level")));
    }

    [Fact]
    public void The_folder_is_flushed_after_the_rename_where_the_platform_can()
    {
        // On Windows the test ends here and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Assert.True(Preferences.FlushFolder(_folder));
        Assert.False(Preferences.FlushFolder(Path.Combine(_folder, "missing")));
    }

    /// <summary>
    /// A type of its own, so that a real I/O failure cannot pass for the staged crash in
    /// Assert.Throws.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
