/*
 * Checks how the base Obstacle moves in four modes: translating, scaling, rotating and continuous
 * rotating. Make builds one on a headless host with a fixed frame, sets its speed and steps once
 * so that the start hook captures its pose; a test then sets the ends by field name, activates the
 * obstacle and counts frames. The first three modes head for the start value, turn there and go
 * back and forth between the two ends. A snap holds the pose, and a reset brings back the captured
 * one and waits for the next activation.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Xunit;

namespace Game.Tests.LevelPlay;

public sealed class ObstacleTests
{
    /// <summary>
    /// The pose must be in place before the step, because that is when it is captured. Whatever a
    /// test changes on the transform after Make returns is lost at a reset.
    /// </summary>
    private static (HeadlessHost, Obstacle) Make(ObstacleType type, float speed, Vector3 pose = default, float frame = 0.1f)
    {
        var host = new HeadlessHost(frame);
        var go = host.Scene.CreateObject("obstacle");
        go.Transform.LocalPosition = pose;
        var o = go.AddComponent<Obstacle>().Set("m_type", type);
        o.Initialize(speed);
        host.Step();                                  // start hook captures the pose
        return (host, o);
    }

    private static Vector3 X(float x) => new(x, 0, 0);

    [Theory]
    // stands on the start point: stays there and reverses on its first frame, then heads for the end point
    [InlineData(0f, new[] { 0f, 0.1f, 0.2f, 0.3f })]
    // stands elsewhere: first travels to the start point, lands exactly, reverses in the same frame
    [InlineData(0.25f, new[] { 0.15f, 0.05f, 0f, 0.1f })]
    public void Translating_first_heads_for_the_start_point_and_lands_exactly_on_each_end(float from, float[] xs)
    {
        // Speed 1 and a frame of 0.1 s make a step of 0.1. From 0.25 the third step has only 0.05
        // to go, so it lands on 0 and drops the rest of its length; the fourth starts afresh and
        // reaches 0.1.
        var (host, o) = Make(ObstacleType.Translating, 1f, X(from));
        o.Set("m_startPosition", X(0)).Set("m_endPosition", X(0.3f));
        o.OnActiveObstacle();
        foreach (var x in xs)
        {
            host.Step();
            Assert.Equal(x, o.Transform.LocalPosition.X, 1e-5f);
        }
        host.Step();                                  // landed on the end point last frame: heads back
        // Both rows meet at 0.2: the first is coming back from 0.3, the second is still on its way
        // out from 0.1.
        Assert.Equal(0.2f, o.Transform.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void A_frame_long_enough_to_overshoot_lands_on_the_end_point_and_reverses()
    {
        // A speed of 10 gives a step of 1 per frame, twice the 0.5 left to the start point.
        var (host, o) = Make(ObstacleType.Translating, 10f, X(0.5f));
        o.Set("m_startPosition", X(0)).Set("m_endPosition", X(2));
        o.OnActiveObstacle();
        host.Step();
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        host.Step();
        Assert.Equal(X(1), o.Transform.LocalPosition);
        host.Step();
        Assert.Equal(X(2), o.Transform.LocalPosition);
        host.Step();
        Assert.Equal(X(1), o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(ObstacleType.Translating)]
    [InlineData(ObstacleType.Scaling)]
    public void Zero_speed_does_not_move_and_a_negative_one_moves_away_without_end(ObstacleType type)
    {
        // Ten frames of 0.1 s at speed -1 add up to 1, away from the start value 0, so 1 becomes
        // 2. As the target is never reached, nothing turns the movement round.
        foreach (var (speed, expected) in new[] { (0f, 1f), (-1f, 2f) })
        {
            var (host, o) = Make(type, speed, X(1));
            // Gives a scale of (1, 1, 1), so that both modes start from x = 1 and share the
            // expected values.
            o.Transform.LocalScale = X(1) + new Vector3(0, 1, 1);
            o.Set("m_startPosition", X(0)).Set("m_endPosition", X(3));
            o.Set("m_startScale", new Vector3(0, 1, 1)).Set("m_endScale", new Vector3(3, 1, 1));
            o.OnActiveObstacle();
            host.Step(10);
            var v = type == ObstacleType.Translating ? o.Transform.LocalPosition.X : o.Transform.LocalScale.X;
            Assert.Equal(expected, v, 1e-4f);
        }
    }

    [Fact]
    public void Snap_holds_the_pose_activation_does_not_restart_it_and_reset_restores_the_captured_pose()
    {
        var (host, o) = Make(ObstacleType.Translating, 1f, X(5));
        o.Set("m_startPosition", X(0)).Set("m_endPosition", X(10));
        // Turned after the capture, so the reset has a rotation to undo: it must return to
        // identity, not to 40 degrees.
        o.Transform.LocalRotation = MathEx.FromEulerDegrees(0, 0, 40);
        o.OnActiveObstacle();
        host.Step(3);
        o.OnObstacleSnap();
        var held = o.Transform.LocalPosition;
        Assert.Equal(4.7f, held.X, 1e-4f);
        // A snapped obstacle ignores activation; only after the reset below does activating it
        // start the movement again.
        o.OnActiveObstacle();
        host.Step(3);
        Assert.Equal(held, o.Transform.LocalPosition);

        o.OnResetObstacle();                          // back to what the start hook captured, not the authored start point
        Assert.Equal(X(5), o.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        host.Step(3);
        Assert.Equal(X(5), o.Transform.LocalPosition);  // waiting again
        o.OnActiveObstacle();
        host.Step();
        Assert.Equal(4.9f, o.Transform.LocalPosition.X, 1e-4f);   // heads for the start point first again
    }

    [Fact]
    public void Scaling_reverses_when_every_axis_is_within_reach_of_the_end_scale()
    {
        var (host, o) = Make(ObstacleType.Scaling, 1f);
        o.Transform.LocalScale = Vector3.One;
        // Only y differs, while x and z already match both ends. If one matching axis were enough,
        // the scale would turn on each frame and y would never get to 1.2.
        o.Set("m_startScale", new Vector3(1, 1, 1)).Set("m_endScale", new Vector3(1, 1.2f, 1));
        o.OnActiveObstacle();
        host.Step(3);                                 // reverse at once (on start), then 1.1, 1.2
        Assert.Equal(1.2f, o.Transform.LocalScale.Y, 1e-5f);
        host.Step();
        Assert.Equal(1.1f, o.Transform.LocalScale.Y, 1e-5f);
    }

    [Fact]
    public void Rotating_turns_linearly_on_one_axis_and_reverses_within_a_degree()
    {
        // One unit of speed is 25 degrees per second: 0.8 × 25 = 20, and a tenth of a second of
        // that is 2 degrees.
        var (host, o) = Make(ObstacleType.Rotating, 0.8f);   // 20 degrees per second, two degrees per frame
        o.Set("m_startRotation", new Vector3(0, 0, 10)).Set("m_endRotation", new Vector3(0, 0, 16));
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 14);
        o.OnActiveObstacle();
        var seen = new List<float>();
        // The angles are read back from the rotation with small float errors, so they are rounded
        // before the exact comparison.
        for (int i = 0; i < 7; i++) { host.Step(); seen.Add(MathF.Round(o.Transform.LocalEulerAngles.Z, 2)); }
        // 12, 10 (reverse), 12, 14, 16 (reverse), 14, 12
        Assert.Equal(new[] { 12f, 10f, 12f, 14f, 16f, 14f, 12f }, seen);
    }

    [Fact]
    public void Rotating_toward_a_negative_angle_never_matches_the_read_back_angles_and_never_reverses()
    {
        var (host, o) = Make(ObstacleType.Rotating, 4f);     // 100 degrees per second
        o.Set("m_startRotation", new Vector3(0, 0, -20)).Set("m_endRotation", new Vector3(0, 0, 20));
        o.OnActiveObstacle();
        // Thirty frames of 10 degrees pass the target, but -20 is read back as 340. The comparison
        // then misses by a full turn, and the forward flag stays unset.
        host.Step(30);
        Assert.False(o.Get<bool>("m_isRotatingForward"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(7f)]
    public void ContinuousRotating_spins_at_speed_times_25_degrees_a_second_whatever_the_axis_length(float axisLength)
    {
        var (host, o) = Make(ObstacleType.ContinuousRotating, 2f);
        o.Set("m_rotationDirection", new Vector3(0, 0, axisLength));
        o.OnActiveObstacle();
        host.Step(3);                                 // 50 degrees per second for 0.3 s
        // 2 × 25 × 0.3 = 15. An axis that was not normalised would give 105 in the row with length
        // 7.
        Assert.Equal(15f, o.Transform.LocalEulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void Event_lists_run_after_the_state_change_and_initialize_passes_the_obstacle()
    {
        // Make has already called Initialize once, before the lists are attached, so that call
        // leaves no entry in seen. No frame is stepped afterwards: the lists run inside the calls
        // themselves.
        var (_, o) = Make(ObstacleType.Translating, 0f);
        var seen = new List<string>();
        var active = new EventList(); active.AddListener(() => seen.Add($"active moving={o.IsMoving}"));
        var snap = new EventList(); snap.AddListener(() => seen.Add($"snap snapped={o.IsSnapped}"));
        var reset = new EventList(); reset.AddListener(() => seen.Add($"reset snapped={o.IsSnapped}"));
        var init = new EventList<Obstacle>(); init.AddListener(x => seen.Add($"init {x == o} {x.BaseSpeed}"));
        o.Set("m_onObstacleActiveEvents", active).Set("m_onObstacleSnapEvents", snap)
            .Set("m_onObstacleResetEvents", reset).Set("m_onObstacleInitializeEvents", init);

        o.Initialize(3f);
        o.OnActiveObstacle();
        o.OnObstacleSnap();
        o.OnResetObstacle();
        Assert.Equal(new[] { "init True 3", "active moving=True", "snap snapped=True", "reset snapped=False" }, seen);
    }
}
