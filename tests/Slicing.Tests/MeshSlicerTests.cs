/*
 * Checks MeshSlicer.Slice through the two fragments it puts out, first on small inputs whose
 * results can be counted by hand, then on seeded random cuts of boxes, spheres and tori. Simple
 * cases go through Cut, which wraps a mesh in a fragment and slices it; the others call the slicer
 * directly, to cut a piece a second time, to keep the source for comparison or to pass a log.
 * Areas, volumes and closedness are measured by MeshChecks on the finished fragments. The tests
 * share no state, and each random sequence is fixed by a seed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Services;
using Slicing.Tests.Support;

namespace Slicing.Tests;

/// <summary>
/// The upper fragment is the side the plane normal points to, and a vertex exactly on the plane
/// counts as above. In both fragments Triangles[0] holds the surface and Triangles[1] the cut face.
/// An index below Vertices.Count refers to Vertices; a larger one refers to CutVertices after
/// subtracting that count.
/// </summary>
public class MeshSlicerTests
{
    /// <summary>
    /// The scale and offset are nullable because Vector2.One is not a compile-time constant and so
    /// cannot be a default value; leaving them out gives scale one and offset zero.
    /// </summary>
    private static (FragmentData top, FragmentData bottom) Cut(Mesh mesh, Vector3 normal, Vector3 origin,
        Vector2? scale = null, Vector2? offset = null)
    {
        MeshSlicer.Slice(new FragmentData(mesh), normal, origin, scale ?? Vector2.One, offset ?? Vector2.Zero, out var top, out var bottom);
        return (top, bottom);
    }

    private static IEnumerable<Vector3> CapPositions(FragmentData f) =>
        f.Triangles[1].Select(i => MeshChecks.Position(f, i));

    /// <summary>
    /// The plane is the same for both lengths; only the stored cap normals may differ, since they
    /// keep the length of the normal passed in.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_unit_cube_cut_through_its_centre_gets_square_caps(float normalLength)
    {
        var (top, bottom) = Cut(TestMeshes.UnitCube(), new Vector3(0, normalLength, 0), Vector3.Zero);

        // Each cap faces out of its own piece, so the upper one points against the plane normal
        // and the lower one along it. With length 2 the expected normals are (0, -2, 0) and (0, 2,
        // 0), not unit vectors.
        foreach (var (f, capNormal) in new[] { (top, -normalLength), (bottom, normalLength) })
        {
            Assert.All(CapPositions(f), p => Assert.Equal(0f, p.Y));
            Assert.Equal(1.0, MeshChecks.Area(f, SlicedMeshSubmesh.CutFace), 5);
            Assert.All(f.CutVertices.Take(4), v => Assert.Equal(new Vector3(0, capNormal, 0), v.normal));
            // Cap triangles index the joined vertex list, so the surface count comes off first:
            // with 20 surface vertices, index 21 would be CutVertices[1]. Distinct keeps corners
            // shared by triangles from being looked at twice.
            var capVertices = f.Triangles[1].Distinct().Select(i => f.CutVertices[i - f.Vertices.Count]).ToList();
            Assert.Equal(0f, capVertices.Min(v => v.uv.X), 5);
            Assert.Equal(1f, capVertices.Max(v => v.uv.X), 5);
            Assert.Equal(0f, capVertices.Min(v => v.uv.Y), 5);
            Assert.Equal(1f, capVertices.Max(v => v.uv.Y), 5);
            MeshChecks.AssertClosed(f);
        }
        Assert.All(top.Vertices, v => Assert.True(v.position.Y >= 0));
        Assert.All(bottom.Vertices, v => Assert.True(v.position.Y <= 0));
        // Half a unit cube keeps one whole face and half of four sides: 1 + 4 × 0.5 = 3. The cap
        // is not counted here.
        Assert.Equal(3.0, MeshChecks.Area(top, SlicedMeshSubmesh.Default), 5);
        Assert.Equal(3.0, MeshChecks.Area(bottom, SlicedMeshSubmesh.Default), 5);
        // The upper cap faces down: (q − p) × (r − p) along −normal.
        var t = top.Triangles[1];
        var cross = Vector3.Cross(MeshChecks.Position(top, t[1]) - MeshChecks.Position(top, t[0]),
            MeshChecks.Position(top, t[2]) - MeshChecks.Position(top, t[0]));
        Assert.True(cross.Y < 0);
    }

    [Fact]
    public void Cap_texture_coordinates_follow_scale_and_offset()
    {
        var (plain, _) = Cut(TestMeshes.UnitCube(), Vector3.UnitY, Vector3.Zero);
        var (scaled, _) = Cut(TestMeshes.UnitCube(), Vector3.UnitY, Vector3.Zero, new Vector2(2, 2), new Vector2(0.5f, 0));

        // The pairwise comparison below needs both cuts to list their cut vertices in the same
        // order, which holds only if scale and offset leave the geometry alone.
        Assert.Equal(plain.CutVertices.Count, scaled.CutVertices.Count);
        for (int i = 0; i < plain.CutVertices.Count; i++)
        {
            var a = plain.CutVertices[i].uv;
            var b = scaled.CutVertices[i].uv;
            // Scale is applied before offset: a coordinate of 0.25 becomes 0.25 × 2 + 0.5 = 1,
            // where the other order would give 1.5.
            Assert.Equal(a.X * 2 + 0.5f, b.X, 5);
            Assert.Equal(a.Y * 2, b.Y, 5);
        }
    }

    // One triangle, with its vertices at heights relative to the plane y = 0: where it goes.
    [Theory]
    [InlineData(0f, 0f, 0f, 3, 0, 0)]        // lying in the plane: whole to the upper fragment
    [InlineData(0f, 1f, 1f, 3, 0, 0)]        // a vertex on the plane counts as above
    [InlineData(0f, 0f, -1f, 6, 3, 2)]       // an edge in the plane, third vertex below: two slivers above, whole below
    [InlineData(1f, 1f, -1f, 6, 3, 2)]       // a plain crossing, lone vertex below
    [InlineData(-1f, -1f, 1f, 3, 6, 2)]      // a plain crossing, lone vertex above
    [InlineData(-1f, -2f, -1f, 0, 3, 0)]
    public void A_single_triangle_is_distributed_by_side(float ya, float yb, float yc, int topIndices, int bottomIndices, int constraints)
    {
        // Only the heights vary; x and z stay fixed, so the triangle keeps an area whatever
        // heights are given.
        var mesh = TestMeshes.FromArrays([new(0, ya, 0), new(1, yb, 0), new(0, yc, 1)], [0, 1, 2]);
        var (top, bottom) = Cut(mesh, Vector3.UnitY, Vector3.Zero);

        Assert.Equal(topIndices, top.Triangles[0].Count);
        Assert.Equal(bottomIndices, bottom.Triangles[0].Count);
        // The constraint count in the data is the sum over both fragments. A crossing triangle
        // gives 2, one cut edge for each side.
        Assert.Equal(constraints / 2, top.Constraints.Count);
        Assert.Equal(constraints / 2, bottom.Constraints.Count);
        // One cut edge encloses no area, so there is nothing to fill with a cap.
        Assert.Empty(top.Triangles[1]);
        MeshChecks.AssertIndicesInRange(top);
        MeshChecks.AssertIndicesInRange(bottom);
        // Index counts alone would not reveal a wrong split, so the two parts must also add up to
        // the source area. Slivers along an edge in the plane add zero.
        double area = MeshChecks.TriangleArea(mesh.Vertices[0], mesh.Vertices[1], mesh.Vertices[2]);
        Assert.Equal(area, MeshChecks.Area(top, 0) + MeshChecks.Area(bottom, 0), 5);
    }

    // Heights ±1 about y = 0, so every cut point is an exact midpoint. Each side holds its source vertices in source
    // order, then x1 (on the edge from the first of the pair to the lone vertex) and x2 (from the second); the pair is
    // taken in the source winding with the lone vertex third.
    public static TheoryData<float[], int[], int[], (int, int), (int, int), int[]> SplitLayouts => new()
    {
        // lone c below: pair a, b
        { [1, 1, -1], [3, 2, 1, 2, 0, 1], [0, 1, 2], (0, 1), (1, 0), [0, 2, 1, 2] },
        // lone a below: pair b, c
        { [-1, 1, 1], [3, 2, 1, 2, 0, 1], [0, 1, 2], (0, 1), (1, 0), [1, 0, 2, 0] },
        // lone b below: pair c, a
        { [1, -1, 1], [3, 2, 0, 2, 1, 0], [0, 1, 2], (0, 1), (1, 0), [2, 1, 0, 1] },
        // lone c above: pair a, b
        { [-1, -1, 1], [1, 2, 0], [0, 1, 2, 1, 3, 2], (1, 0), (0, 1), [0, 2, 1, 2] },
        // lone a above: pair b, c
        { [1, -1, -1], [1, 2, 0], [0, 1, 2, 1, 3, 2], (1, 0), (0, 1), [1, 0, 2, 0] },
        // lone b above: pair c, a
        { [-1, 1, -1], [1, 2, 0], [1, 0, 2, 0, 3, 2], (1, 0), (0, 1), [2, 1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(SplitLayouts))]
    public void A_split_triangle_keeps_its_winding_and_records_opposite_constraints(float[] heights, int[] topTriangles,
        int[] bottomTriangles, (int, int) topConstraint, (int, int) bottomConstraint, int[] cutEdges)
    {
        // The same array builds the mesh and later gives the expected midpoints, so cutEdges
        // numbers the source vertices and not those of a fragment.
        Vector3[] p = [new(0, heights[0], 0), new(1, heights[1], 0), new(0, heights[2], 1)];
        var (top, bottom) = Cut(TestMeshes.FromArrays(p, [0, 1, 2]), Vector3.UnitY, Vector3.Zero);

        // Exact index order is compared, as it carries the winding. In the first row the upper
        // vertices are a, b, x1, x2, so 3, 2, 1 and 2, 0, 1 read x2, x1, b and x1, a, b, both
        // turning the same way as a, b, c.
        Assert.Equal(topTriangles, top.Triangles[0]);
        Assert.Equal(bottomTriangles, bottom.Triangles[0]);
        // Both sides record the same cut edge in opposite directions, and the direction flips when
        // the lone vertex is above. The numbers are not positions in Vertices: in the first row x1
        // and x2 stand at 2 and 3 of the upper list, yet its constraint is (0, 1).
        Assert.Equal(topConstraint, (top.Constraints[0].v1, top.Constraints[0].v2));
        Assert.Equal(bottomConstraint, (bottom.Constraints[0].v1, bottom.Constraints[0].v2));
        // x1 is the midpoint of edge cutEdges[0]–cutEdges[1], x2 of cutEdges[2]–cutEdges[3], in both fragments.
        foreach (var f in new[] { top, bottom })
        {
            // The two cut points come last in Vertices on either side, whether one or two source
            // vertices stand before them.
            int n = f.Vertices.Count;
            Assert.Equal((p[cutEdges[0]] + p[cutEdges[1]]) / 2, f.Vertices[n - 2].position);
            Assert.Equal((p[cutEdges[2]] + p[cutEdges[3]]) / 2, f.Vertices[n - 1].position);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 10f, 0f)]
    public void A_plane_that_misses_or_a_zero_normal_leaves_one_full_and_one_empty_fragment(float nx, float originY, float ny)
    {
        var (top, bottom) = Cut(TestMeshes.UnitCube(), new Vector3(nx, ny, 0), new Vector3(0, originY, 0));
        var (full, empty) = ny == 0 ? (top, bottom) : (bottom, top);
        // The whole cube: six faces with four vertices and two triangles each, so 6 × 4 vertices
        // and 6 × 6 indices.
        Assert.Equal(24, full.Vertices.Count);
        Assert.Equal(36, full.Triangles[0].Count);
        Assert.Empty(full.Triangles[1]);
        Assert.Equal(0, empty.vertexCount);
        Assert.Equal(0, empty.triangleCount);
    }

    [Fact]
    public void Recutting_a_capped_piece_splits_the_old_cap_into_the_cut_face_list()
    {
        var (top, _) = Cut(TestMeshes.UnitCube(), Vector3.UnitY, Vector3.Zero);
        // The upper half is passed on as it came from the first cut, so its cap triangles reach
        // the slicer in the cut face list and must stay there when split.
        MeshSlicer.Slice(top, Vector3.UnitX, Vector3.Zero, Vector2.One, Vector2.Zero, out var right, out var left);

        foreach (var f in new[] { right, left })
        {
            // Half of the old cap, plus the new cap of 0.5 × 1.
            Assert.Equal(0.5 + 0.5, MeshChecks.Area(f, SlicedMeshSubmesh.CutFace), 5);
            // Each quarter measures 0.5 × 0.5 × 1. Its original surface is the top strip (0.5),
            // the outer side (0.5) and two ends of 0.25, which makes 1.5.
            Assert.Equal(1.5, MeshChecks.Area(f, SlicedMeshSubmesh.Default), 5);
            MeshChecks.AssertClosed(f);
        }
        // The index map has one entry for each vertex of the fragment that was cut, not for each
        // vertex of the piece that holds the map.
        Assert.Equal(top.vertexCount, right.IndexMap.Length);
    }

    public static TheoryData<string, int> Shapes => new()
    {
        { "box", 1 }, { "box", 4 }, { "sphere", 8 }, { "sphere", 24 }, { "torus", 12 }, { "torus", 32 },
    };

    /// <summary>
    /// Draws from the caller's generator, so the number and order of draws here decide every plane
    /// that follows in the test. Any kind other than box or sphere gives a torus, whose second
    /// radius stays under 0.8 and so below the first, which is at least 1.5.
    /// </summary>
    private static Mesh Shape(string kind, int resolution, Random rng)
    {
        var c = new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
        return kind switch
        {
            "box" => TestMeshes.Box(c, new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3), resolution),
            "sphere" => TestMeshes.Sphere(c, 0.5f + rng.NextSingle() * 2, resolution, resolution * 2),
            _ => TestMeshes.Torus(c, 1.5f + rng.NextSingle(), 0.3f + rng.NextSingle() * 0.5f, resolution * 2, resolution),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Random_cuts_of_closed_meshes_give_closed_pieces_with_matching_caps(string kind, int resolution)
    {
        // Built from the resolution and the name's length, since string hash codes differ between
        // runs in .NET. A box at resolution 4 gives 4 × 31 + 3 = 127.
        var rng = new Random(resolution * 31 + kind.Length);
        for (int trial = 0; trial < 50; trial++)
        {
            var source = new FragmentData(Shape(kind, resolution, rng));
            double sourceArea = MeshChecks.Area(source, 0);
            var b = source.Bounds;
            // Each coordinate lies within 0.3 of the bounds' size from their centre, so the plane
            // passes well inside the bounding box.
            var origin = b.Center + (new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) - new Vector3(0.5f)) * b.Size * 0.6f;
            // Lengths from 0.5 to 1.5 make sure that the result does not depend on a unit normal.
            var normal = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f))
                * (0.5f + rng.NextSingle());

            MeshSlicer.Slice(source, normal, origin, Vector2.One, Vector2.Zero, out var top, out var bottom);

            string context = $"{kind} {resolution} trial {trial}";
            // The expected cap area is worked out from the uncut source, and both caps must match
            // it.
            double section = MeshChecks.CrossSection(source, normal, origin);
            foreach (var f in new[] { top, bottom })
            {
                MeshChecks.AssertIndicesInRange(f);
                MeshChecks.AssertClosed(f);
                // The tolerance is a thousandth of the section, but never below 1e-6, so that a
                // tiny section does not demand more than float positions can give.
                Assert.True(Math.Abs(MeshChecks.Area(f, SlicedMeshSubmesh.CutFace) - section) <= 1e-3 * Math.Max(section, 1e-3),
                    $"{context}: cap {MeshChecks.Area(f, SlicedMeshSubmesh.CutFace)} vs section {section}");
            }
            // Caps are left out, because cutting only divides the original surface and must
            // neither lose nor add any of it.
            double split = MeshChecks.Area(top, 0) + MeshChecks.Area(bottom, 0);
            Assert.True(Math.Abs(split - sourceArea) <= 1e-3 * sourceArea, $"{context}: surface {split} vs {sourceArea}");

            // Cut the larger piece again: the old cap becomes part of the surface that is cut.
            var piece = top.triangleCount >= bottom.triangleCount ? top : bottom;
            // The second plane goes through the centre of the piece's bounds, so they are
            // calculated before they are read.
            piece.CalculateBounds();
            var normal2 = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            MeshSlicer.Slice(piece, normal2, piece.Bounds.Center, Vector2.One, Vector2.Zero, out var a, out var c);
            double pieceArea = MeshChecks.Area(piece, 0) + MeshChecks.Area(piece, SlicedMeshSubmesh.CutFace);
            double section2 = MeshChecks.CrossSection(piece, normal2, piece.Bounds.Center);
            double total = 0;
            foreach (var f in new[] { a, c })
            {
                MeshChecks.AssertIndicesInRange(f);
                MeshChecks.AssertClosed(f);
                total += MeshChecks.Area(f, 0) + MeshChecks.Area(f, SlicedMeshSubmesh.CutFace);
            }
            // The second cut keeps the whole surface, old cap included, and adds one new cap to
            // each side. A piece of area 4 with a section of 0.5 must give 5 in total.
            Assert.True(Math.Abs(total - (pieceArea + 2 * section2)) <= 1e-3 * pieceArea, $"{context}: second cut {total} vs {pieceArea + 2 * section2}");
        }
    }

    // Planes that meet the solid in a vertex, an edge or a face: the cap is the true cross-section, and where that has
    // no area, or where a face of the solid already closes it, there is none.
    public static TheoryData<string, Vector3, Vector3, double> TouchingPlanes => new()
    {
        { "L prism, through both edges that bound the notch", new(1, 1, 0), new(2, 1, 0), 0 },
        { "cube, along an edge", new(1, 1, 0), new(0.5f, 0.5f, 0), 0 },
        { "cube, through a corner", new(1, 1, 1), new(0.5f, 0.5f, 0.5f), 0 },
        { "cube, containing its top face", new(0, 1, 0), new(0, 0.5f, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(TouchingPlanes))]
    public void A_plane_through_a_vertex_an_edge_or_a_face_caps_only_the_true_cross_section(string name, Vector3 normal,
        Vector3 origin, double section)
    {
        // The case name also selects the mesh: a name that begins with a capital L gets the prism,
        // any other the cube.
        var mesh = name.StartsWith('L') ? TestMeshes.LPrism() : TestMeshes.UnitCube();
        double volume = MeshChecks.Volume(new FragmentData(mesh));
        var (top, bottom) = Cut(mesh, normal, origin);

        foreach (var f in new[] { top, bottom })
        {
            // The limit is absolute because a relative one would shrink to nothing for an expected
            // section of zero.
            Assert.True(Math.Abs(MeshChecks.Area(f, SlicedMeshSubmesh.CutFace) - section) < 1e-5, $"{name}: cap {MeshChecks.Area(f, SlicedMeshSubmesh.CutFace)}");
            MeshChecks.AssertClosed(f, exact: true);
        }
        // The whole solid stays below; above there is at most a sheet with nothing inside.
        Assert.Equal(volume, MeshChecks.Volume(bottom), 5);
        Assert.Equal(0, MeshChecks.Volume(top), 6);
    }

    /// <summary>
    /// The lengths are 1e-6, 9e-6 and 5e-6 × √3 ≈ 8.7e-6, all under 1e-5. The NaN row needs its own
    /// care in the slicer: comparisons with NaN are false, so a plain "shorter than" test would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, 0f, 0f)]
    [InlineData(0f, 9e-6f, 0f)]
    [InlineData(5e-6f, -5e-6f, 5e-6f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void A_normal_shorter_than_the_tolerance_cuts_nothing_and_warns(float x, float y, float z)
    {
        // The plane's origin lies inside this box, so an empty lower fragment is due to the normal
        // and not to a plane that passes by.
        var source = new FragmentData(TestMeshes.Box(Vector3.Zero, Vector3.One, 4));
        var sink = new CaptureSink();

        MeshSlicer.Slice(source, new Vector3(x, y, z), new Vector3(0.1f, 0.05f, 0), Vector2.One, Vector2.Zero, out var top, out var bottom, new Log(sink));

        // The upper fragment must repeat the source in the same order, not merely hold the same
        // points.
        Assert.Equal(source.Vertices.Select(v => v.position), top.Vertices.Select(v => v.position));
        Assert.Equal(source.Triangles[0], top.Triangles[0]);
        Assert.Empty(top.Triangles[1]);
        Assert.Equal(0, bottom.vertexCount + bottom.triangleCount);
        // Single fails on no entry as well as on several, so one rejected cut must log exactly
        // once.
        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.StartsWith("[MeshSlicer]", entry.Text);
    }
}
