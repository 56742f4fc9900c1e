/*
 * Draws a label as textured quads from the glyph atlas, one per visible glyph. AddText lets the
 * label's cached TextBlock lay out the glyphs, picks the atlas band for their pixel size and
 * checks with Whole that they are ready. It then calls Glyphs up to three times, for shadow,
 * outline and fill, which differ only in place, colour, edge and softness.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiDrawList
{
    private void AddText(TextLabel label, in UiElement e)
    {
        var chain = _fonts.Chain(label.Font, label.Bold);
        if (chain.Length == 0) return;
        var r = e.ScreenRect;
        var block = label.Block ??= new TextBlock();
        block.Update(label, r.Size, e.PixelsPerUnit, chain);
        if (block.Glyphs.Count == 0) return;
        var color = label.Color * label.StateTint;
        if (color.A <= 0.002f) return;

        int band = GlyphAtlas.BandFor(block.PixelSize);
        if (!Whole(block, band)) return;
        var (bandSize, spread) = GlyphAtlas.Bands[band];
        // Half the field's range covers spread band pixels, or spread * scale on screen. With a
        // spread of 8 and a scale of 1.5, one screen pixel is 0.5 / 12, about 0.042 units.
        float scale = block.PixelSize / bandSize;
        // Field units per screen pixel: the field spans ±spread band pixels over 0..1.
        float unitsPerPixel = 0.5f / (spread * scale);
        // The cap keeps the lowered edge at 0.05 or more; at zero the glyph's whole quad would
        // fill.
        float outline = label.OutlineWidth > 0 && label.OutlineColor.A > 0.002f
            ? MathF.Min(label.OutlineWidth * e.PixelsPerUnit * unitsPerPixel, 0.45f) : 0;

        if (label.ShadowColor.A > 0.002f)
        {
            var off = new Vector2(label.ShadowOffset.X, -label.ShadowOffset.Y) * e.PixelsPerUnit;
            float soft = MathF.Min(label.ShadowSoftness * e.PixelsPerUnit * unitsPerPixel, 0.45f);
            // Uses the outline's edge, so the shadow has the shape of the outlined text.
            Glyphs(block, r.Min + off, band, scale, label.ShadowColor * new Color(1, 1, 1, color.A), e, 0.5f - outline, soft);
        }
        if (outline > 0) Glyphs(block, r.Min, band, scale, label.OutlineColor * new Color(1, 1, 1, color.A), e, 0.5f - outline, 0);
        Glyphs(block, r.Min, band, scale, color, e, 0.5f, 0);
    }

    /// <summary>Whether every glyph of the block is in the atlas (asking for those that are not): a label is drawn
    /// whole or not at all, never with letters missing.</summary>
    private bool Whole(TextBlock block, int band)
    {
        var atlas = _fonts.Atlas;
        // Does not stop at the first missing glyph, so one pass asks for them all.
        bool whole = true;
        foreach (var g in block.Glyphs)
            if (!atlas.Get(g.Font, g.Glyph, band).Ready) whole = false;
        return whole;
    }

    private void Glyphs(TextBlock block, Vector2 origin, int band, float scale, Color color, in UiElement e, float edge, float softness)
    {
        var atlas = _fonts.Atlas;
        float inv = 1f / atlas.Size;
        Use(UiDrawKind.Text, null, e, edge, softness);
        foreach (var g in block.Glyphs)
        {
            var entry = atlas.Get(g.Font, g.Glyph, band);
            if (!entry.Ready || entry.Width == 0) continue;
            // The baseline is measured downwards and Top upwards from it, hence the subtraction.
            var p = new Vector2(origin.X + g.X + entry.Left * scale, origin.Y + g.Baseline - entry.Top * scale);
            var size = new Vector2(entry.Width, entry.Height) * scale;
            var uv0 = new Vector2(entry.X, entry.Y) * inv;
            var uv1 = new Vector2(entry.X + entry.Width, entry.Y + entry.Height) * inv;
            int a = Vertex(p, uv0, color);
            int b = Vertex(p with { X = p.X + size.X }, new Vector2(uv1.X, uv0.Y), color);
            int c = Vertex(p + size, uv1, color);
            int d = Vertex(p with { Y = p.Y + size.Y }, new Vector2(uv0.X, uv1.Y), color);
            Quad(a, b, c, d);
        }
    }
}
