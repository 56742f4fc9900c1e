/*
 * Checks parent and child poses, reparenting and the Euler angle conversions by comparing results
 * worked out by hand with what the engine reports. Each test builds its own small tree of objects,
 * sets local or world values and reads the other side back, so later checks in a test rest on the
 * poses set before them. Vectors are compared by distance through one helper, and rotations by the
 * angle between them.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(89, 0, 0)]
    public void Euler_angles_round_trip_and_are_reported_in_0_to_360(float x, float y, float z)
    {
        var q = MathEx.FromEulerDegrees(x, y, z);
        var e = MathEx.ToEulerDegrees(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Compares the rotations, not the three angles, because different triples can name one
        // rotation: (180, 0, 180) is the same turn as (0, 180, 0).
        Assert.True(MathEx.Angle(q, MathEx.FromEulerDegrees(e)) < 0.01f, $"{e} is not the same rotation as ({x},{y},{z})");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_negative_angles_wrap()
    {
        // z first: x axis turns to y; then x turns y to z; then y turns z to x.
        var q = MathEx.FromEulerDegrees(90, 90, 90);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q) is var r ? r : default, 1e-5f);
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, -90, 0);
        Near(new Vector3(0, 270, 0), t.LocalEulerAngles, 1e-3f);
        // A quarter turn the other way about y carries +x (right) to +z (into the screen).
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, t.LocalRotation), 1e-5f);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_follows_their_changes()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c", parent).Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then position: the child's (1, 0, 0) grows to (2, 0, 0), turns to
        // (0, 2, 0) and moves by the parent's (1, 0, 0).
        Near(new Vector3(1, 2, 0), child.Position);
        long stamp = child.ChangeStamp;

        parent.Position = new Vector3(0, 0, 5);
        Near(new Vector3(0, 2, 5), child.Position);
        Assert.True(child.ChangeStamp > stamp);     // a parent's move is a change of the child's world pose

        child.Position = new Vector3(3, 3, 3);
        Near(new Vector3(3, 3, 3), child.Position);
        Near(parent.InverseTransformPoint(new Vector3(3, 3, 3)), child.LocalPosition);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 1, 1);

        b.SetParent(a, keepWorldPose: true);
        Near(new Vector3(1, 1, 1), b.Position);
        Assert.True(MathEx.Angle(Quaternion.Identity, b.Rotation) < 0.01f);

        var c = new GameObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(a, keepWorldPose: false);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        // The quarter turn about y takes the local (1, 0, 0) to (0, 0, -1), which is added to a's
        // position.
        Near(new Vector3(5, 0, -1), c.Position);

        Assert.Equal(1, c.GetSiblingIndex());
        c.SetAsFirstSibling();
        Assert.Same(c, a.GetChild(0));
        // c is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }
}
