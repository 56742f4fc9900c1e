using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>A label's text laid out in pixels: glyphs on their lines, relative to the rectangle's top-left corner.</summary>
internal sealed class TextBlock
{
    internal readonly record struct Placed(Font Font, int Glyph, float X, float Baseline);

    private readonly record struct Settings(string Text, float Size, float Width, float Height, Font[] Chain, bool Wrap,
        TextOverflow Overflow, float MinSize, TextAlignment Alignment, float LineSpacing);

    private Settings _settings;
    private readonly List<(string Text, float Width)> _lines = new();

    public List<Placed> Glyphs { get; } = new();

    /// <summary>The font size in pixels the text was set at (smaller than asked when shrunk to fit).</summary>
    public float PixelSize { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>The text of the last line as laid out (with its "…" when cut).</summary>
    internal string LastLine => _lines.Count == 0 ? "" : _lines[^1].Text;

    /// <summary>Whether text was cut off and ended with "…".</summary>
    public bool Truncated { get; private set; }

    /// <summary>The widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Lays out again when anything that shapes the text changed; cheap otherwise.</summary>
    public void Update(TextLabel label, Vector2 rect, float pixelsPerUnit, Font[] chain)
    {
        var s = new Settings(label.Text, label.FontSize * pixelsPerUnit, rect.X, rect.Y, chain, label.WordWrap, label.Overflow,
            label.MinFontSize * pixelsPerUnit, label.Alignment, label.LineSpacing);
        if (SameShape(s, _settings)) return;
        _settings = s;
        Glyphs.Clear(); _lines.Clear(); Truncated = false; Width = 0;
        if (chain.Length == 0 || string.IsNullOrEmpty(s.Text)) return;

        float size = MathF.Max(1, s.Size);
        float wrapWidth = s.Wrap ? s.Width : float.PositiveInfinity;
        while (true)
        {
            Break(s.Text, size, wrapWidth, chain);
            if (s.Overflow != TextOverflow.Shrink || Fits(size, s) || size <= s.MinSize) break;
            size = MathF.Max(size * 0.92f, s.MinSize);
        }
        PixelSize = size;
        if (s.Overflow != TextOverflow.Overflow && !Fits(size, s)) Truncate(size, s, chain);
        Place(size, s, chain);
    }

    /// <summary>Whether text set with <paramref name="a"/> looks as with <paramref name="b"/>. A moving rectangle's size
    /// wobbles in its last bits (it is the difference of two moving corners), which must not lay the text out again.</summary>
    private static bool SameShape(in Settings a, in Settings b)
        => a with { Width = b.Width, Height = b.Height } == b
           && MathF.Abs(a.Width - b.Width) <= SizeTolerance && MathF.Abs(a.Height - b.Height) <= SizeTolerance;

    /// <summary>Pixels a rectangle may change by and keep its layout: far below what a wrap or a glyph could show.</summary>
    private const float SizeTolerance = 1e-3f;

    private float LineHeight(float size) => size * (1 + _settings.LineSpacing);

    private bool Fits(float size, Settings s)
    {
        float height = size + (_lines.Count - 1) * LineHeight(size);
        if (height > s.Height + 0.5f) return false;
        foreach (var (_, w) in _lines) if (w > s.Width + 0.5f) return false;
        return true;
    }

    private void Truncate(float size, Settings s, Font[] chain)
    {
        int keep = Math.Max(1, (int)MathF.Floor((s.Height - size) / LineHeight(size) + 1.001f));
        if (keep < _lines.Count) _lines.RemoveRange(keep, _lines.Count - keep);
        var (last, _) = _lines[^1];
        string text = Cut(last, size, s.Width, chain) + Ellipsis;
        _lines[^1] = (text, Measure(text, size, chain));
        Truncated = true;
    }

    private const string Ellipsis = "…";

    /// <summary>The longest start of <paramref name="line"/>, its trailing blanks dropped, that fits
    /// <paramref name="width"/> with the ellipsis after it; empty when none does. One pass over the line: measuring
    /// each shorter candidate whole took seconds for a line of tens of thousands of characters.</summary>
    private static string Cut(string line, float size, float width, Font[] chain)
    {
        float room = width - Measure(Ellipsis, size, chain);
        int end = 0;
        float advance = 0;
        for (int i = 0; i < line.Length;)
        {
            // Half a surrogate pair reads as the replacement character, as in Measure.
            Rune.DecodeFromUtf16(line.AsSpan(i), out var rune, out int length);
            var font = Pick(chain, rune.Value);
            advance += font.Advance(font.GlyphIndex(rune.Value)) * size;
            i += length;
            // Blanks at the cut are dropped, so only a start that ends in a character is a candidate.
            if (Rune.IsWhiteSpace(rune)) continue;
            if (advance > room) break;
            end = i;
        }
        return line[..end];
    }

    private void Break(string text, float size, float width, Font[] chain)
    {
        _lines.Clear();
        // One paragraph is the usual label: it needs no array of paragraphs.
        if (!text.Contains('\n')) { BreakParagraph(text, size, width, chain); return; }
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n')) BreakParagraph(paragraph, size, width, chain);
    }

    private void BreakParagraph(string paragraph, float size, float width, Font[] chain)
    {
        float whole = Measure(paragraph, size, chain);
        if (whole <= width) { _lines.Add((paragraph, whole)); return; }
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate, size, chain) > width)
            {
                _lines.Add((line.ToString(), Measure(line.ToString(), size, chain)));
                line.Clear().Append(word);
            }
            else line.Clear().Append(candidate);
        }
        _lines.Add((line.ToString(), Measure(line.ToString(), size, chain)));
    }

    internal static float Measure(string text, float size, Font[] chain)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var font = Pick(chain, rune.Value);
            w += font.Advance(font.GlyphIndex(rune.Value)) * size;
        }
        return w;
    }

    internal static Font Pick(Font[] chain, int codepoint)
    {
        foreach (var f in chain) if (f.Has(codepoint)) return f;
        return chain[0];
    }

    private void Place(float size, Settings s, Font[] chain)
    {
        float lineH = LineHeight(size);
        float blockH = size + (_lines.Count - 1) * lineH;
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row switch { 0 => 0, 1 => (s.Height - blockH) / 2, _ => s.Height - blockH };
        float ascent = chain[0].Ascent * size;
        foreach (var (line, w) in _lines)
        {
            Width = MathF.Max(Width, w);
            float x = col switch { 0 => 0, 1 => (s.Width - w) / 2, _ => s.Width - w };
            float baseline = top + ascent;
            foreach (var rune in line.EnumerateRunes())
            {
                var font = Pick(chain, rune.Value);
                int glyph = font.GlyphIndex(rune.Value);
                if (!Rune.IsWhiteSpace(rune)) Glyphs.Add(new Placed(font, glyph, x, baseline));
                x += font.Advance(glyph) * size;
            }
            top += lineH;
        }
    }
}
