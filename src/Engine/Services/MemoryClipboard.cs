namespace Engine.Services;

/// <summary>A clipboard that only remembers its text: for headless hosts, where no system clipboard exists.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    /// <summary>Remembers <paramref name="text"/> in place of the text before; always accepted, so always
    /// true.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        return true;
    }

    /// <summary>The text last set; empty before any.</summary>
    public string GetText() => _text;
}
