namespace Engine.Services;

/// <summary>
/// Changes to a <see cref="Preferences"/> store that take effect together: nothing is applied until
/// <see cref="Commit"/>, which applies them in order and writes them in one atomic save.
/// </summary>
/// <example><code>prefs.Batch().SetInt("GOLD", 40).SetString("GOLD_COPY", cipher).Commit();</code></example>
public sealed class PreferencesBatch
{
    private readonly Preferences _store;
    private readonly List<(string Key, Preferences.Entry? Value)> _changes = new();
    private bool _committed;

    internal PreferencesBatch(Preferences store) => _store = store;

    /// <summary>Sets the integer under <paramref name="key"/> when the batch is committed; returns the batch.</summary>
    public PreferencesBatch SetInt(string key, int value) =>
        Add(key, new Preferences.Entry(Preferences.ValueKind.Int, value, 0f, null));

    /// <summary>Sets the float under <paramref name="key"/> when the batch is committed; returns the batch.</summary>
    public PreferencesBatch SetFloat(string key, float value) =>
        Add(key, new Preferences.Entry(Preferences.ValueKind.Float, 0, value, null));

    /// <summary>Sets the text under <paramref name="key"/> when the batch is committed; returns the batch.</summary>
    public PreferencesBatch SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(key, new Preferences.Entry(Preferences.ValueKind.Text, 0, 0f, value));
    }

    /// <summary>Removes <paramref name="key"/> when the batch is committed; returns the batch.</summary>
    public PreferencesBatch DeleteKey(string key) => Add(key, null);

    /// <summary>Applies the changes and saves the store. True when they are on disk; false when the write failed
    /// (logged by the store), in which case they are applied in memory and pending for the next save, together.</summary>
    /// <exception cref="InvalidOperationException">The batch was committed already.</exception>
    public bool Commit()
    {
        if (_committed) throw new InvalidOperationException("A preferences batch is committed once.");
        _committed = true;
        return _store.Commit(_changes);
    }

    private PreferencesBatch Add(string key, Preferences.Entry? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_committed) throw new InvalidOperationException("A preferences batch is committed once.");
        _changes.Add((key, value));
        return this;
    }
}
