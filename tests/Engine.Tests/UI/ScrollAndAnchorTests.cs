/*
 * Covers scrolling a list of buttons, widgets that follow a point in the world, and the camera
 * projection they rest on. The list tests share Scroller, which returns the view at its top
 * position together with the list that the row buttons write their clicks to. The anchor tests
 * move a world object, step a frame and compare the widget's screen rectangle with where the
 * camera puts that point. Canvas points given to UiScene.Px count y upwards, while screen
 * rectangles, vertices and projected points count it downwards, so the sign of a comparison
 * depends on which one is read.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ScrollAndAnchorTests
{
    /// <summary>A 1000-unit viewport over 3000 units of content: a stack of ten 300-unit rows.</summary>
    private static (UiScene Ui, ScrollView View, RectTransform Content, List<string> Clicks) Scroller()
    {
        var ui = new UiScene();
        var viewport = ui.Widget("view", new(0.5f, 0.5f), Vector2.Zero, new(800, 1000));
        var view = viewport.AddComponent<ScrollView>();
        viewport.AddComponent<Image>();
        // Anchor and pivot both sit at the top centre, so the content hangs from the viewport's
        // top edge and grows downwards as the layout gives it height.
        var content = ui.Widget("content", new(0.5f, 1), Vector2.Zero, new(800, 0), viewport, new(0.5f, 1));
        content.AddComponent<VerticalLayout>().FitHeight = true;
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++) ui.Button($"row{i}", Vector2.Zero, new(800, 300), clicks, content);
        view.Content = content.GetComponent<RectTransform>();
        // The rows get their places, and the content its 3000 units, only when a frame is run.
        ui.Host.Step();
        return (ui, view, view.Content!, clicks);
    }

    [Fact]
    public void Rows_scrolled_well_out_of_the_viewport_are_left_out_of_the_draw_list_and_a_row_cut_by_its_edge_is_not()
    {
        var (ui, _, _, _) = Scroller();
        using var _ui = ui;
        float bottom = 0;
        // Pixel y grows downwards, so the largest y is the lowest edge drawn.
        foreach (var v in UiSystem.For(ui.Host.Scene).DrawList.Vertices) bottom = MathF.Max(bottom, v.Position.Y);
        // The viewport ends at pixel 1460 and cuts row 3 (1360..1660); row 4 is kept as a margin, rows 5..9 (down to
        // 3460) are out of sight.
        Assert.InRange(bottom, 1660, 2100);
    }

    [Theory]
    [InlineData(1f, 1460f)]     // the content's top at the viewport's top (960 + 500)
    [InlineData(0f, 3460f)]     // its bottom at the viewport's bottom: 2000 units further up
    [InlineData(0.5f, 2460f)]
    public void The_normalised_position_places_the_content(float position, float contentTop)
    {
        var (ui, view, content, _) = Scroller();
        using var _ui = ui;
        view.VerticalNormalizedPosition = position;
        ui.Host.Step();
        // 3000 units of content less the 1000 of the viewport. The content's top is then 1460 + (1
        // - position) * 2000, which gives 2460 at 0.5.
        Assert.Equal(2000, view.ScrollRange);
        Assert.Equal(contentTop, content.CanvasRect.YMax, 2);
    }

    [Fact]
    public void Wheel_and_drag_scroll_within_the_range_and_a_drag_is_not_a_click()
    {
        var (ui, view, _, clicks) = Scroller();
        using var _ui = ui;
        ui.Host.PointerMove(UiScene.Px(540, 960));
        ui.Host.Wheel(-2);                              // two notches towards the user: down the list
        ui.Host.Step();
        Assert.Equal(1 - 2 * view.ScrollSensitivity / 2000, view.VerticalNormalizedPosition, 4);
        ui.Host.Wheel(50);                              // far past the top: held at 1
        ui.Host.Step();
        // The wheel has put the view back at exactly 1, and the drag below is measured from there.
        Assert.Equal(1, view.VerticalNormalizedPosition);

        // The press lands on a row, and the rows are buttons, so a click would be logged if the
        // drag did not cancel it.
        ui.Host.PointerDown(UiScene.Px(540, 700)); ui.Host.Step();
        ui.Host.PointerMove(UiScene.Px(540, 1100)); ui.Host.Step();     // the finger moves up 400 units
        ui.Host.PointerUp(UiScene.Px(540, 1100)); ui.Host.Step(2);
        // Moving the finger up takes the content up with it: 400 of 2000 units brings the position
        // from 1 to 0.8.
        Assert.Equal(1 - 400f / 2000, view.VerticalNormalizedPosition, 3);
        Assert.Empty(clicks);

        ui.Click(UiScene.Px(540, 1400));                // a still press clicks the row under it
        // Only the number of clicks is checked. With the content 400 units up its top is at 1860,
        // so the point at 1400 is 460 units down, in row 1.
        Assert.Single(clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_do_not_take_the_pointer()
    {
        var (ui, _, _, clicks) = Scroller();
        using var _ui = ui;
        ui.Click(UiScene.Px(540, 1600));                // above the viewport: row 0 extends there only in layout
        Assert.Empty(clicks);
        // In the starting position row 0 spans 1160 to 1460, so this point is inside both the row
        // and the viewport.
        ui.Click(UiScene.Px(540, 1300));
        Assert.Equal(["row0"], clicks);
    }

    [Fact]
    public void A_world_anchored_widget_follows_its_target_through_the_main_camera()
    {
        using var ui = new UiScene();
        var camObj = ui.Host.Scene.CreateObject("cam");
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var target = ui.Host.Scene.CreateObject("target");
        var marker = ui.Widget("marker", Vector2.Zero, Vector2.Zero, new(100, 100), pivot: new(0.5f, 0.5f));
        var anchor = marker.AddComponent<WorldAnchor>();
        anchor.Target = target.Transform;
        anchor.Offset = new Vector3(0, 1, 0);
        var rt = marker.GetComponent<RectTransform>()!;

        ui.Host.Step();
        // The expected place comes from the camera itself, for the target at the origin plus the
        // offset of one unit up. The test therefore checks the following, not the projection.
        var expected = camObj.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(0, 1, 0), new Vector2(1080, 1920));
        Assert.Equal(expected.X, rt.ScreenRect.Center.X, 2);
        Assert.Equal(expected.Y, rt.ScreenRect.Center.Y, 2);
        Assert.True(expected.Y < 960, "a point above the camera's axis shows above the centre");

        target.Transform.Position = new Vector3(2, 0, 0);
        ui.Host.Step();
        Assert.True(rt.ScreenRect.Center.X > 540 + 100, "moving the target right moves the marker right");

        // The camera stands at z -10 and looks along +z, so -20 is behind it.
        target.Transform.Position = new Vector3(0, 0, -20);            // behind the camera
        ui.Host.Step();
        Assert.False(anchor.IsOnScreen);
        // The marker has to leave the element list altogether; being moved off the screen would
        // not satisfy this.
        Assert.DoesNotContain(UiSystem.For(ui.Host.Scene).Elements, e => e.Object == marker);
    }

    [Fact]
    public void A_marker_canvas_under_a_world_object_rides_along_with_it()
    {
        // The tap-marker shape: a template with its own canvas, made as a child of a stage object that moves.
        using var ui = new UiScene();
        ui.Host.Scene.CreateObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var stage = ui.Host.Scene.CreateObject("stage");
        var marker = ui.Host.Scene.CreateObject("marker", stage.Transform);
        marker.AddComponent<Canvas>().SortOrder = 1;
        marker.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        // No target is set, so the marker's place has to come from its own position under the
        // stage.
        marker.AddComponent<WorldAnchor>();
        marker.Transform.LocalScale = new Vector3(0.01f);                 // a world size; not applied to the widgets
        var fill = ui.Host.Scene.CreateObject("fill", marker.Transform);
        fill.AddComponent<RectTransform>().Stretch();
        fill.AddComponent<Image>().FillAmount = 0.5f;

        ui.Host.Step();
        var at0 = fill.GetComponent<RectTransform>()!.ScreenRect;
        // A 200-unit square centred on the screen's middle, (540, 960). With the scale of 0.01
        // applied it would be only 2 units wide.
        Assert.Equal(new RectF(440, 860, 200, 200), at0);
        stage.Transform.Position = new Vector3(1, 0, 0);
        ui.Host.Step();
        Assert.True(fill.GetComponent<RectTransform>()!.ScreenRect.X > at0.X + 50, "the marker follows the stage to the right");
    }

    [Fact]
    public void The_camera_maps_plus_x_to_the_right_plus_y_up_and_plus_z_away()
    {
        using var ui = new UiScene();
        var cam = ui.Host.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var screen = new Vector2(1080, 1920);
        var centre = cam.WorldToScreenPoint(Vector3.Zero, screen);
        // The third component is the depth along the view: the origin is 10 units in front of a
        // camera at z -10.
        Assert.Equal(new Vector3(540, 960, 10), centre, new Vector3Tolerance(0.01f));
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX, screen).X > 540);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitY, screen).Y < 960);
        // Both points are one unit to the right, at depths 20 and 10, so perspective must draw the
        // farther one nearer to x 540.
        var far = cam.WorldToScreenPoint(new Vector3(1, 0, 10), screen);
        var near = cam.WorldToScreenPoint(new Vector3(1, 0, 0), screen);
        Assert.True(far.Z > near.Z && far.X < near.X, "further along +z is deeper and closer to the centre");
        var (_, dir) = cam.ScreenPointToRay(new Vector2(540, 960), screen);
        Assert.Equal(Vector3.UnitZ, dir, new Vector3Tolerance(1e-5f));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The bound is inclusive and applies to the distance between the points, not to each
        /// component by itself.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can count as equal here, and equal values must have equal
        /// hash codes; a constant is what guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
