using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

public sealed partial class RaylibRenderer
{
    private readonly List<(TextLabel Label, UiElement Element)> _pendingText = new();
    private readonly Dictionary<TextLabel, TextBlock> _textBlocks = new(ReferenceEqualityComparer.Instance);
    private RectF? _scissor;
    private long _uiFrame;

    /// <summary>A label's lines as last measured; measured again only when its text, size, font or width change.</summary>
    private sealed class TextBlock
    {
        public string Text = "";
        public float Size, Width;
        public bool Bold;
        public int Generation;
        public long LastUsed;
        public readonly List<(string Line, float Width)> Lines = new();
    }

    private void DrawUi(Scene scene, Vector2 screen)
    {
        var ui = scene.Services.Find<UiSystem>();
        if (ui is null || ui.Canvases.Count == 0) return;
        // Game code may have moved widgets since the frame's first layout; draw what it shows now.
        ui.Layout(screen);
        _uiFrame++;
        Canvas? current = null;
        foreach (var e in ui.Elements)
        {
            if (e.Canvas != current) { FlushText(); current = e.Canvas; }
            foreach (var c in e.Object.ComponentList)
            {
                if (c is UI.Image img && img.IsActiveAndEnabled) DrawImage(img, e);
                else if (c is TextLabel label && label.IsActiveAndEnabled && !string.IsNullOrEmpty(label.Text))
                    _pendingText.Add((label, e));
            }
        }
        FlushText();
        SetScissor(null);
        if (_uiFrame % 600 == 0)
            foreach (var (label, block) in _textBlocks.ToArray())
                if (_uiFrame - block.LastUsed > 600) _textBlocks.Remove(label);
    }

    private void DrawImage(UI.Image img, UiElement e)
    {
        var color = img.Color * img.StateTint;
        if (color.A <= 0.002f) return;
        var r = e.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // Text is drawn after the shapes (one texture switch instead of many), except where a shape covers text
        // that came earlier: that text goes first so the layering stays right.
        foreach (var (_, te) in _pendingText)
            if (Overlaps(te.ScreenRect, r)) { FlushText(); break; }
        SetScissor(e.Clipped ? e.Clip : null);
        var k = color.ToRl();
        float radius = img.CornerRadius * e.PixelsPerUnit;
        var tex = _cache.Get(img.Sprite?.Texture);

        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, k, e.PixelsPerUnit, tex);
            return;
        }
        var shown = r;
        var uv = img.Sprite?.UvRect ?? new RectF(0, 0, 1, 1);
        if (img.Type == ImageType.Filled)
        {
            float t = img.FillAmount;
            if (t <= 0) return;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * t;
                shown = img.FillOrigin == 1 ? r with { X = r.XMax - w, Width = w } : r with { Width = w };
                uv = img.FillOrigin == 1 ? uv with { X = uv.XMax - uv.Width * t, Width = uv.Width * t } : uv with { Width = uv.Width * t };
            }
            else
            {
                float h = r.Height * t;
                shown = img.FillOrigin == 1 ? r with { Height = h } : r with { Y = r.YMax - h, Height = h };
                uv = img.FillOrigin == 1 ? uv with { Height = uv.Height * t } : uv with { Y = uv.YMax - uv.Height * t, Height = uv.Height * t };
            }
        }
        if (tex is { } texture)
        {
            var src = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
            DrawTexturePro(texture, src, shown.ToRl(), Vector2.Zero, 0, k);
        }
        else if (radius > 0.5f)
        {
            // Roundness is relative to the shorter side of the drawn rectangle.
            float minSide = MathF.Min(shown.Width, shown.Height);
            float roundness = Math.Clamp(2 * radius / MathF.Max(minSide, 1), 0, 1);
            DrawRectangleRounded(shown.ToRl(), roundness, 12, k);
        }
        else
        {
            DrawRectangleRec(shown.ToRl(), k);
        }
    }

    private static void DrawRadial(UI.Image img, RectF r, RlColor k, float ppu, Texture2D? texture)
    {
        float t = img.FillAmount;
        if (t <= 0) return;
        var center = r.Center;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // Screen angles: 0° points right and they grow clockwise; origins 0 bottom, 1 right, 2 top, 3 left.
        float start = (img.FillOrigin & 3) switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
        float sweep = 360 * t * (img.FillClockwise ? 1 : -1);
        float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
        int segments = Math.Max(8, (int)(64 * t));
        float inner = img.RingThickness > 0 ? MathF.Max(0, outer - img.RingThickness * ppu) : 0;
        if (texture is { } tex) DrawTexturedRadial(tex, img.Sprite?.UvRect ?? new RectF(0, 0, 1, 1), r, center, inner, outer, a0, a1, segments, k);
        else if (inner > 0) DrawRing(center, inner, outer, a0, a1, segments, k);
        else DrawCircleSector(center, outer, a0, a1, segments, k);
    }

    /// <summary>The sprite's own picture swept as a pie or ring: each vertex samples the sprite where it lies in the
    /// widget's rectangle. Vertex order as raylib's own sectors and rings, so culling keeps them.</summary>
    private static void DrawTexturedRadial(Texture2D tex, RectF uv, RectF r, Vector2 center, float inner, float outer,
        float a0, float a1, int segments, RlColor k)
    {
        Rlgl.CheckRenderBatchLimit(6 * segments);
        // Begin first: a change of draw mode opens a new draw call with the default texture, which would undo SetTexture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        float step = (a1 - a0) / segments;
        for (int i = 0; i < segments; i++)
        {
            float a = a0 + i * step, b = a + step;
            if (inner <= 0)
            {
                Vertex(center);
                Vertex(At(b, outer));
                Vertex(At(a, outer));
            }
            else
            {
                Vertex(At(a, inner)); Vertex(At(a, outer)); Vertex(At(b, inner));
                Vertex(At(b, inner)); Vertex(At(a, outer)); Vertex(At(b, outer));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 At(float degrees, float radius)
        {
            float rad = degrees * MathF.PI / 180f;
            return center + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * radius;
        }

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void FlushText()
    {
        foreach (var (label, e) in _pendingText) DrawLabel(label, e);
        _pendingText.Clear();
    }

    private void DrawLabel(TextLabel label, UiElement e)
    {
        var color = label.Color * label.StateTint;
        if (color.A <= 0.002f) return;
        SetScissor(e.Clipped ? e.Clip : null);
        var font = label.Bold ? _fonts.Bold : _fonts.Regular;
        float size = MathF.Max(1, label.FontSize * e.PixelsPerUnit);
        var r = e.ScreenRect;
        var lines = Measure(label, font, size, label.WordWrap ? r.Width : float.PositiveInfinity);
        float lineH = size * (1 + label.LineSpacing);
        float blockH = size + (lines.Count - 1) * lineH;
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) / 2, _ => r.YMax - blockH };
        var k = color.ToRl();
        foreach (var (line, w) in lines)
        {
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
            DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, k);
            y += lineH;
        }
    }

    private List<(string Line, float Width)> Measure(TextLabel label, Font font, float size, float width)
    {
        if (!_textBlocks.TryGetValue(label, out var b)) _textBlocks[label] = b = new TextBlock { Text = null! };
        b.LastUsed = _uiFrame;
        if (b.Text == label.Text && b.Size == size && b.Width == width && b.Bold == label.Bold && b.Generation == _fonts.Generation) return b.Lines;
        b.Text = label.Text; b.Generation = _fonts.Generation; b.Size = size; b.Width = width; b.Bold = label.Bold;
        _fonts.Require(label.Text);
        var lines = new List<string>();
        SplitLines(font, label.Text, size, width, lines);
        b.Lines.Clear();
        foreach (var line in lines) b.Lines.Add((line, MeasureTextEx(font, line, size, 0).X));
        return b.Lines;
    }

    /// <summary>Breaks at new lines, and at spaces where a line would be wider than <paramref name="width"/>.</summary>
    private static void SplitLines(Font font, string text, float size, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || MeasureTextEx(font, paragraph, size, 0).X <= width) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && MeasureTextEx(font, candidate, size, 0).X > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
    }

    private void SetScissor(RectF? clip)
    {
        if (_scissor == clip) return;
        if (_scissor is not null) EndScissorMode();
        _scissor = clip;
        if (clip is { } c) BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
