/*
 * Checks the vertices, indices and commands the UI produces for images, groups, buttons and text.
 * A test builds widgets in a UiScene, calls Host.Step to lay out and draw one frame, and then
 * reads the scene's DrawList. The list must be read after the step, and changes to a widget show
 * only after another one. Widget coordinates grow upwards while vertex positions grow downwards
 * from the top of a screen 1920 pixels high, so expected heights are subtracted from 1920. One
 * text test skips the frame and updates a TextBlock directly.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>A 100 × 100 texture with borders of 20 (left), 10 (bottom), 30 (right), 40 (top) pixels.</summary>
    private static Sprite SlicedSprite() => new(Texture.FromPixels(100, 100, new byte[100 * 100 * 4])) { Border = new Vector4(20, 10, 30, 40) };

    [Theory]
    [InlineData(400, 300, 20, 30, 40, 10)]      // roomy: the borders keep their size
    [InlineData(50, 300, 20, 30, 40, 10)]       // narrower than left + right: both shrink in proportion (50 / 50)
    [InlineData(25, 25, 10, 15, 20, 5)]         // smaller than both pairs: each pair halves
    public void Nine_slice_keeps_the_borders_and_stretches_the_middle(float w, float h, float left, float right, float top, float bottom)
    {
        using var ui = new UiScene();
        var img = ui.Widget("panel", Vector2.Zero, new(100, 100), new(w, h), pivot: Vector2.Zero).AddComponent<Image>();
        img.Sprite = SlicedSprite();
        img.Type = ImageType.Sliced;
        ui.Host.Step();
        var v = UiSystem.For(ui.Host.Scene).DrawList.Vertices;
        // Four columns by four rows of vertices are shared by the nine cells.
        Assert.Equal(16, v.Length);
        // The pivot is the lower left corner at (100, 100), so the top edge lies h above it. For h
        // = 300 that is 1920 - 100 - 300 = 1520.
        float x0 = 100, y0 = 1920 - 100 - h;          // the rectangle's top-left pixel
        // For w = 50 the columns are 100, 120, 120 and 150: the borders use up the width and the
        // middle has none. For w = 25 both borders halve, giving 100, 110, 110 and 125.
        float[] xs = [x0, x0 + left, x0 + w - right, x0 + w], ys = [y0, y0 + top, y0 + h - bottom, y0 + h];
        // Texture coordinates come from the borders in the 100-pixel texture: 20 / 100 = 0.2 and 1
        // - 30 / 100 = 0.7 across, 40 / 100 = 0.4 and 1 - 10 / 100 = 0.9 down. They stay the same
        // when the borders shrink on screen.
        float[] us = [0, 0.2f, 0.7f, 1], vs = [0, 0.4f, 0.9f, 1];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                var p = v[row * 4 + col];
                Assert.Equal(new Vector2(xs[col], ys[row]), p.Position);
                Assert.Equal(us[col], p.Uv.X, 5);
                Assert.Equal(vs[row], p.Uv.Y, 5);
            }
        // Nine cells of two triangles make 54 indices, and a middle squeezed to nothing still
        // keeps its cells.
        Assert.Equal(9 * 6, UiSystem.For(ui.Host.Scene).DrawList.Indices.Length);
    }

    [Fact]
    public void Nested_groups_multiply_their_alphas_into_every_widget_below_them()
    {
        using var ui = new UiScene();
        var outer = ui.Widget("outer", Vector2.Zero, Vector2.Zero, new(500, 500), pivot: Vector2.Zero);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        outer.AddComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        var inner = ui.Widget("inner", Vector2.Zero, Vector2.Zero, new(100, 100), outer, Vector2.Zero);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.AddComponent<Image>();
        // Its own group has alpha 0, so the product is 0 and the image is left out of the list
        // altogether.
        var hidden = ui.Widget("hidden", Vector2.Zero, Vector2.Zero, new(100, 100), inner, Vector2.Zero);
        hidden.AddComponent<CanvasGroup>().Alpha = 0;
        hidden.AddComponent<Image>();
        ui.Host.Step();
        var v = UiSystem.For(ui.Host.Scene).DrawList.Vertices;
        Assert.Equal(10, v.Length);                               // a centre and four corners each; the invisible one adds nothing
        // The first five vertices are the outer image, whose own alpha 0.8 is multiplied by its
        // group's 0.5 to give 0.4.
        Assert.All(v[..5].ToArray(), x => Assert.Equal(Color.ToByte(0.8f * 0.5f), x.A));
        // The inner image lies under both groups, so 0.5 × 0.5 = 0.25 remains.
        Assert.All(v[5..].ToArray(), x => Assert.Equal(Color.ToByte(0.25f), x.A));
    }

    [Fact]
    public void A_turned_widget_draws_turned_about_its_pivot_and_takes_the_pointer_where_it_is_drawn()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        // A long thin button standing upright once turned a quarter about its centre (540, 960).
        var b = ui.Button("bar", new(540, 960), new(600, 100), log);
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Host.Step();
        var v = UiSystem.For(ui.Host.Scene).DrawList.Vertices;
        // Starting from the extremes lets the first vertex set both corners of the bounding box.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in v) { min = Vector2.Min(min, p.Position); max = Vector2.Max(max, p.Position); }
        // Turned edges are anti-aliased over one pixel.
        Assert.InRange(max.X - min.X, 99.5f, 101.5f);
        // The bar is 600 by 100, so after a quarter turn its long side runs vertically. The range
        // leaves room for the one-pixel fade at the ends.
        Assert.InRange(max.Y - min.Y, 599.5f, 601.5f);
        // Unturned, the bar would reach from x = 240 to 840 and contain 800. Turned, it covers
        // only 490 to 590, so the click must miss.
        ui.Click(UiScene.Px(800, 960));             // on the unturned bar, off the turned one
        Assert.Empty(log);
        // Turned, the bar reaches 300 pixels above and below 960, so a point 240 away from the
        // centre hits it. The unturned bar reached only 50.
        ui.Click(UiScene.Px(540, 1200));
        Assert.Equal(["bar"], log);
    }

    [Fact]
    public void Rounded_shadowed_bordered_images_draw_shadow_then_body_then_border()
    {
        using var ui = new UiScene();
        var img = ui.Widget("card", Vector2.Zero, new(100, 100), new(400, 300), pivot: Vector2.Zero).AddComponent<Image>();
        img.CornerRadius = 32; img.ShadowColor = new Color(0, 0, 0, 0.3f); img.ShadowSoftness = 24; img.ShadowOffset = new(0, -10);
        img.BorderWidth = 6; img.BorderColor = Color.Black; img.GradientColor = new Color(0, 0, 1);
        ui.Host.Step();
        var v = UiSystem.For(ui.Host.Scene).DrawList.Vertices.ToArray();
        // The shadow comes first: its first vertices are its corners' centres, around a centre below the card by the
        // offset, in the shadow's colour.
        var shadowCentre = (v[0].Position + v[1].Position + v[2].Position + v[3].Position) / 4;
        // The card's centre is at (100 + 200, 100 + 150) = (300, 250). The offset of -10 points
        // down, which adds 10 in pixels: 1920 - 250 + 10 = 1680.
        Assert.Equal(new Vector2(300, 1920 - 250 + 10), shadowCentre, new VectorTolerance(1e-3f));
        Assert.Equal(Color.ToByte(0.3f), v[0].A);
        // The body fades from white at the top to blue at the bottom; its outer edge is anti-aliased to nothing.
        var body = v.Where(x => x.A == 255 && x.B == 255).ToArray();
        // The card spans pixel rows 1520 to 1820. White is looked for above 1530 and pure blue,
        // which has no red, below 1810.
        Assert.Contains(body, x => x.R == 255 && x.Position.Y < 1920 - 390);
        Assert.Contains(body, x => x.R == 0 && x.Position.Y > 1920 - 110);
        // A fully transparent vertex left of x = 100 shows that the fade reaches outside the
        // card's edge.
        Assert.Contains(v, x => x.A == 0 && x.Position.X < 100);
        // The border comes last, inside the card.
        var last = v[^1];
        Assert.Equal((byte)0, last.R);
        // The card spans 100 to 500 across, and one more pixel is allowed on each side for the
        // fade.
        Assert.InRange(last.Position.X, 99, 501);
    }

    [Theory]
    [InlineData(400, 300, 32)]      // a card
    [InlineData(300, 60, 30)]       // a pill: the middle reaches from end to end
    [InlineData(60, 300, 30)]       // an upright pill: no sides between the corners
    [InlineData(200, 100, 2)]       // barely rounded
    public void A_rounded_image_covers_its_outline_once(float w, float h, float radius)
    {
        using var ui = new UiScene();
        var img = ui.Widget("card", Vector2.Zero, new(100, 100), new(w, h), pivot: Vector2.Zero).AddComponent<Image>();
        img.CornerRadius = radius;
        ui.Host.Step();
        var list = UiSystem.For(ui.Host.Scene).DrawList;
        var v = list.Vertices;
        var ix = list.Indices;
        // The outline the anti-aliased edge fades out at, in order; the triangles tile it with no gap and no overlap, so
        // their areas add up to its area.
        var outer = v.ToArray().Where(x => x.A == 0).Select(x => x.Position).ToArray();
        double outline = 0;
        for (int i = 0; i < outer.Length; i++)
        {
            var a = outer[i]; var b = outer[(i + 1) % outer.Length];
            // This is the shoelace formula: the cross products of neighbouring corners add up to
            // twice the enclosed area. The modulo above closes the ring from the last corner to
            // the first.
            outline += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        // The sign depends only on the direction the corners run in, so it is dropped.
        outline = Math.Abs(outline) / 2;
        double covered = 0;
        for (int i = 0; i < ix.Length; i += 3)
        {
            Vector2 a = v[ix[i]].Position, b = v[ix[i + 1]].Position, c = v[ix[i + 2]].Position;
            // Taking the absolute value triangle by triangle keeps overlaps from cancelling out.
            // An overlap makes the sum too large and a gap makes it too small.
            covered += Math.Abs((double)(b.X - a.X) * (c.Y - a.Y) - (double)(c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(outline, covered, outline * 1e-5);
        // Guards against an outline that collapsed along with its triangles, which would pass the
        // comparison above. The bound is the faded rectangle less a full square at each corner:
        // for 400 × 300 with radius 32, 401 × 301 - 4096 = 116605.
        Assert.True(outline > (w + 1) * (h + 1) - 4 * radius * radius, $"the outline of {outer.Length} corners encloses the image");
    }

    [Fact]
    public void A_radial_fill_starts_at_any_angle_and_sweeps_its_share_of_a_turn()
    {
        using var ui = new UiScene();
        var img = ui.Widget("ring", Vector2.Zero, new(540, 960), new(200, 200)).AddComponent<Image>();
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.25f; img.FillStartAngle = 45;
        ui.Host.Step();
        var v = UiSystem.For(ui.Host.Scene).DrawList.Vertices;
        // The fill is a fan, and its first vertex is the centre the others are seen from.
        var centre = v[0].Position;
        // Only directions are compared, so the distance from the centre to the edge of the square
        // does not matter.
        Vector2 Dir(Vector2 p) => Vector2.Normalize(p - centre);
        // This is the sine and cosine of 45°. With y growing downwards, (r, -r) points up and to
        // the right.
        float r = MathF.Sqrt(0.5f);
        Assert.Equal(new Vector2(r, -r), Dir(v[1].Position), new VectorTolerance(1e-4f));   // 45° clockwise from the top
        // A fill of 0.25 sweeps 90° on from 45°, so it ends at 135° clockwise from the top, which
        // is down and to the right.
        Assert.Equal(new Vector2(r, r), Dir(v[^1].Position), new VectorTolerance(1e-4f));   // a quarter turn on
    }

    [Fact]
    public void Text_lays_out_with_the_fallback_for_missing_characters_and_ends_cut_text_with_an_ellipsis()
    {
        using var ui = new UiScene();
        var fonts = UiSystem.For(ui.Host.Scene).Fonts;
        fonts.Folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        fonts.Atlas.Synchronous = true;
        var label = ui.Widget("title", Vector2.Zero, new(540, 960), new(400, 60)).AddComponent<TextLabel>();
        // With wrapping off the text stays on one line, so the label's width of 400 decides
        // whether it is cut.
        label.Font = "Comfortaa-Bold.ttf"; label.FontSize = 40; label.WordWrap = false; label.Overflow = TextOverflow.Ellipsis;
        label.Text = "Đường đua ✓";
        ui.Host.Step();
        var glyphs = label.Block!.Glyphs;
        Assert.Contains(glyphs, g => g.Font.Name == "Comfortaa-Bold.ttf");
        Assert.Contains(glyphs, g => g.Font.Name == "DejaVuSans.ttf");   // ✓ comes from the fallback
        // Glyph 0 is what a font shows for a character it lacks, so none may be left once the
        // fallback has been used.
        Assert.All(glyphs, g => Assert.NotEqual(0, g.Glyph));
        Assert.False(label.Block.Truncated);

        label.Text = "A title far too long to fit in four hundred units";
        ui.Host.Step();
        Assert.True(label.Block.Truncated);
        // The upper bound is the label's width. The lower one catches a cut that throws away far
        // more than it needs to.
        Assert.InRange(label.Block.Width, 300, 400);
        Assert.Contains(UiSystem.For(ui.Host.Scene).DrawList.Commands.ToArray(), c => c.Kind == UiDrawKind.Text && c.IndexCount > 0);
    }

    [Theory]
    [InlineData("A title far too long to fit in four hundred units")]
    [InlineData("Words   with   long   runs   of   blanks   between   them")]
    [InlineData("Ünïcödé and 😀😀😀😀😀😀 pairs that must not be split in half at the cut")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("Fits")]
    public void An_ellipsis_keeps_the_longest_start_that_fits(string text)
    {
        using var ui = new UiScene();
        var fonts = UiSystem.For(ui.Host.Scene).Fonts;
        fonts.Folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        fonts.Atlas.Synchronous = true;
        // The chain goes to the block and to the measurements below, so both sides of the
        // comparison use the same fonts.
        var chain = fonts.Chain("Comfortaa-Bold.ttf", bold: false);
        var label = ui.Widget("title", Vector2.Zero, new(540, 960), new(400, 60)).AddComponent<TextLabel>();
        label.FontSize = 40; label.WordWrap = false; label.Overflow = TextOverflow.Ellipsis;
        label.Text = text;
        var block = new TextBlock();

        // The block is updated without a scene step, with the label's size passed in by hand.
        block.Update(label, new Vector2(400, 60), 1, chain);

        // The cut as it was first written: drop one character at a time until the text fits.
        string expected = text;
        // Text that already fits, such as "Fits", stays as it is and gets no ellipsis.
        if (TextBlock.Measure(text, 40, chain) > 400)
        {
            expected = text.TrimEnd() + "…";
            // The loop stops when only the ellipsis is left, which also keeps the index ^2 below
            // inside the string.
            while (expected.Length > 1 && TextBlock.Measure(expected, 40, chain) > 400)
            {
                // The last character is the ellipsis, so dropping 2 removes it and one letter:
                // "abc…" becomes "ab…". If the character before it is the second half of a
                // surrogate pair, 3 go, so that an emoji is never cut in two.
                int drop = char.IsLowSurrogate(expected[^2]) ? 3 : 2;
                // Blanks left at the new end are trimmed, so the ellipsis follows a word directly.
                expected = expected[..^drop].TrimEnd() + "…";
            }
        }
        Assert.Equal(expected, block.LastLine);
        Assert.Equal(expected != text, block.Truncated);
    }

    [Fact]
    public void A_title_of_a_hundred_thousand_characters_is_cut_to_the_label()
    {
        using var ui = new UiScene();
        var fonts = UiSystem.For(ui.Host.Scene).Fonts;
        fonts.Folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        fonts.Atlas.Synchronous = true;
        var label = ui.Widget("title", Vector2.Zero, new(540, 960), new(400, 60)).AddComponent<TextLabel>();
        label.FontSize = 40; label.WordWrap = false; label.Overflow = TextOverflow.Ellipsis;
        // 21 characters repeated 5000 times make 105,000. Dropping them one by one with a
        // measurement each time would be very slow here, so the test checks the start, the end and
        // the width instead of a computed cut.
        label.Text = string.Concat(Enumerable.Repeat("Chain Over a Crusher ", 5000));

        ui.Host.Step();

        Assert.True(label.Block!.Truncated);
        Assert.StartsWith("Chain Over a", label.Block.LastLine, StringComparison.Ordinal);
        Assert.EndsWith("…", label.Block.LastLine, StringComparison.Ordinal);
        Assert.InRange(label.Block.Width, 300, 400);
    }

    [Fact]
    public void The_first_frame_that_shows_a_label_draws_every_one_of_its_letters_rendered_in_the_background()
    {
        using var ui = new UiScene();
        var fonts = UiSystem.For(ui.Host.Scene).Fonts;
        fonts.Folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        // Unlike the other text tests, this one leaves Atlas.Synchronous alone, so the letters
        // take the usual route through the atlas.
        var label = ui.Widget("title", Vector2.Zero, new(540, 960), new(900, 200)).AddComponent<TextLabel>();
        label.Font = "Comfortaa-Bold.ttf"; label.FontSize = 120; label.WordWrap = false;
        label.Text = "Snapcourse";
        ui.Host.Step();

        var list = UiSystem.For(ui.Host.Scene).DrawList;
        // Nothing may still be waiting after the single step, or the first frame would lack
        // letters.
        Assert.Equal(0, fonts.Atlas.Pending);
        // A letter is drawn as two triangles, so 6 indices make one quad and ten letters need 60.
        // The sum runs over the text commands because a label may be split into several.
        int quads = list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).Sum(c => c.IndexCount) / 6;
        Assert.Equal(label.Block!.Glyphs.Count, quads);                   // all ten letters, in the very first frame
    }

    /// <summary>
    /// Treats two vectors as equal when they are at most the tolerance apart, which absorbs
    /// rounding in computed positions.
    /// </summary>
    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal may differ in their bits, so one constant hash for all of
        /// them keeps equal values from hashing differently.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
