namespace Engine.Services;

/// <summary>A clipboard that only remembers its text: for headless hosts, where no system clipboard exists.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        return true;
    }

    public string GetText() => _text;
}
