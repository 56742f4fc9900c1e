/*
 * Checks how anchors, pivot, parent scale and window size turn a RectTransform into canvas and
 * screen rects, how a vertical layout stacks and fits its children, how Image limits its fill, and
 * how LandscapeLayout swaps a widget's place. The layout tests change properties or the window
 * size, step the host, and then read the result, since rects follow such changes only when a frame
 * runs. Unless a test gives a window size, the canvas is 1080 × 1920 at scale 1.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// On each axis the size is the anchor span times the canvas size plus sizeDelta, and
    /// anchoredPosition moves the pivot point away from the anchors. For the top-right case the
    /// pivot lands at (1080 − 20, 1920 − 30) = (1060, 1890), and taking off 100 each way gives
    /// (960, 1790). For the stretched case the width is 1080 − 40 = 1040, centred, which leaves 20
    /// at either side.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta  →  canvas rect (y up) in a 1080 × 1920 canvas
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(440, 910, 200, 100) },
        { "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20, 100, 50) },
        { "top-right, pivot at its own corner", Vector2.One, Vector2.One, Vector2.One, new(-20, -30), new(100, 100), new(960, 1790, 100, 100) },
        { "stretched with an inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new(20, 20, 1040, 1880) },
        { "bottom strip, pivot at its bottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 100), new(0, 300), new(0, 100, 1080, 300) },
        { "pivot off-centre moves the rect, not the point", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(0, 0), new(200, 100), new(540, 860, 200, 100) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Anchors_pivot_and_position_place_the_rect(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        using var ui = new UiScene();
        var rt = ui.Host.Scene.CreateObject(name, ui.CanvasObject.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        ui.Host.Step();
        Assert.Equal(expected, rt.CanvasRect);
        // Screen pixels count from the top: same rect, flipped.
        Assert.Equal(new RectF(expected.X, 1920 - expected.YMax, expected.Width, expected.Height), rt.ScreenRect);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(2160, 1920, 1.41421356f)]     // twice as wide: halfway between matching width (2) and height (1) in log scale
    public void The_canvas_scales_from_its_reference_resolution(float w, float h, float scale)
    {
        using var ui = new UiScene(w, h);
        var child = ui.Widget("box", Vector2.One, Vector2.Zero, new(100, 100), pivot: Vector2.One);
        ui.Host.Step();
        // For the wide window the two ratios are 2160 / 1080 = 2 and 1920 / 1920 = 1; the middle
        // in log scale is their geometric mean, √2.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // Anchored to the top-right corner of any window.
        var r = child.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(w, r.XMax, 2);
        Assert.Equal(0, r.Y, 2);
        Assert.Equal(100 * scale, r.Width, 2);
    }

    [Fact]
    public void A_resize_relays_the_canvas_the_next_frame()
    {
        using var ui = new UiScene(540, 960);
        var rt = ui.Widget("corner", Vector2.One, new(-20, -20), new(100, 100), pivot: Vector2.One).GetComponent<RectTransform>()!;
        ui.Host.Step();
        // The scale is 0.5 here, so the inset of 20 canvas units is 10 pixels: 540 − 10 = 530. At
        // full size it is 1080 − 20 = 1060.
        Assert.Equal(530, rt.ScreenRect.XMax, 2);
        ui.Host.SetScreenSize(1080, 1920);
        ui.Host.Step();
        Assert.Equal(1060, rt.ScreenRect.XMax, 2);
    }

    [Fact]
    public void Children_live_in_their_parent_rect_and_scale_with_it_around_the_pivot()
    {
        using var ui = new UiScene();
        var panel = ui.Widget("panel", new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var child = ui.Widget("child", Vector2.Zero, new(10, 10), new(50, 50), panel, Vector2.Zero).GetComponent<RectTransform>()!;
        ui.Host.Step();
        // The panel's lower left corner is (540 − 200, 960 − 100) = (340, 860), and the child sits
        // 10 units in from it.
        Assert.Equal(new RectF(350, 870, 50, 50), child.CanvasRect);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);     // scaled around the panel's centre (540, 960)
        ui.Host.Step();
        // The child's corner was (−190, −90) from the panel's centre; doubled, that is (−380,
        // −180), which gives (160, 780). Its size doubles too, though its own scale was not
        // touched.
        Assert.Equal(new RectF(160, 780, 100, 100), child.CanvasRect);
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_from_the_top_and_can_fit_its_height()
    {
        using var ui = new UiScene();
        var list = ui.Widget("list", new(0.5f, 1), Vector2.Zero, new(600, 0), pivot: new(0.5f, 1));
        var layout = list.AddComponent<VerticalLayout>();
        layout.Spacing = 10; layout.PaddingTop = 20; layout.PaddingBottom = 30; layout.FitHeight = true;
        var a = ui.Widget("a", Vector2.Zero, Vector2.Zero, new(100, 100), list).GetComponent<RectTransform>()!;
        var hidden = ui.Widget("hidden", Vector2.Zero, Vector2.Zero, new(100, 500), list);
        // Left active, this child would push b down by its 500 units and one more spacing.
        hidden.SetActive(false);
        var b = ui.Widget("b", Vector2.Zero, Vector2.Zero, new(100, 50), list).GetComponent<RectTransform>()!;
        ui.Host.Step();
        // The children take the list's width of 600 in place of their own 100 but keep their
        // heights. The list is centred on x = 540, so they start at 240.
        Assert.Equal(new RectF(240, 1920 - 20 - 100, 600, 100), a.CanvasRect);
        Assert.Equal(new RectF(240, 1920 - 20 - 100 - 10 - 50, 600, 50), b.CanvasRect);
        Assert.Equal(20 + 100 + 10 + 50 + 30, list.GetComponent<RectTransform>()!.Size.Y);
    }

    /// <summary>
    /// NaN needs its own case: it compares false with both bounds, so a plain clamp would let it
    /// through, yet it must read as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_kept_within_zero_and_one(float set, float read)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(read, image.FillAmount);
    }
}

public class LandscapeLayoutTests
{
    [Fact]
    public void A_widget_takes_its_landscape_place_while_the_canvas_is_wide_and_its_own_again_when_it_turns_tall()
    {
        using var ui = new UiScene(540, 960);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;
        var card = ui.Widget("card", new Vector2(0.5f), new Vector2(0, 190), new Vector2(860, 880));
        var landscape = card.AddComponent<LandscapeLayout>();
        // Only the position is given for landscape, so the size has to come from the widget
        // itself.
        landscape.AnchoredPosition = new Vector2(-470, -110);
        var rect = card.GetComponent<RectTransform>()!;
        ui.Host.Step(2);
        Assert.Equal((new Vector2(0, 190), new Vector2(860, 880)), (rect.AnchoredPosition, rect.SizeDelta));

        ui.Host.SetScreenSize(1280, 720);
        ui.Host.Step(2);
        Assert.True(landscape.IsLandscape);
        // Only what was given changes: the size stays the widget's own.
        Assert.Equal((new Vector2(-470, -110), new Vector2(860, 880)), (rect.AnchoredPosition, rect.SizeDelta));
        // The canvas is 3413.33 wide, its middle at 1706.67. The card's centre is 470 left of
        // that, at 1236.67, and half its width of 860 puts the right edge at 1666.67.
        Assert.True(rect.CanvasRect.XMax < ui.Canvas.Size.X / 2, "the card stands left of the canvas's middle");

        // Tall again but smaller than at the start, so the return depends on the window's shape
        // and not on its old size.
        ui.Host.SetScreenSize(360, 640);
        ui.Host.Step(2);
        Assert.False(landscape.IsLandscape);
        Assert.Equal(new Vector2(0, 190), rect.AnchoredPosition);
    }
}
