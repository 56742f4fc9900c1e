/*
 * Checks where horizontal and grid layouts put their children, and how the Fit and Expand modes
 * place a 1080 × 1920 reference canvas in a window. Each test sets up a UiScene, steps the host so
 * that the layout runs, and only then reads the rects. CanvasRect counts y up from the canvas's
 * bottom and ScreenRect counts it down from the window's top, so expected values run in opposite
 * directions.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class LayoutKindsTests
{
    [Fact]
    public void A_horizontal_layout_places_children_of_mixed_sizes_side_by_side_and_can_fit_its_width()
    {
        using var ui = new UiScene();
        var row = ui.Widget("row", Vector2.Zero, new(100, 100), new(0, 200), pivot: Vector2.Zero);
        var layout = row.AddComponent<HorizontalLayout>();
        layout.Spacing = 10; layout.PaddingLeft = 20; layout.PaddingRight = 30; layout.PaddingTop = 5; layout.PaddingBottom = 15;
        // With ControlChildHeight off the children keep their heights of 40, 180 and 100; FitWidth
        // replaces the row's starting width of 0.
        layout.ControlChildHeight = false; layout.FitWidth = true;
        var a = ui.Widget("a", Vector2.Zero, Vector2.Zero, new(100, 40), row).GetComponent<RectTransform>()!;
        var b = ui.Widget("b", Vector2.Zero, Vector2.Zero, new(250, 180), row).GetComponent<RectTransform>()!;
        // An inactive child must take neither width nor spacing, or c would land more than 999
        // units further right.
        ui.Widget("gone", Vector2.Zero, Vector2.Zero, new(999, 10), row).SetActive(false);
        var c = ui.Widget("c", Vector2.Zero, Vector2.Zero, new(50, 100), row).GetComponent<RectTransform>()!;
        ui.Host.Step();
        // Inner height 180 from y 115: each child centred in it.
        Assert.Equal(new RectF(120, 185, 100, 40), a.CanvasRect);
        // Each x follows from the one before: 100 + 20 = 120 for a, 120 + 100 + 10 = 230 here, 230
        // + 250 + 10 = 490 for c.
        Assert.Equal(new RectF(230, 115, 250, 180), b.CanvasRect);
        Assert.Equal(new RectF(490, 155, 50, 100), c.CanvasRect);
        Assert.Equal(20 + 100 + 10 + 250 + 10 + 50 + 30, row.GetComponent<RectTransform>()!.Size.X);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_as_many_as_the_width_holds_and_fits_its_height()
    {
        using var ui = new UiScene();
        // Anchor and pivot both sit at the top left, so the grid grows downwards when its height
        // is fitted and the first row stays put.
        var grid = ui.Widget("grid", new(0, 1), Vector2.Zero, new(700, 0), pivot: new(0, 1));
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new(200, 100); layout.Spacing = new(20, 10); layout.PaddingLeft = 10; layout.PaddingTop = 10; layout.FitHeight = true;
        // Seven cells at three a row leave one alone in the third row, which the fitted height
        // must still count in full. Their own 10 × 10 size gives way to CellSize.
        var cells = Enumerable.Range(0, 7).Select(i => ui.Widget($"c{i}", Vector2.Zero, Vector2.Zero, new(10, 10), grid).GetComponent<RectTransform>()!).ToArray();
        ui.Host.Step();
        // 700 wide holds three 200-unit cells with 20 between them.
        Assert.Equal(new RectF(10, 1920 - 10 - 100, 200, 100), cells[0].CanvasRect);
        Assert.Equal(new RectF(10 + 2 * 220, 1920 - 10 - 100, 200, 100), cells[2].CanvasRect);
        // Index 4 is the second row's second column: one step of 200 + 20 right and one of 100 +
        // 10 down.
        Assert.Equal(new RectF(10 + 220, 1920 - 10 - 110 - 100, 200, 100), cells[4].CanvasRect);
        Assert.Equal(new RectF(10, 1920 - 10 - 2 * 110 - 100, 200, 100), cells[6].CanvasRect);
        Assert.Equal(10 + 3 * 100 + 2 * 10, grid.GetComponent<RectTransform>()!.Size.Y);
    }

    [Theory]
    // window, mode → scale, canvas size, where the canvas's top-left corner lies in the window
    [InlineData(540, 960, CanvasScaleMode.Fit, 0.5f, 1080, 1920, 0, 0)]
    [InlineData(960, 960, CanvasScaleMode.Fit, 0.5f, 1080, 1920, 210, 0)]
    [InlineData(1280, 720, CanvasScaleMode.Fit, 0.375f, 1080, 1920, 437.5f, 0)]
    [InlineData(1280, 720, CanvasScaleMode.Expand, 0.375f, 3413.33f, 1920, 0, 0)]
    [InlineData(960, 960, CanvasScaleMode.Expand, 0.5f, 1920, 1920, 0, 0)]
    [InlineData(540, 1200, CanvasScaleMode.Expand, 0.5f, 1080, 2400, 0, 0)]
    public void Match_modes_fit_a_portrait_reference_into_any_window(float w, float h, CanvasScaleMode mode, float scale,
        float canvasW, float canvasH, float left, float top)
    {
        using var ui = new UiScene(w, h);
        ui.Canvas.ScaleMode = mode;
        var corner = ui.Widget("corner", Vector2.One, Vector2.Zero, new(100, 100), pivot: Vector2.One).GetComponent<RectTransform>()!;
        var sky = ui.Widget("sky", Vector2.Zero, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        // In Fit mode the canvas may cover only part of the window, so stretching to it is not
        // enough: at 1280 × 720 it would span just 437.5 to 842.5 across.
        sky.Stretch(); sky.FillsWindow = true;
        ui.Host.Step();
        // The scale is the smaller of w / 1080 and h / 1920, so 1280 × 720 gives 0.375. Fit then
        // centres 1080 × 0.375 = 405 pixels, leaving 437.5 at the left, while Expand widens the
        // canvas to 1280 / 0.375 = 3413.33.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, ui.Canvas.Size.X, 1);
        Assert.Equal(canvasH, ui.Canvas.Size.Y, 1);
        Assert.Equal(left, ui.Canvas.ScreenRect.X, 1);
        Assert.Equal(top, ui.Canvas.ScreenRect.Y, 1);
        // The top-right widget sits in the canvas's corner, inside the window; the background covers the whole window.
        Assert.Equal(left + canvasW * scale, corner.ScreenRect.XMax, 1);
        Assert.Equal(top, corner.ScreenRect.Y, 1);
        Assert.True(corner.ScreenRect.XMax <= w + 0.5f && corner.ScreenRect.YMax <= h + 0.5f);
        // RectF equality is exact, so float noise is rounded off first.
        Assert.Equal(new RectF(0, 0, w, h), sky.ScreenRect with
        {
            X = MathF.Round(sky.ScreenRect.X, 3),
            Y = MathF.Round(sky.ScreenRect.Y, 3),
            Width = MathF.Round(sky.ScreenRect.Width, 3),
            Height = MathF.Round(sky.ScreenRect.Height, 3)
        });
    }
}
