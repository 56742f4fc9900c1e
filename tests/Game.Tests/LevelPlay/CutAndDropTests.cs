/*
 * Runs Obstacle_CutAndDrop and SheepHole in a headless scene with physics installed, one Blade rig
 * per test. The rig stands a log up from y 1 to y 3, puts an edge transform in the same stage and
 * initializes the obstacle, so a cut takes no more than setting the edge's height and calling
 * CutObject. The pieces then lie under Slice.FragmentRoot in a fixed order, the upper before the
 * lower, and OnResetObstacle marks them for removal. Removal happens at the end of a frame, which
 * is why tests step the host between a reset and a count of the children.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>The blade that slides and cuts its target in two, and the hole that holds the pieces it drops.</summary>
public sealed class CutAndDropTests
{
    /// <summary>
    /// The obstacle sits at x 3 while the edge and the log are at x 0, so a test can tell a moving
    /// edge from a moving obstacle. The log's body is kinematic and without gravity and stays put
    /// until it is cut. The rig owns the host, hence the using in every test.
    /// </summary>
    private sealed class Blade : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 60f);
        public readonly Obstacle_CutAndDrop Obstacle;
        public readonly Transform Edge;
        public readonly GameObject Target;
        /// <summary>
        /// Null when the rig is built with sliceable false; such a test must not touch Pieces,
        /// which goes through this field.
        /// </summary>
        public readonly Slice Slice;

        public Blade(bool sliceable = true)
        {
            var scene = Host.Scene;
            PhysicsWorld.Install(scene);
            var stage = scene.CreateObject("Stage");
            Target = scene.CreateObject("Log", stage.Transform);
            Target.Transform.Position = new Vector3(0, 2, 0);
            // Mesh and collider have the same size around the centre at y 2, which gives the span
            // from 1 to 3 that the cut heights below count on.
            Target.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Box(new Vector3(0.6f, 2f, 0.6f));
            Target.AddComponent<MeshRenderer>().Materials = [new Material(new Color(0.6f, 0.4f, 0.2f))];
            Target.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.6f);
            var body = Target.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            if (sliceable) Slice = Target.AddComponent<Slice>();
            else Slice = null!;

            var obstacle = scene.CreateObject("Cutter", stage.Transform);
            obstacle.Transform.Position = new Vector3(3, 0, 0);
            Edge = scene.CreateObject("Edge", stage.Transform).Transform;
            Edge.LocalPosition = new Vector3(0, 1.5f, 0);
            // The edge already stands on the start position, and the way to the end is 1.1 long,
            // so at the speed of 1 set below one crossing takes 1.1 s.
            Obstacle = obstacle.AddComponent<Obstacle_CutAndDrop>().Set("m_type", ObstacleType.Translating)
                .Set("m_cutObject", Edge).Set("m_tobeCutObject", Target)
                .Set("m_startPosition", new Vector3(0, 1.5f, 0)).Set("m_endPosition", new Vector3(0, 2.6f, 0));
            Obstacle.Initialize(1f);
            // One frame lets the start hooks run before a test acts on the rig.
            Host.Step();
        }

        public Transform Pieces => Slice.FragmentRoot!.Transform;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_blade_slides_between_its_end_points_and_the_obstacle_itself_stays()
    {
        using var blade = new Blade();
        blade.Obstacle.OnActiveObstacle();
        blade.Host.Step();                            // on its start point: it turns toward the end point at once
        blade.Host.StepSeconds(0.5);
        // Half a second at speed 1 leads from 1.5 to 2.0. The end at 2.6 is reached after 1.1 s,
        // so after 1.3 s the edge has come back by 0.2, to 2.4. The tolerances allow for a frame
        // or two of 1/60 s.
        Assert.Equal(2.0f, blade.Edge.LocalPosition.Y, 0.03f);
        blade.Host.StepSeconds(0.8);                  // reached 2.6 and coming back
        Assert.Equal(2.4f, blade.Edge.LocalPosition.Y, 0.04f);
        Assert.Equal(new Vector3(3, 0, 0), blade.Obstacle.Transform.Position);

        blade.Obstacle.OnObstacleSnap();
        var at = blade.Edge.LocalPosition;
        blade.Host.StepSeconds(0.5);
        Assert.Equal(at, blade.Edge.LocalPosition);   // the plain snap: it stops where it is
    }

    [Fact]
    public void A_cut_hides_the_piece_above_the_blade_and_drops_the_one_below()
    {
        using var blade = new Blade();
        blade.Edge.LocalPosition = new Vector3(0, 2.3f, 0);
        blade.Obstacle.CutObject();

        Assert.False(blade.Target.ActiveSelf);
        Assert.Equal(2, blade.Pieces.ChildCount);
        var upper = blade.Pieces.GetChild(0).GameObject;
        var lower = blade.Pieces.GetChild(1).GameObject;
        Assert.False(upper.ActiveSelf);
        Assert.True(upper.GetComponent<Rigidbody>()!.IsKinematic);
        // Mesh bounds are in the piece's own space, so the position is added to get a world
        // height; that holds only while the piece is neither turned nor scaled. The limits 2.29
        // and 2.31 leave 0.01 on either side of the cut at 2.3.
        Assert.True(upper.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Min.Y + upper.Transform.Position.Y > 2.29f);
        var lowerBody = lower.GetComponent<Rigidbody>()!;
        Assert.Equal((true, false), (lowerBody.UseGravity, lowerBody.IsKinematic));
        Assert.True(lower.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max.Y + lower.Transform.Position.Y < 2.31f);

        float y = lower.Transform.Position.Y;
        blade.Host.StepSeconds(0.5);
        // A free fall of half a second at 9.8 m/s² covers about 1.2, so 0.8 proves a real fall and
        // still leaves room for a late first step.
        Assert.True(lower.Transform.Position.Y < y - 0.8f, "the lower piece falls");
    }

    [Theory]
    [InlineData(2.3f, true)]      // through the log (1 to 3): parted, and the cut list runs
    [InlineData(3.2f, false)]     // above it
    [InlineData(0.8f, false)]     // below it: sliced anyway, the whole log would be the hidden upper piece
    public void Only_a_blade_through_the_target_cuts_it_and_runs_the_cut_list(float y, bool parts)
    {
        using var blade = new Blade();
        int cuts = 0;
        var list = new EventList();
        list.AddListener(() => cuts++);
        // The list is set after the rig has initialized the obstacle, so the count can only come
        // from the cut itself.
        blade.Obstacle.Set("m_onObstacleCutEvents", list);
        blade.Edge.LocalPosition = new Vector3(0, y, 0);
        blade.Obstacle.CutObject();

        Assert.Equal(parts ? 1 : 0, cuts);
        Assert.Equal(!parts, blade.Target.ActiveSelf);
        // A miss may leave no fragment root at all; a missing root counts as zero pieces.
        Assert.Equal(parts ? 2 : 0, blade.Slice.FragmentRoot?.Transform.ChildCount ?? 0);
    }

    [Fact]
    public void A_reset_brings_the_target_back_whole_and_removes_the_pieces_of_every_earlier_cut()
    {
        using var blade = new Blade();
        blade.Edge.LocalPosition = new Vector3(0, 2.3f, 0);
        blade.Obstacle.CutObject();
        // The children are kept as a pair to show below that a second cut appends its pieces (2
        // and 3) and leaves the first two at their places.
        var first = (blade.Pieces.GetChild(0), blade.Pieces.GetChild(1));
        blade.Edge.LocalPosition = new Vector3(0, 1.6f, 0);
        blade.Obstacle.CutObject();                   // again before a reset: the hidden target is cut once more
        Assert.Equal(4, blade.Pieces.ChildCount);
        Assert.Equal(first, (blade.Pieces.GetChild(0), blade.Pieces.GetChild(1)));

        var root = blade.Slice.FragmentRoot;
        blade.Obstacle.OnResetObstacle();
        Assert.True(blade.Target.ActiveSelf);
        // The reset shows the target at once, but the four pieces leave the root only when this
        // frame ends.
        blade.Host.Step();
        Assert.Equal(0, blade.Pieces.ChildCount);
        Assert.Same(root, blade.Slice.FragmentRoot);  // kept for the next cut

        blade.Obstacle.CutObject();
        Assert.Equal(2, blade.Pieces.ChildCount);
    }

    [Fact]
    public void Fifty_cuts_and_resets_leave_as_many_objects_bodies_and_meshes_as_the_first()
    {
        using var blade = new Blade();
        var world = (PhysicsWorld)blade.Host.Scene.Physics!;
        // The process's one cut warm-up runs in whichever scene cuts first and then removes itself: not the cuts' own.
        IEnumerable<GameObject> Objects() => blade.Host.Scene.AllObjects().Where(o => o.GetComponent<CutWarmUp>() is null);
        (int Objects, int Bodies, int Colliders, int Meshes) Count() => (
            Objects().Count(), world.BodyCount, world.ColliderCount,
            Objects().Select(o => o.GetComponent<MeshFilter>()?.SharedMesh).Where(m => m is not null).Distinct().Count());
        (int, int, int, int) Cycle()
        {
            blade.Obstacle.CutObject();
            blade.Host.StepSeconds(0.3);              // the lower piece falls in the simulation
            blade.Obstacle.OnResetObstacle();
            blade.Host.Step();                        // its pieces are gone at the end of the frame
            return Count();
        }
        blade.Edge.LocalPosition = new Vector3(0, 2.3f, 0);
        // The first full cycle is the baseline, not the untouched rig, because the fragment root
        // made by the first cut stays for good. With the 48 cycles of the loop and the one in the
        // assertion that makes fifty.
        var first = Cycle();
        for (int i = 1; i < 49; i++) Cycle();
        Assert.Equal(first, Cycle());
        Assert.Equal(0, blade.Pieces.ChildCount);
    }

    [Fact]
    public void A_cut_in_the_frame_of_a_reset_hides_and_drops_the_old_pair_still_under_the_root()
    {
        using var blade = new Blade();
        blade.Edge.LocalPosition = new Vector3(0, 2.3f, 0);
        blade.Obstacle.CutObject();
        var oldLower = blade.Pieces.GetChild(1).GameObject;
        // Gravity is switched off by hand, so finding it on again after the second cut proves that
        // this cut handled the old lower piece too.
        oldLower.GetComponent<Rigidbody>()!.UseGravity = false;
        blade.Obstacle.OnResetObstacle();
        blade.Obstacle.CutObject();                   // the removed pieces are children until the frame ends
        Assert.True(oldLower.GetComponent<Rigidbody>()!.UseGravity);
        blade.Host.Step();
        // Four pieces shared the root before the step; the old pair is gone and the pair of the
        // second cut remains.
        Assert.Equal(2, blade.Pieces.ChildCount);
        Assert.All(blade.Pieces.Children, p => Assert.True(p.GameObject.IsDestroyPending is false));
    }

    [Fact]
    public void A_target_without_a_slice_is_reported_and_left_whole()
    {
        using var blade = new Blade(sliceable: false);
        blade.Obstacle.CutObject();
        Assert.True(blade.Target.ActiveSelf);
        Assert.Contains(blade.Host.Log.Errors, e => e.Contains("has no Slice"));
        blade.Obstacle.OnResetObstacle();            // nothing to clear
    }

    [Fact]
    public void The_hole_holds_a_sliceable_piece_half_a_second_after_it_falls_in_and_lets_anything_else_through()
    {
        using var blade = new Blade();
        var hole = blade.Host.Scene.CreateObject("Hole");
        // The trigger spans y −1.5 to −0.5 and x −1.5 to 1.5, so both the piece at x 0 and the
        // stone at x 1 fall into it. The stone starts clear of the log, which ends at x 0.3.
        hole.Transform.Position = new Vector3(0, -1, 0);
        var volume = hole.AddComponent<BoxCollider>();
        volume.Size = new Vector3(3, 1, 3);
        volume.IsTrigger = true;
        hole.AddComponent<SheepHole>();

        var stone = blade.Host.Scene.CreateObject("Stone");
        stone.Transform.Position = new Vector3(1, 1.2f, 0);
        stone.AddComponent<SphereCollider>().Radius = 0.2f;
        var stoneBody = stone.AddComponent<Rigidbody>();

        blade.Slice.sliceOptions.enableReslicing = true;   // the pieces can be cut again: they carry a Slice
        blade.Edge.LocalPosition = new Vector3(0, 2.3f, 0);
        blade.Obstacle.CutObject();
        var piece = blade.Pieces.GetChild(1).GetComponent<Rigidbody>()!;
        blade.Host.Until("the piece reaches the hole", () => piece.Transform.Position.Y < -0.2f, 3);
        // The two checks, 0.3 s and 0.6 s after the wait, lie on either side of the half second
        // that the hole lets pass.
        blade.Host.StepSeconds(0.3);
        Assert.False(piece.IsKinematic);              // not yet
        blade.Host.StepSeconds(0.3);
        Assert.True(piece.IsKinematic);
        var held = piece.Transform.Position;
        blade.Host.StepSeconds(0.5);
        Assert.Equal(held, piece.Transform.Position);
        Assert.False(stoneBody.IsKinematic);          // no Slice: it falls on through
        Assert.True(stone.Transform.Position.Y < -2f);
    }

    [Fact]
    public void A_piece_removed_before_the_hole_holds_it_is_let_go()
    {
        using var blade = new Blade();
        var hole = blade.Host.Scene.CreateObject("Hole");
        hole.Transform.Position = new Vector3(0, -1, 0);
        var volume = hole.AddComponent<BoxCollider>();
        volume.Size = new Vector3(3, 1, 3);
        volume.IsTrigger = true;
        hole.AddComponent<SheepHole>();
        blade.Slice.sliceOptions.enableReslicing = true;
        blade.Edge.LocalPosition = new Vector3(0, 2.3f, 0);
        blade.Obstacle.CutObject();
        var piece = blade.Pieces.GetChild(1).GameObject;
        blade.Host.Until("the piece reaches the hole", () => piece.Transform.Position.Y < -0.2f, 3);
        blade.Obstacle.OnResetObstacle();
        // One second outlasts the half second of the hold, so the hold falls due after the piece
        // has been removed.
        blade.Host.StepSeconds(1);                    // the hold finds nothing: no error
        Assert.False(piece.Exists());
    }
}
