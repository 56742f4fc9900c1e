using System.Text;
using Core;
using Core.Utility;
using Engine.Services;

namespace Snapcourse.Fuzz.Targets;

/// <summary>
/// A preferences file as the store finds it at start. Opening must never throw (a damaged file is set aside), and
/// what the store then holds must survive its own save: saved, opened again and saved once more, the file comes out
/// byte for byte the same, and the second opening finds nothing damaged.
/// </summary>
public sealed class PreferencesTarget : FuzzTarget
{
    private readonly string _folder;

    public PreferencesTarget()
    {
        // A memory-backed folder where there is one: the store writes and renames a file for every input.
        var scratch = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        const string prefix = "snapcourse-fuzz-prefs-";
        // The fuzzer kills its processes without warning; their folders go when the next one starts.
        foreach (var stale in Directory.EnumerateDirectories(scratch, prefix + "*"))
            if (int.TryParse(Path.GetFileName(stale)[prefix.Length..], out int pid) && !Running(pid))
                Directory.Delete(stale, recursive: true);
        _folder = Path.Combine(scratch, prefix + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(_folder, recursive: true);
    }

    private static bool Running(int pid)
    {
        try { return !System.Diagnostics.Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
    }

    public override string Name => "preferences";

    public override string Summary => "a preferences file through the store's load, then its save and a second load";

    private string FilePath => Path.Combine(_folder, Preferences.DefaultFileName);

    public override IEnumerable<Seed> Seeds()
    {
        // Files as the game writes them: a fresh start, a player some maps in, and one with every kind of value.
        yield return new Seed("fresh", Saved(p => p.SetInt(SystemData.PLAYER_LEVEL, 0)));
        yield return new Seed("playing", Saved(p =>
        {
            p.SetInt(SystemData.PLAYER_LEVEL, 3);
            p.SetString(SystemData.M1, AESCipher.Encrypt("3"));
            p.SetInt(SystemData.HIGHEST_LEVEL, 4);
            p.SetString(SystemData.C1, AESCipher.Encrypt("4"));
            p.SetInt(SystemData.PLAYER_GOLD, 250);
            p.SetString(SystemData.GOLD_TOKEN_ID, AESCipher.Encrypt("250"));
        }));
        yield return new Seed("kinds", Saved(p =>
        {
            p.SetFloat("volume", 0.75f);
            p.SetFloat("odd", float.NaN);
            p.SetFloat("far", float.NegativeInfinity);
            p.SetString("empty", "");
            p.SetString("caf\u00e9", "\"quoted\"\n\u00e9");
            p.SetInt("min", int.MinValue);
        }));
        yield return new Seed("stores-texts", [.. Saved(p => p.SetInt(SystemData.PLAYER_GOLD, 5)), 0xFF,
            .. Encoding.Unicode.GetBytes($"{SystemData.GOLD_TOKEN_ID}\n{AESCipher.Encrypt("5")}\ncaf\u00e9\n\U0001F600\n")]);
        var mine = Path.Combine(UserData.Folder, Preferences.DefaultFileName);
        if (File.Exists(mine)) yield return new Seed("this-machine", File.ReadAllBytes(mine));
    }

    public override IEnumerable<string> Tokens => JsonTokens.Common.Concat(
        ["\"version\"", "\"int\"", "\"float\"", "\"text\"", "\"PLAYER_GOLD\"", "\"TOKEN_ID\"", "\"M1\"", "{\"int\":{}}", "{\"text\":{\"a\":\"b\"}}"]);

    protected override void Feed(ReadOnlySpan<byte> input)
    {
        // Up to a 0xFF byte (never part of UTF-8) the input is the file; after it, texts the game stores: UTF-16 pairs
        // of key and value, one pair a line, so that any text a string can hold reaches the store's save.
        int split = input.IndexOf((byte)0xFF);
        var file = split < 0 ? input : input[..split];
        var writes = split < 0 ? [] : Encoding.Unicode.GetString(input[(split + 1)..]).Split('\n');

        Clear();
        File.WriteAllBytes(FilePath, file.ToArray());
        var log = new CaptureSink();

        var first = new Preferences(FilePath, new Log(log));
        for (int i = 0; i + 1 < writes.Length; i += 2) first.SetString(writes[i], writes[i + 1]);
        Expect(first.Batch().SetInt("fuzz.touched", 1).Commit(), $"what was read could not be saved: {string.Join(" | ", log.Entries.Select(e => e.Text))}");
        var saved = File.ReadAllBytes(FilePath);

        log.Clear();
        var second = new Preferences(FilePath, new Log(log));
        Expect(!log.Contains("damaged") && !log.Contains("Dropping"), $"the store's own file did not read back: {string.Join(" | ", log.Entries.Select(e => e.Text))}");
        Expect(second.Batch().SetInt("fuzz.touched", 1).Commit(), "the store could not save again");
        var again = File.ReadAllBytes(FilePath);
        Expect(saved.AsSpan().SequenceEqual(again), $"a saved store read back differently:\n{Encoding.UTF8.GetString(saved)}\n---\n{Encoding.UTF8.GetString(again)}");
    }

    private void Clear()
    {
        foreach (var f in Directory.EnumerateFiles(_folder)) File.Delete(f);
    }

    private byte[] Saved(Action<Preferences> fill)
    {
        Clear();
        var p = new Preferences(FilePath, new Log());
        fill(p);
        p.Save();
        return File.ReadAllBytes(FilePath);
    }
}
