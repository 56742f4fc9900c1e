using System.Buffers.Binary;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A TrueType font file read for layout and drawing: which characters it has, their advances and their outlines.
/// Headless and thread-safe once loaded; labels name fonts by file (see <see cref="FontLibrary"/>).
/// </summary>
/// <remarks>Units are em fractions scaled so that 1 is the line's height from descender to ascender, the size a label's
/// font size measures. Only fonts with TrueType outlines (a <c>glyf</c> table) are read.</remarks>
public sealed class Font
{
    private readonly byte[] _data;
    private readonly int _glyf, _loca, _hmtx, _cmap;
    private readonly bool _longLoca;
    private readonly int _glyphCount, _metricCount;
    private readonly float _scale;
    private readonly Dictionary<int, int> _glyphOf = new();

    private Font(string name, byte[] data)
    {
        Name = name;
        _data = data;
        int tables = U16(4);
        var offsets = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            offsets[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)U32(rec + 8);
        }
        int Need(string tag) => offsets.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"{name} has no '{tag}' table (only TrueType outlines are read).");
        int head = Need("head"), hhea = Need("hhea"), maxp = Need("maxp");
        _glyf = Need("glyf"); _loca = Need("loca"); _hmtx = Need("hmtx"); _cmap = Need("cmap");
        _longLoca = I16(head + 50) != 0;
        _glyphCount = U16(maxp + 4);
        _metricCount = U16(hhea + 34);
        float ascender = I16(hhea + 4), descender = I16(hhea + 6), lineGap = I16(hhea + 8);
        float height = MathF.Max(ascender - descender, 1);
        _scale = 1 / height;
        Ascent = ascender / height;
        Descent = -descender / height;
        LineGap = lineGap / height;
        ReadCmap();
    }

    /// <summary>The file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Height above the baseline, as a share of the font size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, as a share of the font size (positive).</summary>
    public float Descent { get; }

    /// <summary>The extra gap between lines the font's designer asks for, as a share of the font size. Labels space
    /// their lines by their own <see cref="TextLabel.LineSpacing"/> instead.</summary>
    public float LineGap { get; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Font>> s_early = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the font file at <paramref name="path"/> on another thread, for a program that knows its first
    /// frames' labels need it: the next <see cref="Load"/> of that path takes the result (or its error) instead of
    /// reading the file on the calling thread.
    /// </summary>
    public static void ReadEarly(string path)
    {
        var full = Path.GetFullPath(path);
        s_early.TryAdd(full, Task.Run(() => Read(full)));
    }

    /// <exception cref="InvalidDataException">The file is not a TrueType font this reader understands.</exception>
    public static Font Load(string path)
    {
        if (!s_early.IsEmpty && s_early.TryRemove(Path.GetFullPath(path), out var early)) return early.GetAwaiter().GetResult();
        return Read(path);
    }

    private static Font Read(string path)
    {
        var data = File.ReadAllBytes(path);
        try { return new Font(Path.GetFileName(path), data); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{path} is not a font this reader understands.", e);
        }
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>The glyph index of <paramref name="codepoint"/>, 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => _glyphOf.GetValueOrDefault(codepoint);

    /// <summary>How far the pen moves after the glyph, as a share of the font size.</summary>
    public float Advance(int glyph)
    {
        int i = Math.Min(glyph, _metricCount - 1);
        return U16(_hmtx + 4 * i) * _scale;
    }

    /// <summary>The glyph's outline as closed polylines (curves flattened), in font-size units, y up from the baseline;
    /// empty for a blank glyph.</summary>
    public List<Vector2[]> Outline(int glyph, float tolerance = 0.002f)
    {
        var contours = new List<Vector2[]>();
        AddGlyph(glyph, Vector2.Zero, contours, tolerance, 0);
        return contours;
    }

    private void AddGlyph(int glyph, Vector2 shift, List<Vector2[]> into, float tolerance, int depth)
    {
        if (glyph < 0 || glyph >= _glyphCount || depth > 8) return;
        int start = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        if (end <= start) return;
        int g = _glyf + start;
        int contourCount = I16(g);
        if (contourCount < 0) { AddComposite(g + 10, shift, into, tolerance, depth); return; }
        var ends = new int[contourCount];
        for (int i = 0; i < contourCount; i++) ends[i] = U16(g + 10 + 2 * i);
        int points = contourCount == 0 ? 0 : ends[^1] + 1;
        int p = g + 10 + 2 * contourCount;
        p += 2 + U16(p);                                      // instructions
        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = _data[p++];
            flags[i++] = f;
            if ((f & 8) != 0) { int repeat = _data[p++]; while (repeat-- > 0 && i < points) flags[i++] = f; }
        }
        var xs = new int[points]; var ys = new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int d = _data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += I16(p); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = _data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += I16(p); p += 2; }
            ys[i] = v;
        }
        int first = 0;
        foreach (int last in ends)
        {
            into.Add(Flatten(xs, ys, flags, first, last, shift, tolerance));
            first = last + 1;
        }
    }

    private void AddComposite(int p, Vector2 shift, List<Vector2[]> into, float tolerance, int depth)
    {
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = I16(p); dy = I16(p + 2); p += 4; }
            else { dx = (sbyte)_data[p]; dy = (sbyte)_data[p + 1]; p += 2; }
            if ((flags & 8) != 0) p += 2; else if ((flags & 0x40) != 0) p += 4; else if ((flags & 0x80) != 0) p += 8;
            // Offsets only: the scaled and matched-point forms are rare in text fonts and drawn unscaled here.
            AddGlyph(glyph, shift + ((flags & 2) != 0 ? new Vector2(dx, dy) * _scale : Vector2.Zero), into, tolerance, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>One contour of quadratic curves (on- and off-curve points) as a closed polyline.</summary>
    private Vector2[] Flatten(int[] xs, int[] ys, byte[] flags, int first, int last, Vector2 shift, float tolerance)
    {
        int n = last - first + 1;
        var result = new List<Vector2>(n * 2);
        if (n <= 0) return [];
        Vector2 P(int i) => new Vector2(xs[first + i], ys[first + i]) * _scale + shift;
        bool On(int i) => (flags[first + i] & 1) != 0;
        // Start from an on-curve point (or the midpoint of two off-curve ones).
        int s = 0;
        while (s < n && !On(s)) s++;
        Vector2 start = s < n ? P(s) : (P(0) + P(n - 1)) * 0.5f;
        if (s == n) s = 0;
        result.Add(start);
        Vector2 current = start;
        Vector2? control = null;
        for (int k = 1; k <= n; k++)
        {
            int i = (s + k) % n;
            var pt = P(i);
            if (On(i))
            {
                if (control is { } c) Quad(result, current, c, pt, tolerance); else result.Add(pt);
                current = pt; control = null;
            }
            else if (control is { } c)
            {
                var mid = (c + pt) * 0.5f;
                Quad(result, current, c, mid, tolerance);
                current = mid; control = pt;
            }
            else control = pt;
        }
        if (control is { } cc) Quad(result, current, cc, start, tolerance);
        return result.ToArray();
    }

    private static void Quad(List<Vector2> into, Vector2 a, Vector2 c, Vector2 b, float tolerance)
    {
        float dev = (a - 2 * c + b).Length() * 0.25f;
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev / tolerance)), 1, 16);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            into.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }

    private void ReadCmap()
    {
        int n = U16(_cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(_cmap + 4 + 8 * i), encoding = U16(_cmap + 6 + 8 * i);
            int offset = _cmap + (int)U32(_cmap + 8 + 8 * i);
            int format = U16(offset);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException($"{Name} has no Unicode character map.");
        if (bestFormat == 12)
        {
            long groups = U32(best + 12);
            for (long g = 0; g < groups; g++)
            {
                int r = best + 16 + (int)(12 * g);
                long from = U32(r), to = U32(r + 4), glyph = U32(r + 8);
                for (long c = from; c <= to && c - from < 0x10000; c++) _glyphOf[(int)c] = (int)(glyph + c - from);
            }
            return;
        }
        int segs = U16(best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int i = 0; i < segs; i++)
        {
            int end = U16(ends + 2 * i), start = U16(starts + 2 * i), delta = I16(deltas + 2 * i), range = U16(ranges + 2 * i);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * i + range + 2 * (c - start);
                    glyph = U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    private int GlyphOffset(int glyph) => _longLoca ? (int)U32(_loca + 4 * glyph) : U16(_loca + 2 * glyph) * 2;
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));

    /// <summary>The file's name, as <see cref="Name"/>.</summary>
    public override string ToString() => Name;
}
