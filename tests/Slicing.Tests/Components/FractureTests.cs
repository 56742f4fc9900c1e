/*
 * Checks how a Fracture component breaks an object into pieces: the events that may start it, the
 * callbacks, the refracturing of pieces and the spreading of cuts over frames. The tests of a
 * single rule take a crate from the Crate helper, set options on its component, then mostly call
 * HandleCollision, HandleTrigger or CauseFracture themselves. The outcome is read from the crate,
 * which goes inactive once it is broken, and from FragmentRoot, whose children are the pieces.
 * Counter components, wired to the events by method name, record the callbacks. The projectile
 * test leaves the work to the physics instead.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using static Slicing.Tests.Components.ComponentScene;

namespace Slicing.Tests.Components;

public class FractureTests
{
    /// <summary>
    /// The completion event calls Count on the returned Counter, so its Calls is the number of
    /// completed fractures. The trigger options keep their defaults, so a test that needs a tag
    /// filter sets it itself.
    /// </summary>
    private static (GameObject Crate, Fracture Fracture, Counter Counter) Crate(ComponentScene s, int pieces = 4)
    {
        var crate = s.Cuttable("Crate", new Vector3(0, 3, 0));
        var fracture = crate.AddComponent<Fracture>();
        fracture.fractureOptions.fragmentCount = pieces;
        fracture.fractureOptions.insideMaterial = Inside;
        var counter = s.Scene.CreateObject("Counter").AddComponent<Counter>();
        fracture.callbackOptions.onCompleted = new EventList { Calls = { new EventCall(counter, nameof(Counter.Count)) } };
        return (crate, fracture, counter);
    }

    private static Collider Other(ComponentScene s, string tag)
    {
        var go = s.Scene.CreateObject("Other");
        go.Tag = tag;
        return go.AddComponent<SphereCollider>();
    }

    // A fixed step of 0.02 s: an impulse of 1 N·s is a force of 50 N.
    public static TheoryData<string, TriggerType, bool, float, string, string, bool> Triggers => new()
    {
        // event, trigger type, tag filter, minimum force, other's tag, (impulse|key), fractures
        { "collision", TriggerType.Collision, false, 0f, "Untagged", "0.1", false },
        { "collision", TriggerType.Collision, false, 0f, "Projectile", "5", false },
        { "collision", TriggerType.Collision, true, 0f, "Projectile", "0.1", true },
        { "collision", TriggerType.Collision, true, 0f, "Player", "0.1", false },
        { "collision", TriggerType.Collision, true, 50f, "Projectile", "1", false },
        { "collision", TriggerType.Collision, true, 50f, "Projectile", "1.02", true },
        { "collision", TriggerType.Trigger, true, 0f, "Projectile", "5", false },
        { "collision", TriggerType.Keyboard, true, 0f, "Projectile", "5", false },
        { "trigger", TriggerType.Trigger, false, 0f, "Untagged", "", false },
        { "trigger", TriggerType.Trigger, false, 0f, "Projectile", "", false },
        { "trigger", TriggerType.Trigger, true, 0f, "Projectile", "", true },
        { "trigger", TriggerType.Trigger, true, 0f, "Player", "", false },
        { "trigger", TriggerType.Collision, true, 0f, "Projectile", "", false },
        { "key", TriggerType.Keyboard, false, 0f, "", "F", true },
        { "key", TriggerType.Keyboard, false, 0f, "", "G", false },
        { "key", TriggerType.Collision, false, 0f, "", "F", false },
    };

    /// <summary>
    /// The force is impulse over step time and has to exceed the minimum: 1 N·s gives 1 / 0.02 = 50
    /// N, which does not pass a minimum of 50, while 1.02 N·s gives 51 N and does. With the tag
    /// filter off, no collision or trigger row fractures, not even with an allowed tag; the key
    /// rows need no filter. An event of another kind than the trigger type is ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_trigger_fractures_only_on_its_own_event_past_the_tag_filter_and_the_force_threshold(
        string happening, TriggerType type, bool filter, float minimumForce, string tag, string value, bool fractures)
    {
        using var s = new ComponentScene();
        var (crate, fracture, _) = Crate(s);
        fracture.triggerOptions.triggerType = type;
        fracture.triggerOptions.filterCollisionsByTag = filter;
        fracture.triggerOptions.triggerAllowedTags = ["Projectile", "Hammer"];
        fracture.triggerOptions.minimumCollisionForce = minimumForce;
        fracture.triggerOptions.triggerKey = Key.F;
        s.Step();

        switch (happening)
        {
            case "collision":
                var other = Other(s, tag);
                // Hit builds the collision with the impulse given, so the force does not depend on
                // a simulated contact. Parsing with the invariant culture keeps "0.1" and "1.02"
                // the same numbers on machines that write decimals with a comma.
                fracture.HandleCollision(Hit(crate.GetComponent<Collider>()!, other,
                    float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 2, 0)));
                break;
            case "trigger":
                fracture.HandleTrigger(Other(s, tag));
                break;
            case "key":
                s.Host.PressKey(Enum.Parse<Key>(value));
                s.Step();
                break;
        }

        Assert.Equal(fractures, !crate.ActiveSelf);
        // FragmentRoot is null when nothing has broken, which counts here as zero pieces. The 4 is
        // the default piece count of the Crate helper.
        Assert.Equal(fractures ? 4 : 0, fracture.FragmentRoot?.Transform.ChildCount ?? 0);
    }

    [Fact]
    public void A_collision_without_contacts_fractures_nothing()
    {
        using var s = new ComponentScene();
        var (crate, fracture, _) = Crate(s);
        fracture.triggerOptions.filterCollisionsByTag = true;
        fracture.triggerOptions.triggerAllowedTags = ["Projectile"];
        // The tag passes the filter, and the next test shows that such settings let a collision
        // with a contact through, so the empty contact list is what holds the fracture back.
        fracture.HandleCollision(new Collision(Other(s, "Projectile"), [], new Vector3(0, 10, 0)));
        Assert.True(crate.ActiveSelf);
    }

    [Fact]
    public void OnFracture_runs_before_the_pieces_exist_with_the_instigator_the_object_and_the_point()
    {
        using var s = new ComponentScene();
        var (crate, fracture, _) = Crate(s);
        var seen = s.Scene.CreateObject("Seen").AddComponent<Counter>();
        fracture.callbackOptions.onFracture = new EventList<Collider?, GameObject, Vector3>
        {
            Calls = { new EventCall(seen, nameof(Counter.Fractured)) },
        };
        // The listener samples the crate's state while the event runs, because by the time
        // HandleCollision returns the crate is inactive and the root exists.
        bool wholeAtTheTime = false;
        fracture.callbackOptions.onFracture.AddListener((_, go, _) => wholeAtTheTime = go.ActiveSelf && fracture.FragmentRoot is null);
        fracture.triggerOptions.filterCollisionsByTag = true;
        fracture.triggerOptions.triggerAllowedTags = ["Hammer"];
        var hammer = Other(s, "Hammer");

        fracture.HandleCollision(Hit(crate.GetComponent<Collider>()!, hammer, 1f, new Vector3(0.5f, 4, 0)));

        Assert.True(wholeAtTheTime);
        Assert.Equal(1, seen.Calls);
        Assert.Equal([hammer, crate, new Vector3(0.5f, 4, 0)], seen.Last);
        Assert.False(crate.ActiveSelf);

        // Called from code, the instigator is none and the point is the object's position.
        var (other, second, _) = Crate(s);
        // The shared list still holds the listener above, which looks at the first crate's root.
        // That root exists by now, so this call sets wholeAtTheTime to false; the flag has to be
        // asserted before.
        second.callbackOptions.onFracture = fracture.callbackOptions.onFracture;
        second.CauseFracture();
        Assert.Equal([null, other, other.Transform.Position], seen.Last);
    }

    /// <summary>
    /// Three completions are one for the crate and one for each of the two pieces broken below.
    /// Without invokeCallbacks the pieces' own fractures do not raise onCompleted, and the count
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Refractured_pieces_fracture_once_more_and_complete_per_generation_as_set(bool invokeCallbacks, int completions)
    {
        using var s = new ComponentScene();
        var (_, fracture, counter) = Crate(s, pieces: 3);
        fracture.refractureOptions.enableRefracturing = true;
        fracture.refractureOptions.maxRefractureCount = 1;
        fracture.refractureOptions.invokeCallbacks = invokeCallbacks;
        var seen = s.Scene.CreateObject("Seen").AddComponent<Counter>();
        fracture.callbackOptions.onFracture = new EventList<Collider?, GameObject, Vector3> { Calls = { new EventCall(seen, nameof(Counter.Fractured)) } };

        fracture.CauseFracture();
        var root = fracture.FragmentRoot!;
        var firstGeneration = Children(root);
        Assert.Equal(3, firstGeneration.Count);
        var copies = firstGeneration.Select(p => p.GetComponent<Fracture>()!).ToList();
        // Each piece carries its own Fracture with the generation number raised to 1. That already
        // equals maxRefractureCount, so the pieces of these pieces get no component.
        Assert.All(copies, c => Assert.Equal(1, c.currentRefractureCount));
        Assert.All(copies, c => Assert.Same(root, c.FragmentRoot));
        Assert.All(firstGeneration, p => Assert.Equal([Outside, Inside], p.GetComponent<MeshRenderer>()!.Materials));

        copies[0].CauseFracture();
        copies[2].CauseFracture();

        // Two pieces break into 3 each, which adds 6. The broken ones stay under the root, so the
        // total is 9, and skipping the first 3 children leaves the second generation.
        Assert.Equal(3 + 6, root.Transform.ChildCount);
        Assert.All(Children(root).Skip(3), p => Assert.Null(p.GetComponent<Fracture>()));
        Assert.Equal(completions, counter.Calls);
        Assert.Equal(3, seen.Calls);    // onFracture for every generation
    }

    /// <summary>
    /// Each cut splits one piece in two, so 4 pieces take 3 cuts. The root exists as soon as
    /// CauseFracture returns, but stays empty until the last cut.
    /// </summary>
    [Fact]
    public void An_asynchronous_fracture_cuts_once_a_frame_and_makes_the_pieces_in_its_last_frame()
    {
        using var s = new ComponentScene();
        var (crate, fracture, counter) = Crate(s, pieces: 4);
        fracture.fractureOptions.asynchronous = true;
        s.Step();

        fracture.CauseFracture();
        fracture.CauseFracture();                       // already under way: ignored
        var root = fracture.FragmentRoot!;
        int frames = 0;
        // The limit of 10 frames ends the loop if the fracture never finishes, so the test fails
        // on the frame count below instead of hanging.
        while (crate.ActiveSelf && frames < 10)
        {
            Assert.Equal(0, root.Transform.ChildCount);  // the object stays whole and in place meanwhile
            s.Step();
            frames++;
        }

        Assert.Equal(3, frames);                         // three cuts, one per frame; the pieces come with the last
        Assert.Equal(4, root.Transform.ChildCount);
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void A_fracture_without_a_mesh_does_nothing_but_has_announced_itself()
    {
        using var s = new ComponentScene();
        var (crate, fracture, counter) = Crate(s);
        // onFracture still runs for an object without a mesh, so its listeners hear of a fracture
        // that then makes no pieces. onCompleted does not run, so a listener that needs the pieces
        // has to use that event.
        crate.GetComponent<MeshFilter>()!.SharedMesh = null;
        var seen = s.Scene.CreateObject("Seen").AddComponent<Counter>();
        fracture.callbackOptions.onFracture = new EventList<Collider?, GameObject, Vector3> { Calls = { new EventCall(seen, nameof(Counter.Fractured)) } };

        fracture.CauseFracture();

        Assert.True(crate.ActiveSelf);
        Assert.Null(fracture.FragmentRoot);
        Assert.Equal(1, seen.Calls);
        Assert.Equal(0, counter.Calls);
    }

    [Fact]
    public void A_projectile_breaks_the_crate_and_the_pieces_fall_and_come_to_rest()
    {
        using var s = new ComponentScene();
        s.Floor();
        var crate = s.Cuttable("Crate", new Vector3(0, 1, 0), gravity: true);
        var fracture = crate.AddComponent<Fracture>();
        fracture.fractureOptions.fragmentCount = 6;
        fracture.triggerOptions.filterCollisionsByTag = true;
        fracture.triggerOptions.triggerAllowedTags = ["Projectile"];
        s.Step(60);                                       // the crate settles on the floor unbroken
        Assert.True(crate.ActiveSelf);

        var ball = s.Scene.CreateObject("Ball");
        ball.Tag = "Projectile";
        ball.Transform.Position = new Vector3(-4, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity the ball flies level at height 1. At a speed of 20 it needs at most 0.2
        // s for the 4 units to the crate's centre.
        body.UseGravity = false;
        body.Velocity = new Vector3(20, 0, 0);
        s.Host.Until("the ball breaks the crate", () => !crate.ActiveSelf, 2);

        var pieces = Children(fracture.FragmentRoot!).Select(p => p.GetComponent<Rigidbody>()!).ToList();
        Assert.Equal(6, pieces.Count);
        s.Host.Until("every piece comes to rest", () => pieces.All(p => p.IsSleeping), 10);
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, -0.1f, 2.5f));
    }

    [Fact]
    public void A_parent_scaled_unevenly_is_warned_about()
    {
        using var s = new ComponentScene();
        var even = s.Scene.CreateObject("Even");
        even.Transform.LocalScale = new Vector3(2);
        var uneven = s.Scene.CreateObject("Uneven");
        uneven.Transform.LocalScale = new Vector3(2, 1, 2);

        // OnValidate is called by hand. A parent scaled by 2 on all axes, or no parent at all,
        // brings no warning, and the log is checked before the third object adds to it.
        s.Cuttable("A", Vector3.Zero, parent: even.Transform).AddComponent<Fracture>().OnValidate();
        s.Cuttable("B", Vector3.Zero).AddComponent<Prefracture>().OnValidate();
        Assert.Empty(s.Host.Log.Warnings);

        s.Cuttable("C", Vector3.Zero, parent: uneven.Transform).AddComponent<Prefracture>().OnValidate();
        var warning = Assert.Single(s.Host.Log.Warnings);
        Assert.StartsWith("Warning: Parent transform of fractured object must be uniformly scaled in all axes or fragments will not render correctly.", warning);
        Assert.Contains("Uneven/C", warning);
    }

    [Fact]
    public void PrintMeshInfo_lists_every_vertex()
    {
        using var s = new ComponentScene();
        var tri = Support.TestMeshes.FromArrays([Vector3.Zero, Vector3.UnitX, new Vector3(0, 0, 2)], [0, 1, 2]);
        var go = s.Cuttable("Tri", Vector3.Zero, mesh: tri);
        go.AddComponent<Fracture>().PrintMeshInfo();
        var lines = s.Host.Log.Messages.ToList();
        // One heading line, then five lines for each of the 3 vertices: title, position, normal,
        // UV and a blank line, 16 in all.
        Assert.Equal(1 + 3 * 5, lines.Count);
        Assert.Equal(["Positions", "Vertex 0", "POS | X: 0 Y: 0 Z: 0", "NRM | X: 0 Y: 1 Z: 0 LEN: 1", "UV  | U: 0 V: 0", ""], lines.Take(6));
        // The third vertex starts at index 1 + 2 * 5 = 11, so its UV line is at 11 + 3 = 14. Its V
        // of 2 matches its z of 2.
        Assert.Equal("UV  | U: 0 V: 2", lines[14]);
    }
}
