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

        // Segments in bitmap pixels, y down from the bitmap's top. Plain arrays and scalar arithmetic: the loops below
        // run for every pixel against every segment, and the first glyphs are rendered at start-up, before the JIT has
        // optimised anything, where list enumerators and vector helpers from outside this assembly are calls each.
        int segmentCount = 0;
        foreach (var c in contours) segmentCount += c.Length;
        var segs = new Segment[segmentCount];
        int n = 0;
        foreach (var c in contours)
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i]; var b = c[(i + 1) % c.Length];
                var pa = new Vector2(a.X * size - x0, y1 - a.Y * size);
                var pb = new Vector2(b.X * size - x0, y1 - b.Y * size);
                if (pa != pb) segs[n++] = new Segment(pa.X, pa.Y, pb.X, pb.Y);
            }

        var pixels = new byte[w * h];
        var crossX = new float[n];
        var crossDir = new int[n];
        var nearby = new int[n];
        for (int y = 0; y < h; y++)
        {
            float py = y + 0.5f;
            int crossings = 0;
            for (int s = 0; s < n; s++)
            {
                ref readonly var g = ref segs[s];
                if ((g.Ay <= py) == (g.By <= py)) continue;
                float t = (py - g.Ay) / (g.By - g.Ay);
                // Kept in order of x as they come (a row crosses few segments): crossings at the same x are all passed
                // together below, so their order among themselves does not matter.
                float x = g.Ax + t * (g.Bx - g.Ax);
                int dir = g.By > g.Ay ? 1 : -1, k = crossings++;
                while (k > 0 && crossX[k - 1] > x) { crossX[k] = crossX[k - 1]; crossDir[k] = crossDir[k - 1]; k--; }
                crossX[k] = x;
                crossDir[k] = dir;
            }
            // Only segments within the spread of this row can come nearer than the spread; the rest would fail the box
            // test below for every pixel of it.
            int near = 0;
            for (int s = 0; s < n; s++)
            {
                ref readonly var g = ref segs[s];
                if (MathF.Min(g.Ay, g.By) - py < spread && py - MathF.Max(g.Ay, g.By) < spread) nearby[near++] = s;
            }
            int next = 0, winding = 0;
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f;
                while (next < crossings && crossX[next] < px) winding += crossDir[next++];
                float best = spread * spread;
                for (int k = 0; k < near; k++)
                {
                    ref readonly var g = ref segs[nearby[k]];
                    // Cheap reject: the segment's box is further than the best distance so far.
                    float dx = MathF.Max(MathF.Max(MathF.Min(g.Ax, g.Bx) - px, px - MathF.Max(g.Ax, g.Bx)), 0);
                    float dy = MathF.Max(MathF.Max(MathF.Min(g.Ay, g.By) - py, py - MathF.Max(g.Ay, g.By)), 0);
                    if (dx * dx + dy * dy >= best) continue;
                    float abx = g.Bx - g.Ax, aby = g.By - g.Ay;
                    float t = Math.Clamp(((px - g.Ax) * abx + (py - g.Ay) * aby) / (abx * abx + aby * aby), 0, 1);
                    float ex = px - (g.Ax + abx * t), ey = py - (g.Ay + aby * t);
                    float d2 = ex * ex + ey * ey;
                    if (d2 < best) best = d2;
                }
                float d = MathF.Sqrt(best) * (winding != 0 ? 1 : -1);
                pixels[y * w + x] = (byte)Math.Clamp((int)MathF.Round(128 + d / spread * 127), 0, 255);
            }
        }
        return new GlyphSdf(w, h, x0, y1, pixels);
    }

    private readonly record struct Segment(float Ax, float Ay, float Bx, float By);
}
