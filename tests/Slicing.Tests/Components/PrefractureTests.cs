/*
 * Checks Prefracture, which breaks an object ahead of time into frozen pieces, and
 * UnfreezeFragment, which lets those pieces go when they are hit. ComputeFracture does nothing in
 * a scene without an AuthoringMode service, so tests that need pieces set it first. The pieces
 * take over the force threshold and the completion event of the prefractured object, which is why
 * one Counter sees both the pre-fracture and the later release. Hits are handed to HandleCollision
 * and HandleTrigger directly.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Services;
using static Slicing.Tests.Components.ComponentScene;

namespace Slicing.Tests.Components;

public class PrefractureTests
{
    private static (GameObject Crate, Prefracture Prefracture, Counter Completed) Crate(ComponentScene s, bool unfreezeAll = true)
    {
        var crate = s.Cuttable("Crate", new Vector3(0, 1, 0));
        var pre = crate.AddComponent<Prefracture>();
        pre.fractureOptions.fragmentCount = 5;
        pre.prefractureOptions.unfreezeAll = unfreezeAll;
        var counter = s.Scene.CreateObject("Counter").AddComponent<Counter>();
        pre.callbackOptions.onCompleted = new EventList { Calls = { new EventCall(counter, nameof(Counter.Count)) } };
        return (crate, pre, counter);
    }

    [Fact]
    public void In_the_running_game_it_does_nothing()
    {
        using var s = new ComponentScene();
        var (crate, pre, counter) = Crate(s);
        // No AuthoringMode service is set, and that is what stops the call: a crate from the same
        // helper breaks in the next test.
        pre.ComputeFracture();
        Assert.True(crate.ActiveSelf);
        Assert.Null(pre.FragmentRoot);
        Assert.Equal(0, counter.Calls);
    }

    [Fact]
    public void In_the_authoring_tool_it_leaves_frozen_pieces_that_stay_put()
    {
        using var s = new ComponentScene();
        s.Scene.Services.Set(new AuthoringMode());
        s.Floor();
        var (crate, pre, counter) = Crate(s);
        // Gravity is switched on before the pieces are made, so a piece that takes it over would
        // fall if it were not frozen.
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        pre.triggerOptions.minimumCollisionForce = 12f;

        pre.ComputeFracture();

        Assert.False(crate.ActiveSelf);
        Assert.Equal(1, counter.Calls);
        var pieces = Children(pre.FragmentRoot!);
        Assert.Equal("CrateFragments", pre.FragmentRoot!.Name);
        Assert.Equal(5, pieces.Count);
        var start = pieces.Select(p => p.Transform.Position).ToList();
        foreach (var p in pieces)
        {
            Assert.Equal(RigidbodyConstraints.FreezeAll, p.GetComponent<Rigidbody>()!.Constraints);
            var unfreeze = p.GetComponent<UnfreezeFragment>()!;
            Assert.True(unfreeze.IsFrozen);
            Assert.Equal(12f, unfreeze.triggerOptions.minimumCollisionForce);
            Assert.Single(unfreeze.onFractureCompleted!.Calls);
        }
        s.Step(50);                        // resting against each other and the floor releases nothing
        var settled = pieces.Select(p => p.Transform.Position).ToList();
        s.Step(500);
        Assert.All(pieces, p => Assert.True(p.GetComponent<UnfreezeFragment>()!.IsFrozen));
        Assert.All(pieces.Select((p, i) => (p, i)), x =>
        {
            // Two limits apply: from the start a piece may shift by less than 0.005, but once the
            // first 50 steps are over it must not move at all in the next 500.
            Assert.True(Vector3.Distance(start[x.i], x.p.Transform.Position) < 0.005f, $"{x.p.Name} moved from {start[x.i]} to {x.p.Transform.Position}");
            Assert.Equal(settled[x.i], x.p.Transform.Position);
        });
        Assert.Equal(1, counter.Calls);
    }

    /// <summary>
    /// With unfreezeAll the hit on one piece frees all 5, otherwise only the piece itself. Either
    /// way the event runs once for the release, which with the pre-fracture makes 2 calls.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    public void A_hit_releases_the_piece_or_every_sibling_and_completes_once(bool unfreezeAll, int released)
    {
        using var s = new ComponentScene();
        s.Scene.Services.Set(new AuthoringMode());
        var (_, pre, counter) = Crate(s, unfreezeAll);
        pre.ComputeFracture();
        var pieces = Children(pre.FragmentRoot!).Select(p => p.GetComponent<UnfreezeFragment>()!).ToList();
        var hammer = s.Scene.CreateObject("Hammer").AddComponent<SphereCollider>();
        s.Step();

        var hit = Hit(pieces[2].GetComponent<Collider>()!, hammer, 1f, Vector3.Zero);
        pieces[2].HandleCollision(hit);
        pieces[2].HandleCollision(hit);    // a released piece is not released again

        Assert.Equal(released, pieces.Count(p => !p.IsFrozen));
        Assert.False(pieces[2].IsFrozen);
        Assert.All(pieces.Where(p => !p.IsFrozen), p => Assert.Equal(RigidbodyConstraints.None, p.GetComponent<Rigidbody>()!.Constraints));
        Assert.Equal(2, counter.Calls);    // the pre-fracture, then the release
    }

    /// <summary>
    /// With a step of 0.02 s, 1 N·s is 50 N and does not pass a minimum of 50, while 1.02 N·s is 51
    /// N and does. The minimum does not apply to triggers, so even 1000 lets one through. With the
    /// filter off an untagged object releases the piece, whereas the same setting keeps Fracture
    /// from reacting to contact.
    /// </summary>
    public static TheoryData<string, bool, float, string, float, bool> Releases => new()
    {
        // event, tag filter, minimum force, other's tag, impulse, released
        { "collision", false, 0f, "Untagged", 0.01f, true },
        { "collision", false, 50f, "Untagged", 1f, false },
        { "collision", false, 50f, "Untagged", 1.02f, true },
        { "collision", true, 0f, "Player", 1f, false },
        { "collision", true, 0f, "Projectile", 1f, true },
        { "trigger", false, 1000f, "Untagged", 0f, true },
        { "trigger", true, 0f, "Player", 0f, false },
        { "trigger", true, 0f, "Projectile", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_frozen_piece_is_released_past_the_force_threshold_and_the_tag_filter(string happening, bool filter, float minimumForce,
        string tag, float impulse, bool released)
    {
        using var s = new ComponentScene();
        var piece = s.Cuttable("Piece", Vector3.Zero);
        // The piece is made without Prefracture: a body with all constraints frozen and an
        // UnfreezeFragment are enough for it to count as frozen.
        piece.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;
        var unfreeze = piece.AddComponent<UnfreezeFragment>();
        unfreeze.unfreezeAll = false;
        unfreeze.triggerOptions.triggerType = TriggerType.Keyboard;   // ignored by frozen pieces
        unfreeze.triggerOptions.filterCollisionsByTag = filter;
        unfreeze.triggerOptions.minimumCollisionForce = minimumForce;
        unfreeze.triggerOptions.triggerAllowedTags = ["Projectile"];
        var other = s.Scene.CreateObject("Other");
        other.Tag = tag;
        var collider = other.AddComponent<SphereCollider>();

        if (happening == "collision") unfreeze.HandleCollision(Hit(piece.GetComponent<Collider>()!, collider, impulse, Vector3.Zero));
        else unfreeze.HandleTrigger(collider);

        Assert.Equal(!released, unfreeze.IsFrozen);
    }
}
