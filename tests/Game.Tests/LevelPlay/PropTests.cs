/*
 * Runs stage props in a headless host and checks them by what can be read back: poses, active
 * flags, log lines and event counts. A test builds its scene in code, advances the host by frames
 * or seconds, and asserts between advances, so the expected numbers follow from the frame length
 * and the time stepped so far. Physics, Resettable and Axe build the shared setups, and component
 * settings are given by field name as strings, which have to match the components' fields. Start
 * hooks run on a host step, so the reset and weapon tests step once after building, except where a
 * reset before that hook is the point. Each test owns and disposes its host, and no state passes
 * between tests.
 */
using System.Numerics;
using Core;
using Core.Utility;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>The props of the stage templates: resettable bodies, switched materials, wheels, shuttles and the weapons.</summary>
public sealed class PropTests
{
    /// <summary>
    /// The physics world goes in before the caller adds anything to the scene. The caller owns the
    /// host and must dispose it. The frame length can be chosen because some expectations count
    /// frames rather than seconds.
    /// </summary>
    private static HeadlessHost Physics(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(frame);
        PhysicsWorld.Install(host.Scene);
        return host;
    }

    /// <summary>
    /// The pose (1, 2, 0) turned by 30 degrees, kinematic, without gravity and with Z frozen, is
    /// the captured state the reset tests assert literally, so a change here must be carried into
    /// them. The host is not stepped here: the caller decides whether the start hook has run before
    /// the body is disturbed.
    /// </summary>
    private static (ResetRigidbody Reset, Rigidbody Body) Resettable(HeadlessHost host, Transform parent, bool isLocal)
    {
        var go = host.Scene.CreateObject("Crate", parent);
        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        go.Transform.LocalRotation = MathEx.FromEulerDegrees(0, 0, 30);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezePositionZ;
        var reset = go.AddComponent<ResetRigidbody>().SetAuthoringDefaults();
        reset.Set("_isLocal", isLocal);
        return (reset, body);
    }

    /// <summary>
    /// The crate is captured at (1, 2, 0) under a parent at the origin, which then moves to x = 3.
    /// Restored in the parent's space it lands at 3 + 1 = 4; restored in world space it stays at 1.
    /// Y is 2 in both cases, as the parent moves along x only.
    /// </summary>
    [Theory]
    [InlineData(true, 4f, 2f)]                          // in its parent's space: it moves on with the parent
    [InlineData(false, 1f, 2f)]                         // in world space: back where it stood, wherever the parent went
    public void A_reset_body_is_hidden_a_tenth_of_a_second_on_the_game_manager_and_comes_back_as_captured(bool isLocal, float x, float y)
    {
        using var host = Physics();
        GameManagerStandIn.AddTo(host.Scene);
        var parent = host.Scene.CreateObject("Parent").Transform;
        var (reset, body) = Resettable(host, parent, isLocal);
        host.Step();

        // Every setting asserted after the reset is first changed to something else, so the
        // asserts cannot pass on a value that was merely left alone.
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Constraints = RigidbodyConstraints.None;
        body.AngularVelocity = new Vector3(0, 0, 3);
        host.StepSeconds(0.5);                        // it falls and turns
        parent.Position = new Vector3(3, 0, 0);

        reset.OnReset();
        Assert.False(body.GameObject.ActiveSelf);     // hidden: a routine of its own object would have ended here
        Assert.Equal((true, false, RigidbodyConstraints.FreezePositionZ), (body.IsKinematic, body.UseGravity, body.Constraints));
        Assert.Equal(new Vector3(x, y, 0), body.Transform.Position);
        Assert.Equal(30f, body.Transform.EulerAngles.Z, 1e-3f);

        // The two waits bracket the tenth of a second: 0.05 s is still hidden, 0.05 + 0.07 = 0.12
        // s is shown again.
        host.StepSeconds(0.05);
        Assert.False(body.GameObject.ActiveSelf);
        host.StepSeconds(0.07);
        Assert.True(body.GameObject.ActiveSelf);
        host.StepSeconds(0.3);                        // back in the simulation, at rest, held where it was put
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(new Vector3(x, y, 0), body.Transform.Position);
    }

    [Fact]
    public void Of_overlapping_resets_the_last_decides_when_the_body_comes_back()
    {
        // The resets come at 0 and 0.05 s, so their tenths end at 0.10 and 0.15 s. The checks fall
        // at 0.12 s, between the two ends, and at 0.17 s, after both.
        using var host = Physics();
        GameManagerStandIn.AddTo(host.Scene);
        var (reset, body) = Resettable(host, host.Scene.CreateObject("Parent").Transform, isLocal: false);
        host.Step();
        reset.OnReset();
        host.StepSeconds(0.05);
        reset.OnReset();
        host.StepSeconds(0.07);                       // the first one's tenth is over, not the second's
        Assert.False(body.GameObject.ActiveSelf);
        host.StepSeconds(0.05);
        Assert.True(body.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]                               // its stage hidden, as a map being laid out resets it
    public void A_body_put_back_at_once_is_back_as_captured_and_enters_the_simulation_at_rest(bool parentShown)
    {
        using var host = Physics();
        var parent = host.Scene.CreateObject("Parent");
        var (reset, body) = Resettable(host, parent.Transform, isLocal: true);
        host.Step();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Constraints = RigidbodyConstraints.None;
        body.Velocity = new Vector3(2, 0, 0);
        body.AngularVelocity = new Vector3(0, 0, 3);
        host.StepSeconds(0.3);
        if (!parentShown) parent.SetActive(false);    // leaves the simulation with the velocity it had

        reset.PutBack();                              // no game manager needed: nothing waits
        // ActiveSelf is the crate's own flag, so it is true even in the case where the hidden
        // parent keeps the crate out of the scene.
        Assert.True(body.GameObject.ActiveSelf);
        Assert.Equal((true, false, RigidbodyConstraints.FreezePositionZ), (body.IsKinematic, body.UseGravity, body.Constraints));
        Assert.Equal(new Vector3(1, 2, 0), body.Transform.Position);
        parent.SetActive(true);
        body.IsKinematic = false;                     // free to move: only a kept velocity would carry it off
        body.UseGravity = false;
        // A kept velocity of 2 would carry the crate about 0.6 in this time, far beyond the 0.001
        // allowed, and a kept spin would show in the angle below.
        host.StepSeconds(0.3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), body.Transform.Position) < 1e-3f, $"carried to {body.Transform.Position}");
        Assert.Equal(30f, body.Transform.EulerAngles.Z, 0.1f);
    }

    [Fact]
    public void A_reset_without_a_game_manager_does_nothing()
    {
        using var host = Physics();
        var (reset, body) = Resettable(host, host.Scene.CreateObject("Parent").Transform, isLocal: false);
        host.Step();
        // Moved away from its captured pose, so a reset that did run would show in the position as
        // well as in the active flag.
        body.Transform.Position = new Vector3(5, 5, 0);
        reset.OnReset();
        Assert.True(body.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 5, 0), body.Transform.Position);
    }

    [Fact]
    public void A_reset_before_the_start_hook_keeps_the_authored_pose()
    {
        using var host = Physics();
        GameManagerStandIn.AddTo(host.Scene);
        // Stepped before the crate exists: the game manager has had a frame by the time of the
        // reset, the crate none.
        host.Step();
        var (reset, body) = Resettable(host, host.Scene.CreateObject("Parent").Transform, isLocal: true);
        reset.OnReset();                              // the same frame it was made: its start hook has not run
        Assert.Equal(new Vector3(1, 2, 0), body.Transform.Position);
        Assert.True(body.IsKinematic);
    }

    [Fact]
    public void A_switched_material_changes_how_the_ball_runs_and_the_reset_brings_the_first_back()
    {
        // Returns how far a crate pushed at 3 units a second gets along x in one second. Each call
        // builds its own host, so the two runs differ only in the material on the floor.
        float Slide(bool switched)
        {
            using var host = Physics(Time.FixedStep);
            var floor = host.Scene.CreateObject("Floor");
            // The floor is 1 high and centred at -0.5, so its top lies at y = 0; the crate, with a
            // half height of 0.25, starts exactly on it.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            var box = floor.AddComponent<BoxCollider>();
            box.Size = new Vector3(40, 1, 4);
            // Combined by the minimum, the zero friction counts whatever the crate's own friction
            // is.
            var ice = new PhysicMaterial("Ice") { DynamicFriction = 0, StaticFriction = 0, FrictionCombine = PhysicMaterialCombine.Minimum };
            var grip = new PhysicMaterial("Grip") { DynamicFriction = 1, StaticFriction = 1 };
            var switcher = floor.AddComponent<SwitchPhysicMaterials>()
                .Set("m_collider", box).Set("m_baseMaterial", grip).Set("m_switchMaterial", ice);
            switcher.ResetMaterial();
            if (switched) switcher.SwitchMaterial();

            var crate = host.Scene.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0, 0.25f, 0);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var body = crate.AddComponent<Rigidbody>();
            // Some steps of resting contact before the push, so that the slide is measured on the
            // floor and not during settling.
            host.Step(10);
            body.Velocity = new Vector3(3, 0, 0);
            host.StepSeconds(1);
            Assert.NotSame(switched ? ice : grip, box.Material);   // the collider's own copy
            return crate.Transform.Position.X;
        }
        // Without friction the crate covers 3 × 1 s = 3 units, which the switched run must match
        // to 0.1; with grip it must stay under half of that.
        Assert.True(Slide(switched: false) < 1.5f);
        Assert.Equal(3f, Slide(switched: true), 0.1f);
    }

    [Fact]
    public void A_wheel_turns_clockwise_per_frame_with_the_body_running_right_and_logs_at_the_debug_level_only()
    {
        using var host = Physics();
        var cart = host.Scene.CreateObject("Cart");
        var body = cart.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var wheel = host.Scene.CreateObject("Wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        wheel.AddComponent<RollingBaseOnSpeed>().Set("m_rotatingSpeed", 2f).Set("m_rigidbody", body);
        host.Step();
        Assert.Equal(0f, wheel.Transform.EulerAngles.Z);       // at rest: no turn, but still its line
        Assert.Contains("0", host.Log.DebugLines);

        body.Velocity = new Vector3(1.5f, 0, 0);
        // One frame with the new velocity passes before the angle is read, so all five measured
        // frames run at the same speed.
        host.Step();
        float before = wheel.Transform.EulerAngles.Z;
        var centre = wheel.Transform.Position;
        host.Step(5);
        // Each frame turns the wheel by 2 × 1.5 = 3 degrees, whatever the frame's length, so five
        // frames take off 15. Adding 360 before the remainder keeps the expected angle in the 0 to
        // 360 range that EulerAngles reports.
        Assert.Equal((before - 5 * 3f + 360f) % 360f, wheel.Transform.EulerAngles.Z, 1e-2f);
        // Only Y is compared, since the cart carries the wheel along x. The wheel sits 0.5 beside
        // the cart's centre, so turning about the cart would change its height.
        Assert.Equal(centre.Y, wheel.Transform.Position.Y, 1e-4f);   // turns about itself
        Assert.Empty(host.Log.Warnings);
        // The logged number is about 0.5, not the 3 degrees turned. It is written as a product
        // because the log line is compared as text, where a rounding difference in the last digit
        // would fail.
        Assert.Contains((1f / 60f * 2f * 1.5f * 10f).ToString(System.Globalization.CultureInfo.InvariantCulture), host.Log.DebugLines);
    }

    [Theory]
    [InlineData(0f, 0f, 1)]                           // bound 0: the second test wins at x = 0, toward +x
    [InlineData(1f, 1f, -1)]                          // on the right bound: back toward −x
    [InlineData(1f, -1.2f, 1)]                        // past the left bound: toward +x
    public void A_shuttle_turns_back_at_its_bounds(float bound, float x, int sign)
    {
        using var host = new HeadlessHost(0.1f);
        var parent = host.Scene.CreateObject("Sky");
        parent.Transform.Rotation = MathEx.FromEulerDegrees(0, 0, 90);   // its own right axis, not the world's
        var cloud = host.Scene.CreateObject("Cloud", parent.Transform);
        cloud.Transform.LocalPosition = new Vector3(x, 0, 0);
        // The bound of 5 set here holds every start position well inside it; Init then replaces it
        // with the case's bound.
        var shuttle = cloud.AddComponent<MoveLeftRightOnBound>().Set("m_speed", 1f).Set("m_boundX", 5f);
        host.Step();
        Assert.Equal(x, cloud.Transform.LocalPosition.X, 1e-5f);       // still until Init, inside its bounds
        shuttle.Init(bound);
        host.Step();
        Assert.Equal(sign, shuttle.Get<int>("m_sign"));
        // One frame of 0.1 s at speed 1 moves it 0.1 along the parent's x axis. From x = 1 on the
        // bound of 1 that gives 0.9; from -1.2 it gives -1.1.
        Assert.Equal(x + sign * 0.1f, cloud.Transform.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void A_shuttle_goes_back_and_forth_between_its_bounds()
    {
        using var host = new HeadlessHost(0.05f);
        var cloud = host.Scene.CreateObject("Cloud");
        cloud.AddComponent<MoveLeftRightOnBound>().Set("m_speed", 1f).Init(1.5f);
        float min = 0, max = 0;
        // 200 frames of 0.05 s make 10 units of travel at speed 1. Reaching both bounds from the
        // middle takes 1.5 + 3 = 4.5, so each is met whichever way it sets out.
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            min = Math.Min(min, cloud.Transform.LocalPosition.X);
            max = Math.Max(max, cloud.Transform.LocalPosition.X);
        }
        // The shuttle turns only once it is at or past a bound, so it may overshoot by up to one
        // frame's 0.05; the remaining 0.01 is for rounding.
        Assert.InRange(max, 1.5f, 1.56f);
        Assert.InRange(min, -1.56f, -1.5f);
    }

    /// <summary>
    /// Builds an axe whose pivot swings from 0 to 60 and then to -90 degrees, and steps once so its
    /// start hook has run. The returned list fills later, with the elapsed time of each chop, as
    /// the listener is invoked.
    /// </summary>
    private static (DiamondAxe, Transform Pivot, List<string> Chops) Axe(HeadlessHost host)
    {
        var root = host.Scene.CreateObject("Axe");
        var pivot = host.Scene.CreateObject("Pivot", root.Transform).Transform;
        Transform Form(string name, float z)
        {
            var t = host.Scene.CreateObject(name, root.Transform).Transform;
            t.Rotation = MathEx.FromEulerDegrees(0, 0, z);
            return t;
        }
        var chops = new List<string>();
        var events = new EventList();
        events.AddListener(() => chops.Add($"{host.Scene.Time.Elapsed:0.00}"));
        var axe = root.AddComponent<DiamondAxe>().Set("m_pivot", pivot).Set("m_swingStartForm", Form("Start", 0))
            .Set("m_swingTwistForm", Form("Twist", 60)).Set("m_swingTargetForm", Form("Target", -90)).Set("m_onAxeChopEvents", events);
        host.Step();
        return (axe, pivot, chops);
    }

    [Fact]
    public void The_axe_winds_up_for_five_sixths_of_a_second_strikes_in_the_last_sixth_and_then_chops()
    {
        using var host = new HeadlessHost(1f / 60f);
        var (axe, pivot, chops) = Axe(host);
        axe.Swing();
        // 0.5 s is 0.6 of the 0.833 s wind-up, where an even turn would stand at 36 degrees; the
        // range leaves room around that.
        host.StepSeconds(0.5);
        Assert.InRange(pivot.EulerAngles.Z, 30f, 42f);              // winding up toward 60
        host.StepSeconds(0.35);
        Assert.Equal(60f, pivot.EulerAngles.Z, 1f);                 // wound up
        Assert.Empty(chops);
        // 1.05 s in all, just past the full second. EulerAngles reports -90 as 270.
        host.StepSeconds(0.2);
        Assert.Equal(270f, pivot.EulerAngles.Z, 1e-2f);             // struck: −90
        Assert.Single(chops);

        axe.OnReset();
        Assert.Equal(0f, pivot.EulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void Two_swings_close_together_both_run_and_each_chops_once_and_a_reset_ends_them()
    {
        using var host = new HeadlessHost(1f / 60f);
        var (axe, pivot, chops) = Axe(host);
        axe.Swing();
        host.StepSeconds(0.2);
        axe.Swing();
        // The second swing starts at 0.2 s and ends at about 1.2 s; this wait runs to 1.7 s, so
        // both are over when the chops are counted.
        host.StepSeconds(1.5);
        Assert.Equal(2, chops.Count);
        Assert.Equal(270f, pivot.EulerAngles.Z, 1e-2f);

        // A swing of an attempt that has ended never strikes in the next one.
        axe.Swing();
        host.StepSeconds(0.5);
        // Half a second in, the swing is still winding up and has not chopped. The wait that
        // follows is longer than a whole swing, so one that outlived the reset would add a third
        // chop and move the pivot.
        axe.OnReset();
        host.StepSeconds(1.5);
        Assert.Equal(2, chops.Count);
        Assert.Equal(0f, pivot.EulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void The_sword_shows_its_trail_slashes_out_and_back_then_hides_it_and_invokes_its_list()
    {
        using var host = new HeadlessHost(1f / 60f);
        var root = host.Scene.CreateObject("Sword");
        var pivot = host.Scene.CreateObject("Pivot", root.Transform).Transform;
        var start = host.Scene.CreateObject("Start", root.Transform).Transform;
        var target = host.Scene.CreateObject("Target", root.Transform).Transform;
        target.Position = new Vector3(2, 0, 0);
        var trail = host.Scene.CreateObject("Trail", root.Transform);
        // Hidden beforehand, so that it is the slice that shows it; the check after Slice comes
        // without a step, so the trail has to appear at once.
        trail.SetActive(false);
        int slices = 0;
        var events = new EventList();
        events.AddListener(() => slices++);
        var sword = root.AddComponent<DiamondSword>().Set("m_pivot", pivot).Set("m_sliceStartPoint", start)
            .Set("m_sliceTargetPoint", target).Set("m_sliceTrail", trail).Set("m_onSwordSliceEvents", events);
        host.Step();

        sword.Slice();
        Assert.True(trail.ActiveSelf);
        // The way out covers 2 units in about half a second: near 1 at 0.25 s, and at 0.55 s about
        // 0.05 s into the return, near 1.8 at an even pace. The last check, at 1.05 s, falls after
        // the full second.
        host.StepSeconds(0.25);
        Assert.InRange(pivot.Position.X, 0.9f, 1.1f);
        host.StepSeconds(0.3);
        Assert.InRange(pivot.Position.X, 1.7f, 2f);                 // on its way back
        Assert.Equal(0, slices);
        host.StepSeconds(0.5);
        Assert.Equal(Vector3.Zero, pivot.Position);
        Assert.False(trail.ActiveSelf);
        Assert.Equal(1, slices);

        // Put somewhere the slice never goes, so the return to the start point at the origin can
        // only come from the reset.
        pivot.Position = new Vector3(5, 5, 5);
        sword.OnReset();
        Assert.Equal(Vector3.Zero, pivot.Position);
    }
}
