/*
 * Checks Fragmenter, which turns a source object into fragment objects under a given parent: with
 * one plane in Slice, with repeated random cuts in Fracture, or with those cuts spread over frames
 * in FractureAsync. Source and Template build the object to cut and the prototype for its pieces,
 * and the results are read back as the root's children in creation order. Fixed RandomSource seeds
 * make two runs comparable, which the tests of thread reuse, cutting order and the asynchronous
 * version depend on. Only the asynchronous test needs a host, to advance its routine frame by
 * frame.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests;

public class FragmenterTests
{
    /// <summary>
    /// Adds nothing to Behaviour; it is there as a component on which the asynchronous test can
    /// start a routine.
    /// </summary>
    private sealed class RoutineRunner : Behaviour { }

    /// <summary>
    /// Scale is nullable because a default argument must be a compile-time constant, which
    /// Vector3.One is not. Null stands for no scaling.
    /// </summary>
    private static GameObject Source(Mesh mesh, float mass = 6f, Vector3? scale = null)
    {
        var go = new GameObject("Crate");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<Rigidbody>().Mass = mass;
        go.Transform.LocalScale = scale ?? Vector3.One;
        return go;
    }

    private static GameObject Template()
    {
        var go = new GameObject("Fragment");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        // Convex starts out false so that finding it true on a piece proves that Fragmenter has
        // set it.
        go.AddComponent<MeshCollider>().Convex = false;
        go.AddComponent<Rigidbody>();
        return go;
    }

    private static List<GameObject> Children(GameObject root) => root.Transform.Children.Select(t => t.GameObject).ToList();

    private static Mesh MeshOf(GameObject go) => go.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void Cuts_after_larger_ones_on_a_thread_give_the_pieces_of_a_fresh_thread()
    {
        // A cut reuses the fragments the cuts before it on its thread let go of: nothing of a larger cut may show.
        Mesh[] Run()
        {
            // All three operations add to one root, so the returned meshes stand in a fixed order,
            // the first slice's, the fracture's and the last slice's, and two runs can be compared
            // index by index.
            var root = new GameObject("Root");
            Fragmenter.Slice(Source(TestMeshes.Box(Vector3.Zero, Vector3.One, 3)), Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)),
                new Vector3(0.1f, 0, 0), new SliceOptions(), Template(), root.Transform);
            Fragmenter.Fracture(Source(TestMeshes.Torus(Vector3.Zero, 1f, 0.3f, 16, 8)), new FractureOptions { fragmentCount = 6 },
                Template(), root.Transform, false, "", new RandomSource(5));
            // Faces back to back: each chain of cut points is split where the other's points lie on it.
            Fragmenter.Slice(Source(TestMeshes.TwoBoxes(Vector3.Zero)), new Vector3(0.1f, 1, 0.2f), new Vector3(0, 0.01f, 0),
                new SliceOptions(), Template(), root.Transform);
            return Children(root).Select(MeshOf).ToArray();
        }
        Mesh[] fresh = [];
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            // An exception that escapes a thread ends the whole process, so it is kept here and
            // thrown again on the test's thread as an inner exception.
            try { fresh = Run(); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        // Join also makes sure that what the thread wrote to fresh and failed is seen by the reads
        // below.
        thread.Join();
        if (failed is not null) throw new InvalidOperationException("The cuts on a fresh thread failed.", failed);
        // This larger fracture runs on the test's own thread, so the second run starts with big
        // used fragments at hand, which the fresh thread did not have.
        Fragmenter.Fracture(Source(TestMeshes.Sphere(Vector3.Zero, 1f, 24, 48)), new FractureOptions { fragmentCount = 10 },
            Template(), new GameObject("Larger").Transform, false, "", new RandomSource(1));
        var reused = Run();

        Assert.Equal(fresh.Length, reused.Length);
        for (int i = 0; i < fresh.Length; i++)
        {
            // The values are compared exactly, not within a tolerance: a leftover vertex or a
            // changed order has to fail even where the shape looks the same.
            Assert.Equal(fresh[i].VerticesSpan.ToArray(), reused[i].VerticesSpan.ToArray());
            Assert.Equal(fresh[i].NormalsSpan.ToArray(), reused[i].NormalsSpan.ToArray());
            Assert.Equal(fresh[i].UvSpan.ToArray(), reused[i].UvSpan.ToArray());
            for (int s = 0; s < fresh[i].SubMeshCount; s++) Assert.Equal(fresh[i].GetIndices(s), reused[i].GetIndices(s));
        }
    }

    /// <summary>
    /// A count of 1 or 0 means no cut at all, and the source still comes out as one object, with or
    /// without detection of floating fragments.
    /// </summary>
    [Theory]
    [InlineData(10, false, 10)]
    [InlineData(3, false, 3)]
    [InlineData(1, false, 1)]
    [InlineData(0, true, 1)]
    public void Fracture_makes_one_object_per_piece_named_in_creation_order(int count, bool detect, int objects)
    {
        var source = Source(TestMeshes.Sphere(Vector3.Zero, 1f, 8, 16), scale: new Vector3(2, 2, 2));
        var root = new GameObject("Root");
        var options = new FractureOptions { fragmentCount = count, detectFloatingFragments = detect };

        Fragmenter.Fracture(source, options, Template(), root.Transform, false, "", new RandomSource(count));

        var made = Children(root);
        Assert.Equal(Enumerable.Range(0, objects).Select(i => $"Fragment{i}"), made.Select(g => g.Name));
        foreach (var f in made)
        {
            var mesh = MeshOf(f);
            Assert.Same(mesh, f.GetComponent<MeshCollider>()!.Mesh);
            Assert.True(f.GetComponent<MeshCollider>()!.Convex);
            // A GUID in its usual form has 32 digits and 4 hyphens. TryParse alone would also
            // accept forms without hyphens or with braces.
            Assert.Equal(36, mesh.Name.Length);
            Assert.True(Guid.TryParse(mesh.Name, out _));
            // The scale goes onto the piece's transform and the mesh stays in the source's local
            // units, which is why the areas below can be compared without regard to the scale of
            // 2.
            Assert.Equal(new Vector3(2, 2, 2), f.Transform.LocalScale);
            Assert.Equal(Vector3.Zero, f.Transform.LocalPosition);
            Assert.Equal(2, mesh.SubMeshCount);
        }
        // Only the outer surface is added up. The cut faces are new area in the other submesh and
        // would make the sum larger than the source's.
        double area = made.Sum(f => MeshChecks.Area(new FragmentData(MeshOf(f)), SlicedMeshSubmesh.Default));
        Assert.Equal(MeshChecks.Area(new FragmentData(MeshOf(source)), SlicedMeshSubmesh.Default), area, 3);
        // An uncut source has to keep its vertex count, so nothing may be welded or split on the
        // way through.
        if (count <= 1) Assert.Equal(MeshOf(source).VertexCount, MeshOf(made[0]).VertexCount);
    }

    [Fact]
    public void Pieces_are_cut_breadth_first_oldest_first()
    {
        // With only the x axis free, the three cuts are x-normal planes through each piece's centre.
        var source = Source(TestMeshes.Box(Vector3.Zero, new Vector3(4, 1, 1), 4));
        var root = new GameObject("Root");
        var options = new FractureOptions { fragmentCount = 3, yAxis = false, zAxis = false };
        var rng = new RandomSource(5);
        // A second generator with the same seed shows the first draw in advance. With only x free,
        // its sign tells which half is the upper one.
        float first = new RandomSource(5).Range(-1f, 1f);

        Fragmenter.Fracture(source, options, Template(), root.Transform, false, "", rng);

        // A is cut into A1 (upper) and A2 (lower); A1 is cut next; objects for A2, A11, A12.
        var centres = Children(root).Select(g => MeshOf(g).Bounds.Center.X).ToList();
        float sign = MathF.Sign(first);
        // The box spans -2 to 2 and is first cut at 0. Taking the draw as positive, the upper half
        // spans 0 to 2 and the lower half has its centre at -1. The upper half is then cut at 1,
        // which gives centres 0.5 and 1.5. A negative draw mirrors all of this, hence the sign.
        Assert.Equal(-sign * 1f, centres[0], 3);
        // The second cut's normal may point either way, so the last two centres are sorted before
        // they are compared.
        Assert.Equal([0.5f, 1.5f], centres.Skip(1).Select(c => MathF.Round(sign * c, 3)).Order());
    }

    /// <summary>
    /// With all axes off there is no direction to cut in, so each cut leaves everything on one side
    /// and nothing on the other. Four pieces are made, three of them empty; without detection each
    /// gets an object, with detection only the one that has geometry.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public void A_zero_normal_leaves_empty_pieces_which_get_objects_only_without_detection(bool detect, int objects)
    {
        var source = Source(TestMeshes.UnitCube());
        var root = new GameObject("Root");
        var options = new FractureOptions { fragmentCount = 4, xAxis = false, yAxis = false, zAxis = false, detectFloatingFragments = detect };

        Fragmenter.Fracture(source, options, Template(), root.Transform, false, "", new RandomSource(1));

        var made = Children(root);
        Assert.Equal(objects, made.Count);
        Assert.Equal(1, made.Count(f => MeshOf(f).VertexCount > 0));
    }

    [Fact]
    public void Masses_follow_the_bounding_box_volume_of_each_piece()
    {
        var source = Source(TestMeshes.Box(Vector3.Zero, new Vector3(2, 1, 1)), mass: 8f);
        var root = new GameObject("Root");

        Fragmenter.Slice(source, new Vector3(1, 0, 0), new Vector3(0.5f, 0, 0), new SliceOptions(), Template(), root.Transform);

        var made = Children(root);
        Assert.Equal(["Fragment0", "Fragment1"], made.Select(g => g.Name));
        // The upper piece (x ≥ 0.5) is a quarter of the box, the lower three quarters.
        Assert.Equal(2f, made[0].GetComponent<Rigidbody>()!.Mass, 4);
        // Together the two masses come to the source's 8, split by the lengths 0.5 and 1.5 of the
        // box's 2 units in x.
        Assert.Equal(6f, made[1].GetComponent<Rigidbody>()!.Mass, 4);
        Assert.True(MeshOf(made[0]).Bounds.Center.X > 0.5f);
    }

    [Fact]
    public void Cutting_both_arms_of_a_U_with_detection_gives_each_arm_end_and_then_the_base()
    {
        var source = Source(TestMeshes.UShape());
        var root = new GameObject("Root");

        // The plane crosses both arms, so what lies above it is one piece in two separate parts,
        // and detection makes an object of each part.
        Fragmenter.Slice(source, Vector3.UnitY, new Vector3(0, 2, 0), new SliceOptions { detectFloatingFragments = true }, Template(), root.Transform);

        var made = Children(root);
        Assert.Equal(["Fragment0", "Fragment1", "Fragment2"], made.Select(g => g.Name));
        var arms = made.Take(2).Select(MeshOf).ToList();
        Assert.All(arms, m => Assert.True(m.Bounds.Min.Y >= 2f - 1e-5f));
        // Each arm end must have its own cap of area 1; a cap put on the wrong island would give 2
        // and 0.
        Assert.All(arms, m => Assert.Equal(1.0, MeshChecks.Area(new FragmentData(m), SlicedMeshSubmesh.CutFace), 4));
        // A negative product means that the arms lie on opposite sides of x = 0, whichever of them
        // was made first.
        Assert.True(arms[0].Bounds.Center.X * arms[1].Bounds.Center.X < 0);
        Assert.True(MeshOf(made[2]).Bounds.Max.Y <= 2f + 1e-5f);
        // Every island of a piece gets the whole piece's mass.
        Assert.Equal(made[0].GetComponent<Rigidbody>()!.Mass, made[1].GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void Missing_parts_stop_before_any_object_is_made()
    {
        // One source has a mesh but no body, the other has no mesh. Both have to be turned down
        // before the first piece is created, or a failed call would leave fragments under the
        // root.
        var root = new GameObject("Root");
        var noBody = new GameObject("NoBody");
        noBody.AddComponent<MeshFilter>().SharedMesh = TestMeshes.UnitCube();
        Assert.Throws<InvalidOperationException>(() =>
            Fragmenter.Slice(noBody, Vector3.UnitY, Vector3.Zero, new SliceOptions(), Template(), root.Transform));
        Assert.Throws<InvalidOperationException>(() =>
            Fragmenter.Fracture(new GameObject("NoMesh"), new FractureOptions(), Template(), root.Transform, false, ""));
        Assert.Empty(root.Transform.Children);
    }

    [Fact]
    public void FractureAsync_cuts_once_per_frame_and_matches_Fracture()
    {
        var options = new FractureOptions { fragmentCount = 5 };
        var expectedRoot = new GameObject("Expected");
        // The synchronous result serves as the expected one, so both runs need the same torus,
        // options, mass and seed.
        Fragmenter.Fracture(Source(TestMeshes.Torus(Vector3.Zero, 2, 0.5f, 16, 8)), options, Template(), expectedRoot.Transform, false, "", new RandomSource(9));

        using var host = new HeadlessHost();
        var source = host.Scene.CreateObject("Crate");
        source.AddComponent<MeshFilter>().SharedMesh = TestMeshes.Torus(Vector3.Zero, 2, 0.5f, 16, 8);
        source.AddComponent<Rigidbody>().Mass = 6f;
        var runner = source.AddComponent<RoutineRunner>();
        var root = host.Scene.CreateObject("Root");
        int completed = 0;

        runner.StartRoutine(Fragmenter.FractureAsync(source, options, Template(), root.Transform, () => completed++, new RandomSource(9)));
        // Five pieces take four cuts, one per frame. After three steps the callback has not run,
        // and the fourth step makes the last cut, creates the objects and completes.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Empty(root.Transform.Children);
            host.Step();
        }
        Assert.Equal(0, completed);
        host.Step();

        Assert.Equal(1, completed);
        var made = Children(root);
        var expected = Children(expectedRoot);
        Assert.Equal(expected.Select(g => g.Name), made.Select(g => g.Name));
        for (int i = 0; i < made.Count; i++)
        {
            // Exact equality holds only if both versions draw random numbers and cut pieces in the
            // same order.
            Assert.Equal(MeshOf(expected[i]).Vertices, MeshOf(made[i]).Vertices);
            Assert.Equal(MeshOf(expected[i]).Triangles, MeshOf(made[i]).Triangles);
            Assert.Equal(expected[i].GetComponent<Rigidbody>()!.Mass, made[i].GetComponent<Rigidbody>()!.Mass);
        }
    }

    [Theory]
    [InlineData(0.002f)]
    [InlineData(0.0001f)]
    public void A_thin_slab_fractured_into_many_pieces_gives_closed_pieces_that_keep_its_volume(float thickness)
    {
        var source = Source(TestMeshes.Box(Vector3.Zero, new Vector3(2, thickness, 2)));
        var root = new GameObject("Root");

        Fragmenter.Fracture(source, new FractureOptions { fragmentCount = 60 }, Template(), root.Transform, false, "", new RandomSource(3));

        double total = 0;
        foreach (var piece in Children(root).Select(g => new FragmentData(MeshOf(g))))
        {
            // Each piece is checked on its own, since a gap in one could be hidden by the total
            // volume.
            MeshChecks.AssertClosed(piece, exact: true);
            total += MeshChecks.Volume(piece);
        }
        // The tolerance grows with the slab's volume. At a thickness of 0.0001 the volume is
        // 0.0004 and the allowed error 0.00000004; a fixed tolerance that suits the thicker slab
        // could hide the loss of whole pieces here.
        Assert.Equal(4.0 * thickness, total, 4.0 * thickness * 1e-4);
    }

    [Theory]
    [InlineData("cube, plane containing its top face", 1)]
    [InlineData("L prism, plane through both edges of its notch", 1)]
    [InlineData("cube, plane through its middle", 2)]
    public void A_piece_without_volume_makes_no_object(string name, int objects)
    {
        // The first letter picks the mesh and, below, the plane, so the row names have to keep
        // their wording.
        bool l = name.StartsWith('L');
        var source = Source(l ? TestMeshes.LPrism() : TestMeshes.UnitCube());
        var root = new GameObject("Root");
        // The L's plane is x + y = 3, which the solid meets only along edges, so nothing with
        // volume lies above it. The cube's top plane at 0.5 likewise only touches a face.
        var (normal, origin) = l ? (new Vector3(1, 1, 0), new Vector3(2, 1, 0))
            : name.Contains("top") ? (Vector3.UnitY, new Vector3(0, 0.5f, 0)) : (Vector3.UnitY, Vector3.Zero);

        Fragmenter.Slice(source, normal, origin, new SliceOptions(), Template(), root.Transform);

        var made = Children(root);
        Assert.Equal(objects, made.Count);
        // Masses are shared out by bounding box volume, so a flat piece that slipped through would
        // show up here with a mass of zero.
        Assert.All(made, g => Assert.True(g.GetComponent<Rigidbody>()!.Mass > 0));
    }
}
