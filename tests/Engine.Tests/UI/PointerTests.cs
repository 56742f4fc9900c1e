/*
 * Checks which widget a pointer press or click reaches and what the button then does. The tests
 * place widgets through UiScene, whose buttons write their name to a shared list when clicked, so
 * the list's content and order show who was hit. Input is queued on the host and takes effect as
 * frames are stepped, which is why a step stands between a change and its check.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_goes_to_the_top_most_widget_that_takes_the_pointer()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        ui.Button("under", new(540, 960), new(400, 400), log);
        ui.Button("over", new(540, 960), new(200, 200), log);        // a later sibling draws on top
        // The label spans x 590 to 690 and y 760 to 1160. At (640, 1100) it lies over the lower
        // button but clear of the upper one, which ends at y 1060.
        var label = ui.Widget("label", Vector2.Zero, new(640, 960), new(100, 400), pivot: new(0.5f, 0.5f));
        label.AddComponent<TextLabel>().Text = "passes the pointer through";
        var blocker = ui.Widget("blocker", Vector2.Zero, new(400, 960), new(60, 400), pivot: new(0.5f, 0.5f));
        blocker.AddComponent<Image>();                                  // an image takes the pointer and has no handler
        ui.Host.Step();

        ui.Click(UiScene.Px(540, 960));     // both buttons here: the upper one
        ui.Click(UiScene.Px(700, 960));     // only the lower one
        ui.Click(UiScene.Px(640, 1100));    // through the label to the lower button
        ui.Click(UiScene.Px(400, 960));     // the blocking image swallows it
        ui.Click(UiScene.Px(100, 100));     // nothing there
        Assert.Equal(["over", "under", "under"], log);
    }

    [Fact]
    public void Canvases_stack_by_sort_order_whatever_their_creation_order()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var topCanvas = ui.Host.Scene.CreateObject("Top");
        topCanvas.AddComponent<Canvas>().SortOrder = 5;
        ui.Button("top", new(540, 960), new(300, 300), log, topCanvas);
        // 10 beats the other canvas's 5 here, and the later 0 loses to it, so the same click point
        // reaches a different button each time.
        ui.Canvas.SortOrder = 10;                                       // the first canvas now lies above
        ui.Button("bottom-canvas", new(540, 960), new(300, 300), log);
        ui.Host.Step();
        ui.Click(UiScene.Px(540, 960));
        ui.Canvas.SortOrder = 0;
        ui.Host.Step();
        ui.Click(UiScene.Px(540, 960));
        Assert.Equal(["bottom-canvas", "top"], log);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_an_interactable_button()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var b = ui.Button("b", new(540, 960), new(200, 200), log);
        var other = ui.Button("other", new(540, 300), new(200, 200), log);
        ui.Host.Step();

        ui.Host.PointerDown(UiScene.Px(540, 960)); ui.Host.Step();
        Assert.True(b.IsPressed);
        // Two frames pass so that a click wrongly raised by the release would have reached the
        // list.
        ui.Host.PointerUp(UiScene.Px(540, 300)); ui.Host.Step(2);       // released over another button: no click at all
        Assert.Empty(log);

        b.Interactable = false;
        ui.Click(UiScene.Px(540, 960));
        Assert.Empty(log);
        Assert.Equal(b.DisabledTint, b.GetComponent<Image>()!.StateTint);

        b.Interactable = true;
        ui.Click(UiScene.Px(540, 960));
        // A single entry also shows that the abandoned press and the disabled click left nothing
        // behind to fire later.
        Assert.Equal(["b"], log);
        Assert.False(other.IsPressed);
    }

    [Fact]
    public void A_failing_click_handler_is_reported_and_the_next_click_still_lands()
    {
        using var ui = new UiScene();
        // With rethrowing off, the handler's exception goes to the host's log, which is checked
        // below, and the test can go on to the second button.
        ui.Host.Scene.RethrowExceptions = false;
        var log = new List<string>();
        var bad = ui.Button("bad", new(300, 960), new(200, 200), log);
        // This listener is added after the one that logs the name, so "bad" is in the list before
        // the throw.
        bad.OnClick.AddListener(() => throw new InvalidOperationException("handler fault"));
        ui.Button("good", new(800, 960), new(200, 200), log);
        ui.Host.Step();
        ui.Click(UiScene.Px(300, 960));
        ui.Click(UiScene.Px(800, 960));
        Assert.Equal(["bad", "good"], log);
        Assert.Contains(ui.Host.Log.Errors, e => e.Contains("handler fault") && e.Contains("Button.OnClick on 'bad'"));
        Assert.False(bad.IsPressed);
    }

    [Fact]
    public void A_pointer_down_area_hears_the_press_in_its_frame()
    {
        using var ui = new UiScene();
        var area = ui.Widget("area", Vector2.Zero, Vector2.Zero, new(1080, 1920), pivot: Vector2.Zero).AddComponent<PointerDownArea>();
        // No frame has this number, so the comparison below fails if the handler does not run.
        long frame = -1;
        area.OnPointerDown.AddListener(() => frame = ui.Host.Scene.Time.FrameCount);
        ui.Host.Step();
        ui.Host.PointerDown(new(10, 10));
        ui.Host.Step();
        // Just one step follows the press, so equal counts mean the handler ran within that very
        // frame and not one later.
        Assert.Equal(ui.Host.Scene.Time.FrameCount, frame);
        Assert.True(UiSystem.For(ui.Host.Scene).TookPointer);
    }
}
