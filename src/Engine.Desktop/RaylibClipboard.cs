using Engine.Services;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>The window's clipboard through raylib (its window library's clipboard: X11 selections on Linux).</summary>
/// <remarks>Main thread only, like every call into the window. On X11 the text stays on offer only while the window
/// is open: the program owns the selection.</remarks>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SetClipboardText(text);
        return true;
    }

    public string GetText() => GetClipboardText_() ?? "";
}
