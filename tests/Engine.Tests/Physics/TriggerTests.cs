/*
 * Runs trigger volumes through a stepped simulation and checks which hooks fire. Each test builds
 * a small scene with PhysicsFixture, adds a ContactProbe to the trigger, and in the first test to
 * the ball as well, then steps the world and counts the recorded calls. A move, deactivation or
 * destruction is followed by a step before the counts are read. The counts run on for the life of
 * a probe, so later asserts compare running totals.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_sphere_falling_through_a_trigger_gets_one_enter_one_exit_and_keeps_its_speed()
    {
        using var f = new PhysicsFixture();
        var trigger = f.TriggerBox(new Vector3(0, 5, 0), new Vector3(2, 1, 2));
        var zone = trigger.GameObject.AddComponent<ContactProbe>();
        var ball = f.Sphere(new Vector3(0, 8, 0), radius: 0.25f, name: "Ball");
        ball.Drag = 0;
        var probe = ball.GameObject.AddComponent<ContactProbe>();

        var free = f.Sphere(new Vector3(10, 8, 0), radius: 0.25f, name: "Free");   // the same fall without a trigger
        free.Drag = 0;
        // Long enough for the ball to fall from height 8 right through the trigger centred at 5;
        // the exit asserts depend on it.
        f.StepSeconds(1.5);

        Assert.Equal(1, probe.Count("TriggerEnter"));
        Assert.Equal(1, probe.Count("TriggerExit"));
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(1, zone.Count("TriggerExit"));
        // Only a lower bound, since the number of stays depends on the step length and the speed
        // of the fall.
        Assert.True(zone.Count("TriggerStay") >= 3);
        Assert.Equal("Trigger", probe.Calls.First(c => c.Hook == "TriggerEnter").Other);
        // Compared without a tolerance: both balls start at the same height with zero drag and
        // take the same steps, so any push from the trigger would show.
        Assert.Equal(free.Velocity, ball.Velocity);
        Assert.Equal(0, probe.Count("CollisionEnter"));
    }

    [Fact]
    public void A_trigger_moved_onto_a_sleeping_body_reports_enter_and_stays_while_it_sleeps()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Sphere(new Vector3(0, 0.5f, 0), name: "Ball");
        f.StepSeconds(2.5);
        // A precondition: with an awake ball the rest would prove nothing about sleeping bodies.
        Assert.True(ball.IsSleeping);

        var trigger = f.TriggerBox(new Vector3(20, 1, 0), new Vector3(3, 3, 3));
        var zone = trigger.GameObject.AddComponent<ContactProbe>();
        // Steps with the trigger 20 units away give a baseline of zero, so the later enter can
        // only come from the move.
        f.Step(3);
        Assert.Equal(0, zone.Count("TriggerEnter"));
        trigger.Transform.Position = new Vector3(0, 1, 0);
        f.Step(5);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.True(zone.Count("TriggerStay") >= 3);
        Assert.True(ball.IsSleeping);
        Assert.Equal(0, zone.Count("TriggerExit"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kinematic_and_static_sides_see_each_other_but_two_static_ones_do_not(bool kinematicTrigger)
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var trigger = f.TriggerBox(new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var zone = trigger.GameObject.AddComponent<ContactProbe>();
        // Without a Rigidbody the trigger counts as static, like the floor; with a kinematic one
        // the pair of trigger and floor is reported.
        if (kinematicTrigger) trigger.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var kinematic = f.Box(new Vector3(5, 0, 0), name: "Kinematic");
        // Made kinematic before it is moved, so that it stays where it is put instead of falling.
        kinematic.IsKinematic = true;
        kinematic.Transform.Position = new Vector3(0.5f, 0.2f, 0);
        f.Step(2);
        Assert.Equal(kinematicTrigger ? 1 : 0, zone.Calls.Count(c => c.Hook == "TriggerEnter" && c.Other == "Floor"));
        Assert.Equal(1, zone.Calls.Count(c => c.Hook == "TriggerEnter" && c.Other == "Kinematic"));
    }

    [Fact]
    public void A_body_that_leaves_by_deactivation_or_destruction_reports_the_exit_to_the_trigger()
    {
        using var f = new PhysicsFixture();
        var trigger = f.TriggerBox(Vector3.Zero, new Vector3(4, 4, 4));
        var zone = trigger.GameObject.AddComponent<ContactProbe>();
        // Without gravity both spheres stay inside the volume, so an exit can only come from the
        // two removals below.
        var a = f.Sphere(new Vector3(-1, 0, 0), name: "A"); a.UseGravity = false;
        var b = f.Sphere(new Vector3(1, 0, 0), name: "B"); b.UseGravity = false;
        f.Step(2);
        Assert.Equal(2, zone.Count("TriggerEnter"));

        a.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        f.Step(2);
        Assert.Equal(2, zone.Count("TriggerExit"));
        a.GameObject.SetActive(true);
        f.Step();
        // Two enters from the start plus one for the reactivated A make three; B is destroyed and
        // cannot return.
        Assert.Equal(3, zone.Count("TriggerEnter"));
    }
}
