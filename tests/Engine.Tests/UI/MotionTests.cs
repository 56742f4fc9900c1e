/*
 * Checks the easing curves' ends and the life of a tween: how it starts, finishes, is cancelled,
 * or gives way to another. Tweens started on a target, as by FadeTo or FillTo, advance as the host
 * steps; a newer one of the same property ends the older, and deactivating the target ends them.
 * Tweens run through StartRoutine live as long as their routine instead, yet the scene's
 * TweenSystem still counts them and can stop them.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class MotionTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    public void Eases_start_at_zero_and_end_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Apply(ease, 0), 5);
        Assert.Equal(1, Easing.Apply(ease, 1), 5);
    }

    [Fact]
    public void A_pop_overshoots_and_ends_exactly_then_runs_its_action()
    {
        using var ui = new UiScene();
        var dialog = ui.Widget("dialog", Vector2.Zero, Vector2.Zero, new(100, 100)).GetComponent<RectTransform>()!;
        bool done = false;
        var tween = dialog.ScaleTo(1, 0.2f, Ease.OutBack).From(0.85f).Then(() => done = true);
        Assert.Equal(0.85f, dialog.Transform.LocalScale.X, 5);      // the first value is written at once
        float peak = 0;
        // The peak is taken on every frame because the final value is exactly 1 and would show no
        // overshoot. The steps must outlast the 0.2 seconds for the end to be reached.
        for (int i = 0; i < 13; i++) { ui.Host.Step(); peak = MathF.Max(peak, dialog.Transform.LocalScale.X); }
        Assert.True(peak > 1.01f, $"a pop overshoots (peak {peak})");
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        Assert.True(done && tween.IsComplete && !tween.IsActive);
    }

    [Fact]
    public void Cancelling_leaves_the_value_where_it_stands_and_a_new_tween_of_the_property_takes_over()
    {
        using var ui = new UiScene();
        var group = ui.Widget("veil", Vector2.Zero, Vector2.Zero, new(100, 100)).AddComponent<CanvasGroup>();
        group.Alpha = 0;
        bool ran = false;
        var fade = group.FadeTo(1, 1f, Ease.Linear).Then(() => ran = true);
        ui.Host.StepSeconds(0.25);
        fade.Cancel();
        float stopped = group.Alpha;
        // A further second would finish the fade if anything still drove it.
        ui.Host.StepSeconds(1);
        Assert.Equal(stopped, group.Alpha);
        // A linear fade of one second stands near 0.25 after a quarter of it; the range leaves
        // room for whole frames.
        Assert.InRange(stopped, 0.2f, 0.3f);
        Assert.False(ran);

        var a = group.FadeTo(1, 1f);
        var b = group.FadeTo(0, 0.1f);
        // The older fade ends as soon as the newer is created, with no step between. Otherwise
        // both would write Alpha.
        Assert.False(a.IsActive);
        ui.Host.StepSeconds(0.2);
        Assert.Equal(0, group.Alpha);
        Assert.True(b.IsComplete);
    }

    [Fact]
    public void A_tween_ends_with_its_object_and_stops_with_every_animation_of_its_target()
    {
        using var ui = new UiScene();
        var tweens = TweenSystem.For(ui.Host.Scene);
        var label = ui.Widget("gold", Vector2.Zero, Vector2.Zero, new(100, 100)).AddComponent<TextLabel>();
        label.Text = "100";
        var count = label.CountTo(150, 0.5f);
        ui.Host.StepSeconds(0.25);
        Assert.InRange(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture), 101, 149);
        // StopAll returns how many tweens it ended, here just the count.
        Assert.Equal(1, tweens.StopAll(label));
        Assert.False(count.IsActive);

        var image = ui.Widget("ring", Vector2.Zero, Vector2.Zero, new(100, 100)).AddComponent<Image>();
        var fill = image.FillTo(1, 1).Loop(-1, pingPong: true);
        ui.Host.StepSeconds(0.5);
        // Half a second into a one-second pass the fill cannot have run out by itself, so its end
        // must come from the deactivated object.
        image.GameObject.SetActive(false);
        ui.Host.Step();
        Assert.False(fill.IsActive);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void A_tween_a_routine_drives_lives_with_the_routine_not_with_its_target_and_never_takes_over()
    {
        // Frames of 0.1 seconds make the positions below easy to work out.
        using var host = new Hosting.HeadlessHost(0.1f);
        var owner = host.Scene.CreateObject("owner").AddComponent<Owner>();
        var target = host.Scene.CreateObject("target").Transform;
        host.Step();                                               // so the first step sees a real frame time
        int done = 0;
        var first = owner.StartRoutine(Tween.Move(target, Vector3.Zero, new Vector3(10, 0, 0), 1f).Then(() => done++).Run());
        var second = owner.StartRoutine(Tween.Move(target, Vector3.Zero, new Vector3(0, 10, 0), 1f).Then(() => done++).Run());
        Assert.True(first.IsRunning && second.IsRunning);          // both drive the position, each in turn
        Assert.Equal(2, TweenSystem.For(host.Scene).CountFor(target));

        target.GameObject.SetActive(false);                        // the scene's tweens end here; these go on
        host.Step(2);
        // Two frames of 0.1 seconds cover 0.2 of the 10 units. The first routine wrote (2, 0, 0)
        // in the same frame, and the second replaced the whole vector.
        Assert.Equal(new Vector3(0, 2, 0), target.Position);       // the later routine wrote last
        Assert.True(first.IsRunning);

        Assert.Equal(2, TweenSystem.For(host.Scene).StopAll(target));
        host.Step();
        Assert.False(first.IsRunning || second.IsRunning);
        // Stopping a tween ends its routine but must not run the Then action, which is for tweens
        // that finish.
        Assert.Equal(0, done);

        var third = owner.StartRoutine(Tween.Scale(target, Vector3.One, new Vector3(3), 1f).Then(() => done++).Run());
        var scene = TweenSystem.For(host.Scene);
        host.Step();
        owner.GameObject.SetActive(false);                         // the routine stops, and the tween with it
        Assert.False(third.IsRunning);
        // The count drops without another step, so nothing is left behind to write to the target.
        Assert.Equal(0, scene.Count);
        var scale = target.LocalScale;
        host.Step(3);
        // The scale stays where the last frame left it, neither finished nor put back.
        Assert.Equal(scale, target.LocalScale);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// Runs the routines on an object apart from the target, so a test can deactivate either one
    /// alone.
    /// </summary>
    private sealed class Owner : Behaviour;
}
