/*
 * Loads the sandbox scene into a headless host with a physics world, lets it run for a while, then
 * plays it through key presses and checks the objects by name. The first test cuts the blocks and
 * shoots the globe; the second turns the eye first and frees the wall's ready-made pieces.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;

namespace Slicing.Tests.Components;

/// <summary>The slicing sandbox's scene, played headless: the plane cuts the blocks, a shot breaks what it hits.</summary>
public class SandboxSceneTests
{
    private static string ContentFolder() => ContentRoot.Find();

    [Fact]
    public void Shift_cuts_the_blocks_and_a_shot_breaks_the_globe_into_pieces_that_come_to_rest()
    {
        using var host = new HeadlessHost(Time.FixedStep);
        var world = PhysicsWorld.Install(host.Scene);
        // Registered before the scene is loaded, so that the loader can find the component types
        // of this assembly. The fixed seed below makes the random choices repeat from run to run.
        ContentTypes.Register(typeof(Slice).Assembly);
        host.Scene.Services.Set(new Engine.Services.RandomSource(4));
        new ContentLoader(ContentFolder()).LoadScene("scenes/slicing-sandbox.json", host.Scene);
        host.Step(150);
        Assert.Empty(host.Log.Errors);
        var block = host.Scene.Find("Tall Block")!;
        var log = host.Scene.Find("Log")!;
        var globe = host.Scene.Find("Globe")!;

        host.PressKey(Key.LeftShift);
        host.Step(2);
        Assert.False(block.ActiveSelf);
        Assert.False(log.ActiveSelf);
        // The root's name is the object's name with "Slices" joined on without a space.
        Assert.Equal(2, host.Scene.Find("Tall BlockSlices")!.Transform.ChildCount);
        Assert.True(globe.ActiveSelf);                  // fracturable, not sliceable

        host.PressKey(Key.Space);
        host.Until("the shot breaks the globe", () => !globe.ActiveSelf, 2);
        var pieces = host.Scene.Find("GlobeFragments")!.Transform.Children.Select(t => t.GetComponent<Rigidbody>()!).ToList();
        Assert.Equal(10, pieces.Count);
        host.Until("the globe's pieces come to rest", () => pieces.All(p => p.IsSleeping), 15);
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y > -0.2f, $"{p.Name} fell through the ground"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_shot_over_the_row_releases_the_prefractured_wall()
    {
        using var host = new HeadlessHost(Time.FixedStep);
        PhysicsWorld.Install(host.Scene);
        ContentTypes.Register(typeof(Slice).Assembly);
        host.Scene.Services.Set(new Engine.Services.RandomSource(4));
        new ContentLoader(ContentFolder()).LoadScene("scenes/slicing-sandbox.json", host.Scene);
        var pieces = host.Scene.Find("WallFragments")!.Transform.Children.Select(t => t.GetComponent<UnfreezeFragment>()!).ToList();
        Assert.False(host.Scene.Find("Wall")!.ActiveSelf);
        Assert.NotEmpty(pieces);
        host.Step(60);
        Assert.All(pieces, p => Assert.True(p.IsFrozen));

        // The turn of -8 degrees about X takes the aim over the row, so the shot reaches the wall.
        host.Scene.Find("Rig/Eye")!.Transform.LocalRotation = Engine.MathEx.FromEulerDegrees(-8, 0, 0);
        host.PressKey(Key.Space);
        host.Until("the shot releases the wall", () => pieces.All(p => !p.IsFrozen), 3);
        host.Until("the wall's pieces come to rest", () => pieces.All(p => p.GetComponent<Rigidbody>()!.IsSleeping), 20);
        // The lowest vertex in the world is checked rather than the position, so a piece whose
        // origin lies above the ground but whose mesh has sunk is caught too.
        Assert.All(pieces, p => Assert.True(ComponentScene.WorldVertices(p.GameObject).Min(v => v.Y) > -0.2f, $"{p.Name} fell through the ground"));
    }
}
