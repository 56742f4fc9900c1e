/*
 * Drives the demo behaviours for slicing, camera, firing, text toggling and materials through a
 * headless scene with simulated keys and pointer moves. Each test builds its own ComponentScene,
 * gives the host its input before the frame that is to see it, steps, and then reads transforms,
 * velocities or the scene's objects. A frame advances one fixed step of 0.02 s, so waits are
 * counted in frames: half a second is 25 of them.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using static Slicing.Tests.Components.ComponentScene;

namespace Slicing.Tests.Components;

public class DemoTests
{
    [Fact]
    public void The_plane_cuts_every_sliceable_object_it_overlaps_along_itself_in_sweep_order()
    {
        using var s = new ComponentScene();
        var plane = s.Scene.CreateObject("Plane");
        plane.Transform.Position = new Vector3(0, 1.2f, 0);
        plane.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Box(new Vector3(6, 0.02f, 4));
        var slicer = plane.AddComponent<PlaneSlicer>();
        // Unit boxes centred at y = 1 span 0.5 to 1.5, so the plane at 1.2 passes through them off
        // centre; Aside spans 3.5 to 4.5 and stays clear of it.
        var near = s.Cuttable("Near", new Vector3(-1.5f, 1, 0), size: Vector3.One);
        var far = s.Cuttable("Far", new Vector3(1.5f, 1, 3.5f), size: Vector3.One);
        var aside = s.Cuttable("Aside", new Vector3(0, 4, 0), size: Vector3.One);
        var plain = s.Cuttable("Plain", new Vector3(0, 1, 0), size: Vector3.One);   // overlapped, but not sliceable
        foreach (var go in new[] { near, far, aside }) go.AddComponent<Slice>();
        s.Step();

        s.Host.PressKey(Key.Q);
        s.Step();
        Assert.Equal(1f, slicer.Transform.EulerAngles.Z, 3);    // Q turns it by the sensitivity, about its forward axis
        // The turn made by Q is undone before the cut, so the cut lies flat at y = 1.2 and the
        // pieces can be checked by height alone.
        slicer.Transform.Rotation = Quaternion.Identity;
        s.Host.PressKey(Key.LeftShift);
        s.Step();

        Assert.False(near.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.True(aside.ActiveSelf);
        Assert.True(plain.ActiveSelf);
        // The roots are compared as an ordered list, so this pins the order of the cuts as well as
        // the names, each being the source's name followed by Slices.
        var roots = s.Scene.Roots.Select(r => r.Name).Where(n => n.EndsWith("Slices", StringComparison.Ordinal)).ToList();
        Assert.Equal(["NearSlices", "FarSlices"], roots);
        foreach (var root in new[] { "NearSlices", "FarSlices" })
        {
            // The first child is the piece above the plane and the second the one below; swapping
            // them would fail here.
            var pieces = Children(s.Scene.Find(root)!);
            Assert.All(WorldVertices(pieces[0]), v => Assert.True(v.Y >= 1.2f - 1e-4f));
            Assert.All(WorldVertices(pieces[1]), v => Assert.True(v.Y <= 1.2f + 1e-4f));
        }
    }

    [Fact]
    public void The_camera_ignores_the_mouse_for_half_a_second_then_turns_and_stops_pitching_at_80_degrees()
    {
        using var s = new ComponentScene();
        // Turning is read from the rig and pitching from the eye's local rotation, so the
        // controller on the child has to drive its parent too.
        var rig = s.Scene.CreateObject("Rig");
        rig.AddComponent<Rigidbody>().UseGravity = false;
        rig.AddComponent<SphereCollider>();
        var eye = s.Scene.CreateObject("Eye", rig.Transform);
        eye.AddComponent<CameraController>();
        s.Host.PointerMove(new Vector2(500, 500));
        s.Step();

        // Six frames, 0.12 s, have run by the assertions, well inside the wait, so these 200 px
        // must leave no trace.
        s.Host.PointerMove(new Vector2(700, 300));
        s.Step(5);
        Assert.Equal(Quaternion.Identity, rig.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, eye.Transform.LocalRotation);

        s.Step(30);
        s.Host.PointerMove(new Vector2(700, 310));       // the first position after the wait: where motion is measured from
        s.Step();
        Assert.Equal(Quaternion.Identity, rig.Transform.Rotation);
        s.Host.PointerMove(new Vector2(710, 510));       // 10 px right, 200 px down: 5° of turn, 100° of pitch asked
        s.Step();
        Assert.Equal(5f, rig.Transform.EulerAngles.Y, 2);
        float pitch = eye.Transform.LocalEulerAngles.X;
        // An angle above 180 is read as negative, so a pitch of 280 counts as -80 and fails
        // instead of passing for a large positive one.
        Assert.Equal(80f, pitch > 180 ? pitch - 360 : pitch, 2);

        // Only the key-down is pushed, with no key-up, so W stays held for all 60 frames. Speed is
        // measured over X and Z together because the rig now faces 5° off its starting direction.
        s.Host.Scene.Input.Push(new InputEvent(InputEventKind.KeyDown, Key: Key.W));
        s.Step(60);
        var v = rig.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(5f, new Vector2(v.X, v.Z).Length(), 2);   // pushed forward, held at the top speed
    }

    [Fact]
    public void The_first_pointer_position_a_window_learns_is_not_a_jump_of_the_camera()
    {
        using var s = new ComponentScene();
        var rig = s.Scene.CreateObject("Rig");
        rig.AddComponent<Rigidbody>().UseGravity = false;
        rig.AddComponent<SphereCollider>();
        var eye = s.Scene.CreateObject("Eye", rig.Transform);
        eye.AddComponent<CameraController>();
        s.Host.PointerMove(new Vector2(640, 640));       // what a window reports before it is placed on the screen
        s.Step(40);                                      // past the half second

        // At the half degree per pixel seen below, these 280 px would ask for 140° of pitch if
        // they counted as motion.
        s.Host.PointerMove(new Vector2(640, 360));       // the first move over the window, placed 280 px lower
        s.Step();
        Assert.Equal(Quaternion.Identity, rig.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, eye.Transform.LocalRotation);

        s.Host.PointerMove(new Vector2(650, 370));       // 10 px right and down: 5° of turn, 5° of pitch up
        s.Step();
        Assert.Equal(5f, rig.Transform.EulerAngles.Y, 2);
        float pitch = eye.Transform.LocalEulerAngles.X;
        Assert.Equal(5f, pitch > 180 ? pitch - 360 : pitch, 2);
    }

    [Fact]
    public void Firing_twice_leaves_one_projectile_flying_forward()
    {
        using var s = new ComponentScene();
        // The template carries the same tag that the final search looks for, so the single match
        // leaves no room for it beside the projectile in flight.
        var shot = new GameObject("Shot") { Tag = Projectile.ProjectileTag };
        shot.AddComponent<SphereCollider>().Radius = 0.1f;
        shot.AddComponent<Rigidbody>().UseGravity = false;
        var gun = s.Scene.CreateObject("Gun");
        gun.Transform.Position = new Vector3(0, 2, 0);
        // A quarter turn about Y carries +Z onto +X, which is why a speed of 10 is expected as
        // (10, 0, 0). Gravity is off on the shot, as a fall over three frames would exceed the
        // tolerance.
        gun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var launcher = gun.AddComponent<Projectile>();
        launcher.projectile = shot;
        launcher.initialVelocity = 10f;
        launcher.FireKey = Key.Space;

        s.Host.PressKey(Key.Space);
        s.Step(3);
        s.Host.PressKey(Key.Space);
        s.Step(3);

        var flying = s.Scene.AllObjects().Where(o => o.CompareTag(Projectile.ProjectileTag)).ToList();
        // Two presses but one tagged object: the second shot must replace the first, not join it.
        var one = Assert.Single(flying);
        var velocity = one.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), velocity) < 1e-3f, $"flies at {velocity}");
    }

    [Fact]
    public void The_help_key_shows_and_hides_the_text_and_a_unique_material_is_the_objects_own()
    {
        using var s = new ComponentScene();
        var text = s.Scene.CreateObject("Help");
        var toggle = s.Scene.CreateObject("Toggle").AddComponent<ToggleText>();
        toggle.toggleKey = Key.H;
        toggle.textObject = text;
        // The text starts active, so the first press hides it and the second brings it back.
        s.Host.PressKey(Key.H);
        s.Step(2);
        Assert.False(text.ActiveSelf);
        s.Host.PressKey(Key.H);
        s.Step(2);
        Assert.True(text.ActiveSelf);

        var shared = new Material(Color.White) { Name = "HighlightSliceWood" };
        var a = s.Scene.CreateObject("A").AddComponent<MeshRenderer>();
        var b = s.Scene.CreateObject("B").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        // Both renderers hold the same material until the step, after which only A has its own
        // copy, with the name unchanged.
        a.GameObject.AddComponent<UniqueMaterial>();
        s.Step();
        Assert.NotSame(shared, a.Material);
        Assert.Equal("HighlightSliceWood", a.Material!.Name);
        Assert.Same(shared, b.Material);
        a.Material.SetVector("CutPlaneOrigin", Vector4.One);
        // A property set on the copy must not reach the shared material, or B would show A's cut
        // plane as well.
        Assert.False(shared.HasProperty("CutPlaneOrigin"));
    }
}
