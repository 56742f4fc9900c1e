/*
 * Plays the three obstacles that hand themselves or the ball over to the physics engine:
 * Obstacle_ChainAttachment, Obstacle_Rail and Obstacle_Wood. The chain and the plank get small
 * scenes of their own, while the rail is the second obstacle of a StageRig, because it takes a
 * missing speed from the stage's first. The bodies that are snapped loose start kinematic and
 * without gravity; a snap turns both settings round and then pushes. Expected values come from
 * timing, so the frame length, the base durations and the order of Initialize, OnActiveObstacle
 * and OnObstacleSnap matter to the numbers.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>The chain that throws the ball, the rail that falls and pins itself, and the plank pushed over.</summary>
public sealed class PhysicalObstacleTests
{
    [Theory]
    [InlineData(0, 40, 40)]
    [InlineData(350, 10, 20)]                         // ±20, not ±340
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]                         // a half turn is +180, never −180
    [InlineData(0, -180, 180)]
    [InlineData(90, 90, 0)]
    [InlineData(-720, 30, 30)]
    [InlineData(0, 200, -160)]
    public void The_shortest_turn_lies_in_minus_180_to_180(float start, float end, float turn)
    {
        // The same angles go into x and z, so both axes are checked at once, with y at zero. From
        // 350 to 10 the plain difference is −340, and a full turn added makes it 20; from −720 to
        // 30 it is 750, and two full turns less leave 30.
        var d = Obstacle_ChainAttachment.GetShortestRotaiton(new Vector3(start, 0, start), new Vector3(end, 0, end));
        Assert.Equal(new Vector3(turn, 0, turn), d);
    }

    /// <summary>A chain of four links hanging from a kinematic pivot, a ball riding on the last link.</summary>
    private sealed class Chain : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 60f);
        public readonly Obstacle_ChainAttachment Obstacle;
        public readonly Transform Root;
        /// <summary>
        /// From top to bottom; the last is the tail, which carries the ball and whose velocity
        /// throws it.
        /// </summary>
        public readonly Rigidbody[] Links = new Rigidbody[4];
        public readonly Contestor Ball;

        /// <summary>
        /// The chain's root turns from start to end around z in these tests, and duration is the
        /// time of one swing at speed 1.
        /// </summary>
        public Chain(Vector3 start, Vector3 end, float duration = 1f)
        {
            var scene = Host.Scene;
            PhysicsWorld.Install(scene);
            // The swing runs as a routine on the scene's game manager, so there has to be one.
            GameManagerStandIn.AddTo(scene);
            var stage = scene.CreateObject("Stage");
            var chain = scene.CreateObject("Chain", stage.Transform);
            chain.Transform.Position = new Vector3(0, 5, 0);

            var root = scene.CreateObject("Root", chain.Transform);
            var rootBody = root.AddComponent<Rigidbody>();
            // The pivot is turned by the obstacle; being kinematic, it is not dragged along by the
            // weight of the links.
            rootBody.IsKinematic = true;
            root.AddComponent<ResetRigidbody>().Set("_rigidbody", rootBody).Set("_isLocal", true);
            Root = root.Transform;

            var previous = rootBody;
            for (int i = 0; i < Links.Length; i++)
            {
                var link = scene.CreateObject($"Link {i}", chain.Transform);
                // The link centres lie at −0.25, −0.75, −1.25 and −1.75, each link being 0.5 long,
                // so the ends meet and the chain reaches from y 5 down to y 3.
                link.Transform.LocalPosition = new Vector3(0, -0.5f * i - 0.25f, 0);
                link.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.5f, 0.1f);
                var body = link.AddComponent<Rigidbody>();
                body.Mass = 0.2f;
                // The first link is welded to the pivot, so that it turns with it; the others hang free.
                Joint joint = i == 0 ? link.AddComponent<FixedJoint>() : link.AddComponent<BallSocketJoint>();
                // The joint sits at the upper end of the link, which is the lower end of the one
                // before it, or the pivot itself for the first.
                joint.Anchor = new Vector3(0, 0.25f, 0);
                joint.ConnectedBody = previous;
                link.AddComponent<ResetRigidbody>().Set("_rigidbody", body).Set("_isLocal", true);
                Links[i] = previous = body;
            }
            var ballGo = StageRig.BallTemplate();
            ballGo.Transform.LocalPosition = new Vector3(0, -0.55f, 0);   // riding just clear of the link
            // The local position set above is kept and now counts from the last link: 0.55 below
            // its centre, 0.3 below its lower end.
            ballGo.Transform.SetParent(previous.Transform, keepWorldPose: false);
            Ball = ballGo.GetComponent<Contestor>()!;

            Obstacle = chain.AddComponent<Obstacle_ChainAttachment>().Set("m_type", ObstacleType.Rotating)
                .Set("m_startRotation", start).Set("m_endRotation", end)
                .Set("m_chainRoot", Root).Set("m_chainTail", previous.Transform).Set("m_baseDuration", duration);
            // The start hooks run in this frame, before the ball is set up.
            Host.Step();
            // The 2 is the force of the ball, the factor by which a snap multiplies the tail's
            // velocity.
            Ball.Initialize(2f, Vector3.UnitX);
        }

        public float RootZ => Signed(Root.EulerAngles.Z);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Euler angles read back from a transform lie between 0 and 360, so 340 becomes −20. Exactly
    /// 180 stays positive.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void The_chain_swings_between_minus_D_and_plus_D_starting_toward_minus_D_and_faster_with_speed()
    {
        // From 350 to 10 the shortest turn is 20, so the swing goes between −20 and 20 around the
        // rest pose at 0.
        using var chain = new Chain(new Vector3(0, 0, 350), new Vector3(0, 0, 10), duration: 1f);
        chain.Obstacle.Initialize(2f);                // a swing every half second, whatever the angle
        chain.Obstacle.OnActiveObstacle();
        chain.Host.Step();
        chain.Host.StepSeconds(0.25);
        Assert.InRange(chain.RootZ, -12f, -8f);       // half way from 0 toward −20
        // Ends the first swing after a little over half a second. It covered 20 degrees and the
        // following ones cover 40, each in the same time.
        chain.Host.StepSeconds(0.27);
        Assert.Equal(-20f, chain.RootZ, 1.5f);
        chain.Host.StepSeconds(0.5);
        Assert.Equal(20f, chain.RootZ, 1.5f);
        chain.Host.StepSeconds(0.5);
        Assert.Equal(-20f, chain.RootZ, 1.5f);
        Assert.All(chain.Links, l => Assert.True(l.Transform.Position.Y < 5f));   // the links hang from the pivot
    }

    [Fact]
    public void A_snap_throws_the_ball_at_its_force_times_the_tail_velocity_and_the_chain_swings_on()
    {
        using var chain = new Chain(Vector3.Zero, new Vector3(0, 0, 40), duration: 1f);
        chain.Obstacle.Initialize(1f);
        chain.Obstacle.OnActiveObstacle();
        // At speed 1 the first swing ends at −40 after 1 s and the second would end at +40 after 2
        // s, so the links are still moving fast to the +x side.
        chain.Host.StepSeconds(1.95);                 // the tail whipping toward +x at the end of the swing back
        var tail = chain.Links[^1];
        var v = tail.Velocity;
        // Guards the comparison below: with a tail almost at rest, any factor would seem right.
        Assert.True(v.X > 1f, $"tail velocity {v}");

        chain.Obstacle.OnObstacleSnap();
        var body = chain.Ball.GetComponent<Rigidbody>()!;
        // Exact, because no step runs between reading the tail and the snap.
        Assert.Equal(v * 2f, body.Velocity);
        Assert.Equal((false, true), (body.IsKinematic, body.UseGravity));
        // The ball hung under the last link; it must leave it, or the chain would carry it along
        // after the throw.
        Assert.Equal(chain.Obstacle.Transform.Parent, chain.Ball.Transform.Parent);
        // A snapped chain does not count as snapped, in contrast to the plank below: it goes on
        // swinging after the ball has left.
        Assert.False(chain.Obstacle.IsSnapped);

        float z = chain.RootZ;
        chain.Host.StepSeconds(0.3);
        Assert.NotEqual(z, chain.RootZ, 1f);          // still swinging
        Assert.True(chain.Ball.Transform.Position.X > tail.Transform.Position.X + 0.3f, "thrown ahead of the chain");
    }

    [Fact]
    public void A_snap_while_the_tail_rests_drops_the_ball()
    {
        using var chain = new Chain(Vector3.Zero, new Vector3(0, 0, 40));
        // OnActiveObstacle is not called here, so the pivot stays at 0 and the links have a second
        // to settle.
        chain.Host.StepSeconds(1);                    // hanging still, not swinging
        chain.Obstacle.OnObstacleSnap();
        var body = chain.Ball.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Length() < 1e-3f, $"thrown at {body.Velocity}");
        float y = chain.Ball.Transform.Position.Y;
        chain.Host.StepSeconds(0.5);
        // Half a second of free fall at 9.8 m/s² is about 1.2, more than twice what is asked.
        Assert.True(chain.Ball.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void A_reset_puts_every_link_and_the_pivot_back_and_the_next_swing_is_the_first_one_again()
    {
        using var chain = new Chain(Vector3.Zero, new Vector3(0, 0, 40));
        // Taken after the rig's first frame, when the links hang straight below the pivot.
        var poses = chain.Links.Select(l => l.Transform.Position).ToArray();
        chain.Obstacle.Initialize(1f);
        chain.Obstacle.OnActiveObstacle();
        chain.Host.StepSeconds(1.6);                  // mid-swing, links flying
        Assert.Contains(chain.Links, l => l.Velocity.Length() > 0.3f);

        chain.Obstacle.OnResetObstacle();
        // Checked before any step: the reset itself must stop the links and leave them visible,
        // without waiting for the physics.
        Assert.All(chain.Links, l => Assert.True(l.GameObject.ActiveSelf && l.Velocity == Vector3.Zero, $"{l.Name} hidden or moving"));
        chain.Host.StepSeconds(0.15);
        Assert.Equal(0f, chain.RootZ, 1e-3f);         // the swing under way ended with the reset
        for (int i = 0; i < poses.Length; i++)
            Assert.True(Vector3.Distance(poses[i], chain.Links[i].Transform.Position) < 0.02f, $"link {i} at {chain.Links[i].Transform.Position}");

        chain.Obstacle.OnActiveObstacle();             // swings from rest toward −40 again, in one second
        chain.Host.Step();
        chain.Host.StepSeconds(0.5);
        // Half of the one-second swing toward −40 is −20. A swing resumed from where the reset cut
        // it off would be elsewhere.
        Assert.InRange(chain.RootZ, -22f, -18f);
        chain.Host.StepSeconds(0.52);
        Assert.Equal(-40f, chain.RootZ, 1.5f);
    }

    [Fact]
    public void A_chain_reset_and_started_again_in_the_same_frame_swings_as_one_started_from_rest()
    {
        // As a stage restarted in place does it: the links must follow the pivot from its first step, welded to it as
        // authored, not come back later tied to a pivot that has turned meanwhile.
        float[] FirstLinkLag(bool restartedInPlace)
        {
            using var chain = new Chain(Vector3.Zero, new Vector3(0, 0, 40));
            chain.Obstacle.Initialize(1f);
            // Both ways end with the chain at 0 and the obstacle initialized at the same speed, so
            // the only difference is the reset in the very frame of the new start.
            if (restartedInPlace)
            {
                chain.Obstacle.OnActiveObstacle();
                chain.Host.StepSeconds(1.6);          // links flying
                chain.Obstacle.OnResetObstacle();
            }
            else chain.Host.StepSeconds(1);           // hanging still
            chain.Obstacle.OnActiveObstacle();
            var lags = new float[4];
            for (int k = 0; k < lags.Length; k++)
            {
                chain.Host.StepSeconds(0.1);
                // How far the pivot is ahead of the welded link. The swing goes toward negative
                // angles, so a link that trails gives a negative value; at 40 degrees a second one
                // frame is about 0.7 degrees.
                lags[k] = chain.RootZ - Signed(chain.Links[0].Transform.EulerAngles.Z);
            }
            return lags;
        }
        var fromRest = FirstLinkLag(restartedInPlace: false);
        var restarted = FirstLinkLag(restartedInPlace: true);
        Assert.All(fromRest, lag => Assert.InRange(lag, -2f, 0f));   // the pivot's body follows its transform a step late
        // A link welded again to a pivot that had already turned would keep that angle as a
        // constant error, which the 0.1 degree tolerance would not let pass.
        for (int k = 0; k < fromRest.Length; k++) Assert.Equal(fromRest[k], restarted[k], 0.1f);
    }

    [Fact]
    public void A_reset_calms_a_direct_child_without_a_reset_prop_but_leaves_its_pose()
    {
        using var chain = new Chain(Vector3.Zero, new Vector3(0, 0, 40));
        // It hangs directly under the chain but has no ResetRigidbody, so there is no stored pose
        // to go back to.
        var loose = chain.Host.Scene.CreateObject("Loose", chain.Obstacle.Transform);
        loose.Transform.LocalPosition = new Vector3(3, 0, 0);
        var body = loose.AddComponent<Rigidbody>();
        // Without gravity the body moves only by the velocity given below, which carries it about
        // 0.4 upward before the reset.
        body.UseGravity = false;
        chain.Host.Step();
        body.Velocity = new Vector3(0, 2, 0);
        chain.Host.StepSeconds(0.2);
        var at = loose.Transform.Position;
        chain.Obstacle.OnResetObstacle();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(at, loose.Transform.Position);
        Assert.True(loose.ActiveSelf);
    }

    [Fact]
    public void Increase_makes_the_chain_fast()
    {
        using var chain = new Chain(Vector3.Zero, new Vector3(0, 0, 40));
        chain.Obstacle.Increase();
        Assert.Equal(5f, chain.Obstacle.BaseSpeed);
    }

    // ---- rail -------------------------------------------------------------------------------------------------

    private static (StageRig Rig, Obstacle_Rail Rail, Rigidbody Body, Transform Push) Rail(float speed = 1.5f)
    {
        // Filled in by the function below while the StageRig builds its obstacles, so they are set
        // by the time the tuple is returned.
        Transform push = null!;
        Rigidbody body = null!;
        var rig = new StageRig(obstacles: 2, obstacle: go =>
        {
            // The first obstacle only holds the place before the rail and lends its speed. Start
            // and end are the same point, so it never travels.
            if (go.Name != "Obstacle1")
                return go.AddComponent<Obstacle>().Set("m_startPosition", go.Transform.LocalPosition).Set("m_endPosition", go.Transform.LocalPosition);
            go.SetActive(false);                      // authored before it wakes, as the content loader does
            go.Transform.LocalPosition = new Vector3(0, 2, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 0.5f);
            body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            // A reset after pinning must bring back exactly this pair, not an empty set of
            // constraints.
            body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX;
            var point = go.Scene!.CreateObject("Push Point", go.Transform);
            // On the upper face of the bar, which is 0.2 high. A push here misses the centre of
            // mass and so turns the rail as well.
            point.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            point.Transform.LocalRotation = MathEx.FromEulerDegrees(0, 90, 0);   // forward along +x, above the centre
            push = point.Transform;
            var rail = go.AddComponent<Obstacle_Rail>().Set("m_rigidbody", body).Set("m_forceApplyPoint", push)
                .Set("m_forceAmount", 50f).Set("m_pinTag", "Pin").Set("m_triggerTag", "Bell")
                .Set("m_startPosition", new Vector3(0, 2, 0)).Set("m_endPosition", new Vector3(1, 2, 0));
            go.SetActive(true);
            return rail;
        });
        // A speed of 0 for the rail means that it has none of its own; it borrows this stage's
        // first speed when it becomes active.
        rig.Begin([speed, 0f]);
        return (rig, (Obstacle_Rail)rig.Obstacles[1], body, push);
    }

    [Theory]
    [InlineData(0f, 1.5f)]                            // no speed of its own: its stage's first obstacle's
    [InlineData(0.7f, 0.7f)]
    public void A_rail_without_a_speed_borrows_the_first_obstacles_when_activated(float own, float expected)
    {
        var (rig, rail, _, _) = Rail();
        using (rig)
        {
            // Replaces the 0 from Begin before the tap, as the borrowing is decided only on
            // activation.
            rail.Initialize(own);
            rig.Tap();                                // the rail becomes the moving obstacle
            Assert.Equal(expected, rail.BaseSpeed);
        }
    }

    [Fact]
    public void A_snapped_rail_is_released_and_pushed_once_on_the_next_physics_step()
    {
        var (rig, rail, body, _) = Rail();
        using (rig)
        {
            // This tap snaps the first obstacle and makes the rail current; the next one reaches
            // the rail.
            rig.Tap();
            rig.Tap();                                // snap
            Assert.Equal((false, true), (body.IsKinematic, body.UseGravity));
            Assert.Equal(Vector3.Zero, body.Velocity);   // nothing before the physics step
            rig.FixedSteps(1);
            float vx = body.Velocity.X;
            // One physics step of a force F changes the velocity by F times the step over the
            // mass. A push given as an impulse, without the step length, would be far larger.
            Assert.Equal(50f * Time.FixedStep / body.Mass, vx, 0.02f);
            Assert.True(body.AngularVelocity.Length() > 0.1f, "the push off the centre also turns it");
            rig.FixedSteps(10);
            // Gravity acts only in y, so x must hold its value; a push repeated on each step would
            // have multiplied it.
            Assert.Equal(vx, body.Velocity.X, 0.05f); // no second push
        }
    }

    [Fact]
    public void Touching_the_pin_tag_freezes_the_rail_touching_the_trigger_tag_rings_its_list_and_a_reset_holds_it_again()
    {
        var (rig, rail, body, _) = Rail();
        using (rig)
        {
            int rings = 0;
            var bell = new EventList();
            bell.AddListener(() => rings++);
            rail.Set("m_triggerEvent", bell);
            // Lies between y 1.1 and 1.3, below the middle of the rail, so it is met first.
            rig.Box("Bell", new Vector3(0, 1.2f, 0), new Vector3(0.4f, 0.2f, 1), tag: "Bell");
            // Lies between y 0.1 and 0.3 and reaches from x 0.1 to 3.1, to the side toward which
            // the push sends the rail.
            rig.Box("Pin", new Vector3(1.6f, 0.2f, 0), new Vector3(3, 0.2f, 1), tag: "Pin");
            // Called on the rail directly while the first obstacle is current. The rail has not
            // been sliding and drops from x 0, right above the bell.
            rail.OnObstacleSnap();                     // falls straight onto the bell, then onto the pin
            rig.Host.Until("the rail is pinned", () => body.Constraints == RigidbodyConstraints.FreezeAll, 3);
            Assert.Equal(1, rings);
            var pinned = body.Transform.Position;
            rig.Host.StepSeconds(0.5);
            // Exact equality: with all axes frozen not even a slight drift is allowed.
            Assert.Equal(pinned, body.Transform.Position);

            rail.OnResetObstacle();
            Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX, body.Constraints);
            Assert.Equal((true, false), (body.IsKinematic, body.UseGravity));
            Assert.Equal(new Vector3(0, 2, 0), body.Transform.LocalPosition);
            // Half a second without movement shows that the reset holds the body again, and did
            // not merely put it back to fall once more.
            rig.Host.StepSeconds(0.5);
            Assert.Equal(new Vector3(0, 2, 0), body.Transform.LocalPosition);
        }
    }

    [Fact]
    public void The_pin_rule_holds_before_the_snap_too()
    {
        var (rig, _, body, _) = Rail();
        using (rig)
        {
            // The lower side is at 2.45 and the top of the rail at 2.1, so the pin drops 0.35
            // before it touches.
            var pin = rig.Box("Pin", new Vector3(0, 2.6f, 0), new Vector3(0.3f, 0.3f, 0.3f), tag: "Pin");
            pin.GameObject.AddComponent<Rigidbody>();  // dropped onto the rail while it is still held
            rig.Host.Until("the rail is pinned", () => body.Constraints == RigidbodyConstraints.FreezeAll, 2);
            // Pinning sets only the constraints; it does not release a rail that is still held.
            Assert.True(body.IsKinematic);
        }
    }

    // ---- plank ------------------------------------------------------------------------------------------------

    private static (HeadlessHost, Obstacle_Wood, Rigidbody) Plank(bool overrideCentre)
    {
        // The top of the floor is at y 0 and the plank, 2 high with its centre at 1, stands right
        // on it. The push acts 0.9 above the centre, near the upper end, toward +x.
        var host = new HeadlessHost(1f / 60f);
        PhysicsWorld.Install(host.Scene);
        var floor = host.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 4);

        var go = host.Scene.CreateObject("Plank");
        go.Transform.Position = new Vector3(0, 1, 0);                  // standing on end
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 0.5f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var point = host.Scene.CreateObject("Push", go.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        point.Transform.LocalRotation = MathEx.FromEulerDegrees(0, 90, 0);
        // Made in both cases but wired to the plank only with an override. It lies 0.2 above the
        // floor.
        var centre = host.Scene.CreateObject("Centre", go.Transform);
        centre.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        var plank = go.AddComponent<Obstacle_Wood>().Set("m_rigidbody", body).Set("m_forceApplyPoint", point.Transform)
            .Set("m_forceAmount", 15f).Set("m_overrideCenterOfMass", overrideCentre ? centre.Transform : null)
            .Set("m_dependRatio", 0.5f);
        // The start hooks run before the tests initialize the plank.
        host.Step();
        return (host, plank, body);
    }

    [Fact]
    public void A_snapped_plank_is_released_and_pushed_at_once_and_topples_over()
    {
        var (host, plank, body) = Plank(overrideCentre: false);
        using (host)
        {
            plank.Initialize(1f);
            Assert.False(body.HasCustomCenterOfMass);  // without an override the body keeps its own
            plank.OnObstacleSnap();
            Assert.True(plank.IsSnapped);
            Assert.Equal((false, true), (body.IsKinematic, body.UseGravity));
            // No step has run since the snap, so this velocity comes from the push alone.
            Assert.True(body.Velocity.X > 0.1f, "pushed at once, not on the next step");
            host.StepSeconds(2);
            // Toppling toward +x turns the plank to about −90, read back as 270; the sign is
            // restored first and then dropped, so either side counts as flat.
            Assert.True(MathF.Abs(Signed(body.Transform.EulerAngles.Z)) > 80f, $"lying flat: {body.Transform.EulerAngles}");
        }
    }

    [Fact]
    public void A_plank_whose_centre_of_mass_is_moved_low_rights_itself_after_the_push()
    {
        var (host, plank, body) = Plank(overrideCentre: true);
        using (host)
        {
            // Initialized again while leaning at an odd angle, it gets the very same centre, to the last digit.
            body.Transform.Rotation = MathEx.FromEulerDegrees(0, 0, 37.3f);
            plank.Initialize(1f);
            Assert.Equal(new Vector3(0, -0.8f, 0), body.CenterOfMass);
            body.Transform.Rotation = Quaternion.Identity;
            plank.Initialize(1f);
            Assert.Equal(new Vector3(0, -0.8f, 0), body.CenterOfMass);
            // The plank's centre at y 1 less 0.8 gives 0.2 above the floor.
            Assert.True(Vector3.Distance(new Vector3(0, 0.2f, 0), body.WorldCenterOfMass) < 1e-5f);
            plank.OnObstacleSnap();
            host.StepSeconds(3);
            // With half a width of 0.1 and the weight 0.2 above the floor, the plank falls only
            // when tilted past about 27 degrees; with the weight at 1, as without the override,
            // about 6 would be enough.
            Assert.True(MathF.Abs(Signed(body.Transform.EulerAngles.Z)) < 15f, $"standing: {body.Transform.EulerAngles}");
        }
    }

    [Fact]
    public void A_plank_bound_to_another_obstacles_initialize_list_follows_its_speed()
    {
        var (host, plank, _) = Plank(overrideCentre: false);
        using (host)
        {
            var driver = host.Scene.CreateObject("Driver").AddComponent<Obstacle>();
            var list = new EventList<Obstacle>();
            // The call is bound by the method's name and receives the obstacle that was
            // initialized.
            list.Calls.Add(new EventCall(plank, nameof(Obstacle_Wood.OnDependentObstacleInitialize)));
            driver.Set("m_onObstacleInitializeEvents", list);
            driver.Initialize(3f);
            // The driver's speed of 3 times the ratio of 0.5 set on the plank.
            Assert.Equal(1.5f, plank.BaseSpeed);
            plank.Initialize(4f);                     // the later initialise wins
            Assert.Equal(4f, plank.BaseSpeed);
        }
    }
}
