/*
 * Checks the obstacle kinds that add to the base Obstacle: spikes that strike in timed strokes,
 * models shown or hidden by events, obstacles that move without a stage, a crate that slides and
 * then drops, and a platform that carries the ball. Single obstacles are driven by calling
 * Initialize, OnActiveObstacle, OnObstacleSnap and OnResetObstacle directly; the platform needs a
 * whole StageRig, because it takes the contestor from its stage. A spike's stroke runs as a
 * routine of its own, so a snap or a reset does not stop the one under way, and its tests hold
 * that as a rule.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Game.Tests.LevelPlay;

public sealed class ObstacleVariantTests
{
    /// <summary>
    /// The spike is placed at y = -1, outside its stroke from 0 to 1, so the captured pose cannot
    /// be mistaken for either end.
    /// </summary>
    private static (HeadlessHost, Obstacle_Spike) Spike(float speed)
    {
        var host = new HeadlessHost(0.05f);
        var go = host.Scene.CreateObject("Spike");
        go.Transform.Position = new Vector3(0, -1, 0);
        var spike = go.AddComponent<Obstacle_Spike>()
            .Set("m_startPosition", new Vector3(0, 0, 0)).Set("m_endPosition", new Vector3(0, 1, 0));
        spike.Initialize(speed);
        host.Step();
        return (host, spike);
    }

    private static float Y(Obstacle o) => o.Transform.Position.Y;

    [Fact]
    public void Spike_strokes_out_and_back_and_rests_a_second_at_its_start_after_ten_strokes()
    {
        var (host, spike) = Spike(2f);                // strokes of half a second
        spike.OnActiveObstacle();
        host.Step();                                  // the first stroke starts on its starting point
        Assert.Equal(0f, Y(spike), 1e-4f);
        var peaks = 0;
        bool wasUp = false;
        // Counts arrivals at the top, not frames spent there: wasUp lets a peak count only on the
        // frame that reaches it. The exact comparison with 1 works because a stroke lands
        // precisely on its end.
        Assert.True(host.RunUntil(() =>
        {
            bool up = Y(spike) == 1f;
            if (up && !wasUp) peaks++;
            wasUp = up;
            // The run stops once the tenth stroke is counted, before the rest is over. Strokes
            // alternate out and back, so ten of them give five peaks and leave the spike at 0.
            return spike.Get<int>("m_spikeCount") == Obstacle.SPIKE_AMOUNT;
        }, 10));
        Assert.Equal(5, peaks);                       // five out-and-back pairs
        Assert.Equal(0f, Y(spike));                   // ending on the start point
        host.StepSeconds(0.9);                        // resting
        Assert.Equal(0f, Y(spike));
        // 1.3 s have now passed since the tenth stroke, which leaves about 0.3 s after the
        // one-second rest. At speed 2 that is roughly 0.6 of the way, so the limit of 0.2 has room
        // for a few frames either way.
        host.StepSeconds(0.4);                        // rest over: striking toward the end point again
        Assert.True(Y(spike) > 0.2f, $"y = {Y(spike)}");
    }

    [Fact]
    public void A_snap_mid_stroke_lets_the_stroke_finish_on_its_end_point_and_starts_no_other()
    {
        var (host, spike) = Spike(2f);
        spike.OnActiveObstacle();
        host.StepSeconds(0.25);
        spike.OnObstacleSnap();
        Assert.InRange(Y(spike), 0.2f, 0.8f);
        // Two seconds would hold four strokes, so a spike still at 1 shows that none followed the
        // one under way.
        host.StepSeconds(2);
        Assert.Equal(1f, Y(spike));
    }

    [Fact]
    public void A_reset_mid_stroke_puts_the_captured_pose_back_and_the_stroke_carries_on_to_its_end()
    {
        var (host, spike) = Spike(2f);
        spike.OnActiveObstacle();
        host.StepSeconds(0.25);
        spike.OnResetObstacle();
        Assert.Equal(-1f, Y(spike));
        // The running stroke takes the spike from the restored -1 to its end point all the same.
        // The reset has ended the activity, so no stroke back follows.
        host.StepSeconds(2);
        Assert.Equal(1f, Y(spike));
    }

    [Fact]
    public void A_spike_hidden_mid_stroke_strokes_again_once_it_is_shown_and_active()
    {
        // Laying a map out hides its stages first, and hiding stops an object's routines: the stroke under way never ends.
        var (host, spike) = Spike(2f);
        spike.OnActiveObstacle();
        host.StepSeconds(0.25);
        // The stopped routine can no longer report its end. If the spike went on waiting for that
        // end, it would stand still after the next activation, which the last check would catch.
        spike.GameObject.SetActive(false);
        host.Step();
        spike.GameObject.SetActive(true);
        spike.OnResetObstacle();
        spike.OnActiveObstacle();
        float before = Y(spike);
        host.StepSeconds(0.3);
        Assert.NotEqual(before, Y(spike));
    }

    [Theory]
    [InlineData(0f, 0f)]                              // an endless stroke that stays on its starting point
    [InlineData(-1f, 1f)]                             // every stroke ends on its first step
    public void Spike_speed_of_zero_or_less(float speed, float y)
    {
        var (host, spike) = Spike(speed);
        spike.OnActiveObstacle();
        // The spike was placed at -1, so 0 shows that even an endless stroke first puts it on its
        // starting point.
        host.Step();
        Assert.Equal(y, Y(spike));
    }

    [Fact]
    public void Appear_shows_on_activation_and_hides_on_reset_and_Disappear_hides_on_snap_and_shows_on_reset()
    {
        var host = new HeadlessHost();
        GameObject Model(Obstacle o) => o.Get<GameObject>("m_model");
        var appear = host.Scene.CreateObject("Appear").AddComponent<Obstacle_Appear>();
        // The model is a child, so hiding it leaves the obstacle's own object active.
        appear.Set("m_model", host.Scene.CreateObject("Model", appear.Transform));
        var disappear = host.Scene.CreateObject("Disappear").AddComponent<Obstacle_Disappear>();
        disappear.Set("m_model", host.Scene.CreateObject("Model", disappear.Transform));
        host.Step();

        // The pairs read (Appear, Disappear). A new model is shown, so this first reset is what
        // hides the one of Appear; after that Appear changes on activation, Disappear on snap, and
        // a reset undoes both.
        appear.OnResetObstacle(); disappear.OnResetObstacle();
        Assert.Equal((false, true), (Model(appear).ActiveSelf, Model(disappear).ActiveSelf));
        appear.OnActiveObstacle(); disappear.OnActiveObstacle();
        Assert.Equal((true, true), (Model(appear).ActiveSelf, Model(disappear).ActiveSelf));
        appear.OnObstacleSnap(); disappear.OnObstacleSnap();
        Assert.Equal((true, false), (Model(appear).ActiveSelf, Model(disappear).ActiveSelf));
        appear.OnResetObstacle(); disappear.OnResetObstacle();
        Assert.Equal((false, true), (Model(appear).ActiveSelf, Model(disappear).ActiveSelf));
    }

    [Fact]
    public void AutoActive_moves_from_its_speed_on_and_right_after_a_reset_even_with_no_stage_running()
    {
        var host = new HeadlessHost(0.1f);
        var auto = host.Scene.CreateObject("Auto").AddComponent<Obstacle_AutoActive>()
            .Set("m_startPosition", new Vector3(-5, 0, 0)).Set("m_endPosition", new Vector3(5, 0, 0));
        host.Step();
        auto.Initialize(1f);
        host.Step();
        // With no activation call, it heads for the start point at -5 first, and one frame of 0.1
        // s at speed 1 gives -0.1.
        Assert.Equal(-0.1f, auto.Transform.LocalPosition.X, 1e-4f);
        auto.OnObstacleSnap();
        host.Step();
        Assert.Equal(-0.1f, auto.Transform.LocalPosition.X, 1e-4f);
        auto.OnResetObstacle();
        host.Step();
        // The same number as while it was held, but reached anew: the reset went back to 0 and one
        // frame moved it. Without the return it would be -0.2, without the restart 0.
        Assert.Equal(-0.1f, auto.Transform.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void Slide_drop_falls_when_snapped_and_a_reset_hides_freezes_and_returns_it_to_its_parents_origin()
    {
        var host = new HeadlessHost();
        PhysicsWorld.Install(host.Scene);
        var carrier = host.Scene.CreateObject("Carrier");
        carrier.Transform.Position = new Vector3(0, 3, 0);
        var model = host.Scene.CreateObject("Crate", carrier.Transform);
        model.AddComponent<BoxCollider>();
        var body = model.AddComponent<Rigidbody>();
        // Held this way, the crate follows its carrier as a plain child until the snap hands it to
        // gravity.
        body.IsKinematic = true; body.UseGravity = false;
        var drop = carrier.AddComponent<Obstacle_Appear_Slide_Drop>().Set("m_model", model).Set("m_rigidbody", body)
            .Set("m_startPosition", new Vector3(0, 3, 0)).Set("m_endPosition", new Vector3(4, 3, 0));
        drop.Initialize(2f);
        host.Step();
        drop.OnResetObstacle();
        Assert.False(model.ActiveSelf);

        drop.OnActiveObstacle();
        Assert.True(model.ActiveSelf);
        host.StepSeconds(1);
        drop.OnObstacleSnap();
        host.StepSeconds(0.5);
        Assert.False(body.IsKinematic);
        // Half a second of free fall under ordinary gravity is about 1.2, so from 3 the crate
        // should be near 1.8.
        Assert.True(model.Transform.Position.Y < 2.2f, $"fell to {model.Transform.Position}");

        // Gives the reset a rotation to clear, whether or not the fall turned the crate.
        model.Transform.Rotation = MathEx.FromEulerDegrees(10, 20, 30);
        drop.OnResetObstacle();
        Assert.Equal((false, true, false), (model.ActiveSelf, body.IsKinematic, body.UseGravity));
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, model.Transform.LocalEulerAngles);
        drop.OnActiveObstacle();
        Assert.True(model.ActiveSelf);
        // The crate returns to the carrier's origin and not to a stored world position, so it
        // appears wherever the carrier stands.
        Assert.Equal(carrier.Transform.Position, model.Transform.Position);
    }

    [Fact]
    public void Platform_carries_the_stage_contestor_from_activation_to_snap_and_then_leaves_it_there()
    {
        using var rig = new StageRig(obstacles: 1, obstacle: go =>
        {
            go.Transform.SetParent(go.Transform.Root, true);    // the platform stands right under the stage
            go.Transform.LocalPosition = new Vector3(-2, 0.7f, 0);
            return go.AddComponent<Obstacle_Platform>()
                .Set("m_startPosition", new Vector3(-2, 0.7f, 0)).Set("m_endPosition", new Vector3(3, 0.7f, 0));
        });
        rig.Begin([2f]);
        var ball = rig.Level.Contestor!.Transform;
        var platform = rig.Obstacles[0].Transform;
        Assert.Same(platform, ball.Parent);
        var offset = ball.Position - platform.Position;
        rig.Host.StepSeconds(1);
        Assert.True(Vector3.Distance(platform.Position + offset, ball.Position) < 1e-4f);

        rig.Host.StepSeconds(0.5);
        rig.Level.Obstacles[0].OnObstacleSnap();
        // The snap hands the ball to the platform's own parent, so that it stays in the stage but
        // no longer follows the platform.
        Assert.Same(platform.Parent, ball.Parent);
        var left = ball.Position;
        // Moves the platform by hand, since a snapped one stands still and could not show whether
        // the ball is still attached.
        platform.Position += new Vector3(1, 0, 0);
        Assert.Equal(left, ball.Position);

        rig.Level.ResetLevel();                       // a restart in the same frame: the old ball is still going away
        rig.Level.StartLevel();
        Assert.NotSame(ball, rig.Level.Contestor!.Transform);
        // The platform must pick up the contestor of the new attempt, although the old one has not
        // been removed yet.
        Assert.Same(platform, rig.Level.Contestor.Transform.Parent);
    }
}
