namespace Engine.Services;

/// <summary>
/// The system's clipboard: text the player can paste into another program. The desktop host registers the window's
/// clipboard with its scene; a scene without one has no clipboard (see <see cref="MemoryClipboard"/> for tests).
/// </summary>
/// <remarks>Main thread only: the window's clipboard belongs to the thread that opened the window.</remarks>
public interface IClipboard
{
    /// <summary>Replaces the clipboard's text. Returns false when the system refused it (the player then has nothing
    /// new to paste).</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();
}
