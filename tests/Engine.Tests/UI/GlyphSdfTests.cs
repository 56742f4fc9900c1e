using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class GlyphSdfTests
{
    private static Vector2[] Rect(float x0, float y0, float x1, float y1, bool clockwise) => clockwise
        ? [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)]
        : [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    /// <summary>Every pixel of the field is the distance from its centre to the nearest edge, clamped to the spread,
    /// positive inside by non-zero winding: a ring (a hole wound the other way) and two squares that overlap (wound the
    /// same way, so the overlap is inside and its edges inside the other square are still edges).</summary>
    [Theory]
    [InlineData("ring", 1f, 4)]
    [InlineData("ring", 2.5f, 8)]
    [InlineData("overlap", 1f, 4)]
    [InlineData("overlap", 3f, 8)]
    public void Each_pixel_holds_its_clamped_signed_distance_to_the_outline(string shape, float size, int spread)
    {
        List<Vector2[]> contours = shape == "ring"
            ? [Rect(2, 2, 22, 22, clockwise: false), Rect(8, 8, 16, 16, clockwise: true)]
            : [Rect(2, 2, 14, 14, clockwise: false), Rect(9, 6, 20, 18, clockwise: false)];
        bool Inside(Vector2 p) => shape == "ring"
            ? In(p, 2, 2, 22, 22) && !In(p, 8, 8, 16, 16)
            : In(p, 2, 2, 14, 14) || In(p, 9, 6, 20, 18);

        var sdf = GlyphSdf.Render(contours, size, spread);

        var segments = contours.SelectMany(c => c.Select((a, i) => (A: a * size, B: c[(i + 1) % c.Length] * size))).ToList();
        for (int y = 0; y < sdf.Height; y++)
            for (int x = 0; x < sdf.Width; x++)
            {
                // The pixel's centre in font units times size, y up, as the bitmap's left and top place it.
                var p = new Vector2(sdf.Left + x + 0.5f, sdf.Top - (y + 0.5f));
                float distance = MathF.Min(segments.Min(s => Distance(p, s.A, s.B)), spread);
                float signed = Inside(p / size) ? distance : -distance;
                int expected = Math.Clamp((int)MathF.Round(128 + signed / spread * 127), 0, 255);
                Assert.True(Math.Abs(sdf.Pixels[y * sdf.Width + x] - expected) <= 1,
                    $"{shape} at ({x}, {y}): {sdf.Pixels[y * sdf.Width + x]}, not {expected}");
            }
    }

    [Fact]
    public void An_empty_outline_renders_nothing() => Assert.Equal(0, GlyphSdf.Render([], 24, 4).Width);

    private static bool In(Vector2 p, float x0, float y0, float x1, float y1) => p.X > x0 && p.X < x1 && p.Y > y0 && p.Y < y1;

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
