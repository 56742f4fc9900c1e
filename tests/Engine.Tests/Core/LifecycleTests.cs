/*
 * Pins down when behaviour hooks run as objects are created, activated, stepped, disabled and
 * destroyed, and how the frame loop turns elapsed time into fixed steps. Most tests attach Probe
 * components that write to one shared Journal, drive the host frame by frame, and compare the
 * journal with an exact list, clearing it between phases. Changing the order of phases within a
 * frame therefore breaks several tests at once. The others cover execution order, component and
 * path lookups, and hook overloads. Tests that count fixed steps use a host whose frame equals one
 * fixed step.
 */
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_life()
    {
        using var host = HostExtensions.FixedFrames();
        var journal = new Journal();
        var go = new GameObject("a");
        // The probe is attached while the object is detached, so its journal and label are already
        // set when Awake runs on entering the scene.
        go.AddProbe(journal, "a");
        Assert.Empty(journal);                      // detached: no hooks yet

        host.Scene.AddRoot(go);
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        journal.Clear();
        host.Step();
        // The first frame's fixed step precedes Start, so the behaviour's first FixedUpdate waits for the next frame.
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.Exists());                   // still there until the end of the frame
        host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.False(go.Exists());
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_activated_and_a_disabled_behaviour_awakes_without_enabling()
    {
        using var host = HostExtensions.FixedFrames();
        var journal = new Journal();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddProbe(journal, "a");
        var b = go.AddProbe(journal, "b");
        // Disabled before the object joins the scene, so b's Awake can be seen apart from its
        // OnEnable.
        b.Enabled = false;
        host.Scene.AddRoot(go);
        host.Step(3);
        Assert.Empty(journal);

        go.SetActive(true);
        // The hooks run inside SetActive, component by component in the order they were added: a
        // finishes Awake and OnEnable before b gets its Awake.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        b.Enabled = true;
        host.Step();
        // b.OnEnable comes from the Enabled setter, before the frame begins. b has not started
        // when the fixed step runs, so only a gets FixedUpdate; b is then started and joins Update
        // and LateUpdate in the same frame.
        Assert.Equal(["b.OnEnable", "a.FixedUpdate", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        Assert.Equal(["a.OnDisable", "b.OnDisable"], journal);
    }

    [Fact]
    public void Objects_instantiated_and_destroyed_during_a_frame_join_and_leave_at_fixed_points()
    {
        using var host = HostExtensions.FixedFrames();
        var journal = new Journal();
        var template = new GameObject("t");
        template.AddProbe(journal, "copy");

        var spawner = host.Scene.CreateObject("spawner");
        var s = spawner.AddProbe(journal, "s");
        GameObject? copy = null;
        // The first update creates the copy and the second destroys it. On the third, copy is not
        // null but no longer exists, so neither branch acts. The pending check keeps an object
        // already marked for destruction from being destroyed again.
        s.OnUpdate = p =>
        {
            if (copy is null) copy = p.Instantiate(template);
            else if (copy.Exists() && !copy.IsDestroyPending) EngineObject.Destroy(copy);
        };
        // Drops whatever setting up the spawner logged, so the lists below hold only what the
        // steps themselves cause.
        journal.Clear();
        host.Step();   // s starts, updates and instantiates: the copy wakes inside the call but does not update yet
        Assert.Equal(["s.Start", "s.Update", "copy.Awake", "copy.OnEnable", "s.LateUpdate"], journal);

        journal.Clear();
        host.Step();   // the copy starts at the start point; s destroys it in Update; it still gets this frame's late hook
        Assert.Equal(["s.FixedUpdate", "copy.Start", "s.Update", "copy.Update", "s.LateUpdate", "copy.LateUpdate",
                      "copy.OnDisable", "copy.OnDestroy"], journal);
        Assert.False(copy.Exists());

        journal.Clear();
        host.Step();
        Assert.Equal(["s.FixedUpdate", "s.Update", "s.LateUpdate"], journal);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_a_destroyed_component_leaves_its_object()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var parent = host.Scene.CreateObject("parent");
        var child = host.Scene.CreateObject("child", parent.Transform);
        child.AddProbe(journal, "c");
        var keep = parent.AddProbe(journal, "keep");
        var gone = parent.AddProbe(journal, "gone");
        host.Step();
        journal.Clear();

        EngineObject.Destroy(gone);
        host.Step();
        Assert.Contains("gone.OnDestroy", journal);
        Assert.DoesNotContain(gone, parent.GetComponents<Probe>());
        Assert.True(keep.Exists());

        // Only the parent is destroyed here; the child's end and its OnDestroy must follow from
        // the hierarchy.
        EngineObject.Destroy(parent);
        host.Step();
        Assert.False(child.Exists());
        Assert.Empty(host.Scene.Roots);
        Assert.Contains("c.OnDestroy", journal);
    }

    [Fact]
    public void A_long_frame_runs_at_most_five_fixed_steps_and_drops_the_backlog()
    {
        using var host = HostExtensions.FixedFrames();
        var counter = host.Scene.CreateObject("c").AddComponent<StepCounter>();
        host.Step();                                // start
        int before = counter.Steps;

        host.Clock.Advance(1.0);                    // a stall: capped at 0.1 s of game time → 5 steps
        host.Loop.RunFrame();
        Assert.Equal(5, host.Loop.LastFixedSteps);

        host.Clock.Advance(0.02);                   // no backlog carried over from the stall
        host.Loop.RunFrame();
        Assert.Equal(1, host.Loop.LastFixedSteps);
        // Five capped steps from the stall plus one from the 0.02 s frame; the counter confirms
        // that the loop's reported numbers match the hooks that really ran.
        Assert.Equal(6, counter.Steps - before);

        host.FrameSeconds = 1f / 60;                // three 60 Hz frames make 0.05 s: two steps and a remainder
        int mark = counter.Steps;
        // Traced with a 0.02 s step: 0.0167 gives no step, 0.0333 gives one and leaves 0.0133, and
        // adding the third frame makes 0.03, which gives the second and leaves 0.01.
        host.Step(3);
        Assert.Equal(2, counter.Steps - mark);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate()
        {
            // Checked inside the hook because the value matters there: even in a stalled frame,
            // DeltaTime must read as the fixed step and not as the frame's length.
            Assert.Equal(Time.FixedStep, Time.DeltaTime);
            Steps++;
        }
    }

    [Fact]
    public void Execution_order_attribute_puts_early_behaviours_first()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        // Created before the early object, so plain creation order would update it first and the
        // test would fail without the attribute.
        host.Scene.CreateObject("late").AddProbe(journal, "late");
        var early = host.Scene.CreateObject("early").AddComponent<EarlyProbe>();
        early.Journal = journal;
        host.Step(2);
        // The dot in the suffix matters: it keeps "late.Update" but drops "late.FixedUpdate" and
        // "late.LateUpdate", which also end in "Update".
        var updates = journal.Where(j => j.EndsWith(".Update")).ToList();
        Assert.Equal(["early.Update", "late.Update", "early.Update", "late.Update"], updates);
    }

    [ExecutionOrder(-100)]
    private sealed class EarlyProbe : Behaviour
    {
        public Journal Journal = new();
        protected override void Update() => Journal.Add("early.Update");
    }

    [Fact]
    public void Lookups_follow_hierarchy_order_and_respect_inactive_objects()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.CreateObject("root");
        var a = host.Scene.CreateObject("a", root.Transform);
        var b = host.Scene.CreateObject("b", root.Transform);
        var a1 = host.Scene.CreateObject("a1", a.Transform);
        // Probes are added in the order b, a1, a, so the expected a, a1, b can only come from
        // walking the hierarchy, parent before children and siblings in order.
        var pb = b.AddComponent<Probe>(); pb.Label = "b";
        var pa1 = a1.AddComponent<Probe>(); pa1.Label = "a1";
        var pa = a.AddComponent<Probe>(); pa.Label = "a";

        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Same(pa, root.GetComponentInChildren<Probe>());
        // The upward search begins at the object itself, so a1 finds its own probe before the one
        // on its parent a.
        Assert.Same(pa1, a1.GetComponentInParent<Probe>());

        // Hides a1 along with a, though a1's own flag stays true; the default lookups then skip
        // both and reach b.
        a.SetActive(false);
        Assert.Same(pb, root.GetComponentInChildren<Probe>());
        Assert.Equal(["b"], root.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Label));
        Assert.Same(pb, host.Scene.FindObjectOfType<Probe>());
        Assert.Same(pa, host.Scene.FindObjectOfType<Probe>(includeInactive: true));
        Assert.False(a1.ActiveInHierarchy);
        Assert.True(a1.ActiveSelf);
        Assert.Same(a1.Transform, root.Transform.Find("a/a1"));
        // Paths are relative to the starting transform: the two ".." steps climb from a1 to a and
        // then to root, and "b" goes down again.
        Assert.Same(b.Transform, a1.Transform.Find("../../b"));
    }

    private sealed class Hider : Behaviour
    {
        protected override void Awake() => GameObject.SetActive(false);
    }

    [Fact]
    public void An_object_deactivated_by_an_awake_hook_wakes_nothing_further_until_shown_again()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var go = new GameObject("g");
        // Added before the probe, so its Awake hides the object before the probe's turn comes.
        go.AddComponent<Hider>();
        go.AddProbe(journal, "p");
        host.Scene.AddRoot(go);
        Assert.False(go.ActiveSelf);
        Assert.Empty(journal);
        // The probe waking now also shows that Hider's Awake does not run twice: a second run
        // would hide the object again first.
        go.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
    }

    /// <summary>
    /// Has two methods named Update, so finding the hook by name alone would be ambiguous. Separate
    /// counters show that frames reach the parameterless one, while the overload runs only when
    /// called directly.
    /// </summary>
    private sealed class Overloaded : Behaviour
    {
        public int Frames, Manual;
        protected override void Update() => Frames++;
        public void Update(int by) => Manual += by;
    }

    [Fact]
    public void A_behaviour_with_an_overload_of_a_hook_name_still_gets_its_hook()
    {
        using var host = new HeadlessHost();
        var o = host.Scene.CreateObject("o").AddComponent<Overloaded>();
        host.Step(2);
        o.Update(5);
        Assert.Equal((2, 5), (o.Frames, o.Manual));
    }
}
