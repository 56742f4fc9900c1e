using System.Globalization;

namespace Engine.Services;

/// <summary>
/// The player's key-value preferences: integers, floats and texts under keys, kept in one JSON file and written
/// atomically by <see cref="Save"/>.
/// </summary>
/// <remarks>
/// <para>Each key holds one value of one kind; writing another kind under the same key replaces it. Reading a key as
/// the wrong kind gives the caller's default, as a missing key does.</para>
/// <para>Changes live in memory until <see cref="Save"/> writes the whole store to a temporary file in the same folder,
/// flushes it to disk, renames it over the old file and (where the platform allows it) flushes the folder, so a crash
/// or a power cut leaves either the old or the new state on disk, never a torn one. A file that cannot be read at all
/// (not JSON, not an object, larger than <see cref="MaxFileBytes"/>) is set aside as
/// <c>&lt;name&gt;.damaged-&lt;utc stamp&gt;</c>, reported as an error in the log, and the store starts empty; a section or
/// a value that cannot be read is dropped with a warning and the rest is kept. A UTF-8 byte-order mark is allowed. A
/// file of a newer format version is read for what this version knows, and a copy of it is kept as
/// <c>&lt;name&gt;.version-&lt;n&gt;-&lt;utc stamp&gt;</c> before any save replaces it.</para>
/// <para>Values that must never be seen apart (a value and its encrypted copy) are written through <see cref="Batch"/>:
/// its <see cref="PreferencesBatch.Commit"/> applies every change and saves them in one write, so no save, crash or
/// other thread can catch some of them without the others.</para>
/// <para>Meant for the main thread; the store locks internally so a stray call from another thread cannot corrupt it.</para>
/// </remarks>
public sealed partial class Preferences
{
    /// <summary>The file name used in the user's data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _dirty;
    private bool _saveFailing;

    /// <summary>Opens the store kept at <paramref name="path"/>; a missing file is an empty store.</summary>
    public Preferences(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The store in the user's data folder (<see cref="UserData.Folder"/>).</summary>
    public static Preferences OpenDefault(Log log) => new(Path.Combine(UserData.Folder, DefaultFileName), log);

    internal string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is flushed to disk and before it is renamed over the store,
    /// with the temporary file's path. An exception thrown here stands for the process dying at that point.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Whether <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, ValueKind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or holds another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, ValueKind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, ValueKind.Text, out var e) ? e.Text! : defaultValue;

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/> (replacing a value of any kind) until the next <see cref="Save"/> writes it.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0f, null));

    /// <inheritdoc cref="SetInt"/>
    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));

    /// <inheritdoc cref="SetInt"/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.Text, 0, 0f, value));
    }

    /// <summary>Removes the key and its value; nothing when the key is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Starts a set of changes that <see cref="PreferencesBatch.Commit"/> applies and saves together.</summary>
    public PreferencesBatch Batch() => new(this);

    internal void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last save. A failed write (full disk, read-only folder,
    /// no permission) is not thrown: it leaves the changes in memory and pending for the next save, and is logged as a
    /// warning once until a save succeeds again.
    /// </summary>
    public void Save()
    {
        lock (_gate) SaveLocked();
    }

    /// <summary>Applies <paramref name="changes"/> (a null entry deletes its key) and saves, all under one lock: the
    /// store is never seen, in memory or on disk, with only some of them. False when the write failed; the changes
    /// are then kept in memory and pending, as with <see cref="Save"/>.</summary>
    internal bool Commit(IReadOnlyList<(string Key, Entry? Value)> changes)
    {
        lock (_gate)
        {
            foreach (var (key, value) in changes)
            {
                if (value is Entry e) _values[key] = e;
                else _values.Remove(key);
            }
            if (changes.Count > 0) _dirty = true;
            return SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        if (!_dirty) return true;
        try
        {
            WriteAtomically(Serialize());
            _dirty = false;
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Message($"[Preferences] {FilePath} is saved again.");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only folder fails every save alike: say so once, not at every change of the game.
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log.Warning($"[Preferences] Could not save {FilePath}: {e.Message}. The changes are kept in memory and saved when the folder takes them again.");
            }
            return false;
        }
    }

    private bool TryGet(string key, ValueKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = entry;
            _dirty = true;
        }
    }

    internal enum ValueKind { Int, Float, Text }

    internal readonly record struct Entry(ValueKind Kind, int Int, float Float, string? Text);

    private static string FloatText(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
