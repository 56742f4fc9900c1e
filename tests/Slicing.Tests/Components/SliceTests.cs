/*
 * Checks the Slice component on whole objects: where the plane lands in the world, what the pieces
 * copy, how many times they can be cut again and when a cut is refused. Each test builds a
 * ComponentScene, adds a Slice, calls ComputeSlice and reads the pieces from the children of
 * FragmentRoot. That root stays with the component between cuts and is shared by pieces that get a
 * Slice of their own, so child order tells which cut made a piece. Of one cut's two pieces, the
 * one on the side the normal points to comes first.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using static Slicing.Tests.Components.ComponentScene;

namespace Slicing.Tests.Components;

public class SliceTests
{
    [Fact]
    public void A_cut_makes_the_upper_piece_first_under_a_root_beside_the_object_and_hides_the_object()
    {
        using var s = new ComponentScene();
        var holder = s.Scene.CreateObject("Shelf");
        // The holder is away from the origin, so the root's world pose can match the crate's only
        // if the parent's offset is taken into account.
        holder.Transform.Position = new Vector3(5, 0, 0);
        var crate = s.Cuttable("Crate", new Vector3(5, 3, 1), parent: holder.Transform);
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var slice = crate.AddComponent<Slice>();
        int completed = 0;
        slice.callbackOptions.onCompleted = new EventList();
        slice.callbackOptions.onCompleted.AddListener(() => completed++);

        slice.ComputeSlice(Vector3.UnitY, new Vector3(5, 3.5f, 1));

        var root = slice.FragmentRoot!;
        Assert.Equal("CrateSlices", root.Name);
        Assert.Same(holder.Transform, root.Transform.Parent);
        Assert.Equal(crate.Transform.Position, root.Transform.Position);
        // A dot product near 1 means the two unit quaternions describe the same turn, without
        // asking for equal bits.
        Assert.True(Quaternion.Dot(crate.Transform.Rotation, root.Transform.Rotation) > 0.99999f);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        var pieces = Children(root);
        Assert.Equal(["Fragment0", "Fragment1"], pieces.Select(p => p.Name));
        // Without a tolerance, vertices made by the cut could fail by rounding alone, as they lie
        // in the plane itself.
        Assert.All(WorldVertices(pieces[0]), v => Assert.True(v.Y >= 3.5f - 1e-4f, $"upper piece vertex at {v}"));
        Assert.All(WorldVertices(pieces[1]), v => Assert.True(v.Y <= 3.5f + 1e-4f, $"lower piece vertex at {v}"));
        Assert.False(crate.ActiveSelf);
        Assert.Equal(1, completed);

        // Made whole again and cut once more: the same root collects the new pieces after the old ones.
        crate.SetActive(true);
        slice.ComputeSlice(Vector3.UnitX, crate.Transform.Position);
        Assert.Same(root, slice.FragmentRoot);
        // Two pieces from each of the two cuts, as the second cut adds to the root and does not
        // clear it.
        Assert.Equal(4, root.Transform.ChildCount);
        Assert.Equal(2, completed);
        s.Step();
        Assert.DoesNotContain(s.Scene.AllObjects(), o => o.Name == "Slice");   // the template never joins the scene
    }

    /// <summary>
    /// Uneven scale is the hard case, because a normal does not go into local space the way a
    /// direction does. With scale (3, 0.5, 1) and no turn, the world normal (1, 1, 0) belongs to
    /// the local normal (3, 0.5, 0), while undoing the scale as for a direction would give (0.33,
    /// 2, 0) and a plane tilted the wrong way. A negative scale also mirrors the mesh.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Poses => new()
    {
        // name, local scale, Euler rotation (degrees), parent scale
        { "stretched and turned", new Vector3(3, 0.5f, 1), new Vector3(0, 0, 35), Vector3.One },
        { "stretched on two axes, turned on two", new Vector3(0.4f, 2.5f, 1.5f), new Vector3(20, 50, 0), Vector3.One },
        { "mirrored", new Vector3(-1.5f, 1, 1), new Vector3(0, 30, 10), Vector3.One },
        { "under a scaled parent", new Vector3(2, 1, 1), new Vector3(0, 0, 60), new Vector3(1.5f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_world_plane_cuts_the_object_where_it_meets_it_in_the_world(string pose, Vector3 scale, Vector3 euler, Vector3 parentScale)
    {
        using var s = new ComponentScene();
        var parent = s.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = parentScale;
        var crate = s.Cuttable("Crate", new Vector3(1, 2, 3), parent: parent.Transform);
        crate.Transform.LocalScale = scale;
        crate.Transform.LocalRotation = Engine.MathEx.FromEulerDegrees(euler);
        var slice = crate.AddComponent<Slice>();
        var normal = Vector3.Normalize(new Vector3(1, 1, 0.3f));
        // The origin is off the crate's centre by 0.2 in x and 0.1 in y, which puts the plane
        // about 0.21 from the centre, so a cut that lost the origin on its way to local space
        // would fail.
        var origin = new Vector3(1.2f, 2.1f, 3);

        slice.ComputeSlice(normal, origin);

        var pieces = Children(slice.FragmentRoot!);
        Assert.Equal(2, pieces.Count);
        // The normal has unit length, so this is the signed distance from the plane in world
        // units, positive on the upper side.
        float Side(Vector3 p) => Vector3.Dot(normal, p - origin);
        Assert.All(WorldVertices(pieces[0]), v => Assert.True(Side(v) >= -1e-3f, $"{pose}: upper vertex {v} is below the plane by {Side(v)}"));
        Assert.All(WorldVertices(pieces[1]), v => Assert.True(Side(v) <= 1e-3f, $"{pose}: lower vertex {v} is above the plane by {Side(v)}"));
        // The caps lie in the plane, so the pieces meet there without a gap or an overlap.
        var cap = pieces[0].GetComponent<MeshFilter>()!.SharedMesh!;
        var vertices = cap.VerticesSpan.ToArray();
        var capIndices = cap.GetIndices(1);
        // Assert.All passes on an empty list, so the cap has to be shown to exist before its
        // vertices are checked.
        Assert.NotEmpty(capIndices);
        Assert.All(capIndices, i => Assert.True(MathF.Abs(Side(pieces[0].Transform.TransformPoint(vertices[i]))) < 1e-3f));
    }

    [Fact]
    public void Pieces_copy_the_materials_collider_settings_and_motion_and_share_the_mass_by_volume()
    {
        using var s = new ComponentScene();
        var crate = s.Cuttable("Crate", new Vector3(0, 5, 0), size: new Vector3(4, 2, 2), mass: 8f);
        crate.Tag = "Crate";
        crate.Layer = 3;
        var collider = crate.GetComponent<BoxCollider>()!;
        var slippery = new PhysicMaterial { DynamicFriction = 0.05f };
        collider.Material = slippery;
        var body = crate.GetComponent<Rigidbody>()!;
        body.Drag = 0.3f;
        body.AngularDrag = 0.7f;
        s.Step();
        // The velocities are set after the step and no step follows before the cut, so drag cannot
        // change them and the pieces can be compared for exact equality.
        body.Velocity = new Vector3(1, 2, 3);
        body.AngularVelocity = new Vector3(0, 0.5f, 0);
        var slice = crate.AddComponent<Slice>();
        slice.sliceOptions.insideMaterial = Inside;

        // A cut a quarter of the way along x: the pieces' boxes hold 3/4 and 1/4 of the whole box.
        slice.ComputeSlice(Vector3.UnitX, new Vector3(1, 5, 0));

        var pieces = Children(slice.FragmentRoot!);
        foreach (var piece in pieces)
        {
            Assert.Equal("Crate", piece.Tag);
            Assert.Equal(3, piece.Layer);
            // The materials line up with the submeshes: the outer surface first, the cut face
            // second.
            Assert.Equal([Outside, Inside], piece.GetComponent<MeshRenderer>()!.Materials);
            var mc = piece.GetComponent<MeshCollider>()!;
            Assert.True(mc.Convex);
            Assert.Equal(0.05f, mc.Material.DynamicFriction);
            Assert.False(mc.IsTrigger);
            // Collider and renderer use one mesh instance, so the shape that collides is the shape
            // that is drawn.
            Assert.Same(piece.GetComponent<MeshFilter>()!.SharedMesh, mc.Mesh);
            var rb = piece.GetComponent<Rigidbody>()!;
            Assert.Equal(new Vector3(1, 2, 3), rb.Velocity);
            Assert.Equal(new Vector3(0, 0.5f, 0), rb.AngularVelocity);
            Assert.Equal(0.3f, rb.Drag);
            Assert.Equal(0.7f, rb.AngularDrag);
            Assert.False(rb.UseGravity);
            Assert.Null(piece.GetComponent<Slice>());      // reslicing is off by default
        }
        // The box runs from -2 to 2 in x. The upper piece spans 1 to 2, a quarter of it, and gets
        // 8 × 1/4 = 2; the lower spans -2 to 1 and gets 8 × 3/4 = 6.
        Assert.Equal(2f, pieces[0].GetComponent<Rigidbody>()!.Mass, 3);
        Assert.Equal(6f, pieces[1].GetComponent<Rigidbody>()!.Mass, 3);
    }

    /// <summary>
    /// With a limit of 2 the generations hold 2, 4 and 8 pieces, made by 1 + 2 + 4 = 7 cuts, and
    /// the 8 last pieces carry no Slice. With a limit of 1 there are 1 + 2 = 3 cuts.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 4 })]
    [InlineData(2, new[] { 2, 4, 8 })]
    public void Reslicing_passes_the_component_on_for_as_many_generations_as_allowed(int maxResliceCount, int[] piecesPerGeneration)
    {
        using var s = new ComponentScene();
        var crate = s.Cuttable("Crate", Vector3.Zero);
        var first = crate.AddComponent<Slice>();
        first.sliceOptions.enableReslicing = true;
        first.sliceOptions.maxResliceCount = maxResliceCount;
        var counter = s.Scene.CreateObject("Counter").AddComponent<Counter>();
        // The counter is reached through a target and a method name. The pieces' own cuts have to
        // raise it too, so the event list must be handed on with the component.
        first.callbackOptions.onCompleted = new EventList { Calls = { new EventCall(counter, nameof(Counter.Count)) } };

        first.ComputeSlice(Vector3.UnitX, Vector3.Zero);
        var generation = Children(first.FragmentRoot!);
        int cuts = 1;
        // The loop ends only through the break, in the first generation past the limit, where no
        // piece may have a Slice.
        for (int g = 1; ; g++)
        {
            Assert.Equal(piecesPerGeneration[g - 1], generation.Count);
            var slices = generation.Select(p => p.GetComponent<Slice>()).ToList();
            if (g > maxResliceCount) { Assert.All(slices, Assert.Null); break; }
            Assert.All(slices, c => Assert.Equal(g, c!.CurrentSliceCount));
            Assert.All(slices, c => Assert.Same(first.FragmentRoot, c!.FragmentRoot));
            var next = new List<GameObject>();
            foreach (var c in slices)
            {
                // All generations share one root, so this cut's pieces are the children beyond the
                // count taken just before it.
                int before = first.FragmentRoot!.Transform.ChildCount;
                // The axis alternates, and the plane goes through the centre of the piece's
                // bounds, taken to the world, so each cut passes through the piece's middle and
                // gives two real halves.
                c!.ComputeSlice(g % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ, c.Transform.TransformPoint(
                    c.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Center));
                cuts++;
                next.AddRange(Children(first.FragmentRoot!).Skip(before));
            }
            generation = next;
        }
        Assert.Equal(cuts, counter.Calls);   // every cut of every generation completes
    }

    /// <summary>
    /// The crate reaches from -1 to 1 in y, so neither plane has anything solid above it. The test
    /// leaves open whether the empty side gets an object: one or two pieces are accepted, but only
    /// one may have vertices, and only that one may be cut again.
    /// </summary>
    [Theory]
    [InlineData("a plane above the object", 0f, 5f)]
    [InlineData("a plane along its top face", 0f, 1f)]
    public void A_piece_with_nothing_in_it_cannot_be_cut_again(string name, float x, float y)
    {
        using var s = new ComponentScene();
        var crate = s.Cuttable("Crate", Vector3.Zero);
        var slice = crate.AddComponent<Slice>();
        slice.sliceOptions.enableReslicing = true;
        slice.sliceOptions.maxResliceCount = 3;

        slice.ComputeSlice(Vector3.UnitY, new Vector3(x, y, 0));
        s.Step();

        var pieces = Children(slice.FragmentRoot!);
        // Assert.Single with a predicate fails on no match as well as on two, and returns the one
        // match.
        var whole = Assert.Single(pieces, p => p.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 0);
        Assert.NotNull(whole.GetComponent<Slice>());
        Assert.All(pieces.Where(p => p != whole), p => Assert.Null(p.GetComponent<Slice>()));
        Assert.True(pieces.Count <= 2, name);
    }

    [Fact]
    public void Without_a_mesh_nothing_is_cut_and_without_a_body_nothing_is_made()
    {
        using var s = new ComponentScene();
        var empty = s.Cuttable("Empty", Vector3.Zero);
        empty.GetComponent<MeshFilter>()!.SharedMesh = null;
        var slice = empty.AddComponent<Slice>();
        slice.ComputeSlice(Vector3.UnitY, Vector3.Zero);
        Assert.Null(slice.FragmentRoot);
        // A refused cut must leave the object active: hidden without any pieces, it would vanish
        // from the scene.
        Assert.True(empty.ActiveSelf);
        Assert.Contains(s.Host.Log.Entries, e => e.Text.Contains("has no mesh to cut"));

        // This object has a mesh and a renderer but neither collider nor body, and the error has
        // to name both missing parts.
        var loose = s.Scene.CreateObject("Loose");
        loose.AddComponent<MeshFilter>().SharedMesh = Support.TestMeshes.UnitCube();
        loose.AddComponent<MeshRenderer>();
        var looseSlice = loose.AddComponent<Slice>();
        looseSlice.ComputeSlice(Vector3.UnitY, Vector3.Zero);
        Assert.Null(looseSlice.FragmentRoot);
        Assert.True(loose.ActiveSelf);
        Assert.Contains(s.Host.Log.Entries, e => e.Level == Engine.Services.LogLevel.Error && e.Text.Contains("a Collider, a Rigidbody"));
    }

    [Fact]
    public void Destroyed_pieces_leave_the_physics_world()
    {
        using var s = new ComponentScene();
        var crate = s.Cuttable("Crate", Vector3.Zero);
        var slice = crate.AddComponent<Slice>();
        s.Step();
        slice.ComputeSlice(Vector3.UnitY, Vector3.Zero);
        s.Step();
        // Starting at y = 5 and reaching 10 units down, the ray passes through both halves, so the
        // first hit tells which piece is on top.
        Collider? Hit(Vector3 from) => Physics.Raycast(s.Scene, from, -Vector3.UnitY, out var hit, 10f) ? hit.Collider : null;
        var pieces = Children(slice.FragmentRoot!);
        Assert.Same(pieces[0].GetComponent<Collider>(), Hit(new Vector3(0.3f, 5, 0.2f)));   // the upper piece is hit first
        foreach (var piece in pieces) EngineObject.Destroy(piece);
        // The rays are cast only after a step that follows Destroy. The second one starts where
        // the lower piece was, so that it is tested apart from the upper.
        s.Step();
        Assert.Null(Hit(new Vector3(0.3f, 5, 0.2f)));
        Assert.Null(Hit(new Vector3(0.3f, -0.5f, 0.2f)));
    }
}
