/*
 * Compares what an effect touches before it starts, while it runs and after it has run out, for
 * the flash and dust of a snap and for the pop and shake of a widget. Each test builds its own
 * HeadlessHost and moves time by stepping, so the midway state is read at a known moment. Both
 * hold to the same rule: the effect ends on exactly the values it started from.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The feedback of a snap draws and nothing else: the piece lights and fades back to its own colour, dust
/// puffs over its box, and neither its place, its size nor its material shared with other pieces changes.</summary>
public sealed class SnapFeedbackTests
{
    [Fact]
    public void A_snap_lights_the_piece_alone_puffs_over_its_box_and_leaves_its_pose_as_it_was()
    {
        using var host = new HeadlessHost();
        var shared = new Material(new Color(0.2f, 0.4f, 0.6f));
        // The pieces share one Material instance, which is what lets the test tell a private copy
        // from a change to the shared one. A unit box scaled by 2 in x spans 2 to 4 when it stands
        // at x = 3.
        GameObject Piece(string name, Vector3 at)
        {
            var go = host.Scene.CreateObject(name);
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(2, 0.5f, 1);
            go.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(1f);
            go.AddComponent<MeshRenderer>().Material = shared;
            return go;
        }
        var piece = Piece("Plank", new Vector3(3, 1, 0));
        var other = Piece("Other", new Vector3(-3, 1, 0));
        host.Step();
        var pose = (piece.Transform.Position, piece.Transform.LocalRotation, piece.Transform.LocalScale);

        var feedback = SnapFeedback.For(piece.Transform)!;
        feedback.Play(piece.Transform);
        // Read after Play, because Play is what puts the copy on the renderer.
        var lit = piece.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(shared, lit);                                   // its own copy: the other piece stays dark
        Assert.Equal(shared.Color, other.GetComponent<MeshRenderer>()!.Material!.Color);
        // The unlit colour has red 0.2 and blue 0.6, so it would miss both limits.
        Assert.True(lit.Color.R > 0.5f && lit.Color.B > 0.7f, $"{lit.Color} is not lit");
        var dust = feedback.Puff!.Particles;
        Assert.Equal(SnapFeedback.PuffParticles, dust.Count);
        Assert.All(dust, p => Assert.InRange(p.Position.X, 2f - 1e-3f, 4f + 1e-3f));   // born over the plank's 2 units

        host.StepSeconds(SnapFeedback.FlashSeconds + 0.05);
        Assert.Equal(shared.Color, lit.Color);
        Assert.Equal(0, feedback.Flashing);
        Assert.Equal(pose, (piece.Transform.Position, piece.Transform.LocalRotation, piece.Transform.LocalScale));
        Assert.Same(feedback, SnapFeedback.For(other.Transform));       // one per scene
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pops_and_shakes_end_on_the_rest_and_reduced_motion_leaves_the_widget_still(bool reduced)
    {
        using var host = new HeadlessHost();
        host.Scene.Services.Set(new MotionSettings { Reduced = reduced });
        var go = host.Scene.CreateObject("Label");
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        host.Step();
        // The motion setting is in the services before the wobble is obtained, and (10, 20) is the
        // rest it has to return to.
        var wobble = Wobble.Of(rect);

        wobble.Pop(1.3f, 0.3f);
        wobble.Shake(30f, 0.4f);
        host.Step();
        bool moved = go.Transform.LocalScale != Vector3.One || rect.AnchoredPosition != new Vector2(10, 20);
        Assert.Equal(!reduced, moved);
        // This shake starts while the first is still running. If it took the displaced position as
        // its rest, the widget would end away from (10, 20). The 0.6 seconds that follow outlast
        // its 0.4.
        wobble.Shake(30f, 0.4f);                                       // again midway: still comes home
        host.StepSeconds(0.6);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }
}
