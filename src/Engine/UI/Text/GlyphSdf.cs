using System.Numerics;

namespace Engine.UI;

/// <summary>A glyph drawn as a signed distance field: one byte per pixel, 128 on the outline, more inside.</summary>
/// <param name="Width">The bitmap's width in pixels.</param>
/// <param name="Height">The bitmap's height in pixels.</param>
/// <param name="Left">Pixels from the pen to the bitmap's left edge, at the band's size.</param>
/// <param name="Top">Pixels from the baseline up to the bitmap's top edge, at the band's size.</param>
/// <param name="Pixels">The field, <paramref name="Width"/> × <paramref name="Height"/> bytes.</param>
internal sealed record GlyphSdf(int Width, int Height, float Left, float Top, byte[] Pixels)
{
    /// <summary>
    /// Rasterises <paramref name="contours"/> (font-size units, y up) at <paramref name="size"/> pixels per unit with
    /// <paramref name="spread"/> pixels of distance each side of the outline; inside is where the non-zero winding is.
    /// </summary>
    public static GlyphSdf Render(List<Vector2[]> contours, float size, int spread)
    {
        if (contours.Count == 0) return new GlyphSdf(0, 0, 0, 0, []);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in contours) foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        int x0 = (int)MathF.Floor(min.X * size) - spread, x1 = (int)MathF.Ceiling(max.X * size) + spread;
        int y0 = (int)MathF.Floor(min.Y * size) - spread, y1 = (int)MathF.Ceiling(max.Y * size) + spread;
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) return new GlyphSdf(0, 0, 0, 0, []);

        // Segments in bitmap pixels, y down from the bitmap's top.
        var segs = new List<(Vector2 A, Vector2 B)>();
        foreach (var c in contours)
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i]; var b = c[(i + 1) % c.Length];
                var pa = new Vector2(a.X * size - x0, y1 - a.Y * size);
                var pb = new Vector2(b.X * size - x0, y1 - b.Y * size);
                if (pa != pb) segs.Add((pa, pb));
            }

        var pixels = new byte[w * h];
        var crossings = new List<(float X, int Dir)>();
        for (int y = 0; y < h; y++)
        {
            float py = y + 0.5f;
            crossings.Clear();
            foreach (var (a, b) in segs)
            {
                if ((a.Y <= py) == (b.Y <= py)) continue;
                float t = (py - a.Y) / (b.Y - a.Y);
                crossings.Add((a.X + t * (b.X - a.X), b.Y > a.Y ? 1 : -1));
            }
            crossings.Sort((p, q) => p.X.CompareTo(q.X));
            int next = 0, winding = 0;
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f;
                while (next < crossings.Count && crossings[next].X < px) winding += crossings[next++].Dir;
                float best = spread * spread;
                var p = new Vector2(px, py);
                foreach (var (a, b) in segs)
                {
                    // Cheap reject: the segment's box is further than the best distance so far.
                    float dx = MathF.Max(MathF.Max(MathF.Min(a.X, b.X) - px, px - MathF.Max(a.X, b.X)), 0);
                    float dy = MathF.Max(MathF.Max(MathF.Min(a.Y, b.Y) - py, py - MathF.Max(a.Y, b.Y)), 0);
                    if (dx * dx + dy * dy >= best) continue;
                    var ab = b - a;
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                    float d2 = Vector2.DistanceSquared(p, a + ab * t);
                    if (d2 < best) best = d2;
                }
                float d = MathF.Sqrt(best) * (winding != 0 ? 1 : -1);
                pixels[y * w + x] = (byte)Math.Clamp((int)MathF.Round(128 + d / spread * 127), 0, 255);
            }
        }
        return new GlyphSdf(w, h, x0, y1, pixels);
    }
}
