/*
 * Checks the tap markers that a stage shows over its obstacles, through a StageRig that plays a
 * stage frame by frame. Each InstructionData pairs a count of taps with a target; a tap lowers the
 * count of the current marker at once, while its fill catches up over the following frames. A
 * marker at zero is complete and gives way to the next, and a new start of the level reuses the
 * same markers. The records must be set on the level before Begin, which makes the markers from
 * them.
 */
using System.Numerics;
using Core;
using Xunit;

namespace Game.Tests.LevelPlay;

public sealed class InstructionTests
{
    [Fact]
    public void Markers_count_down_fill_over_a_quarter_second_and_hand_over_to_the_next()
    {
        using var rig = new StageRig(obstacles: 3, frame: 0.05f, records: null);
        // Two taps for the first marker and one for the second add up to the three obstacles, so
        // the last tap also completes the last marker.
        var records = new[] { new InstructionData(2, rig.Obstacles[0].Transform), new InstructionData(1, rig.Obstacles[2].Transform) };
        rig.Level.Set("m_instructionDatas", records);
        rig.Begin();
        var markers = rig.Manager.Instructions;
        Assert.Equal(2, markers.Count);
        Assert.True(markers[0].GameObject.ActiveSelf);
        Assert.False(markers[1].GameObject.ActiveSelf);
        Assert.Equal(("2", 0f), (markers[0].Text, markers[0].Fill));
        // Each floats at the markers' height over the piece it counts for, apart from the other.
        Assert.Equal(new Vector3(0, 3, 0), markers[0].Transform.Position);
        Assert.Equal(new Vector3(2, 3, 0), markers[1].Transform.Position);

        rig.Tap();
        Assert.Equal("1", markers[0].Text);
        rig.Host.Step(2);                             // 0.1 s of 0.25 s: on the way to one half
        Assert.InRange(markers[0].Fill, 0.1f, 0.4f);
        // Six frames of 0.05 s make 0.3 s, past the quarter second, so the fill must rest exactly
        // on one tap of two, 0.5.
        rig.Host.Step(4);
        Assert.Equal(0.5f, markers[0].Fill);

        rig.Tap();
        Assert.Equal("0", markers[0].Text);
        Assert.True(markers[0].IsComplete);
        Assert.True(markers[1].GameObject.ActiveSelf);   // the next shows; the completed one makes way for it
        Assert.False(markers[0].GameObject.ActiveSelf);
        Assert.Equal("1", markers[1].Text);
        // Lets the second marker run for 0.3 s before the last tap.
        rig.Host.Step(6);

        rig.Tap();                                    // completes B and releases the contestor
        Assert.True(markers[1].IsComplete);
        rig.Level.EndLevel(true);
        Assert.All(markers, m => Assert.False(m.GameObject.ActiveSelf));

        rig.Level.StartLevel();                       // the same markers again, marker 0 at its full count
        Assert.Same(markers[0], rig.Manager.Instructions[0]);
        Assert.True(markers[0].GameObject.ActiveSelf);
        Assert.False(markers[1].GameObject.ActiveSelf);
        Assert.Equal(("2", 0f, false), (markers[0].Text, markers[0].Fill, markers[0].IsComplete));
    }

    [Fact]
    public void Rapid_taps_leave_the_fill_at_the_ratio_of_the_last_routine_to_end()
    {
        using var rig = new StageRig(obstacles: 3, frame: 0.05f);
        rig.Level.Set("m_instructionDatas", new[] { new InstructionData(4, rig.Obstacles[0].Transform) });
        rig.Begin();
        // Three taps without a frame between them: the text is at 4 − 3 = 1 at once, and half a
        // second later the fill rests at 3 of 4, 0.75.
        rig.Tap(3);
        rig.Host.Step(10);
        Assert.Equal(0.75f, rig.Manager.Instructions[0].Fill);
        Assert.Equal("1", rig.Manager.Instructions[0].Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_following_marker_rides_across_with_its_target_at_its_own_height_and_another_stays_where_it_was_put(bool following)
    {
        using var rig = new StageRig(obstacles: 2, following: following);
        rig.Begin([2f, 2f]);
        var marker = rig.Manager.Instructions[0];
        rig.Host.Step();
        // The offset is taken after one frame, when the marker has been placed, and is the
        // distance a following marker must keep in x and z.
        var offset = marker.Transform.Position - rig.Obstacles[0].Transform.Position;
        var spawn = marker.Transform.Position;
        rig.Host.Step(20);
        // Makes sure that the obstacle has really moved; otherwise both cases would expect the
        // same place and prove nothing.
        Assert.NotEqual(new Vector3(0, 5, 0), rig.Obstacles[0].Transform.Position);
        var across = rig.Obstacles[0].Transform.Position + offset;
        // Only x and z come from the target. The height stays that of the spawn.
        var expected = following ? new Vector3(across.X, spawn.Y, across.Z) : spawn;
        Assert.True(Vector3.Distance(expected, marker.Transform.Position) < 1e-4f, $"{expected} vs {marker.Transform.Position}");
    }
}
