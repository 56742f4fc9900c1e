/*
 * Turns an image into triangles of the draw list: a soft shadow first, then the body as its image
 * type asks, then the border, so that each lies over the one before. AddImage converts canvas
 * units to window pixels through the element's pixels per unit and hands rectangles, with y
 * growing downwards, to the shape methods. Rounded shapes take their outlines from Corners, which
 * writes them into the shared buffers _outlineA and _outlineB; a buffer has to be turned into
 * vertices before the next Corners call overwrites it. Use comes before the shapes it applies to,
 * because it chooses their texture and clip. AddFocusRing builds on the same Ring as the border.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiDrawList
{
    private void AddImage(Image img, in UiElement e)
    {
        var color = img.Color * img.StateTint;
        var r = e.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float ppu = e.PixelsPerUnit;
        // Capped at half the shorter side, where two corner arcs meet: in a 100 by 40 pixel
        // rectangle a radius of 30 becomes 20.
        float radius = MathF.Min(img.CornerRadius * ppu, MathF.Min(r.Width, r.Height) * 0.5f);
        var texture = img.Sprite?.Texture;
        var uv = img.Sprite?.UvRect ?? new RectF(0, 0, 1, 1);

        // The shadow's alpha is multiplied by the body's, so it fades with the image. The border
        // below depends on its own colour alone and shows even around a transparent body.
        if (img.ShadowColor.A > 0.002f && color.A > 0.002f)
        {
            var shadow = img.ShadowColor * new Color(1, 1, 1, color.A);
            // The offset counts y upwards and the window counts it downwards, hence the sign.
            var off = new Vector2(img.ShadowOffset.X, -img.ShadowOffset.Y) * ppu;
            float soft = MathF.Max(0, img.ShadowSoftness * ppu);
            var sr = r with { X = r.X + off.X, Y = r.Y + off.Y };
            Use(UiDrawKind.Shapes, null, e);
            // The fade straddles the shadow's edge. With soft = 8 the solid core is inset by 4
            // pixels and the feather is 9 wide, so the shadow ends 5 pixels outside its rectangle.
            RoundedRect(Inset(sr, soft * 0.5f), MathF.Max(0, radius - soft * 0.5f), shadow, null, null, default, sr,
                feather: soft + 1, featherColor: shadow with { A = 0 });
        }
        if (color.A > 0.002f)
        {
            Use(UiDrawKind.Shapes, texture, e);
            switch (img.Type)
            {
                // A sliced image without a texture or without a border falls through to the
                // default and is drawn as a plain body.
                case ImageType.Sliced when texture is not null && img.Sprite!.Border != Vector4.Zero:
                    NineSlice(r, img.Sprite, ppu / MathF.Max(img.PixelsPerUnitMultiplier, 1e-3f), color);
                    break;
                case ImageType.Filled when img.FillMethod == FillMethod.Radial360:
                    Radial(img, r, color, ppu, uv, texture is not null);
                    break;
                // Has to stay after the radial case, which it would otherwise swallow; what
                // arrives here is a straight bar.
                case ImageType.Filled:
                    var (shown, shownUv) = FilledBar(img, r, uv);
                    // A fill of zero leaves no width or height and draws nothing. The radius is
                    // capped again for the part shown: a 200 by 20 bar with radius 10, filled to 5
                    // %, is 10 pixels wide and takes radius 5.
                    if (shown.Width > 0 && shown.Height > 0)
                        Body(shown, MathF.Min(radius, MathF.Min(shown.Width, shown.Height) * 0.5f), color, img, shownUv, texture is not null);
                    break;
                default:
                    Body(r, radius, color, img, uv, texture is not null);
                    break;
            }
        }
        if (img.BorderWidth > 0 && img.BorderColor.A > 0.002f)
        {
            Use(UiDrawKind.Shapes, null, e);
            float bw = MathF.Min(img.BorderWidth * ppu, MathF.Min(r.Width, r.Height) * 0.5f);
            var border = img.BorderColor;
            // The inner radius shrinks by the border's width, which keeps both arcs around the
            // same centre and the band evenly wide in the corners.
            Ring(Inset(r, 0.5f), MathF.Max(0, radius - 0.5f), Inset(r, bw), MathF.Max(0, radius - bw), border, feather: radius > 0.5f || _rotated);
        }
    }

    private void Body(RectF r, float radius, Color color, Image img, RectF uv, bool textured)
    {
        // Upright square rectangles keep hard edges. Rounded or rotated ones are inset by half a
        // pixel and get a one pixel fade, which centres the fade on the true edge and keeps the
        // apparent size.
        bool feather = radius > 0.5f || _rotated;
        var shape = feather ? Inset(r, 0.5f) : r;
        RoundedRect(shape, MathF.Max(0, radius - (feather ? 0.5f : 0)), color, img.GradientColor, textured ? uv : null, img.GradientHorizontal, r,
            feather: feather ? 1 : 0, featherColor: null);
    }

    /// <summary>
    /// A negative amount grows the rectangle, as the feathers and the focus ring use it; the sides
    /// stop at zero when shrinking.
    /// </summary>
    private static RectF Inset(RectF r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    /// <summary>A rounded rectangle as a fan, with an optional ring outside it that fades to
    /// <paramref name="featherColor"/> (its own colour at zero alpha by default) over <paramref name="feather"/> pixels:
    /// anti-aliased edges, or a soft shadow. Gradients and texture coordinates are measured in <paramref name="frame"/>.</summary>
    private void RoundedRect(RectF r, float radius, Color color, Color? gradient, RectF? uv, bool horizontal, RectF frame,
        float feather, Color? featherColor)
    {
        // Counted for the outer, feathered radius and used for both outlines, so that they have
        // equally many points and can be joined index by index.
        int seg = SegmentsFor(radius + MathF.Max(feather, 0));
        int n = Corners(r, radius, _outlineA, seg);
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        int first;
        if (seg > 0 && rad > 0)
        {
            // Three upright rectangles and a small fan in each corner: the same shape as a fan from the centre, without
            // long slivers, whose shared edges a software rasterizer shades twice along their whole length.
            int c0 = -1;
            // Same corner order as Corners: top left, top right, bottom right, bottom left. The
            // four centres take consecutive vertices from c0, which the indices below rely on.
            Span<Vector2> centres = [new(r.X + rad, r.Y + rad), new(r.XMax - rad, r.Y + rad), new(r.XMax - rad, r.YMax - rad), new(r.X + rad, r.YMax - rad)];
            for (int c = 0; c < 4; c++)
            {
                int v = Vertex(centres[c], UvAt(centres[c], frame, uv), ColorAt(centres[c], frame, color, gradient, horizontal));
                if (c == 0) c0 = v;
            }
            first = -1;
            for (int i = 0; i < n; i++)
            {
                var p = _outlineA[i];
                int v = Vertex(p, UvAt(p, frame, uv), ColorAt(p, frame, color, gradient, horizontal));
                if (i == 0) first = v;
            }
            // Each corner owns seg + 1 consecutive outline vertices. With seg = 2, corner 1 runs
            // from first + 3 to first + 5. Arcs go clockwise, so End(0) and Start(1) are the two
            // ends of the top edge.
            int arc = seg + 1;
            int Start(int c) => first + c * arc;
            int End(int c) => first + c * arc + seg;
            for (int c = 0; c < 4; c++)
                for (int s = 0; s < seg; s++) Triangle(c0 + c, Start(c) + s, Start(c) + s + 1);
            Quad(End(0), Start(1), End(2), Start(3));             // the middle, top to bottom
            Quad(End(3), Start(0), c0, c0 + 3);                   // the left side between its corners
            Quad(c0 + 1, End(1), Start(2), c0 + 2);               // the right side
        }
        else
        {
            // Square corners: one fan around the centre. With a feather, seg can be above zero
            // while the radius is zero; each corner then repeats its point seg + 1 times, which
            // costs empty triangles but keeps the count the feather needs.
            int centre = Vertex(r.Center, UvAt(r.Center, frame, uv), ColorAt(r.Center, frame, color, gradient, horizontal));
            first = -1;
            int prev = -1;
            for (int i = 0; i < n; i++)
            {
                var p = _outlineA[i];
                int v = Vertex(p, UvAt(p, frame, uv), ColorAt(p, frame, color, gradient, horizontal));
                if (i == 0) first = v; else Triangle(centre, prev, v);
                prev = v;
            }
            Triangle(centre, prev, first);
        }
        if (feather <= 0) return;
        int m = Corners(Inset(r, -feather), radius + feather, _outlineB, seg);
        int inner0 = first, outer0 = -1, innerPrev = -1, outerPrev = -1;
        for (int i = 0; i < m; i++)
        {
            var p = _outlineB[i];
            // The "with" binds tighter than "??", so only the computed colour has its alpha
            // cleared; a given featherColor is used as it is.
            var c = featherColor ?? ColorAt(p, frame, color, gradient, horizontal) with { A = 0 };
            int outer = Vertex(p, UvAt(p, frame, uv), c);
            // The outline vertices were added one after another from first, so point i of the
            // outer outline meets inner0 + i.
            int inner = inner0 + i;
            if (i == 0) outer0 = outer; else Quad(innerPrev, outerPrev, outer, inner);
            innerPrev = inner; outerPrev = outer;
        }
        // Joins the last pair to the first, closing the band.
        Quad(innerPrev, outerPrev, outer0, inner0);
    }

    /// <summary>The band between two rounded rectangles (a border), optionally with an anti-aliased outer edge.</summary>
    private void Ring(RectF outer, float outerRadius, RectF inner, float innerRadius, Color color, bool feather)
    {
        // Both outlines are forced to the segment count of the larger radius; otherwise a square
        // inner edge would have fewer points than a rounded outer one and the pairs would not
        // match.
        int n = Corners(outer, outerRadius, _outlineA, forceSegments: SegmentsFor(MathF.Max(outerRadius, innerRadius)));
        Corners(inner, innerRadius, _outlineB, forceSegments: SegmentsFor(MathF.Max(outerRadius, innerRadius)));
        int o0 = -1, i0 = -1, op = -1, ip = -1;
        for (int k = 0; k < n; k++)
        {
            // Outer and inner vertices alternate, so outer point k is vertex o0 + 2 * k. The
            // feather below finds them that way; changing this order breaks it.
            int o = Vertex(_outlineA[k], Vector2.Zero, color), i = Vertex(_outlineB[k], Vector2.Zero, color);
            if (k == 0) { o0 = o; i0 = i; } else Quad(ip, op, o, i);
            op = o; ip = i;
        }
        Quad(ip, op, o0, i0);
        if (!feather) return;
        // Overwrites the inner outline, whose vertices are already in the list by now.
        Corners(Inset(outer, -1), outerRadius + 1, _outlineB, forceSegments: SegmentsFor(MathF.Max(outerRadius, innerRadius)));
        int f0 = -1, fp = -1, cp = -1;
        for (int k = 0; k < n; k++)
        {
            int f = Vertex(_outlineB[k], Vector2.Zero, color with { A = 0 });
            int c = o0 + 2 * k;
            if (k == 0) f0 = f; else Quad(cp, fp, f, c);
            fp = f; cp = c;
        }
        Quad(cp, fp, f0, o0);
    }

    // Enough that no corner shows its facets at any size: the error of a chord grows with the square root of the radius.
    private static int SegmentsFor(float radius) => radius <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 1.4f), 2, 12);

    /// <summary>The outline of a rounded rectangle clockwise on screen from the top-left corner's arc; returns the count.</summary>
    private static int Corners(RectF r, float radius, Vector2[] into, int forceSegments = -1)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        // SegmentsFor gives 6 for a radius of 16 and at most 12, so a buffer needs room for 4 × 13
        // = 52 points.
        int seg = forceSegments >= 0 ? forceSegments : SegmentsFor(radius);
        int k = 0;
        // Corner centres and the angle each arc starts at (screen angles: 0 right, 90 down).
        Span<Vector2> centres = [new(r.X + radius, r.Y + radius), new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius)];
        for (int c = 0; c < 4; c++)
        {
            // Each arc spans 90 degrees from here: the top left one goes from 180 (left) to 270
            // (up). With no segments a corner has a single point, at the middle of its arc.
            float start = 180 + 90 * c;
            for (int s = 0; s <= seg; s++)
            {
                float a = (start + (seg == 0 ? 45 : 90f * s / seg)) * MathF.PI / 180;
                into[k++] = seg == 0 && radius <= 0
                    ? Corner(r, c)
                    : centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return k;
    }

    private static Vector2 Corner(RectF r, int c) => c switch { 0 => r.Min, 1 => new(r.XMax, r.Y), 2 => r.Max, _ => new(r.X, r.YMax) };

    private static Vector2 UvAt(Vector2 p, RectF frame, RectF? uv)
    {
        if (uv is not { } u) return Vector2.Zero;
        // Clamped, so feather vertices outside the frame repeat the picture's edge instead of
        // reading past it into whatever lies next to the sprite in its texture.
        float x = frame.Width > 0 ? Math.Clamp((p.X - frame.X) / frame.Width, 0, 1) : 0;
        float y = frame.Height > 0 ? Math.Clamp((p.Y - frame.Y) / frame.Height, 0, 1) : 0;
        return new Vector2(u.X + x * u.Width, u.Y + y * u.Height);
    }

    private static Color ColorAt(Vector2 p, RectF frame, Color color, Color? gradient, bool horizontal)
    {
        if (gradient is not { } g) return color;
        // 0 at the left or top of the frame, 1 at the right or bottom; the floor on the size
        // avoids dividing by zero for an empty frame.
        float t = horizontal ? (p.X - frame.X) / MathF.Max(frame.Width, 1e-3f) : (p.Y - frame.Y) / MathF.Max(frame.Height, 1e-3f);
        return Color.Lerp(color, g, t);
    }

    /// <summary>Nine-slice: a 4 × 4 grid whose outer rows and columns keep the sprite's border size (shrunk together when
    /// the rectangle is smaller than both borders).</summary>
    private void NineSlice(RectF r, Sprite sprite, float pixelsPerBorderPixel, Color color)
    {
        var tex = sprite.Texture!;
        var uv = sprite.UvRect;
        var b = sprite.Border;      // left, bottom, right, top in texture pixels
        float left = b.X * pixelsPerBorderPixel, right = b.Z * pixelsPerBorderPixel;
        float top = b.W * pixelsPerBorderPixel, bottom = b.Y * pixelsPerBorderPixel;
        // Both borders shrink by the same factor: in 30 pixels of width, two borders of 20 become
        // 15 each and the middle column has no width. Only positions shrink; the texture
        // coordinates below still cover the full borders.
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (top + bottom > r.Height && top + bottom > 0) { float k = r.Height / (top + bottom); top *= k; bottom *= k; }
        float tw = MathF.Max(tex.Width, 1), th = MathF.Max(tex.Height, 1);
        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + top, r.YMax - bottom, r.YMax];
        // Border sizes are texture pixels, so dividing by the texture's size, not the sprite's,
        // turns them into coordinates.
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + b.W / th, uv.YMax - b.Y / th, uv.YMax];
        int first = _vertexCount;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Vertex(new Vector2(xs[x], ys[y]), new Vector2(us[x], vs[y]), color);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Rows are four vertices long, so a + 4 lies right below a, and a + 5 below a + 1.
                int a = first + y * 4 + x;
                Quad(a, a + 1, a + 5, a + 4);
            }
    }

    /// <summary>
    /// Cuts the rectangle and the texture coordinates by the same fraction, so the picture is
    /// uncovered, not squeezed. At 0.25 from origin 1, a horizontal bar 200 wide shows its right 50
    /// pixels with the last quarter of the picture. Vertically, origin 1 hangs from the top and
    /// others rise from the bottom.
    /// </summary>
    private static (RectF Shown, RectF Uv) FilledBar(Image img, RectF r, RectF uv)
    {
        float t = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * t;
            return img.FillOrigin == 1
                ? (r with { X = r.XMax - w, Width = w }, uv with { X = uv.XMax - uv.Width * t, Width = uv.Width * t })
                : (r with { Width = w }, uv with { Width = uv.Width * t });
        }
        float h = r.Height * t;
        return img.FillOrigin == 1
            ? (r with { Height = h }, uv with { Height = uv.Height * t })
            : (r with { Y = r.YMax - h, Height = h }, uv with { Y = uv.YMax - uv.Height * t, Height = uv.Height * t });
    }

    /// <summary>A pie or ring from the start angle, sweeping the fill amount of a turn; a textured one samples the
    /// picture where each corner lies in the rectangle.</summary>
    private void Radial(Image img, RectF r, Color color, float ppu, RectF uv, bool textured)
    {
        float t = img.FillAmount;
        if (t <= 0) return;
        var c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // A ring as thick as the radius or thicker leaves no hole and is drawn as a pie.
        float inner = img.RingThickness > 0 ? MathF.Max(0, outer - img.RingThickness * ppu) : 0;
        // Degrees clockwise from the top, so origins 0 to 3 start at the bottom, right, top and
        // left. An explicit start angle wins.
        float start = img.FillStartAngle ?? (img.FillOrigin & 3) switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
        float sweep = 360 * t * (img.FillClockwise ? 1 : -1);
        // One segment per 5 degrees: a quarter turn takes 18. Tiny fills still get 6.
        int segments = Math.Max(6, (int)MathF.Ceiling(72 * t));
        RectF? u = textured ? uv : null;
        Vector2 At(float degrees, float radius)
        {
            float a = degrees * MathF.PI / 180;
            return c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;       // clockwise from the top, y down
        }
        int centre = inner <= 0 ? Vertex(c, UvAt(c, r, u), color) : -1;
        int prevOuter = -1, prevInner = -1;
        for (int i = 0; i <= segments; i++)
        {
            float a = start + sweep * i / segments;
            var po = At(a, outer);
            int o = Vertex(po, UvAt(po, r, u), color);
            int inn = -1;
            if (inner > 0) { var pi = At(a, inner); inn = Vertex(pi, UvAt(pi, r, u), color); }
            if (i > 0)
            {
                if (inner <= 0) Triangle(centre, prevOuter, o);
                else Quad(prevInner, prevOuter, o, inn);
            }
            prevOuter = o; prevInner = inn;
        }
    }
}

public sealed partial class UiDrawList
{
    /// <summary>A ring around <paramref name="e"/>'s rectangle, a little outside it: a white line inside one of
    /// <paramref name="color"/>, so it shows on light and dark alike.</summary>
    internal void AddFocusRing(in UiElement e, Color color)
    {
        var r = e.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float ppu = e.PixelsPerUnit;
        // At one pixel per unit the coloured line lies 10 to 19 pixels outside the rectangle and
        // the white one 5 to 10. The minimums keep both visible in a small window.
        float gap = MathF.Max(4, 10 * ppu), line = MathF.Max(3, 9 * ppu), white = MathF.Max(2, 5 * ppu);
        var outer = Inset(r, -(gap + line));
        var middle = Inset(r, -gap);
        var inner = Inset(r, -(gap - white));
        float radius = MathF.Min(r.Height, r.Width) * 0.5f;
        radius = MathF.Min(radius, 44 * ppu);
        // Sets the drawing state itself: the ring turns with the element but keeps full alpha, and
        // Use gets the element unclipped, so a clip around it does not cut the ring.
        _rotation = e.Rotation; _rotated = e.IsRotated; _alpha = 1;
        Use(UiDrawKind.Shapes, null, e with { Clipped = false });
        Ring(outer, radius + gap + line, middle, radius + gap, color, feather: true);
        Ring(middle, radius + gap, inner, MathF.Max(0, radius + gap - white), Color.White, feather: true);
        CloseCommand();
    }
}
