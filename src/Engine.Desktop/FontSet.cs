using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The bundled regular and bold fonts with the glyphs of every text shown: a base set (Latin, Vietnamese, typographic
/// punctuation, currency signs) plus any character met at run time, which is added by loading the font again.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int AtlasSize = 64;

    private readonly string _regularPath, _boldPath;
    private readonly HashSet<int> _codepoints = new();
    private bool _dirty;

    public FontSet(string fontFolder)
    {
        _regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        foreach (var range in new[] { (0x20, 0x7E), (0xA0, 0x17F), (0x1EA0, 0x1EF9), (0x2010, 0x2027), (0x20A0, 0x20BF) })
            for (int c = range.Item1; c <= range.Item2; c++) _codepoints.Add(c);
        foreach (var c in new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0, 0x202F, 0x2009, 0x2030, 0x2039, 0x203A, 0x2190, 0x2192, 0x2713, 0x2715 })
            _codepoints.Add(c);
        Load();
    }

    /// <summary>Grows each time the fonts are loaded again; text measured before then is measured again.</summary>
    public int Generation { get; private set; }

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }

    /// <summary>True when the bundled files were found; otherwise raylib's built-in (ASCII) font is used.</summary>
    public bool IsBundled { get; private set; }

    /// <summary>Notes characters of <paramref name="text"/> that the atlas lacks; they appear from the next frame.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value)) _dirty = true;
    }

    /// <summary>Reloads the fonts when new characters were required; call between frames.</summary>
    public void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        Unload();
        Load();
        Generation++;
    }

    private void Load()
    {
        var cps = _codepoints.ToArray();
        IsBundled = File.Exists(_regularPath) && File.Exists(_boldPath);
        if (!IsBundled) { Regular = Bold = GetFontDefault(); return; }
        Regular = LoadFontEx(_regularPath, AtlasSize, cps, cps.Length);
        Bold = LoadFontEx(_boldPath, AtlasSize, cps, cps.Length);
        SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
        SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
    }

    private void Unload()
    {
        if (!IsBundled) return;
        UnloadFont(Regular);
        UnloadFont(Bold);
    }

    public void Dispose() => Unload();
}
