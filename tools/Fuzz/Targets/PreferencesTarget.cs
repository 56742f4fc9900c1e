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
        _folder = Path.Combine(scratch, $"snapcourse-fuzz-prefs-{Environment.ProcessId}");
        Directory.CreateDirectory(_folder);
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
        var mine = Path.Combine(UserData.Folder, Preferences.DefaultFileName);
        if (File.Exists(mine)) yield return new Seed("this-machine", File.ReadAllBytes(mine));
    }

    public override IEnumerable<string> Tokens => JsonTokens.Common.Concat(
        ["\"version\"", "\"int\"", "\"float\"", "\"text\"", "\"PLAYER_GOLD\"", "\"TOKEN_ID\"", "\"M1\"", "{\"int\":{}}", "{\"text\":{\"a\":\"b\"}}"]);

    protected override void Feed(ReadOnlySpan<byte> input)
    {
        Clear();
        File.WriteAllBytes(FilePath, input.ToArray());
        var log = new CaptureSink();

        var first = new Preferences(FilePath, new Log(log));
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
