/*
 * Drives a ScrollView and its Scrollbar with simulated pointer input, with paging in two tests and
 * a free glide in the third. The tests build their scene with Pages, then call Drag or
 * ScrollToPage and step the host so that frames pass before they read the view. The vertical
 * position runs from 1 at the top to 0 at the bottom, and four pages in a one-page viewport leave
 * 3000 units to scroll.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class PagingTests
{
    /// <summary>A 1000-unit viewport over four pages of 1000 units and a bar beside it.</summary>
    private static (UiScene Ui, ScrollView View, Scrollbar Bar) Pages(bool inertia = false)
    {
        var ui = new UiScene();
        var viewport = ui.Widget("view", new(0.5f, 0.5f), Vector2.Zero, new(800, 1000));
        viewport.AddComponent<Image>();
        var view = viewport.AddComponent<ScrollView>();
        // Snapping and inertia are set as opposites, so a test sees either pages that settle or a
        // free glide.
        view.SnapToChildren = !inertia; view.Inertia = inertia;
        var content = ui.Widget("content", new(0.5f, 1), Vector2.Zero, new(800, 0), viewport, new(0.5f, 1));
        content.AddComponent<VerticalLayout>().FitHeight = true;
        for (int i = 0; i < 4; i++) ui.Widget($"page{i}", Vector2.Zero, Vector2.Zero, new(800, 1000), content).AddComponent<Image>();
        view.Content = content.GetComponent<RectTransform>();
        var barObject = ui.Widget("bar", new(1, 0.5f), Vector2.Zero, new(20, 1000), viewport);
        var bar = barObject.AddComponent<Scrollbar>();
        bar.Handle = ui.Widget("handle", Vector2.Zero, Vector2.Zero, Vector2.Zero, barObject).GetComponent<RectTransform>();
        view.VerticalScrollbar = bar;
        // The content is created with no height; these frames let the layout give it its 4000
        // units before a test measures anything.
        ui.Host.Step(2);
        return (ui, view, bar);
    }

    /// <summary>
    /// Moves in equal steps of one frame each, so the frame count sets the speed: 300 units over 60
    /// frames is 5 a frame. A larger y is further up, which pushes the content up and brings in
    /// later pages.
    /// </summary>
    private static void Drag(UiScene ui, float fromY, float toY, int frames)
    {
        ui.Host.PointerDown(UiScene.Px(540, fromY)); ui.Host.Step();
        for (int i = 1; i <= frames; i++) { ui.Host.PointerMove(UiScene.Px(540, fromY + (toY - fromY) * i / frames)); ui.Host.Step(); }
        ui.Host.PointerUp(UiScene.Px(540, toY)); ui.Host.Step();
    }

    [Theory]
    [InlineData(300, 60, 0)]        // a slow, short drag settles back on the page it started on
    [InlineData(700, 60, 1)]        // past half a page: the next page
    [InlineData(200, 1, 1)]         // short but quick: a fling to the next page
    public void A_released_drag_settles_on_a_page(float drag, int frames, int page)
    {
        var (ui, view, _) = Pages();
        using var _ui = ui;
        Drag(ui, 500, 500 + drag, frames);
        ui.Host.StepSeconds(1);
        Assert.Equal(page, view.CurrentPage);
        // The four pages are three steps apart, so page 1 rests at 1 - 1/3, about 0.667.
        Assert.Equal(1 - page / 3f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Paging_goes_to_a_page_by_hand_and_the_bar_shows_where_the_view_is()
    {
        var (ui, view, bar) = Pages();
        using var _ui = ui;
        Assert.Equal(4, view.PageCount);
        Assert.Equal(0.25f, bar.Size, 3);
        view.ScrollToPage(3);
        ui.Host.StepSeconds(1);
        Assert.Equal(0, view.VerticalNormalizedPosition, 3);
        var handle = bar.Handle!;
        Assert.Equal(0, handle.AnchorMin.Y, 3);
        Assert.Equal(0.25f, handle.AnchorMax.Y, 3);
        view.ScrollToPage(9, animate: false);                 // past the end: the last page, at once
        Assert.Equal(3, view.CurrentPage);
    }

    [Fact]
    public void A_flung_list_glides_on_slows_down_and_stops_at_its_end()
    {
        var (ui, view, _) = Pages(inertia: true);
        using var _ui = ui;
        Drag(ui, 500, 700, 2);                               // 200 units in two frames: 6000 units a second
        float released = view.VerticalNormalizedPosition;
        ui.Host.Step(3);
        Assert.True(view.VerticalNormalizedPosition < released, "the content glides on after the release");
        ui.Host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, view.Velocity);
        // The drag alone covers 200 of 3000 units and leaves about 0.933, so 0.9 or less is
        // reached only by gliding.
        Assert.InRange(view.VerticalNormalizedPosition, 0, 0.9f);
    }
}
