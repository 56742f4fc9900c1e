/*
 * Drives Level through its whole life with a StageRig: initialize, start, taps, end and reset.
 * Taps count only while the level is started; each snaps the current obstacle and sets the next
 * one moving, and the last releases the contestor. Removed objects live on until the frame ends,
 * so several tests act within one frame to show that the old ball cannot be reused or heard. The
 * second class builds its stage by hand, because it needs calls made before the start hooks have
 * run.
 */
using System.Numerics;
using Core;
using Engine;
using Xunit;

namespace Game.Tests.LevelPlay;

public sealed class LevelTests
{
    [Fact]
    public void Each_tap_snaps_the_current_obstacle_and_the_last_one_releases_the_contestor()
    {
        using var rig = new StageRig(obstacles: 3);
        rig.Tap();                                    // before the start: ignored
        // Neither moving nor snapped is the rest state, expected before the start and again after
        // the reset.
        Assert.All(rig.Obstacles, o => Assert.False(o.IsMoving || o.IsSnapped));

        rig.Begin();
        Assert.True(rig.Level.IsStarted);
        Assert.True(rig.Obstacles[0].IsMoving);
        Assert.False(rig.Level.Contestor!.IsActivated);

        rig.Tap();
        Assert.True(rig.Obstacles[0].IsSnapped);
        Assert.True(rig.Obstacles[1].IsMoving);
        Assert.False(rig.Obstacles[2].IsMoving);
        rig.Tap();
        Assert.True(rig.Obstacles[1].IsSnapped);
        Assert.True(rig.Obstacles[2].IsMoving);
        Assert.True(rig.Level.IsStarted);

        rig.Tap();                                    // the third snaps the last obstacle and releases in the same call
        Assert.True(rig.Obstacles[2].IsSnapped);
        Assert.False(rig.Level.IsStarted);
        Assert.True(rig.Level.Contestor!.IsActivated);
        // An index equal to the number of obstacles means that none is current; further taps find
        // nothing to snap.
        Assert.Equal(3, rig.Level.ObstacleIndex);

        rig.Tap();                                    // a fourth changes nothing
        Assert.Equal(3, rig.Level.ObstacleIndex);

        rig.Level.ResetLevel();
        rig.Tap();                                    // after a reset: ignored again
        Assert.Equal(0, rig.Level.ObstacleIndex);
        Assert.All(rig.Obstacles, o => Assert.False(o.IsMoving || o.IsSnapped));
    }

    /// <summary>
    /// The speeds are matched to the three obstacles by position. With two speeds the third
    /// obstacle keeps the 9 it had and one error is logged; a fourth speed is ignored without an
    /// error; an empty list leaves all three at 9 and logs three errors.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, 3f }, new[] { 2f, 3f, 9f }, 1)]
    [InlineData(new[] { 2f, 3f, 4f, 5f }, new[] { 2f, 3f, 4f }, 0)]
    [InlineData(new float[0], new[] { 9f, 9f, 9f }, 3)]
    public void InitializeLevel_gives_each_obstacle_its_speed_and_logs_each_missing_one(float[] speeds, float[] expected, int errors)
    {
        using var rig = new StageRig(obstacles: 3);
        // Gives the obstacles a speed found in none of the lists, so one left untouched can be
        // recognised.
        rig.Level.SetObstacleSpeed(9f);
        rig.Level.InitializeLevel(12, 0, 0, 4f, speeds, false);
        Assert.Equal(expected, rig.Obstacles.Select(o => o.BaseSpeed));
        Assert.Equal(errors, rig.Host.Log.Errors.Count(e => e == "[Level] Initialize Failed: Missing value for Obstacles Speed"));
        Assert.Equal(12, rig.Level.ID);
    }

    [Fact]
    public void Cube_heights_are_offsets_from_the_captured_positions_and_never_accumulate_and_the_goal_shows_only_on_the_last_stage()
    {
        using var rig = new StageRig();
        // Both rounds must give the same heights. The right block rests at −1 and is raised by 1.0
        // to 0; if the second round started from the raised block, it would end at 1.
        for (int i = 0; i < 2; i++)
        {
            rig.Level.InitializeLevel(1, 0.5f, 1.0f, 2.5f, [1, 1, 1], isFinalLevel: i == 1);
            Assert.Equal(new Vector3(-2, 0.5f, 0), rig.LeftCube.LocalPosition);
            Assert.Equal(new Vector3(2, 0, 0), rig.RightCube.LocalPosition);
            Assert.Equal(i == 1, rig.Goal.ActiveSelf);
        }
    }

    [Fact]
    public void Start_makes_a_contestor_at_the_point_only_when_there_is_none_and_reinitialises_an_existing_one()
    {
        using var rig = new StageRig();
        // A scale other than one shows that the new contestor takes the scale of the point as well
        // as its place and parent.
        rig.ContestorPoint.LocalScale = new Vector3(2, 2, 2);
        rig.Begin();
        var first = rig.Level.Contestor!;
        Assert.Equal(rig.ContestorPoint.Position, first.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), first.Transform.LocalScale);
        Assert.Same(rig.ContestorPoint.Parent, first.Transform.Parent);

        // Moved away from the point by hand, so that a start which put it back would be noticed.
        first.Transform.Position = new Vector3(1, 2, 3);
        rig.Level.StartLevel();                       // still there: kept where it lies
        Assert.Same(first, rig.Level.Contestor);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);

        rig.Level.HideContestor();
        rig.Host.Step();                              // removed at the end of the frame
        Assert.False(first.Exists());
        rig.Level.StartLevel();
        Assert.NotSame(first, rig.Level.Contestor);
        Assert.Equal(rig.ContestorPoint.Position, rig.Level.Contestor!.Transform.Position);
    }

    [Fact]
    public void A_contestor_hidden_in_the_same_frame_as_the_next_start_is_replaced_not_reused()
    {
        using var rig = new StageRig();
        rig.Begin();
        var old = rig.Level.Contestor!;
        rig.Level.HideContestor();
        // The hidden ball still exists here, as no frame has ended. Taking it for an existing
        // contestor would leave the level without one after the step below.
        rig.Level.StartLevel();
        rig.Host.Step();
        Assert.False(old.Exists());
        Assert.True(rig.Level.Contestor.Exists());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_on_its_way_out_cannot_end_the_attempt_that_begins_in_the_same_frame(bool reset)
    {
        using var rig = new StageRig();
        rig.Begin();
        var old = rig.Level.Contestor!;
        if (reset)
        {
            rig.Level.ResetLevel();
            // The reset has dropped the subscribers, so the rig's record of outcomes is attached
            // again; without it the empty list below would prove nothing.
            rig.Level.OnLevelCompleteCallback += l => rig.Outcomes.Add(l.IsPass);
        }
        else rig.Level.HideContestor();
        rig.Level.StartLevel();
        // The callback may already be detached, in which case nothing is invoked; the rule is only
        // that the old ball's report does not reach the level.
        old.OnContestorFinishedCallback?.Invoke(false);   // it touches danger again where it lies, before the frame ends
        Assert.Empty(rig.Outcomes);
        Assert.True(rig.Level.IsStarted);
        rig.Tap();                                     // the new attempt takes its taps
        Assert.Equal(1, rig.Level.ObstacleIndex);
    }

    [Fact]
    public void EndLevel_logs_and_notifies_on_every_call_and_a_reset_drops_the_subscribers()
    {
        using var rig = new StageRig();
        rig.Begin();
        rig.Level.EndLevel(true);
        // A second end is not swallowed: it logs and notifies again, so a subscriber must cope
        // with repeated calls.
        rig.Level.EndLevel(true);
        Assert.Equal(new[] { true, true }, rig.Outcomes);
        Assert.True(rig.Level.IsPass);
        Assert.Equal(2, rig.Host.Log.DebugLines.Count(m => m == "[Level] EndLevel: Stage, IsPass: True"));
        Assert.False(rig.Level.Contestor!.IsActivated);

        rig.Level.ResetLevel();
        Assert.Null(rig.Level.OnLevelCompleteCallback);
        Assert.False(rig.Level.IsPass);
        Assert.Null(rig.Level.Contestor);
        rig.Level.EndLevel(false);                    // no subscribers: only logs and updates the stage
        // Still the two outcomes from before the reset, although the third end is logged.
        Assert.Equal(2, rig.Outcomes.Count);
        Assert.Contains("[Level] EndLevel: Stage, IsPass: False", rig.Host.Log.DebugLines);
    }

    [Fact]
    public void ResetObstacle_puts_back_only_the_current_obstacle()
    {
        using var rig = new StageRig();
        rig.Begin();
        rig.Host.Step(10);
        // Snaps obstacle 0 and sets obstacle 1 moving, which makes obstacle 1 the one that the
        // reset concerns.
        rig.Tap();
        rig.Host.Step(10);
        var snapped = rig.Obstacles[0].Transform.LocalPosition;
        rig.Level.ResetObstacle();
        Assert.Equal(new Vector3(1, 5, 0), rig.Obstacles[1].Transform.LocalPosition);
        Assert.False(rig.Obstacles[1].IsMoving);
        Assert.Equal(snapped, rig.Obstacles[0].Transform.LocalPosition);
        rig.Tap(5);
        rig.Level.ResetObstacle();                    // no current obstacle left: nothing happens
    }
}

/// <summary>
/// Calls the reset and the initialise in the very frame the stage is made. The authored pose must
/// be captured by whichever comes first, the call or the start hook, and only once.
/// </summary>
public sealed class StageBeforeStartTests
{
    [Fact]
    public void A_reset_and_initialise_before_the_start_hooks_keep_the_authored_poses_and_do_not_accumulate()
    {
        var host = new Engine.Hosting.HeadlessHost();
        var stage = host.Scene.CreateObject("Stage");
        var cube = host.Scene.CreateObject("RightCube", stage.Transform).Transform;
        cube.LocalPosition = new Vector3(3, -1, 0);
        var plank = host.Scene.CreateObject("Plank", stage.Transform);
        plank.Transform.LocalPosition = new Vector3(1, 2, 0);
        plank.Transform.LocalScale = new Vector3(2, 1, 1);
        var obstacle = plank.AddComponent<Obstacle>();
        var level = stage.AddComponent<Level>()
            .Set("m_levelGoal", host.Scene.CreateObject("Goal", stage.Transform)).Set("m_rightCube", cube)
            .Set("m_obstacles", new[] { obstacle });

        obstacle.OnResetObstacle();                   // in the frame the stage was made: no start hook yet
        level.InitializeLevel(1, 0, 0.5f, 2, [1], false);
        Assert.Equal(new Vector3(1, 2, 0), plank.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), plank.Transform.LocalScale);
        // The authored height −1 plus the offset 0.5.
        Assert.Equal(new Vector3(3, -0.5f, 0), cube.LocalPosition);

        // If the start hook captured the block again at −0.5, the next initialise would raise it
        // to 0.
        host.Step();                                  // the start hooks must not take the raised block as its rest
        level.InitializeLevel(1, 0, 0.5f, 2, [1], false);
        Assert.Equal(new Vector3(3, -0.5f, 0), cube.LocalPosition);
    }
}
