/*
 * Calls MeshSlicer.Slice directly on FragmentData, without objects or a scene, and judges the two
 * results by geometry: open edges, cap area, volume and cap normals. The cases are theory rows,
 * and several tests choose their mesh from the row's name, so the names are part of the test data.
 * Random planes come from seeded generators, so a failure can be repeated from its message. Some
 * tests cut the results again, because damage left by a first cut may show only at the next.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests;

/// <summary>Cuts at the edges of what single precision and the plane's description allow.</summary>
public class EdgeCutTests
{
    /// <summary>
    /// Slices with a log that writes to a capture sink and returns a copy of its entries, so a test
    /// can check the warnings along with the pieces.
    /// </summary>
    private static (FragmentData top, FragmentData bottom, List<LogEntry> log) Cut(Mesh mesh, Vector3 normal, Vector3 origin)
    {
        var sink = new CaptureSink();
        MeshSlicer.Slice(new FragmentData(mesh), normal, origin, Vector2.One, Vector2.Zero, out var top, out var bottom, new Log(sink));
        return (top, bottom, sink.Entries.ToList());
    }

    // Normals whose length single precision cannot square or divide by are cut with as unit normals; planes with
    // a non-finite part are no planes. Either way the log says so.
    public static TheoryData<string, Vector3, Vector3, bool> Planes => new()
    {
        { "normal longer than the square root of the largest float", new(0, 2e19f, 0), new(0, 0.1f, 0), true },
        { "normal of length 1e-5 exactly", new(0, 1e-5f, 0), new(0, 0.1f, 0), true },
        { "tilted normal of length 3e30", new(1e30f, 2e30f, 2e30f), new(0, 0.1f, 0), true },
        { "infinite normal", new(0, float.PositiveInfinity, 0), new(0, 0.1f, 0), false },
        { "normal with an infinite part", new(float.NegativeInfinity, 1, 0), new(0, 0.1f, 0), false },
        { "NaN origin", Vector3.UnitY, new(float.NaN, 0, 0), false },
        { "infinite origin", Vector3.UnitY, new(0, float.PositiveInfinity, 0), false },
    };

    /// <summary>
    /// The first row's length of 2e19 is a finite float, but its square, 4e38, is past the largest
    /// float of about 3.4e38, so a length taken in single precision would be infinite. The last
    /// column says whether the plane is to be cut with or turned down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Planes))]
    public void A_plane_is_cut_as_a_unit_plane_or_not_at_all_and_the_log_says_which(string name, Vector3 normal, Vector3 origin, bool cuts)
    {
        var cube = TestMeshes.UnitCube();
        var (top, bottom, log) = Cut(cube, normal, origin);

        // Exactly one entry is expected in both outcomes, so a plane that is cut after its normal
        // was rescaled is reported as well.
        var entry = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.StartsWith("[MeshSlicer]", entry.Text);
        if (!cuts)
        {
            // A plane that is turned down leaves the mesh whole in the upper piece, with its
            // vertices in their old order, and the lower piece empty.
            Assert.Equal(cube.Vertices, top.Vertices.Select(v => v.position));
            Assert.Equal(0, bottom.vertexCount + bottom.triangleCount);
            Assert.Contains("not finite", entry.Text);
            return;
        }
        // The expected normal is worked out in double, where even 3e30 squared, 9e60, fits easily.
        // For (1e30, 2e30, 2e30) it comes to (1/3, 2/3, 2/3).
        double length = Math.Sqrt((double)normal.X * normal.X + (double)normal.Y * normal.Y + (double)normal.Z * normal.Z);
        var unit = new Vector3((float)(normal.X / length), (float)(normal.Y / length), (float)(normal.Z / length));
        // The section is measured on the uncut cube, so the expected cap area does not depend on
        // the cut being tested.
        double section = MeshChecks.CrossSection(new FragmentData(cube), unit, origin);
        // A cap faces out of its own piece: against the normal on the upper piece, along it on the
        // lower.
        foreach (var (f, facing) in new[] { (top, -unit), (bottom, unit) })
        {
            MeshChecks.AssertClosed(f, exact: true);
            Assert.Equal(section, MeshChecks.Area(f, SlicedMeshSubmesh.CutFace), 5);
            Assert.All(f.CutVertices, v => Assert.True(Vector3.Distance(facing, v.normal) < 1e-6f, $"{name}: cap normal {v.normal}"));
        }
    }

    [Theory]
    [InlineData(4e-6f)]
    [InlineData(2e-8f)]
    public void A_cap_narrower_than_the_normalisation_cut_off_gets_finite_texture_coordinates(float size)
    {
        var (top, bottom, _) = Cut(TestMeshes.Box(Vector3.Zero, new Vector3(size)), new Vector3(0.3f, 1, 0.2f), Vector3.Zero);

        foreach (var f in new[] { top, bottom })
        {
            // Submesh 1 holds the cap. It must not be empty, or the check of its coordinates would
            // pass without looking at any.
            Assert.NotEmpty(f.Triangles[1]);
            Assert.All(f.CutVertices, v => Assert.True(float.IsFinite(v.uv.X) && float.IsFinite(v.uv.Y), $"uv {v.uv}"));
            // The texture still follows the cap: it spans what the cap spans, in object units.
            float spread = f.CutVertices.Max(v => v.uv.X) - f.CutVertices.Min(v => v.uv.X);
            // Finite values alone could all be the same, which would give a spread of 0 and fail
            // here. For a size of 4e-6 the spread has to lie between 2e-6 and 8e-6, which leaves
            // room for the tilt of the cap.
            Assert.InRange(spread, size * 0.5f, size * 2f);
        }
    }

    // The weld joins what rounding split and nothing that single precision keeps apart: walls and slabs far thinner
    // than a millionth of the coordinates stay open, and ordinary meshes far from the origin still close.
    public static TheoryData<string, int> ThinOrFar => new()
    {
        { "hollow box with 0.05 walls at 1e5", 40 },
        { "hollow box with 0.02 walls at 1e5", 40 },
        { "slab 3e-7 thick, 1 wide, at the origin", 300 },
        { "slab 3e-7 thick, 0.1 wide, at 1", 300 },
        { "sphere at 1e5", 100 },
        { "torus at 1e5", 100 },
    };

    /// <summary>
    /// Near 1e5 neighbouring floats are 1/128, about 0.0078, apart, so a wall of 0.02 is only two
    /// to three steps thick and one of 0.05 about six. Near 1 the step is about 1.2e-7, which makes
    /// the slab of 3e-7 equally thin in steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThinOrFar))]
    public void Thin_walls_and_meshes_far_from_the_origin_are_cut_into_closed_pieces(string name, int cuts)
    {
        // The seed depends only on the name's length, so each run repeats the same planes. The two
        // hollow box names are equally long and thus get the same planes for both wall
        // thicknesses.
        var rng = new Random(name.Length);
        // The last arm takes any name not listed above it, so a new row needs an arm of its own or
        // it will be cut as the torus.
        var (mesh, centre, spread) = name switch
        {
            "hollow box with 0.05 walls at 1e5" => (TestMeshes.HollowBox(new Vector3(1e5f, 0, 0), 1f, 0.05f), new Vector3(1e5f, 0, 0), 0.5f),
            "hollow box with 0.02 walls at 1e5" => (TestMeshes.HollowBox(new Vector3(1e5f, 0, 0), 1f, 0.02f), new Vector3(1e5f, 0, 0), 0.5f),
            "slab 3e-7 thick, 1 wide, at the origin" => (TestMeshes.Box(Vector3.Zero, new Vector3(1, 3e-7f, 1)), Vector3.Zero, 0.8f),
            "slab 3e-7 thick, 0.1 wide, at 1" => (TestMeshes.Box(Vector3.One, new Vector3(0.1f, 3e-7f, 0.1f)), Vector3.One, 0.08f),
            "sphere at 1e5" => (TestMeshes.Sphere(new Vector3(1e5f, 5e4f, -1e5f), 1.5f, 16, 32), new Vector3(1e5f, 5e4f, -1e5f), 1f),
            _ => (TestMeshes.Torus(new Vector3(1e5f, 5e4f, -1e5f), 2f, 0.5f, 24, 12), new Vector3(1e5f, 5e4f, -1e5f), 1f),
        };
        bool slab = name.StartsWith("slab", StringComparison.Ordinal);
        var source = new FragmentData(mesh);
        for (int i = 0; i < cuts; i++)
        {
            var normal = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            // A slab is only 3e-7 thick, so an offset in y would move the plane's origin far out
            // of it. Keeping y at zero makes every plane pass through the slab's middle layer.
            var offset = new Vector3(rng.NextSingle() - 0.5f, slab ? 0 : rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * spread;
            MeshSlicer.Slice(source, normal, centre + offset, Vector2.One, Vector2.Zero, out var top, out var bottom);
            foreach (var f in new[] { top, bottom })
            {
                var open = MeshChecks.OpenEdges(f, exact: true);
                Assert.True(open.Count == 0, $"{name}, cut {i}: {open.Count} open edges, cap of {f.Triangles[1].Count / 3} triangles");
            }
        }
    }

    // A plane containing a face: the face closes the solid below it, so nothing of it (no fin of zero thickness, with a
    // cap under it) goes to the upper piece, and a second cut through where the face was finds an ordinary piece.
    public static TheoryData<string, Vector3, Vector3, double, Vector3, Vector3> FacePlanes => new()
    {
        { "L prism along the top of its short arm, then obliquely", new(0, 1, 0), new(2, 1, 0.6666667f), 1,
            new(0.32211122f, -0.8622409f, -0.3908772f), new(2, 1, 0.33333334f) },
        { "cube along its top face, tilted", new(0, 1, 0), new(0, 0.5f, 0), 0, new(0.3f, 0.9f, 0.1f), new(0.1f, 0.2f, 0) },
        { "cube along its bottom face", new(0, 1, 0), new(0, -0.5f, 0), 0, new(0.3f, 0.9f, 0.1f), new(0.1f, 0.2f, 0) },
        { "L prism along the inner wall of its notch", new(1, 0, 0), new(1, 1.5f, 0.5f), 1, new(1, 1, 1), new(0.5f, 1.2f, 0.5f) },
    };

    /// <summary>
    /// The section column is the cap area expected from the first cut. It is 0 where the plane only
    /// touches an outer face of the cube, and 1 for the L, where the plane holds a face but also
    /// runs through solid beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FacePlanes))]
    public void A_plane_containing_a_face_leaves_closed_pieces_without_fins_and_so_does_the_next_cut(string name,
        Vector3 normal, Vector3 origin, double section, Vector3 normal2, Vector3 origin2)
    {
        var mesh = name.StartsWith('L') ? TestMeshes.LPrism() : TestMeshes.UnitCube();
        var source = new FragmentData(mesh);
        double volume = MeshChecks.Volume(source);
        MeshSlicer.Slice(source, normal, origin, Vector2.One, Vector2.Zero, out var top, out var bottom);

        foreach (var f in new[] { top, bottom })
        {
            MeshChecks.AssertClosed(f, exact: true);
            Assert.True(Math.Abs(MeshChecks.Area(f, SlicedMeshSubmesh.CutFace) - section) < 1e-5, $"{name}: cap {MeshChecks.Area(f, SlicedMeshSubmesh.CutFace)}");
        }
        // Closed pieces alone would not show lost or doubled solid; the sum of the volumes does.
        Assert.Equal(volume, MeshChecks.Volume(top) + MeshChecks.Volume(bottom), 5);
        // No face of the upper piece lies in the plane facing up the normal: that would be a fin over the piece below.
        var fins = top.Triangles[0].Chunk(3)
            .Select(t => t.Select(i => MeshChecks.Position(top, i)).ToArray())
            .Where(p => p.All(q => Vector3.Dot(normal, q - origin) == 0f) && Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]), normal) > 0)
            .Sum(p => MeshChecks.TriangleArea(p[0], p[1], p[2]));
        Assert.Equal(0, fins, 6);

        // Both pieces are cut again, also where the first plane only touched the cube and one side
        // has no volume. That side too has to give results without open edges and with a matching
        // sum.
        foreach (var piece in new[] { top, bottom })
        {
            double pieceVolume = MeshChecks.Volume(piece);
            MeshSlicer.Slice(piece, normal2, origin2, Vector2.One, Vector2.Zero, out var a, out var b);
            foreach (var f in new[] { a, b })
            {
                var open = MeshChecks.OpenEdges(f, exact: true);
                Assert.True(open.Count == 0, $"{name}, second cut: {open.Count} open edges");
            }
            Assert.Equal(pieceVolume, MeshChecks.Volume(a) + MeshChecks.Volume(b), 5);
        }
    }

    // Closed shells touching along a face: the two faces back to back are cut into chains split at different points,
    // and each piece must still close, shell by shell, at the first cut and at the next.
    public static TheoryData<string> TouchingShells => new() { "two boxes sharing a face", "two boxes sharing a face, at 1e3", "U of three boxes" };

    [Theory]
    [MemberData(nameof(TouchingShells))]
    public void Shells_sharing_a_face_are_cut_into_closed_pieces(string name)
    {
        // The start of the name picks the mesh and its end the place: the 1e3 row moves the two
        // boxes away from the origin, where coordinates round more coarsely.
        var mesh = name.StartsWith("two", StringComparison.Ordinal)
            ? TestMeshes.TwoBoxes(name.EndsWith("1e3", StringComparison.Ordinal) ? new Vector3(1e3f, -700f, 300f) : Vector3.Zero)
            : TestMeshes.UShape();
        var source = new FragmentData(mesh);
        var rng = new Random(7);
        // One fixed plane, slightly above the centre, comes first and 60 seeded ones follow.
        var planes = new List<(Vector3, Vector3)> { (new Vector3(0.1f, 1, 0.2f), source.Bounds.Center + new Vector3(0, 0.01f, 0)) };
        for (int i = 0; i < 60; i++)
        {
            var b = source.Bounds;
            // The random factor runs from -0.5 to 0.5 and is scaled by 0.6, so each origin stays
            // within 0.3 of the box size from the centre, and every plane passes through the
            // inside of the bounds.
            planes.Add((new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f),
                b.Center + (new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) - new Vector3(0.5f)) * b.Size * 0.6f));
        }
        foreach (var (normal, origin) in planes)
        {
            MeshSlicer.Slice(source, normal, origin, Vector2.One, Vector2.Zero, out var top, out var bottom);
            foreach (var f in new[] { top, bottom })
            {
                var open = MeshChecks.OpenEdges(f, exact: true);
                Assert.True(open.Count == 0, $"{name}, plane {normal} through {origin}: {open.Count} open edges");
                // The bounds have to be brought up to date first, because the next plane goes
                // through their centre.
                f.CalculateBounds();
                // Rotating the components gives a second plane in another direction without more
                // random numbers: (0.1, 1, 0.2) becomes (0.2, 0.1, 1).
                MeshSlicer.Slice(f, new Vector3(normal.Z, normal.X, normal.Y), f.Bounds.Center, Vector2.One, Vector2.Zero, out var a, out var c);
                foreach (var g in new[] { a, c })
                {
                    var again = MeshChecks.OpenEdges(g, exact: true);
                    Assert.True(again.Count == 0, $"{name}, plane {normal} through {origin}, then again: {again.Count} open edges");
                }
            }
        }
    }
}
