/*
 * Runs Preferences and FileSink against a ScratchMount that is filled up or made read-only, and
 * Preferences against a named pipe where its file should be. The mount tests write something while
 * the folder still works, then break it and compare what is in memory, what is on disk and what
 * was logged. A second store on the same path shows the state on disk; it gets a Log without
 * sinks, so its messages do not disturb the counts in _log. Where the mount cannot be made, those
 * tests are skipped.
 */
using Engine.Services;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// A data folder that takes no more writes, full or read-only: the store keeps what it had on disk and every change in
/// memory, warns once, and saves again once the folder takes writes; the log file fails quietly after one warning.
/// </summary>
public sealed class HostileFolderTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the warning counts start from zero.
    /// </summary>
    private readonly CaptureSink _log = new();

    [Fact]
    public void A_full_folder_keeps_the_saved_store_and_the_changes_in_memory_with_one_warning()
    {
        using var mount = ScratchMount.Create(kilobytes: 64);
        var path = Path.Combine(mount.Folder, "prefs.json");
        var store = new Preferences(path, new Log(_log));
        store.Batch().SetInt("gold", 40).SetString("copy", "forty").Commit();
        // Filled only after the first commit, which has to reach the disk as the state to be kept.
        var filler = mount.Fill();

        // False means not written; the batch still applies in memory, as the next asserts show.
        Assert.False(store.Batch().SetInt("gold", 41).SetString("copy", "forty-one").Commit());
        store.SetInt("level", 3);
        store.Save();

        Assert.Equal((41, "forty-one", 3), (store.GetInt("gold"), store.GetString("copy"), store.GetInt("level")));
        Assert.Single(_log.Warnings);
        Assert.Empty(_log.Errors);
        var onDisk = new Preferences(path, new Log());
        Assert.Equal((40, "forty", false), (onDisk.GetInt("gold"), onDisk.GetString("copy"), onDisk.HasKey("level")));
        // Exactly these two names: the failed saves leave no temporary file behind to take up
        // space.
        Assert.Equal(["filler", "prefs.json"], Directory.GetFiles(mount.Folder).Select(Path.GetFileName).Order());

        File.Delete(filler);
        // Nothing is set again before this save, so it must write the changes left over from the
        // failed ones.
        store.Save();
        Assert.Equal((41, 3), (new Preferences(path, new Log()).GetInt("gold"), new Preferences(path, new Log()).GetInt("level")));
    }

    [Fact]
    public void A_read_only_folder_still_loads_the_store_and_keeps_changes_in_memory_with_one_warning()
    {
        using var mount = ScratchMount.Create(kilobytes: 64);
        var path = Path.Combine(mount.Folder, "prefs.json");
        new Preferences(path, new Log()).Batch().SetInt("gold", 40).Commit();
        mount.SetReadOnly(true);

        var store = new Preferences(path, new Log(_log));
        Assert.Equal(40, store.GetInt("gold"));
        // Saves 39, 38, 37 and 36, four failures in a row that may give only one warning.
        for (int gold = 39; gold > 35; gold--)
        {
            store.SetInt("gold", gold);
            store.Save();
        }

        Assert.Equal(36, store.GetInt("gold"));
        Assert.Single(_log.Warnings);
        Assert.Empty(_log.Errors);
        Assert.Equal(40, new Preferences(path, new Log()).GetInt("gold"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_store_neither_blocks_the_start_nor_stops_the_saves()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes are a Unix matter");
        var folder = Directory.CreateTempSubdirectory("prefs-pipe-").FullName;
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            // Opening a pipe for reading normally waits for a writer, and there is none here, so a
            // store that simply opened the path would hang.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();

            var store = new Preferences(path, new Log(_log));
            Assert.False(store.HasKey("gold"));
            Assert.Contains(_log.Errors, e => e.Contains("not a regular file"));
            store.SetInt("gold", 5);
            store.Save();
            // The save leaves a file at the path that loads normally, so the pipe blocks the store
            // only once.
            Assert.Equal(5, new Preferences(path, new Log()).GetInt("gold"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_log_file_that_stops_taking_lines_warns_once_and_the_log_goes_on()
    {
        using var mount = ScratchMount.Create(kilobytes: 64);
        var warnings = new StringWriter();
        // The sink reports its own failure to this writer and not through the log.
        using var sink = new FileSink(Path.Combine(mount.Folder, "game.log"), warnings);
        var console = new CaptureSink();
        var log = new Log(sink, console);
        log.Message("before");
        mount.Fill();

        // These are at least 20,000 characters, so the sink runs out of room even if the first few
        // lines still fit in space the file already holds.
        for (int i = 0; i < 200; i++) log.Message(new string('x', 100));

        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written", warnings.ToString());
        // One line before the fill and 200 after it: the failing file sink, though listed first,
        // keeps nothing from the next sink.
        Assert.Equal(201, console.Entries.Count);
        Assert.EndsWith("before", File.ReadAllLines(sink.Path)[0]);
    }
}
